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
/// window's picture must be shown whole again (exposed, focused, mapped, made visible) are noted.
/// The events themselves go on to the graphics library as before.
/// </summary>
static unsafe class X11Events
{
    const int ButtonPress = 4, ButtonRelease = 5, FocusIn = 9, Expose = 12, VisibilityNotify = 15, MapNotify = 19;
    const int LeftButton = 1;
    /// <summary>Edges kept at most between two frames (a stalled frame loses the oldest).</summary>
    public const int MaxEdges = 256;

    [DllImport("libX11.so.6")] static extern IntPtr XESetWireToEvent(IntPtr display, int eventNumber, IntPtr proc);
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDisplay();

    static readonly object gate = new();
    static readonly List<PointerEdge> edges = new();
    static readonly IntPtr[] previous = new IntPtr[64];
    static IntPtr display;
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
        lock (gate) { edges.Clear(); damaged = false; }
    }

    /// <summary>Moves the edges that arrived since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void TakeEdges(List<PointerEdge> into)
    {
        lock (gate)
        {
            into.AddRange(edges);
            edges.Clear();
        }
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

    // XButtonEvent on 64 bits: x and y at 64 and 68, the button at 84
    static void Note(int type, byte* ev)
    {
        lock (gate)
        {
            switch (type)
            {
                case ButtonPress or ButtonRelease:
                    if (*(uint*)(ev + 84) != LeftButton) return;
                    if (edges.Count >= MaxEdges) edges.RemoveAt(0);
                    edges.Add(new PointerEdge(type == ButtonPress, *(int*)(ev + 64), *(int*)(ev + 68)));
                    break;
                default:
                    damaged = true;
                    break;
            }
        }
    }
}
