using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>
/// The window's own messages on Windows, as the system sends them: the graphics library keeps
/// only the button's state at each frame's poll, so a tap over before the next poll would leave no
/// trace there. The window procedure of the window the library made is put behind ours (the
/// window is subclassed): the left button's presses and releases, and those of a finger or a pen
/// touching the screen, are kept in order with their places in the window until the next frame
/// takes them; every message then goes on to the library's own procedure as before.
///
/// A touch or a pen arrives as pointer messages first and then again as mouse messages made from
/// them (marked so in their extra information): the pointer's are taken, the copies left out.
/// </summary>
static unsafe class WindowMessages
{
    const int GWLP_WNDPROC = -4;
    const uint WM_NCDESTROY = 0x0082;
    internal const uint WM_LBUTTONDOWN = 0x0201, WM_LBUTTONUP = 0x0202, WM_LBUTTONDBLCLK = 0x0203;
    internal const uint WM_POINTERDOWN = 0x0246, WM_POINTERUP = 0x0247;
    const uint POINTER_MESSAGE_FLAG_PRIMARY = 0x2000;
    internal const int PT_TOUCH = 2, PT_PEN = 3, PT_MOUSE = 4;
    /// <summary>The extra information of a mouse message made from a touch or a pen.</summary>
    const long MouseFromPointerMask = 0xFFFFFF00, MouseFromPointer = 0xFF515700;

    [StructLayout(LayoutKind.Sequential)]
    struct Point { public int x, y; }

    [DllImport("user32.dll", EntryPoint = "GetWindowLongPtrW")] static extern IntPtr GetWindowLongPtr(IntPtr hwnd, int index);
    [DllImport("user32.dll", EntryPoint = "SetWindowLongPtrW")] static extern IntPtr SetWindowLongPtr(IntPtr hwnd, int index, IntPtr value);
    [DllImport("user32.dll", EntryPoint = "CallWindowProcW")] static extern IntPtr CallWindowProc(IntPtr previous, IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam);
    [DllImport("user32.dll")] static extern IntPtr GetMessageExtraInfo();
    [DllImport("user32.dll")] static extern int GetPointerType(uint pointerId, out int type);
    [DllImport("user32.dll")] static extern int ScreenToClient(IntPtr hwnd, ref Point point);

    static readonly EdgeQueue edges = new();
    static IntPtr window, previous;

    /// <summary>Starts taking the messages of the graphics library's window; false when that
    /// cannot be done (another system, or no window).</summary>
    public static bool Start()
    {
        if (window != IntPtr.Zero) return true;
        if (!OperatingSystem.IsWindows()) return false;
        try
        {
            var hwnd = (IntPtr)Raylib.GetWindowHandle();
            if (hwnd == IntPtr.Zero) return false;
            var before = GetWindowLongPtr(hwnd, GWLP_WNDPROC);
            if (before == IntPtr.Zero) return false;
            previous = before;
            window = hwnd;
            var ours = (IntPtr)(delegate* unmanaged[Stdcall]<IntPtr, uint, IntPtr, IntPtr, IntPtr>)&Procedure;
            if (SetWindowLongPtr(hwnd, GWLP_WNDPROC, ours) == IntPtr.Zero)
            {
                window = previous = IntPtr.Zero;
                return false;
            }
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    /// <summary>The window is closing: the library's procedure is put back.</summary>
    public static void Stop()
    {
        if (window != IntPtr.Zero && previous != IntPtr.Zero) SetWindowLongPtr(window, GWLP_WNDPROC, previous);
        window = previous = IntPtr.Zero;
        edges.Clear();
    }

    /// <summary>Moves the edges that arrived since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void TakeEdges(List<PointerEdge> into) => edges.TakeInto(into);

    /// <summary>Called by the system for each message of the window, on the window's thread:
    /// notes it, then hands it to the library's procedure. It throws nothing.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvStdcall) })]
    static IntPtr Procedure(IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam)
    {
        var next = previous;
        try
        {
            Note(hwnd, message, wParam, lParam);
            if (message == WM_NCDESTROY && hwnd == window)
            {
                SetWindowLongPtr(hwnd, GWLP_WNDPROC, next);
                window = previous = IntPtr.Zero;
            }
        }
        catch { }
        return CallWindowProc(next, hwnd, message, wParam, lParam);
    }

    static void Note(IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam)
    {
        if (message is not (WM_LBUTTONDOWN or WM_LBUTTONDBLCLK or WM_LBUTTONUP or WM_POINTERDOWN or WM_POINTERUP)) return;
        var edge = Edge(message, (long)wParam, (long)lParam, (long)GetMessageExtraInfo(),
            id => GetPointerType(id, out int type) != 0 ? type : null,
            (x, y) =>
            {
                var p = new Point { x = x, y = y };
                return ScreenToClient(hwnd, ref p) != 0 ? (p.x, p.y) : null;
            });
        if (edge is PointerEdge e) edges.Add(e.down, e.x, e.y);
    }

    /// <summary>The button edge a message of the window tells, or null: the left button's presses
    /// and releases (not those made from a touch or a pen, whose <paramref name="extraInfo"/> says
    /// so), and the presses and releases of the primary touch or pen pointer, whose place on the
    /// screen <paramref name="toClient"/> turns into the window's. <paramref name="pointerType"/>
    /// gives a pointer's type (null: unknown).</summary>
    internal static PointerEdge? Edge(uint message, long wParam, long lParam, long extraInfo,
        Func<uint, int?> pointerType, Func<int, int, (int x, int y)?> toClient)
    {
        switch (message)
        {
            case WM_LBUTTONDOWN or WM_LBUTTONDBLCLK or WM_LBUTTONUP:
                if ((extraInfo & MouseFromPointerMask) == MouseFromPointer) return null;
                return new PointerEdge(message != WM_LBUTTONUP, LowWord(lParam), HighWord(lParam));
            case WM_POINTERDOWN or WM_POINTERUP:
                if (((wParam >> 16) & POINTER_MESSAGE_FLAG_PRIMARY) == 0) return null;
                if (pointerType((uint)(wParam & 0xFFFF)) is not (PT_TOUCH or PT_PEN)) return null;
                return toClient(LowWord(lParam), HighWord(lParam)) is (int x, int y) ? new PointerEdge(message == WM_POINTERDOWN, x, y) : null;
            default:
                return null;
        }
    }

    // the coordinates are signed: a captured button released left of or above the window
    static int LowWord(long value) => (short)(value & 0xFFFF);
    static int HighWord(long value) => (short)((value >> 16) & 0xFFFF);
}
