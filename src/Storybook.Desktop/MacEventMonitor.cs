using System.Runtime.InteropServices;
using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>
/// The application's own events on macOS, as AppKit hands them out: the graphics library keeps
/// only the button's state at each frame's poll, so a tap over before the next poll would leave no
/// trace there. A local event monitor of the application (NSEvent's
/// addLocalMonitorForEventsMatchingMask:handler:, reached through the Objective-C runtime, with a
/// block of our own) sees each press and release of the left button (a click or a touchpad's tap)
/// in the book's window before the library does; they are kept in order with their places in the
/// window until the next frame takes them, and every event goes on unchanged.
///
/// Everything it needs is looked up first and checked; when anything is missing it does not
/// start, and the button is sampled once a frame instead.
/// </summary>
static unsafe class MacEventMonitor
{
    const string ObjC = "/usr/lib/libobjc.A.dylib";
    const string LibSystem = "/usr/lib/libSystem.B.dylib";
    const ulong LeftMouseDown = 1, LeftMouseUp = 2;
    const ulong Mask = (1UL << (int)LeftMouseDown) | (1UL << (int)LeftMouseUp);
    // the block's flags: a global block (never copied or freed) that carries its type signature
    const int BlockIsGlobal = 1 << 28, BlockHasSignature = 1 << 30;

    [StructLayout(LayoutKind.Sequential)]
    struct Block { public IntPtr isa; public int flags; public int reserved; public IntPtr invoke; public IntPtr descriptor; }

    [StructLayout(LayoutKind.Sequential)]
    struct BlockDescriptor { public nuint reserved; public nuint size; public IntPtr signature; }

    [StructLayout(LayoutKind.Sequential)]
    struct NSPoint { public double x, y; }

    [DllImport(ObjC)] static extern IntPtr objc_getClass(string name);
    [DllImport(ObjC)] static extern IntPtr sel_registerName(string name);

    static IntPtr send, window, monitor;
    static IntPtr selType, selWindow, selLocation;
    static Block* block;
    static readonly EdgeQueue edges = new();

    /// <summary>Starts the monitor for the graphics library's window; false when it cannot be
    /// had (another system, or anything it needs missing).</summary>
    public static bool Start()
    {
        if (monitor != IntPtr.Zero) return true;
        if (!OperatingSystem.IsMacOS()) return false;
        try
        {
            var nsWindow = (IntPtr)Raylib.GetWindowHandle();
            if (nsWindow == IntPtr.Zero) return false;
            send = NativeLibrary.GetExport(NativeLibrary.Load(ObjC), "objc_msgSend");
            var globalBlock = NativeLibrary.GetExport(NativeLibrary.Load(LibSystem), "_NSConcreteGlobalBlock");
            IntPtr eventClass = objc_getClass("NSEvent"), windowClass = objc_getClass("NSWindow");
            if (send == IntPtr.Zero || globalBlock == IntPtr.Zero || eventClass == IntPtr.Zero || windowClass == IntPtr.Zero) return false;
            // the library's handle must be the window itself
            if (((delegate* unmanaged<IntPtr, IntPtr, IntPtr, byte>)send)(nsWindow, sel_registerName("isKindOfClass:"), windowClass) == 0) return false;
            selType = sel_registerName("type");
            selWindow = sel_registerName("window");
            selLocation = sel_registerName("locationInWindow");

            // the handler block, made once and kept for the whole run: NSEvent *(^)(NSEvent *)
            if (block == null)
            {
                var descriptor = (BlockDescriptor*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)sizeof(BlockDescriptor));
                descriptor->size = (nuint)sizeof(Block);
                descriptor->signature = Marshal.StringToCoTaskMemUTF8("@16@?0@8");
                var b = (Block*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)sizeof(Block));
                b->isa = globalBlock;
                b->flags = BlockIsGlobal | BlockHasSignature;
                b->invoke = (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr>)&Handle;
                b->descriptor = (IntPtr)descriptor;
                block = b;
            }
            window = nsWindow;
            var add = sel_registerName("addLocalMonitorForEventsMatchingMask:handler:");
            var made = ((delegate* unmanaged<IntPtr, IntPtr, ulong, IntPtr, IntPtr>)send)(eventClass, add, Mask, (IntPtr)block);
            if (made == IntPtr.Zero)
            {
                window = IntPtr.Zero;
                return false;
            }
            // kept until it is removed
            monitor = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr>)send)(made, sel_registerName("retain"));
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            window = IntPtr.Zero;
            return false;
        }
    }

    /// <summary>The window is closing: the monitor is removed.</summary>
    public static void Stop()
    {
        if (monitor != IntPtr.Zero)
        {
            var eventClass = objc_getClass("NSEvent");
            ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)send)(eventClass, sel_registerName("removeMonitor:"), monitor);
            ((delegate* unmanaged<IntPtr, IntPtr, void>)send)(monitor, sel_registerName("release"));
        }
        monitor = window = IntPtr.Zero;
        edges.Clear();
    }

    /// <summary>Moves the edges that arrived since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void TakeEdges(List<PointerEdge> into) => edges.TakeInto(into);

    /// <summary>The block's function, called by AppKit on the main thread for each press and
    /// release of the left button: notes those in the book's window and hands every event back
    /// unchanged. It throws nothing.</summary>
    [UnmanagedCallersOnly]
    static IntPtr Handle(IntPtr self, IntPtr ev)
    {
        try
        {
            if (ev == IntPtr.Zero || window == IntPtr.Zero) return ev;
            if (((delegate* unmanaged<IntPtr, IntPtr, IntPtr>)send)(ev, selWindow) != window) return ev;
            ulong type = ((delegate* unmanaged<IntPtr, IntPtr, ulong>)send)(ev, selType);
            if (type is not (LeftMouseDown or LeftMouseUp)) return ev;
            // the window's coordinates start at its bottom left; the book's at the top left of its
            // content, whose height in points is the library's screen height
            var at = ((delegate* unmanaged<IntPtr, IntPtr, NSPoint>)send)(ev, selLocation);
            edges.Add(type == LeftMouseDown, (float)at.x, (float)(Raylib.GetScreenHeight() - at.y));
        }
        catch { }
        return ev;
    }
}
