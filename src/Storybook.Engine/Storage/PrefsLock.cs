namespace Storybook.Platform;

/// <summary>
/// Keeps one window of the book per preferences file: a lock file beside it (prefs.json.lock)
/// held open exclusively while the book runs. The system lock on an open file goes with the
/// process that holds it, so it is released when the book ends in any way, killed included; the
/// lock file itself stays and is simply locked again by the next start.
/// </summary>
public sealed class PrefsLock : IDisposable
{
    FileStream? held;

    PrefsLock(FileStream held) { this.held = held; }

    public static string LockPath(string prefsPath) => prefsPath + ".lock";

    /// <summary>
    /// Takes the lock of a preferences file. False when another running book holds it. True
    /// otherwise; <paramref name="taken"/> is then the lock, or null when the folder allows no lock
    /// file (a read-only folder: the book cannot store anything there anyway, and still starts).
    /// </summary>
    public static bool TryTake(string prefsPath, out PrefsLock? taken)
    {
        taken = null;
        string file = LockPath(prefsPath);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            taken = new PrefsLock(new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return true;
        }
        catch (IOException e) when (InUse(e)) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    /// <summary>Whether opening failed because another process holds the file locked: the runtime
    /// reports the system's own error number (on Windows a sharing or lock violation, elsewhere
    /// "would block", 11 on Linux and 35 on the BSDs and macOS).</summary>
    static bool InUse(IOException e)
    {
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    public void Dispose()
    {
        held?.Dispose();
        held = null;
    }
}
