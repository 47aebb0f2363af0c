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
