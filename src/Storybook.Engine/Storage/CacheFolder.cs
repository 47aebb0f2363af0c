namespace Storybook.Platform;

/// <summary>
/// The book's folder in the user's cache: what the book keeps only to start faster and makes
/// again whenever it is missing (XDG_CACHE_HOME, else ~/.cache on Linux and the BSDs,
/// ~/Library/Caches on macOS, the local application data on Windows).
/// </summary>
public static class CacheFolder
{
    public const string Name = "storybook";

    /// <summary>The folder from the given surroundings (it may not exist yet), or null when the
    /// user has no home to keep it in.</summary>
    public static string? Find(Func<string, string?> variable, Func<string?> userRecordHome, Func<string, bool> folderExists)
    {
        string? baseDir = variable("XDG_CACHE_HOME");
        // a relative XDG_CACHE_HOME is to be ignored, as the configuration's is
        if (string.IsNullOrEmpty(baseDir) || !Path.IsPathFullyQualified(baseDir))
        {
            if (OperatingSystem.IsWindows())
            {
                string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
                if (string.IsNullOrEmpty(local) || !Path.IsPathFullyQualified(local)) return null;
                baseDir = local;
            }
            else
            {
                string? home = UserHome.Find(variable, userRecordHome, folderExists);
                if (home == null) return null;
                baseDir = OperatingSystem.IsMacOS() ? Path.Combine(home, "Library", "Caches") : Path.Combine(home, ".cache");
            }
        }
        return Path.Combine(baseDir, Name);
    }

    /// <summary>The folder for this user, or null.</summary>
    public static string? Find() => Find(Environment.GetEnvironmentVariable, UserHome.FromUserRecord, Directory.Exists);
}
