using System.Runtime;

namespace Storybook.Platform.Desktop;

/// <summary>
/// The methods the runtime had to compile in the first minute of the last run (those without
/// ready-made code: generic ones over the book's own types, the scene reader's) are compiled
/// again from the start, on a background core, ahead of their first use: the window's first
/// frame no longer waits for them one by one. The list is the runtime's own profile, kept in
/// the user's cache folder and written anew by each run that opens the window.
/// </summary>
public static class StartUpProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Begin()
    {
        if (CacheFolder.Find() is not string folder) return;
        try
        {
            Directory.CreateDirectory(folder);
            // the runtime reads and writes the profile following links, and would wait on a pipe:
            // anything but a regular file (or nothing) there is removed and the profile not
            // kept in this run (the next one starts it afresh)
            string file = Path.Combine(folder, FileName);
            if (SafeFile.AnythingAt(file) && !SafeFile.IsPlainFile(file))
            {
                File.Delete(file);
                return;
            }
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
