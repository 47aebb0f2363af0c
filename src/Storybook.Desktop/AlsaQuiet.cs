using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Storybook.Platform.Desktop;

/// <summary>Keeps the Linux sound library from printing its configuration errors (no card, no
/// default device) on the terminal; the book reports a missing sound device in one log line.</summary>
static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    static bool installed;

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        try { SetHandler(&Ignore); }
        catch (Exception) { /* no such library: nothing to quieten */ }
    }
}
