using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Storybook.Platform.Desktop;

/// <summary>
/// Every event of the window, as the display sends it. The graphics library keeps only the state
/// of the mouse button at each frame's poll, so a press and its release that arrive between two
/// polls (a touchpad tap, a quick click, a double click) leave no trace there. Here the X11
/// connection of the window tells each event as it is read from the display, before anyone takes
/// it from the queue (Xlib's wire-to-event hook): the left button's presses and releases are kept
/// in order with their positions until the next frame takes them, and the events after which the
/// window's picture must be shown whole again (exposed, focused, mapped, made visible) are noted,
/// and so is the window itself (the one they happen to), to bring it to the front when asked
/// (<see cref="BringToFront"/>). The events themselves go on to the graphics library as before.
/// </summary>
static unsafe class X11Events
{
    const int ButtonPress = 4, ButtonRelease = 5, FocusIn = 9, Expose = 12, VisibilityNotify = 15, MapNotify = 19;
    const int LeftButton = 1;

    [DllImport("libX11.so.6")] static extern IntPtr XESetWireToEvent(IntPtr display, int eventNumber, IntPtr proc);
    [DllImport("libX11.so.6")] static extern IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] static extern long XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")]
    static extern int XGetWindowProperty(IntPtr display, long window, IntPtr property, long offset, long length, int delete,
        IntPtr type, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr display, long window, int propagate, long mask, byte* ev);
    [DllImport("libX11.so.6")] static extern int XMapRaised(IntPtr display, long window);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDisplay();

    static readonly object gate = new();
    static readonly EdgeQueue edges = new();
    static readonly IntPtr[] previous = new IntPtr[64];
    static IntPtr display;
    /// <summary>The book's window, from the events that happen to it (0: none seen yet).</summary>
    static long window;
    static bool damaged;

    /// <summary>Starts watching the events of the window whose OpenGL context is current on this
    /// thread; false when there is none on X11 (another platform, or no GLX context).</summary>
    public static bool Start()
    {
        if (display != IntPtr.Zero) return true;
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || IntPtr.Size != 8) return false;
        try
        {
            var d = glXGetCurrentDisplay();
            if (d == IntPtr.Zero) return false;
            var hook = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int>)&WireToEvent;
            foreach (int type in new[] { ButtonPress, ButtonRelease, FocusIn, Expose, VisibilityNotify, MapNotify })
            {
                var before = XESetWireToEvent(d, type, hook);
                if (before != hook) previous[type] = before;
            }
            if (previous[ButtonPress] == IntPtr.Zero || previous[ButtonRelease] == IntPtr.Zero) return false;
            display = d;
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    /// <summary>The window is closing: its connection goes with it.</summary>
    public static void Stop()
    {
        display = IntPtr.Zero;
        Array.Clear(previous);
        edges.Clear();
        lock (gate) { damaged = false; window = 0; }
    }

    /// <summary>Moves the edges that arrived since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void TakeEdges(List<PointerEdge> into) => edges.TakeInto(into);

    /// <summary>
    /// Asks for the book's window to be brought to the front, on the window's thread: a window
    /// manager that follows the desktop's shared conventions is sent their active-window request
    /// (_NET_ACTIVE_WINDOW, as from a user's own action: a second start is one), which also gives
    /// the window the focus; without one the window is mapped and raised itself. False when there
    /// is no window to bring.
    /// </summary>
    public static bool BringToFront()
    {
        long w;
        lock (gate) w = window;
        if (display == IntPtr.Zero || w == 0) return false;
        try
        {
            long root = XDefaultRootWindow(display);
            var active = XInternAtom(display, "_NET_ACTIVE_WINDOW", 0);
            if (active != IntPtr.Zero && Supports(root, active))
            {
                // an XClientMessageEvent on 64 bits: type, the display at 24, the window at 32,
                // the message's type at 40, its format at 48 and its five longs from 56
                byte* ev = stackalloc byte[192];
                new Span<byte>(ev, 192).Clear();
                *(int*)ev = ClientMessage;
                *(IntPtr*)(ev + 24) = display;
                *(long*)(ev + 32) = w;
                *(IntPtr*)(ev + 40) = active;
                *(int*)(ev + 48) = 32;
                *(long*)(ev + 56) = SourceUserAction;
                XSendEvent(display, root, 0, SubstructureNotifyMask | SubstructureRedirectMask, ev);
            }
            else XMapRaised(display, w);
            XFlush(display);
            return true;
        }
        catch (EntryPointNotFoundException) { return false; }
    }

    const int ClientMessage = 33;
    const long SubstructureNotifyMask = 1L << 19, SubstructureRedirectMask = 1L << 20;
    /// <summary>The active-window request's source: a pager or another tool acting for the user.</summary>
    const long SourceUserAction = 2;
    static readonly IntPtr AtomType = 4;

    /// <summary>Whether the window manager lists the atom among the conventions it follows (the
    /// root window's _NET_SUPPORTED).</summary>
    static bool Supports(long root, IntPtr atom)
    {
        var supported = XInternAtom(display, "_NET_SUPPORTED", 1);
        if (supported == IntPtr.Zero) return false;
        if (XGetWindowProperty(display, root, supported, 0, 4096, 0, AtomType, out _, out int format, out ulong items, out _, out var data) != 0) return false;
        try
        {
            if (data == IntPtr.Zero || format != 32) return false;
            // a list of format 32 is one C long an item
            for (ulong i = 0; i < items; i++)
                if (((IntPtr*)data)[i] == atom) return true;
            return false;
        }
        finally { if (data != IntPtr.Zero) XFree(data); }
    }

    /// <summary>Whether the window was exposed, focused, mapped or made visible since the last call.</summary>
    public static bool TakeDamage()
    {
        lock (gate)
        {
            bool d = damaged;
            damaged = false;
            return d;
        }
    }

    /// <summary>Called by Xlib for each event of a watched type read from the display: lets the
    /// usual conversion fill the event, then notes it. It runs inside Xlib, so it calls nothing
    /// of Xlib's and throws nothing.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int WireToEvent(IntPtr dpy, IntPtr ev, IntPtr wire)
    {
        int type = *(byte*)wire & 0x7f;
        var convert = type < previous.Length ? previous[type] : IntPtr.Zero;
        if (convert == IntPtr.Zero) return 0;
        int kept = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int>)convert)(dpy, ev, wire);
        if (kept == 0) return 0;
        try { Note(type, (byte*)ev); }
        catch { }
        return kept;
    }

    // on 64 bits every event has its window at 32 (for MapNotify the window it was selected on);
    // XButtonEvent has x and y at 64 and 68, the button at 84
    static void Note(int type, byte* ev)
    {
        if (type is ButtonPress or ButtonRelease)
        {
            if (*(uint*)(ev + 84) == LeftButton) edges.Add(type == ButtonPress, *(int*)(ev + 64), *(int*)(ev + 68));
            return;
        }
        lock (gate)
        {
            damaged = true;
            if (type is Expose or FocusIn or MapNotify) window = *(long*)(ev + 32);
        }
    }
}
