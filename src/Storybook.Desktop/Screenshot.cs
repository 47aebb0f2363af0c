using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>The window's back buffer saved as a PNG.</summary>
static class Screenshot
{
    /// <summary>Saves what the back buffer holds (drawn, not yet presented or kept after a
    /// present); "" when saved, else why not.
    /// The picture is encoded in memory and written by the book (the library is never handed a
    /// file name: on Windows it would go through the local code page).</summary>
    public static unsafe string Save(string file)
    {
        try
        {
            string full = Path.GetFullPath(file);
            var img = Raylib.LoadImageFromScreen();
            int size = 0;
            byte* png;
            fixed (byte* kind = ".png\0"u8) png = Raylib.ExportImageToMemory(img, (sbyte*)kind, &size);
            Raylib.UnloadImage(img);
            if (png == null || size <= 0) return $"the picture could not be encoded for {full}";
            try { SafeFile.Write(full, new ReadOnlySpan<byte>(png, size).ToArray(), durable: false); }
            finally { Raylib.MemFree(png); }
            return "";
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }
}
