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
    public static string? Find(Func<string, string?> variable, Func<string?> userRecordHome, Func<string, bool> folderExists) =>
        UserHome.Folder(variable, userRecordHome, folderExists, "XDG_CACHE_HOME", Environment.SpecialFolder.LocalApplicationData,
            Path.Combine("Library", "Caches"), ".cache") is string baseDir ? Path.Combine(baseDir, Name) : null;

    /// <summary>The folder for this user, or null.</summary>
    public static string? Find() => Find(Environment.GetEnvironmentVariable, UserHome.FromUserRecord, Directory.Exists);
}
