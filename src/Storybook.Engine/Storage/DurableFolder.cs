namespace Storybook.Platform;

/// <summary>Makes a rename in a folder durable: on Unix a renamed file only survives a power cut once
/// its folder is flushed too. Best effort (elsewhere, or without the C library, the rename is
/// already atomic and this is skipped). The preferences and the recorded takes are written so.</summary>
public static class DurableFolder
{
    public static void Sync(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int open(string path, int flags);
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [System.Runtime.InteropServices.DllImport("libc")] static extern int close(int fd);
}
