namespace Storybook.Platform;

/// <summary>
/// Keeps one window of the book per preferences file: a lock file beside it (prefs.json.lock)
/// held open exclusively while the book runs. The system lock on an open file goes with the
/// process that holds it, so it is released when the book ends in any way, killed included; the
/// lock file itself stays and is simply locked again by the next start.
///
/// A second start asks the running book to bring its window to the front with a small file beside
/// the lock (prefs.json.show, <see cref="AskToShow"/>), which the book looks for and takes away
/// once it has done so (<see cref="TakeShowRequest"/>).
/// </summary>
public sealed class PrefsLock : IDisposable
{
    FileStream? held;
    readonly string prefsPath;

    PrefsLock(FileStream held, string prefsPath)
    {
        this.held = held;
        this.prefsPath = prefsPath;
    }

    public static string LockPath(string prefsPath) => prefsPath + ".lock";

    /// <summary>The file by which a second start asks the running book to show its window.</summary>
    public static string ShowRequestPath(string prefsPath) => prefsPath + ".show";

    /// <summary>Asks the book that holds the lock of a preferences file to bring its window to the
    /// front; false when the request could not be written.</summary>
    public static bool AskToShow(string prefsPath)
    {
        try
        {
            File.WriteAllBytes(ShowRequestPath(prefsPath), Array.Empty<byte>());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Whether the running book took the request away within <paramref name="wait"/>
    /// (it has shown its window), looked at every 50 ms.</summary>
    public static bool ShowAnswered(string prefsPath, TimeSpan wait)
    {
        string request = ShowRequestPath(prefsPath);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (File.Exists(request))
        {
            if (clock.Elapsed >= wait) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>Whether a second start has asked for the window since the last call; the request
    /// is taken away (a request that cannot be taken away is not answered, so that it is not
    /// answered again and again).</summary>
    public bool TakeShowRequest()
    {
        string request = ShowRequestPath(prefsPath);
        if (!File.Exists(request)) return false;
        try
        {
            File.Delete(request);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Takes the lock of a preferences file. False when another running book holds it. True
    /// otherwise; <paramref name="taken"/> is then the lock, or null when the folder allows no lock
    /// file (a read-only folder: the book cannot store anything there anyway, and still starts).
    /// Anything but a regular file in the lock's place (a folder, a link, even one to nothing, a
    /// pipe), or a lock file that cannot be opened, is moved aside and a new one made: the lock
    /// is never left off because of what lies there, and never creates a file through a link.
    /// </summary>
    public static bool TryTake(string prefsPath, out PrefsLock? taken)
    {
        taken = null;
        string file = LockPath(prefsPath);
        try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        for (int attempt = 0; attempt < 2; attempt++)
        {
            try
            {
                if (SafeFile.AnythingAt(file) && !SafeFile.IsPlainFile(file)) throw new UnauthorizedAccessException("not a regular file");
                // made new exclusively when there is none (never through a link planted meanwhile)
                var mode = SafeFile.AnythingAt(file) ? FileMode.Open : FileMode.CreateNew;
                taken = new PrefsLock(new FileStream(file, mode, FileAccess.ReadWrite, FileShare.None), prefsPath);
                return true;
            }
            catch (IOException e) when (InUse(e)) { return false; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (attempt > 0 || !SafeFile.AnythingAt(file)) return true;
                try { SafeFile.MoveAside(file, "unusable"); }
                // a folder that allows no change: nothing can be stored there either
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { return true; }
            }
        }
        return true;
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
