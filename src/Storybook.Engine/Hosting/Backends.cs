using System.Numerics;

namespace Storybook.Platform;

/// <summary>What a host plugs into the engine: drawing, sound, log, preferences, device, fonts.</summary>
public sealed class Backends
{
    public required IRenderer Renderer;
    public required IAudioBackend Audio;
    public required ILogSink LogSink;
    public required IPrefsStore Prefs;
    public required IDevice Device;
    public required IFontMetrics Fonts;
    /// <summary>The content folder (holding Scenes/ and Resources/); null: "content" in the current folder.</summary>
    public string? ContentRoot;
    /// <summary>The book's manifest (its font, title and first scenes); null for a content folder without one.</summary>
    public BookManifest? Book;
    /// <summary>Where the family's recorded narration is kept (null: nowhere, none is recorded).</summary>
    public string? VoicesFolder;
    /// <summary>The shelf of books this run opens from and returns to (null: one book, no shelf).</summary>
    public BookSwitch? Shelf;
    /// <summary>Opens the default recording device (null: the host has none).</summary>
    public Func<IMicrophone>? Microphone;
}
