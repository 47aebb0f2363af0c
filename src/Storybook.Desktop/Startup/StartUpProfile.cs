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
        if (CacheFolder.Find() is string folder) Begin(folder);
    }

    /// <summary>Starts the profile kept in <paramref name="folder"/>; false when it is not kept in
    /// this run (the folder cannot be made, or something other than a regular file is in the
    /// profile's place: that is removed, so the next run starts one afresh).</summary>
    public static bool Begin(string folder)
    {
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
                return false;
            }
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
