using System.Numerics;

namespace Storybook.Platform.Headless;

/// <summary>
/// Runs the engine without a window: a simulated clock, and records of what was drawn, heard,
/// logged and opened. Ten minutes of story take milliseconds and happen exactly the same way
/// every time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public readonly Engine Engine;
    public readonly RecordingLog LogSink = new();
    public readonly RecordingAudio Audio = new();
    public readonly RecordingRenderer Renderer = new();
    public readonly HeadlessDevice Device = new();
    public IPrefsStore Prefs { get; }

    public HeadlessHost(string? contentRoot = null, IPrefsStore? prefs = null)
    {
        Prefs = prefs ?? new MemoryPrefsStore();
        contentRoot ??= ContentLocator.Find();
        var book = contentRoot != null && Directory.Exists(contentRoot) ? BookManifest.Read(contentRoot, out _) : null;
        var backends = new Backends
        {
            Renderer = Renderer,
            Audio = Audio,
            LogSink = LogSink,
            Prefs = Prefs,
            Device = Device,
            // the content's own font, as the window lays text out with it
            Fonts = TrueTypeFonts.ForBook(book),
            ContentRoot = contentRoot,
            Book = book,
        };
        Engine = new Engine(backends);
        Audio.clock = () => Engine.Time;
        Engine.MakeCurrent();
    }

    public double Time => Engine.Time;

    /// <summary>The frame length used by <see cref="Advance"/>: the engine's target frame rate, else 24 per second.</summary>
    public float FrameTime => 1f / (Engine.TargetFrameRate > 0 ? Engine.TargetFrameRate : Engine.DefaultFrameRate);

    /// <summary>Loads a scene at once (as the first scene of a run) and runs one frame; null when
    /// the scene could not be loaded (told in the log).</summary>
    public Scene? Start(string sceneName)
    {
        var s = Engine.Scenes.LoadNow(sceneName, LoadSceneMode.Single);
        Step();
        return s;
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (default: one frame at the target rate).</summary>
    public void Step(float? dt = null)
    {
        Input.BeginFrame();
        Engine.Step(dt ?? FrameTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> more seconds have passed.</summary>
    public void Advance(double seconds)
    {
        // the host's clock: the game's stands still while it is paused
        double end = Engine.RealTime + seconds;
        while (Engine.RealTime < end - 1e-9)
        {
            float dt = (float)Math.Min(FrameTime, end - Engine.RealTime);
            Step(dt);
        }
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool AdvanceUntil(Func<bool> condition, double maxSeconds = 600)
    {
        double end = Engine.RealTime + maxSeconds;
        while (!condition())
        {
            if (Engine.RealTime >= end) return false;
            Step();
        }
        return true;
    }

    /// <summary>Runs frames until the named scene is the active one.</summary>
    public bool AdvanceUntilScene(string name, double maxSeconds = 600) =>
        AdvanceUntil(() => SceneManager.GetActiveScene()?.name == name && !Engine.Scenes.HasPendingLoads, maxSeconds);

    // ------------------------------------------------------------ input

    public void PointerDown(Vector2 screen, int id = -1) => Input.PointerDown(screen, id);
    public void PointerUp(Vector2 screen, int id = -1) => Input.PointerUp(screen, id);
    public void PointerMove(Vector2 screen, int id = -1) => Input.PointerMove(screen, id);

    /// <summary>A press and release at a window point.</summary>
    public void TapScreen(Vector2 screen)
    {
        Input.PointerMove(screen);
        Input.PointerDown(screen);
        Input.PointerUp(screen);
    }

    /// <summary>A press and release at a canvas point (2048 x 1536 units).</summary>
    public void TapCanvas(Vector2 canvas) => TapScreen(CanvasMapping.CanvasToScreen(canvas));

    /// <summary>Taps the middle of an interface object, or the tap area of a world object.</summary>
    public void Tap(GameObject go)
    {
        if (go.GetComponent<TapArea2D>() is { } area) { TapScreen(area.ScreenCenter()); return; }
        TapCanvas(go.transform.CanvasRect.center);
    }

    public void Tap(string objectName)
    {
        var go = GameObject.Find(objectName) ?? throw new InvalidOperationException($"no active object '{objectName}'");
        Tap(go);
    }

    /// <summary>A drag from one canvas point to another in a few moves.</summary>
    public void DragCanvas(Vector2 from, Vector2 to, int moves = 5)
    {
        var a = CanvasMapping.CanvasToScreen(from);
        var b = CanvasMapping.CanvasToScreen(to);
        Input.PointerMove(a);
        Input.PointerDown(a);
        for (int i = 1; i <= moves; i++) Input.PointerMove(Vector2.Lerp(a, b, i / (float)moves));
        Input.PointerUp(b);
    }

    /// <summary>A key of the engine's raw key state (<see cref="Input.GetKeyDown"/>); the book's own
    /// keyboard handling listens to <see cref="PressKey(Key, bool)"/>.</summary>
    public void PressKey(KeyCode key)
    {
        Input.KeyPressed(key);
    }

    /// <summary>A key pressed and released before the next frame (Shift held with it, for Shift+Tab).</summary>
    public void PressKey(Key key, bool shift = false) => Keyboard.Tap(key, shift);

    /// <summary>The window losing (false) or getting back (true) the focus.</summary>
    public void SetFocus(bool focused) => WindowFocus.Set(focused);

    // ------------------------------------------------------------ output

    /// <summary>Draws one frame into the recording renderer.</summary>
    public RecordingRenderer Render()
    {
        RenderPass.Render(Engine);
        return Renderer;
    }

    public IReadOnlyList<LogLine> Log => LogSink.Lines;

    public bool Logged(string text) => LogSink.Lines.Any(l => l.Text == text);

    public void Dispose() { }
}
