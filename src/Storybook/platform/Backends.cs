using System.Numerics;

namespace Storybook.Platform;

/// <summary>What a host plugs into the engine: drawing, sound, log, preferences, device, fonts.</summary>
public sealed class Backends
{
    public IRenderer Renderer;
    public IAudioBackend Audio;
    public ILogSink LogSink;
    public IPrefsStore Prefs;
    public IDevice Device;
    public IFontMetrics Fonts;
    /// <summary>The content folder (holding Scenes/ and Resources/).</summary>
    public string ContentRoot;
    /// <summary>Where the family's recorded narration is kept (null: nowhere, none is recorded).</summary>
    public string VoicesFolder;
    /// <summary>Opens the default recording device (null: the host has none).</summary>
    public Func<IMicrophone> Microphone;
}

/// <summary>Draws in canvas units (2048 x 1536, y down); the backend maps the canvas to its window.</summary>
public interface IRenderer
{
    void BeginFrame(Color clear);
    /// <summary>Draws a region of a texture mapped onto the quad of <paramref name="size"/> placed by <paramref name="transform"/>.</summary>
    void DrawTexture(Texture texture, Rect source, Vector2 size, Matrix3x2 transform, Color tint);
    void DrawRect(Vector2 size, Matrix3x2 transform, Color color);
    /// <summary>Draws one glyph with its top-left corner at <paramref name="position"/> (canvas units).</summary>
    void DrawGlyph(FontAsset font, int codepoint, Vector2 position, float size, Matrix3x2 transform, Color color);
    void PushClip(Rect canvasRect);
    void PopClip();
    void EndFrame();
    /// <summary>Releases what the backend holds for a texture.</summary>
    void Release(Texture texture);
    /// <summary>Pictures (files) likely to be drawn soon: a renderer may decode them ahead, dropping
    /// what it decoded ahead for an earlier call.</summary>
    void Prefetch(IReadOnlyList<string> files) { }
}

/// <summary>Glyph metrics for laying text out; the same metrics serve layout, drawing and hit tests.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of a glyph at a font size, in canvas units.</summary>
    float Advance(FontAsset font, int codepoint, float size);
    /// <summary>Distance between two lines at a font size.</summary>
    float LineHeight(FontAsset font, float size);
}

public interface IAudioBackend
{
    /// <summary>Starts a voice of the clip; returns its handle.</summary>
    int Play(AudioClip clip, float volume, bool loop, string source);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPaused(bool paused);
    void Update();
    void Release(AudioClip clip);
}

public interface IPrefsStore
{
    bool HasKey(string key);
    int GetInt(string key, int fallback);
    string GetString(string key, string fallback);
    /// <summary>Stores a value; false when the store refused it.</summary>
    bool SetInt(string key, int value);
    bool SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
}

public interface IDevice
{
    /// <summary>The system language by its name ("English", "French", "German", ...).</summary>
    string SystemLanguage { get; }
    DateTime LocalNow { get; }
    /// <summary>Hands an address to the system's opener.</summary>
    void Open(Uri address);
    int ScreenWidth { get; }
    int ScreenHeight { get; }
}

/// <summary>Glyph metrics with a fixed advance: the headless host's font.</summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public float Advance(FontAsset font, int codepoint, float size) => codepoint == ' ' ? size * 0.3f : size * 0.5f;
    public float LineHeight(FontAsset font, float size) => size * 1.25f;
}
