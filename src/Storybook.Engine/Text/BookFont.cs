#nullable enable
namespace Storybook.Platform;

/// <summary>The book's font: the one name it has in the content, as a resource and as a file.</summary>
public static class BookFont
{
    /// <summary>The font as a resource: its path under Resources/, without the extension.</summary>
    public const string ResourcePath = "Fonts/Andika-Regular";

    /// <summary>The font file within the content folder, as the messages name it.</summary>
    public const string ContentFile = "Resources/" + ResourcePath + ".ttf";

    /// <summary>The font file of a content folder (whether or not it is there).</summary>
    public static string PathIn(string contentRoot) => Path.Combine(contentRoot, ContentFile.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The font file of a content folder; null when the folder has none.</summary>
    public static string? FileIn(string? contentRoot)
    {
        if (string.IsNullOrEmpty(contentRoot)) return null;
        string file = PathIn(contentRoot);
        return File.Exists(file) ? file : null;
    }
}
