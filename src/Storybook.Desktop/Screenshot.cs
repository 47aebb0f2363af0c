using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>The window's back buffer saved as a PNG.</summary>
static class Screenshot
{
    /// <summary>Saves what the back buffer holds (drawn, not yet presented or kept after a
    /// present); "" when saved, else why not.</summary>
    public static string Save(string file)
    {
        try
        {
            string full = Path.GetFullPath(file);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            return ok ? "" : $"the picture could not be written to {full}";
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }
}
