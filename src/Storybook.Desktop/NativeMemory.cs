using System.Runtime.InteropServices;

namespace Storybook.Platform.Desktop;

/// <summary>
/// Keeps the C allocator handing large blocks (decoded pictures, textures of the software
/// renderer) straight back to the system when they are freed. By default it raises its
/// threshold for that after the first large block is freed, and the pictures of every page
/// after it then stay in the heap: the process grew by a page's pictures at each page turn.
/// </summary>
static class NativeMemory
{
    const int M_TRIM_THRESHOLD = -1;
    const int M_MMAP_THRESHOLD = -3;
    /// <summary>Blocks from this size on are mapped on their own and unmapped when freed.</summary>
    public const int LargeBlock = 1 << 20;

    [DllImport("libc", EntryPoint = "mallopt")] static extern int mallopt(int param, int value);
    [DllImport("libc", EntryPoint = "malloc_trim")] static extern int malloc_trim(UIntPtr pad);

    /// <summary>Hands the free pages inside the C allocator's heaps back to the system (glibc;
    /// elsewhere nothing happens). The small blocks a picture's decoding leaves freed between the
    /// ones still in use otherwise stay counted to the process, a little more after every page.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(UIntPtr.Zero); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    /// <summary>Fixes the thresholds (glibc; elsewhere nothing happens).</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(M_MMAP_THRESHOLD, LargeBlock);
            mallopt(M_TRIM_THRESHOLD, 4 * LargeBlock);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
