using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>A font of the book: its metrics, the characters its atlas holds, and the atlas once made and sent.</summary>
sealed class FontData
{
    public required string file;
    public required TrueTypeMetrics metrics;
    public required HashSet<int> codepoints;
    public bool atlasLoaded, atlasFailed, needsReload;
    public Font font;
    public Dictionary<int, int> glyphIndex = new();
    /// <summary>Pixels of the atlas per em, and the atlas's (truncated) ascent in pixels.</summary>
    public float atlasEm;
    public int atlasAscent;
    /// <summary>The atlas being made on the worker, until the first frame sends it.</summary>
    public Task<AtlasBuild?>? pending;
}
