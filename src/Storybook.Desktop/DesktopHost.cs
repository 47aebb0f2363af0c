using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>
/// Runs the book in a window: opens it, plugs the desktop backends into an engine, starts the
/// first scene and steps the engine with real time until the window is closed. Problems that stop
/// a run (no display, no book) end it with one line on the error stream and an exit code.
/// </summary>
public static class DesktopHost
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitNoDisplay = 2;
    public const int ExitNoContent = 3;
    public const int ExitUsage = 64;

    /// <summary>The window's title where the book has none in the language being read.</summary>
    public const string DefaultTitle = "Storybook";
    /// <summary>The longest step of the clock: after a stall the story resumes instead of jumping.</summary>
    public const float MaxStep = 0.25f;

    /// <summary>Set to 1, the start-up's steps are told with when each ran, once the window is open.</summary>
    public const string StartupTraceVariable = "STORYBOOK_STARTUP_TRACE";

    public const string VirtualDisplayHint = "To run without a screen, use a virtual display: xvfb-run -a dotnet run --project src/Storybook";

    /// <summary>Runs the book as the command line's options ask; <paramref name="voicesFolder"/>
    /// is where the family's recorded narration is kept (null: nowhere), <paramref name="hooks"/>
    /// what measurements and developer tools hook into the run (null: none);
    /// <paramref name="ahead"/> is what was found out ahead (see <see cref="LookAhead"/>; null:
    /// it is found out here); <paramref name="shelf"/>: the books to open on a shelf, found on a
    /// worker (null, or a null plan: the one book, started as it always is).</summary>
    public static int Run(DesktopOptions options, TextWriter stdout, TextWriter stderr, string? voicesFolder, IReadOnlyList<IRunHooks>? hooks = null, Ahead? ahead = null, Task<ShelfPlan?>? shelf = null)
    {
        try { return Start(options, stdout, stderr, voicesFolder, hooks ?? Array.Empty<IRunHooks>(), ahead, shelf); }
        finally { X11Probe.Release(); }
    }

    /// <summary>
    /// The start-up begun while a program reads its command line: whether the display can be
    /// reached and what is remembered of it, and where the book is and whether its first scenes
    /// can be read (the graphics library is loaded meanwhile; see <see cref="DesktopStartup"/>).
    /// The answers are told in the same order as without it.
    /// </summary>
    public sealed class Ahead
    {
        internal readonly DesktopStartup Startup = DesktopStartup.Begin();
        internal Ahead() { }
    }

    /// <summary>Begins the start-up's first steps (see <see cref="Ahead"/>), once the environment
    /// the native libraries will read is put right (<see cref="ProcessEnvironment"/>).</summary>
    public static Ahead LookAhead()
    {
        ProcessEnvironment.Prepare();
        return new();
    }

    internal static string? DisplayHere() => DisplayProblem(Environment.GetEnvironmentVariable)
        ?? X11Problem(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>How long a stop asked by a signal may take before the process ends anyway.</summary>
    public const int SignalGraceMilliseconds = 800;

    /// <summary>SIGTERM and SIGINT end the book in every phase, start-up included: the window's
    /// loop stops at its next frame (see the session), and whatever is still running after
    /// <see cref="SignalGraceMilliseconds"/> (a start-up still under way) ends with the process
    /// (exit code 128 + the signal). Dispose to take the handlers away again.</summary>
    public static IDisposable EndOnSignals()
    {
        var registrations = new List<PosixSignalRegistration>();
        try
        {
            foreach (var (sig, number) in new[] { (PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2) })
                registrations.Add(PosixSignalRegistration.Create(sig, c =>
                {
                    c.Cancel = true;
                    var watchdog = new Thread(() =>
                    {
                        Thread.Sleep(SignalGraceMilliseconds);
                        Environment.Exit(128 + number);
                    })
                    { IsBackground = true, Name = "stop on signal" };
                    watchdog.Start();
                }));
        }
        catch (PlatformNotSupportedException) { }
        return new Registrations(registrations);
    }

    sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose() { foreach (var r in list) r.Dispose(); }
    }

    /// <summary>Why no window can be shown as the line that says so (on X11, with how to run
    /// without a screen).</summary>
    internal static string NoDisplayLine(string problem)
    {
        bool x11 = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
        return x11 ? $"Storybook needs a display: {problem}. {VirtualDisplayHint}" : $"Storybook needs a display: {problem}";
    }

    static int Start(DesktopOptions options, TextWriter stdout, TextWriter stderr, string? voicesFolder, IReadOnlyList<IRunHooks> hooks, Ahead? ahead, Task<ShelfPlan?>? shelf)
    {
        var startup = ahead?.Startup ?? DesktopStartup.Begin();
        startup.Continue(options, hooks, voicesFolder, stderr, shelf);
        var session = new Session(options, hooks, startup, stdout, stderr);
        return session.Run();
    }

    /// <summary>
    /// Whether the graphics library can open a window with an OpenGL 3.3 context here, or null.
    /// It cannot recover from a display or driver that refuses (it goes on and crashes), so the
    /// display is asked the same questions first (see <see cref="GlxCheck"/>). Only X11 is asked:
    /// elsewhere the real window tells.
    /// </summary>
    internal static string? WindowProblem()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        return GlxCheck.Problem(GlxCheck.Run(X11Probe.Held), Environment.GetEnvironmentVariable("DISPLAY"));
    }

    /// <summary>Why no window can be shown on this system, or null when there seems to be a display.
    /// Linux and the BSDs need a display server: the window is drawn through X11 (under Wayland,
    /// through its X11 support).</summary>
    public static string? DisplayProblem(Func<string, string?> getVariable)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        string? display = getVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(getVariable("WAYLAND_DISPLAY"))
                ? "none was found (DISPLAY is not set)"
                : "none was found for X11 (DISPLAY is not set; on Wayland the window needs Xwayland)";
        return null;
    }

    /// <summary>Whether the X11 display can be reached (the graphics library cannot recover from a
    /// display that refuses it, so this is asked first); null when it can.</summary>
    public static string? X11Problem(string? display)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        return X11Probe.TryOpen() switch
        {
            false => $"the display {display} could not be opened",
            null => "the X11 library libX11.so.6 is missing (Debian: libx11-6)",
            _ => null,
        };
    }

    /// <summary>What is wrong with a content folder for starting the book, or null.</summary>
    public static string? ContentProblem(string? content) => ContentProblem(content, out _);

    /// <summary>The same, with the book's manifest when nothing is wrong.</summary>
    public static string? ContentProblem(string? content, out BookManifest? book)
    {
        book = null;
        if (content == null)
            return ContentLocator.NotFound;
        if (!Directory.Exists(content))
            return $"the content folder {content} does not exist (check STORYBOOK_CONTENT)";
        var manifest = BookManifest.Read(content, out var manifestProblem);
        if (manifest == null)
            return $"the content folder {content} has no usable manifest: {manifestProblem}";
        string first = Path.Combine(content, "Scenes", manifest.FirstScene + ".json");
        if (!File.Exists(first))
            return $"the content folder {content} has no first scene Scenes/{manifest.FirstScene}.json";
        if (SceneLoader.SceneFileProblem(first) is string problem)
            return $"its first scene {first} {problem}";
        // the first scenes lead to the title menu: one that cannot be read would keep the book on
        // its logo for good
        string title = Path.Combine(content, "Scenes", manifest.TitleScene + ".json");
        if (SafeFile.AnythingAt(title) && SceneLoader.SceneFileProblem(title) is string titleProblem)
            return $"its title menu {title} {titleProblem}";
        book = manifest;
        return null;
    }

    /// <summary>
    /// The connection to the display that the checks before the window use. It is held until the
    /// window has a connection of its own: an X server with no client left resets itself (a
    /// virtual display does, tens of milliseconds each time), and a client that connects during
    /// the reset may find it half done.
    /// </summary>
    internal static unsafe class X11Probe
    {
        [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

        public static IntPtr Held { get; private set; }

        /// <summary>True when the display opens (it is then held), false when it refuses, null
        /// without the X11 library.</summary>
        public static bool? TryOpen()
        {
            try
            {
                if (Held != IntPtr.Zero) return true;
                Held = XOpenDisplay(IntPtr.Zero);
                return Held != IntPtr.Zero;
            }
            catch (DllNotFoundException) { return null; }
            catch (EntryPointNotFoundException) { return null; }
        }

        public static void Release()
        {
            if (Held == IntPtr.Zero) return;
            XCloseDisplay(Held);
            Held = IntPtr.Zero;
        }
    }

    /// <summary>The engine with the desktop backends (sound and preferences are put in later),
    /// made current, and the book's font (its atlas is prepared by the caller). The engine and
    /// its log come first, so that what the font reading reports (a missing or broken font
    /// file) is printed.</summary>
    internal static Engine StartEngine(BookManifest book, TextWriter stderr, out DesktopFonts fonts)
    {
        // the characters of the book's texts, added to the atlas up front: the localization table
        // is read once, by the engine, as soon as the engine is current
        var textCharacters = new List<int>();
        fonts = DesktopFonts.ForBook(book, textCharacters);
        var backends = new Backends
        {
            Renderer = new RaylibRenderer(fonts, book.Folder),
            Audio = new SilentAudio(),
            LogSink = new ConsoleLogSink(stderr),
            Device = new DesktopDevice(),
            Fonts = fonts,
            Prefs = new MemoryPrefsStore(),
            ContentRoot = book.Folder,
            Book = book,
        };
        var engine = new Engine(backends);
        engine.MakeCurrent();
        textCharacters.AddRange(Localization.Characters());
        return engine;
    }

    internal static string OneLine(string? text) => string.Join(" ", (text ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    /// <summary>The window and its frames: the start-up's plan runs first (the window opens on
    /// this thread within it), then the frames until the window is closed.</summary>
    sealed class Session
    {
        readonly DesktopOptions options;
        readonly IReadOnlyList<IRunHooks> hooks;
        readonly int stepsPerFrame;
        readonly DesktopStartup startup;
        readonly TextWriter stdout, stderr;
        volatile bool stopRequested;

        readonly FramePacer pacer = new();
        int appliedFps = int.MinValue;
        int appliedVSync = int.MinValue;
        bool appliedFullScreen;
        string? appliedTitle;
        string? titleLanguage;
        string titleTerm = "";
        /// <summary>What is remembered of opening a window on this display (null: nothing is kept).</summary>
        WindowMemo.Memo? memo;

        public Session(DesktopOptions options, IReadOnlyList<IRunHooks> hooks, DesktopStartup startup, TextWriter stdout, TextWriter stderr)
        {
            this.hooks = hooks;
            stepsPerFrame = hooks.Count == 0 ? 1 : Math.Max(1, hooks.Max(h => h.StepsPerFrame));
            this.options = options;
            this.startup = startup;
            this.stdout = stdout;
            this.stderr = stderr;
        }

        public int Run()
        {
            var signals = new List<PosixSignalRegistration>();
            try
            {
                foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
                    signals.Add(PosixSignalRegistration.Create(sig, c => { c.Cancel = true; stopRequested = true; }));
            }
            catch (PlatformNotSupportedException) { }

            try
            {
                startup.Run();
                startup.Engine?.MakeCurrent();
                if (startup.Outcome() is int code)
                {
                    startup.Abandon();
                    return code;
                }
                var engine = startup.Engine ?? throw new InvalidOperationException("the book was not got ready");
                var renderer = startup.Renderer ?? throw new InvalidOperationException("the book has no renderer");
                Opened(engine);
                if (Environment.GetEnvironmentVariable(StartupTraceVariable) == "1")
                    foreach (var (name, begun, ended) in startup.Plan.Timings())
                        stderr.WriteLine(FormattableString.Invariant($"Start-up: {name} from {begun:0.0} to {ended:0.0} ms"));
                return Loop(engine, renderer);
            }
            finally
            {
                Shutdown();
                foreach (var s in signals) s.Dispose();
            }
        }

        /// <summary>The window is open and the first scene loaded: what is left to set on the window.</summary>
        void Opened(Engine engine)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            memo = startup.RememberedWindow;
            titleTerm = startup.Book!.TitleTerm;
            appliedTitle = startup.WindowTitle;
            // a remembered title is checked against the book's with the first frame
            titleLanguage = memo?.Title != null ? null : Localization.CurrentLanguage;
            appliedVSync = startup.VSync;
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 240);
            Rlgl.DisableBackfaceCulling();
            if (startup.Icon.Width > 0)
            {
                Raylib.SetWindowIcon(startup.Icon);
                Raylib.UnloadImage(startup.Icon);
                startup.Icon = default;
            }
        }

        readonly List<double> frameWork = new();
        /// <summary>The work of the frames that did not open a scene (a scene's first frame loads and draws it whole).</summary>
        readonly List<double> sceneFrameWork = new();

        int Loop(Engine engine, RaylibRenderer renderer)
        {
            try { return Frames(engine, renderer); }
            finally { if (options.Stats) PrintStats(engine, renderer); }
        }

        /// <summary>One line: the work of a frame (input, step, drawing and presenting; not the wait for the next frame).</summary>
        void PrintStats(Engine engine, RaylibRenderer renderer)
        {
            if (frameWork.Count == 0) return;
            var sorted = frameWork.OrderBy(x => x).ToArray();
            var within = sceneFrameWork.OrderBy(x => x).ToArray();
            static double P(double[] s, double q) => s.Length == 0 ? 0 : s[Math.Min(s.Length - 1, (int)(q * s.Length))];
            stdout.WriteLine(FormattableString.Invariant(
                $"Frames: {sorted.Length}, work per frame: mean {frameWork.Average():0.00} ms, median {P(sorted, 0.5):0.00} ms, 95% {P(sorted, 0.95):0.00} ms, 99% {P(sorted, 0.99):0.00} ms, max {sorted[^1]:0.00} ms; within scenes ({within.Length} frames, not those that open one): 99% {P(within, 0.99):0.00} ms, max {P(within, 1):0.00} ms; target {engine.TargetFrameRate} per second; drawn {renderer.FramesDrawn}, left as they were (nothing changed) {renderer.FramesUnchanged}"));
        }

        int Frames(Engine engine, RaylibRenderer renderer)
        {
            using var input = new DesktopInput(stderr);
            var keys = new DesktopKeys();
            var clock = Stopwatch.StartNew();
            double last = 0;
            long frames = 0;
            string? screenshot = options.Screenshot;
            // the frame being made opens a scene: the one before said so (and the first frame opens the first scene)
            bool sceneOpened = true;
            while (!stopRequested && !engine.QuitRequested && !Raylib.WindowShouldClose())
            {
                long frameStart = Stopwatch.GetTimestamp();
                // a book opened from the shelf, or the shelf again, from this frame on
                if (startup.Books is { Pending: true } books && books.Apply() && books.Current is Engine now)
                {
                    engine = now;
                    sceneOpened = true;
                    if (startup.Audio is RaylibAudio sound) sound.ContentRoot = books.OpenBook?.Folder ?? startup.ContentFolder;
                }
                ApplyFrameSettings(engine);
                Input.BeginFrame();
                input.Poll();
                keys.Poll(input.KeysPressed);
                double seconds = clock.Elapsed.TotalSeconds;
                float dt = (float)Math.Clamp(seconds - last, 0, MaxStep);
                last = seconds;
                engine.Step(dt);
                for (int extra = 1; extra < stepsPerFrame; extra++)
                {
                    Input.BeginFrame();
                    engine.Step(dt);
                }
                frames++;

                RenderPass.Render(engine);
                if (options.Stats)
                {
                    double work = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                    frameWork.Add(work);
                    if (!sceneOpened) sceneFrameWork.Add(work);
                }
                UpdateTitle();
                // the first frame is on screen: this display takes the window, with the title it
                // now has (a remembered one is the book's own by now)
                if (frames == 1 && memo != null) RememberWindow(memo);

                bool lastFrame = options.Frames > 0 && frames >= options.Frames;
                // the frame just presented, as it is on screen
                string? shot = screenshot != null && (engine.Time >= options.ScreenshotAfter || lastFrame)
                    ? renderer.SaveScreenshot(screenshot) : null;
                // a scene change is not kept waiting a frame period: the next frame, which makes
                // it, follows this one at once
                pacer.WaitForNext(frameStart, engine.Scenes.ChangeDueNextFrame);
                // the hooks are told of the frame once its period is over, when the next may begin
                for (int h = 0; h < hooks.Count; h++) hooks[h].FrameDrawn(engine, frames);
                // the next frame opens a scene when this one asked for it, or a hook did
                sceneOpened = engine.Scenes.ChangeDueNextFrame;

                if (shot != null && screenshot != null)
                {
                    if (shot.Length > 0)
                    {
                        stderr.WriteLine($"Storybook could not save the screenshot: {OneLine(shot)}");
                        return ExitFailed;
                    }
                    stdout.WriteLine($"Saved a screenshot of the window ({Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, after {engine.Time:0.0} s, frame {frames}) to {Path.GetFullPath(screenshot)}");
                    return ExitOk;
                }
                if (lastFrame) return ExitOk;
            }
            return ExitOk;
        }

        /// <summary>Writes down, on a worker, that the window opened here and with which title.</summary>
        void RememberWindow(WindowMemo.Memo memo)
        {
            string title = appliedTitle ?? DefaultTitle;
            Task.Run(() => WindowMemo.Remember(memo.File, memo.Key, title));
        }

        /// <summary>Follows the frame rate and vertical sync the game asks for.</summary>
        void ApplyFrameSettings(Engine engine)
        {
            if (engine.TargetFrameRate != appliedFps)
            {
                appliedFps = engine.TargetFrameRate;
                pacer.TargetFps = appliedFps;
            }
            if (engine.FullScreen != appliedFullScreen)
            {
                appliedFullScreen = engine.FullScreen;
                DesktopInput.ToggleFullScreen();
            }
            if (engine.VSyncCount != appliedVSync)
            {
                appliedVSync = engine.VSyncCount;
                if (appliedVSync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        /// <summary>The window carries the book's title in the language being read.</summary>
        void UpdateTitle()
        {
            if (Localization.CurrentLanguage == titleLanguage) return;
            titleLanguage = Localization.CurrentLanguage;
            string title = Localization.GetTerm(titleTerm) ?? DefaultTitle;
            if (title == appliedTitle) return;
            appliedTitle = title;
            Raylib.SetWindowTitle(title);
        }

        void Shutdown()
        {
            if (!startup.WindowOpen) return;
            startup.WindowOpen = false;
            try
            {
                startup.Renderer?.UnloadAll();
                if (startup.Audio is RaylibAudio ra) ra.Close();
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
    }
}
