using System.Runtime.InteropServices;

namespace Storybook.Platform.Desktop;

/// <summary>
/// Copying regions of the window's back buffer to the screen without swapping buffers (X11 with
/// Mesa's GLX_MESA_copy_sub_buffer), used where the processor draws every pixel (a software
/// OpenGL renderer): the back buffer then keeps the last picture and a frame redraws and shows
/// only what changed. Not available elsewhere, where drawing a whole frame costs the processor
/// little and frames are swapped as usual.
/// </summary>
sealed unsafe class PartialPresent
{
    const string Gl = "libGL.so.1";
    const uint GL_RENDERER = 0x1F01;

    [DllImport(Gl)] static extern IntPtr glXGetCurrentDisplay();
    [DllImport(Gl)] static extern IntPtr glXGetCurrentDrawable();
    [DllImport(Gl)] static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport(Gl)] static extern IntPtr glXGetProcAddressARB(byte* name);
    [DllImport(Gl)] static extern IntPtr glGetString(uint name);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);

    readonly IntPtr display, drawable;
    readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copySubBuffer;

    /// <summary>Whether regions are presented this way.</summary>
    public bool Available => copySubBuffer != null;
    /// <summary>The renderer's name, as the driver gives it.</summary>
    public string? Renderer { get; }

    PartialPresent() { }

    PartialPresent(IntPtr display, IntPtr drawable, IntPtr copy, string? renderer)
    {
        this.display = display;
        this.drawable = drawable;
        copySubBuffer = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copy;
        Renderer = renderer;
    }

    /// <summary>Whether a renderer's name is that of one drawing on the processor.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));

    /// <summary>Asks the current OpenGL context (the window's, on this thread) for the copy;
    /// an object whose <see cref="Available"/> is false when it cannot be had or is not worth it.</summary>
    public static PartialPresent TryOpen()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return new PartialPresent();
        if (Environment.GetEnvironmentVariable("STORYBOOK_WHOLE_FRAMES") == "1") return new PartialPresent();
        try
        {
            IntPtr display = glXGetCurrentDisplay(), drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero) return new PartialPresent();
            string? renderer = Marshal.PtrToStringUTF8(glGetString(GL_RENDERER));
            if (!IsSoftware(renderer)) return new PartialPresent();
            string extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return new PartialPresent();
            var name = "glXCopySubBufferMESA\0"u8;
            IntPtr copy;
            fixed (byte* n = name) copy = glXGetProcAddressARB(n);
            return copy == IntPtr.Zero ? new PartialPresent() : new PartialPresent(display, drawable, copy, renderer);
        }
        catch (DllNotFoundException) { return new PartialPresent(); }
        catch (EntryPointNotFoundException) { return new PartialPresent(); }
    }

    /// <summary>Shows a region of the back buffer (window pixels, from the top left).</summary>
    public void Present(int x, int y, int w, int h, int windowHeight)
    {
        if (copySubBuffer == null || w <= 0 || h <= 0) return;
        copySubBuffer(display, drawable, x, windowHeight - (y + h), w, h);
    }
}
