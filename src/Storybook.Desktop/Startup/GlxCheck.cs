using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Storybook.Platform.Desktop;

/// <summary>
/// Asks the X11 display, in this process, for what the window library will ask when the window
/// opens: the GLX extension, a double-buffered RGBA window format and an OpenGL 3.3 core context,
/// which is then made current to read the driver's version. The window library does not recover
/// when any of these is refused (it goes on and crashes), so the answer is wanted first.
/// X errors are caught by a handler of our own while the check runs: Xlib's default one ends
/// the process.
/// </summary>
public static unsafe class GlxCheck
{
    public enum Outcome
    {
        Ready,
        /// <summary>Neither libGLX.so.0 nor libGL.so.1 could be loaded.</summary>
        NoGlLibrary,
        NoX11Library,
        NoDisplay,
        NoGlx,
        /// <summary>The display offers GLX but this side's OpenGL driver could not be set up for it.</summary>
        NoDriver,
        /// <summary>GLX older than 1.3 (no window formats to choose from).</summary>
        OldGlx,
        NoWindowFormat,
        /// <summary>The display cannot be asked for a context of a given version.</summary>
        NoVersionedContexts,
        /// <summary>An OpenGL 3.3 core context was refused.</summary>
        ContextRefused,
        /// <summary>The context was made but reports an OpenGL older than 3.3.</summary>
        OldGl,
        /// <summary>Something in the libraries did not answer as expected; the check could not decide.</summary>
        Undecided,
    }

    /// <summary>What was found; Detail names the library, versions or error where there is one.</summary>
    public readonly record struct Result(Outcome Outcome, string? Detail = null);

    /// <summary>The one-line problem for a result (to follow "needs a display: "), or null when
    /// a window can be opened.</summary>
    public static string? Problem(Result r, string? display) => r.Outcome switch
    {
        Outcome.Ready => null,
        Outcome.NoGlLibrary => "its graphics library could not be loaded (no libGLX.so.0 or libGL.so.1). Install the OpenGL and X11 libraries (Debian: libgl1 libx11-6)",
        Outcome.NoX11Library => "the X11 library libX11.so.6 is missing (Debian: libx11-6)",
        Outcome.NoDisplay => $"the display {display} could not be opened",
        Outcome.NoGlx => $"the window could not be opened (the display {display} has no OpenGL support: its GLX extension is missing)",
        Outcome.OldGlx => $"the window could not be opened (the display {display} offers GLX {r.Detail}; OpenGL windows need GLX 1.3)",
        Outcome.NoWindowFormat => $"the window could not be opened (the display {display} has no double-buffered RGBA format for OpenGL windows)",
        Outcome.NoVersionedContexts => "the window could not be opened (there is no OpenGL 3.3 driver: the display cannot create versioned OpenGL contexts)",
        Outcome.NoDriver => $"the window could not be opened (the display {display} offers OpenGL, but no OpenGL driver could be loaded for it; Debian: libgl1-mesa-dri)",
        Outcome.ContextRefused => "the window could not be opened (there is no OpenGL 3.3 driver: an OpenGL 3.3 context was refused)",
        Outcome.OldGl => $"the window could not be opened (there is no OpenGL 3.3 driver: the driver offers OpenGL {r.Detail})",
        _ => $"it could not be checked whether a window can be opened ({r.Detail ?? "the OpenGL libraries did not answer"})",
    };

    /// <summary>The major and minor version at the start of a GL_VERSION string ("4.5 (Core
    /// Profile) Mesa 22.3.6", "3.3.0 NVIDIA 535.1"), or null when it does not start with one.</summary>
    public static (int Major, int Minor)? ParseGlVersion(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        int i = 0;
        int major = Number(text, ref i);
        if (major < 0 || i >= text.Length || text[i] != '.') return null;
        i++;
        int minor = Number(text, ref i);
        if (minor < 0) return null;
        return (major, minor);

        static int Number(string s, ref int i)
        {
            int start = i, value = 0;
            while (i < s.Length && s[i] >= '0' && s[i] <= '9' && i - start < 6) value = value * 10 + (s[i++] - '0');
            return i == start ? -1 : value;
        }
    }

    // ------------------------------------------------------------ the check

    const int GLX_DOUBLEBUFFER = 5;
    const int GLX_DRAWABLE_TYPE = 0x8010;
    const int GLX_RENDER_TYPE = 0x8011;
    const int GLX_X_RENDERABLE = 0x8012;
    const int GLX_WINDOW_BIT = 0x1;
    const int GLX_RGBA_BIT = 0x1;
    const int GLX_CONTEXT_MAJOR_VERSION_ARB = 0x2091;
    const int GLX_CONTEXT_MINOR_VERSION_ARB = 0x2092;
    const int GLX_CONTEXT_PROFILE_MASK_ARB = 0x9126;
    const int GLX_CONTEXT_CORE_PROFILE_BIT_ARB = 0x1;
    const uint GL_VERSION = 0x1F02;

    /// <summary>The libraries the window library itself loads, in its order.</summary>
    static readonly string[] GlLibraries = { "libGLX.so.0", "libGL.so.1" };

    [ThreadStatic] static int xErrors;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnXError(IntPtr display, IntPtr xErrorEvent)
    {
        xErrors++;   // whatever the error, the request it answers did not do what was asked
        return 0;
    }

    /// <summary>Whether the display's server has the GLX extension (one round trip; the driver
    /// is not loaded). False also when the X11 library cannot be asked.</summary>
    public static bool ServerOffersGlx(IntPtr display)
    {
        if (display == IntPtr.Zero || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        try
        {
            var xQueryExtension = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            int opcode, eventBase, errorBase;
            fixed (byte* glx = "GLX\0"u8) return xQueryExtension(display, glx, &opcode, &eventBase, &errorBase) != 0;
        }
        catch (EntryPointNotFoundException) { return false; }
        finally { NativeLibrary.Free(x11); }
    }

    /// <summary>Runs the check on an open display connection (left open), or on one of its own
    /// when given none.</summary>
    public static Result Run(IntPtr display = default)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return new(Outcome.NoX11Library);
        IntPtr gl = IntPtr.Zero;
        foreach (var name in GlLibraries)
            if (NativeLibrary.TryLoad(name, out gl)) break;
        if (gl == IntPtr.Zero) return new(Outcome.NoGlLibrary);
        // a driver that fails to load writes lines of its own to the error stream, some of them
        // whatever it is asked; this check says it in one, so they are put aside while it runs,
        // unless the user asked the driver for them (LIBGL_DEBUG)
        int savedErrors = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LIBGL_DEBUG")) ? SilenceErrors() : -1;
        try
        {
            return Check(x11, gl, display);
        }
        catch (EntryPointNotFoundException e)
        {
            return new(Outcome.Undecided, e.Message);
        }
        finally
        {
            if (savedErrors >= 0)
            {
                dup2(savedErrors, StandardError);
                close(savedErrors);
            }
        }
    }

    const int StandardError = 2;
    const int O_WRONLY = 1;

    /// <summary>Points the error stream at /dev/null; the stream it was, to put back, or -1.</summary>
    static int SilenceErrors()
    {
        try
        {
            int nul = open("/dev/null", O_WRONLY);
            if (nul < 0) return -1;
            int saved = dup(StandardError);
            if (saved >= 0 && dup2(nul, StandardError) < 0)
            {
                close(saved);
                saved = -1;
            }
            close(nul);
            return saved;
        }
        catch (EntryPointNotFoundException) { return -1; }
        catch (DllNotFoundException) { return -1; }
    }

    [DllImport("libc")] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc")] static extern int dup(int fd);
    [DllImport("libc")] static extern int dup2(int fd, int fd2);
    [DllImport("libc")] static extern int close(int fd);

    static Result Check(IntPtr x11, IntPtr gl, IntPtr display)
    {
        var xOpenDisplay = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var xCloseDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var xDefaultScreen = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var xSync = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var xFree = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XFree");
        var xSetErrorHandler = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var queryExtension = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
        var queryVersion = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryVersion");
        var extensionsString = (delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)NativeLibrary.GetExport(gl, "glXQueryExtensionsString");
        var chooseFBConfig = (delegate* unmanaged[Cdecl]<IntPtr, int, int*, int*, IntPtr*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
        var getProcAddress = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
        var makeContextCurrent = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, int>)NativeLibrary.GetExport(gl, "glXMakeContextCurrent");
        var destroyContext = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");

        bool own = display == IntPtr.Zero;
        if (own) display = xOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return new(Outcome.NoDisplay);
        try
        {
            int errorBase, eventBase, major, minor;
            if (!ServerOffersGlx(display)) return new(Outcome.NoGlx);
            // the server offers GLX: the library says no when it cannot load a driver for it
            if (queryExtension(display, &errorBase, &eventBase) == 0) return new(Outcome.NoDriver);
            if (queryVersion(display, &major, &minor) == 0) return new(Outcome.NoDriver);
            if (major < 1 || (major == 1 && minor < 3)) return new(Outcome.OldGlx, $"{major}.{minor}");

            int screen = xDefaultScreen(display);
            string extensions = Marshal.PtrToStringAnsi(extensionsString(display, screen)) ?? "";
            if (!extensions.Split(' ').Contains("GLX_ARB_create_context") || !extensions.Split(' ').Contains("GLX_ARB_create_context_profile"))
                return new(Outcome.NoVersionedContexts);

            int* formatAttribs = stackalloc int[]
            {
                GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT,
                GLX_DOUBLEBUFFER, 1, GLX_X_RENDERABLE, 1, 0,
            };
            int count = 0;
            IntPtr* configs = chooseFBConfig(display, screen, formatAttribs, &count);
            if (configs == null || count <= 0)
            {
                if (configs != null) xFree((IntPtr)configs);
                return new(Outcome.NoWindowFormat);
            }
            IntPtr config = configs[0];
            xFree((IntPtr)configs);

            IntPtr createAddress;
            fixed (byte* name = "glXCreateContextAttribsARB\0"u8) createAddress = getProcAddress(name);
            IntPtr getStringAddress;
            fixed (byte* name = "glGetString\0"u8) getStringAddress = getProcAddress(name);
            if (createAddress == IntPtr.Zero) return new(Outcome.NoVersionedContexts);
            var createContext = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createAddress;
            var getString = (delegate* unmanaged[Cdecl]<uint, byte*>)getStringAddress;

            int* contextAttribs = stackalloc int[]
            {
                GLX_CONTEXT_MAJOR_VERSION_ARB, 3, GLX_CONTEXT_MINOR_VERSION_ARB, 3,
                GLX_CONTEXT_PROFILE_MASK_ARB, GLX_CONTEXT_CORE_PROFILE_BIT_ARB, 0,
            };

            xErrors = 0;
            xSync(display, 0);
            IntPtr previous = xSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
            IntPtr context = IntPtr.Zero;
            bool made = false;
            string? version = null;
            try
            {
                context = createContext(display, config, IntPtr.Zero, 1, contextAttribs);
                xSync(display, 0);
                made = context != IntPtr.Zero && xErrors == 0;
                if (made)
                {
                    // a 3.0 or later context may be made current without a drawable; a driver
                    // that does not allow it leaves the version unread
                    bool current = makeContextCurrent(display, IntPtr.Zero, IntPtr.Zero, context) != 0;
                    xSync(display, 0);
                    if (current && xErrors == 0 && getString != null)
                        version = Marshal.PtrToStringAnsi((IntPtr)getString(GL_VERSION));
                    if (current) makeContextCurrent(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
                }
                if (context != IntPtr.Zero) destroyContext(display, context);
                xSync(display, 0);
            }
            finally
            {
                xSetErrorHandler(previous);
            }

            if (!made) return new(Outcome.ContextRefused);
            if (ParseGlVersion(version) is { } v && (v.Major < 3 || (v.Major == 3 && v.Minor < 3)))
                return new(Outcome.OldGl, $"{v.Major}.{v.Minor}");
            return new(Outcome.Ready, version);
        }
        finally
        {
            if (own) xCloseDisplay(display);
        }
    }
}
