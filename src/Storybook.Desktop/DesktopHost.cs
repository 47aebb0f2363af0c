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

    public const string FirstScene = "Boot";
    public const string TitleScene = "TitleMenu";
    public const string TitleTerm = "UI/Title/GameTitle";
    public const string DefaultTitle = "Storybook";
    public const string IconResource = "Sprites/icon.png";
    /// <summary>The longest step of the clock: after a stall the story resumes instead of jumping.</summary>
    public const float MaxStep = 0.25f;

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

    /// <summary>The content folder, and what is wrong with it for starting the book (or null).</summary>
    internal readonly record struct BookLookup(string? Content, string? Problem);

    /// <summary>
    /// What a program has found out on workers while it read its command line: whether the
    /// display can be reached and what is remembered of it, and where the book is and whether
    /// its first scene can be read (the graphics library is loaded meanwhile). The answers are
    /// told in the same order as without it; the display's driver is asked only once the run
    /// has begun.
    /// </summary>
    public sealed class Ahead
    {
        internal readonly Task<(string? Problem, WindowMemo.Memo? Memo)> Display;
        internal readonly Task<BookLookup> Book;

        internal Ahead()
        {
            Display = Task.Run(() => DisplayHere() is string problem ? (problem, null) : ((string?)null, WindowMemo.ForDisplay(X11Probe.Held)));
            Book = Task.Run(() =>
            {
                var found = LookHere();
                NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _);
                return found;
            });
        }
    }

    /// <summary>Starts finding out, on workers, what the run will ask first (see <see cref="Ahead"/>),
    /// once the environment the native libraries will read is put right (<see cref="ProcessEnvironment"/>).</summary>
    public static Ahead LookAhead()
    {
        ProcessEnvironment.Prepare();
        return new();
    }

    static BookLookup LookHere()
    {
        var content = ContentLocator.Find();
        return new BookLookup(content, ContentProblem(content));
    }

    static string? DisplayHere() => DisplayProblem(Environment.GetEnvironmentVariable)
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

    /// <summary>Tells why no window can be shown (on X11, with how to run without a screen), and
    /// gives the exit code for it.</summary>
    static int NoDisplay(TextWriter stderr, string problem)
    {
        bool x11 = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
        StopNotice.Tell(stderr, x11 ? $"Storybook needs a display: {problem}. {VirtualDisplayHint}" : $"Storybook needs a display: {problem}");
        return ExitNoDisplay;
    }

    static int Start(DesktopOptions options, TextWriter stdout, TextWriter stderr, string? voicesFolder, IReadOnlyList<IRunHooks> hooks, Ahead? ahead, Task<ShelfPlan?>? shelf)
    {
        var (noDisplay, memo) = ahead?.Display.GetAwaiter().GetResult() ?? (DisplayHere(), null);
        if (noDisplay != null) return NoDisplay(stderr, noDisplay);

        // a display that took the window the last time, with the same libraries and settings, is
        // not asked again; else it is asked on a worker while the book is found and got ready:
        // its graphics driver takes a good while to load, and the window waits for the answer
        var windowCheck = memo?.Title != null
            ? Task.FromResult(new WindowAnswer(null, memo))
            : Task.Run(() =>
            {
                var known = ahead != null ? memo : WindowMemo.ForDisplay(X11Probe.Held);
                return new WindowAnswer(known?.Title != null ? null : WindowProblem(), known);
            });
        var (content, contentProblem) = ahead?.Book.GetAwaiter().GetResult() ?? LookHere();
        if (content == null || contentProblem != null)
        {
            // the check uses the display connection that is closed on the way out
            windowCheck.Wait();
            StopNotice.Tell(stderr, $"Storybook could not find its book: {contentProblem}");
            return ExitNoContent;
        }

        var session = new Session(options, hooks, content, voicesFolder, stdout, stderr, windowCheck) { shelfFound = shelf };
        // the book starts getting ready as soon as it is found: the window waits for its title
        session.BeginPreparing();
        StartUpWarming.Begin();
        return session.Run();
    }

    /// <summary>What is known of opening a window here: why it cannot be (or null), and what is
    /// remembered of this display (null: nothing is kept).</summary>
    readonly record struct WindowAnswer(string? Problem, WindowMemo.Memo? Memo);

    /// <summary>
    /// Whether the graphics library can open a window with an OpenGL 3.3 context here, or null.
    /// It cannot recover from a display or driver that refuses (it goes on and crashes), so the
    /// display is asked the same questions first (see <see cref="GlxCheck"/>). Only X11 is asked:
    /// elsewhere the real window tells.
    /// </summary>
    static string? WindowProblem()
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
    public static string? ContentProblem(string? content)
    {
        if (content == null)
            return ContentLocator.NotFound;
        if (!Directory.Exists(content))
            return $"the content folder {content} does not exist (check STORYBOOK_CONTENT)";
        string first = Path.Combine(content, "Scenes", FirstScene + ".json");
        if (!File.Exists(first))
            return $"the content folder {content} has no first scene Scenes/{FirstScene}.json";
        if (SceneLoader.SceneFileProblem(first) is string problem)
            return $"its first scene {first} {problem}";
        // the first scenes lead to the title menu: one that cannot be read would keep the book on
        // its logo for good
        string title = Path.Combine(content, "Scenes", TitleScene + ".json");
        if (SafeFile.AnythingAt(title) && SceneLoader.SceneFileProblem(title) is string titleProblem)
            return $"its title menu {title} {titleProblem}";
        return null;
    }

    /// <summary>
    /// The connection to the display that the checks before the window use. It is held until the
    /// window has a connection of its own: an X server with no client left resets itself (a
    /// virtual display does, tens of milliseconds each time), and a client that connects during
    /// the reset may find it half done.
    /// </summary>
    static unsafe class X11Probe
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
    /// made current; then the book's font is read, and its atlas started, on a worker while
    /// the window is got ready. The engine and its log come first, so that what the font
    /// reading reports (a missing or broken font file) is printed.</summary>
    internal static Engine StartEngine(string content, TextWriter stderr, out Task fontsReady)
    {
        // the characters of the book's texts, added to the atlas up front: the localization table
        // is read once, by the engine, as soon as the engine is current
        var textCharacters = new List<int>();
        var fonts = new DesktopFonts(BookFont.FileIn(content), textCharacters);
        var backends = new Backends
        {
            Renderer = new RaylibRenderer(fonts, content),
            Audio = new SilentAudio(),
            LogSink = new ConsoleLogSink(stderr),
            Device = new DesktopDevice(),
            Fonts = fonts,
            Prefs = new MemoryPrefsStore(),
            ContentRoot = content,
        };
        var engine = new Engine(backends);
        engine.MakeCurrent();
        textCharacters.AddRange(Localization.Characters());
        fontsReady = Task.Run(fonts.PrepareAtlas);
        return engine;
    }

    static string OneLine(string? text) => string.Join(" ", (text ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    sealed class Session
    {
        readonly DesktopOptions options;
        readonly IReadOnlyList<IRunHooks> hooks;
        readonly int stepsPerFrame;
        readonly string content;
        readonly string? voicesFolder;
        readonly TextWriter stdout, stderr;
        volatile bool stopRequested;
        /// <summary>The books of a run that opens on a shelf (null: one book), and the switch between them.</summary>
        public Task<ShelfPlan?>? shelfFound;
        ShelfPlan? shelfPlan;
        BookSwitch? books;

        /// <summary>Made on the worker that gets the book ready (see <see cref="Prepare"/>); the
        /// renderer and the sound device are released when the window closes.</summary>
        Engine? engine;
        RaylibRenderer? renderer;
        readonly FramePacer pacer = new();
        IAudioBackend? audio;
        bool windowOpen;
        int appliedFps = int.MinValue;
        int appliedVSync = int.MinValue;
        bool appliedFullScreen;
        string? appliedTitle;
        string? titleLanguage;

        readonly Task<WindowAnswer> windowCheck;
        /// <summary>What is remembered of opening a window on this display (null: nothing is kept).</summary>
        WindowMemo.Memo? memo;

        public Session(DesktopOptions options, IReadOnlyList<IRunHooks> hooks, string content, string? voicesFolder, TextWriter stdout, TextWriter stderr, Task<WindowAnswer> windowCheck)
        {
            this.hooks = hooks;
            stepsPerFrame = hooks.Count == 0 ? 1 : Math.Max(1, hooks.Max(h => h.StepsPerFrame));
            this.windowCheck = windowCheck;
            this.options = options;
            this.content = content;
            this.voicesFolder = voicesFolder;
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
                return RunWindow();
            }
            catch (DllNotFoundException e)
            {
                return NoDisplay(stderr, $"its graphics library could not be loaded ({OneLine(e.Message)}). Install the OpenGL and X11 libraries (Debian: libgl1 libx11-6)");
            }
            finally
            {
                Shutdown();
                foreach (var s in signals) s.Dispose();
            }
        }

        int RunWindow()
        {
            var preparing = this.preparing ?? throw new InvalidOperationException("the book was not got ready");
            // a window opened here before opens at once with the title it had (the book's own is
            // put on it with the first frame if the language has changed since)
            var (noWindow, memo) = windowCheck.Result;
            this.memo = memo;
            string windowTitle = memo?.Title ?? title.Task.GetAwaiter().GetResult();
            if (noWindow != null)
            {
                Prepared(preparing);
                return NoDisplay(stderr, noWindow);
            }
            // the library's own lines stay off while the window and the sound device open; the
            // device opens on a worker meanwhile (neither needs the other), and the first scene
            // is loaded on it once the book is ready and the device is open (loading a scene
            // makes no use of the window)
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            var firstScene = Task.Run(() => LoadFirstScene(preparing));
            var flags = ConfigFlags.ResizableWindow;
            // the engine is there once the title is (the frames follow its setting later)
            int vsync = title.Task.IsCompletedSuccessfully ? this.engine?.VSyncCount ?? 0 : 0;
            if (vsync > 0) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            // the memo is for a window that opened: gone until this one has
            if (memo != null) WindowMemo.Forget(memo);
            using (ComposeTable.LeftOut()) Raylib.InitWindow(options.Width, options.Height, windowTitle);
            X11Probe.Release();
            windowOpen = Raylib.IsWindowReady();
            if (!windowOpen)
            {
                // what the worker did is of no use now; the window's problem is the one told
                try { firstScene.GetAwaiter().GetResult(); }
                catch (Exception) { }
                finally { this.engine?.MakeCurrent(); }
                if (icon.Width > 0) Raylib.UnloadImage(icon);
                if (audio is RaylibAudio unused) unused.Close();
                return NoDisplay(stderr, "the window could not be opened (no usable display or OpenGL 3.3 driver)");
            }
            bool loaded;
            try { loaded = firstScene.GetAwaiter().GetResult(); }
            finally { this.engine?.MakeCurrent(); }
            var engine = this.engine ?? throw new InvalidOperationException("the book was not got ready");
            var renderer = this.renderer ?? throw new InvalidOperationException("the book has no renderer");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            appliedTitle = windowTitle;
            // a remembered title is checked against the book's with the first frame
            titleLanguage = memo?.Title != null ? null : Localization.CurrentLanguage;
            appliedVSync = vsync;
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 240);
            Rlgl.DisableBackfaceCulling();
            if (icon.Width > 0)
            {
                Raylib.SetWindowIcon(icon);
                Raylib.UnloadImage(icon);
            }

            // a first scene that cannot be built leaves nothing to show: the load's one line says why
            if (!loaded) return ExitNoContent;
            return Loop(engine, renderer);
        }

        readonly TaskCompletionSource<string> title = new(TaskCreationOptions.RunContinuationsAsynchronously);
        Task<Raylib_cs.Image>? preparing;

        /// <summary>Starts getting the book ready on a worker (see <see cref="Prepare"/>), while the
        /// display is asked and the window opens; the window needs only its title from it.</summary>
        public void BeginPreparing()
        {
            NativeMemory.ReturnLargeBlocks();
            // the library says only what went wrong, from the first picture decoded ahead on (and
            // nothing while the window and the sound device open: the window's opening sets that,
            // which is never undone by the worker)
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            preparing = Task.Run(Prepare);
        }

        /// <summary>What the window waits for, on a worker: the engine with its backends, the
        /// font's atlas and the first scene's large pictures started, the window's title (given
        /// as soon as it is known) and its icon, decoded (none when the book has no icon).</summary>
        Raylib_cs.Image Prepare()
        {
            try
            {
                var engine = this.engine = StartEngine(content, stderr, out var fontsReady);
                var backends = engine.Backends;
                var renderer = this.renderer = (RaylibRenderer)backends.Renderer;
                backends.Prefs = FilePrefsStore.OpenDefault();
                backends.VoicesFolder = voicesFolder;
                backends.Microphone = () => new SdlMicrophone();
                title.SetResult(Localization.GetTerm(TitleTerm) ?? DefaultTitle);

                // the first scene's large pictures are decoded while the window opens
                float scale = Math.Min(options.Width / Canvas.ReferenceWidth, options.Height / Canvas.ReferenceHeight);
                renderer.DecodeAhead(Prefetch.PictureFiles(FirstScene) ?? new List<string>(), scale);
                var icon = LoadIcon();
                fontsReady.GetAwaiter().GetResult();
                return icon;
            }
            catch (Exception e)
            {
                title.TrySetException(e);
                throw;
            }
        }

        Raylib_cs.Image icon;

        /// <summary>On a worker while the window opens: waits for the book to be ready (the engine
        /// is then current on the worker, and the hooks are told of it), opens the sound device and
        /// loads the first scene; false when the scene could not be built. The drawing thread
        /// makes the engine current again when it has waited for this.</summary>
        bool LoadFirstScene(Task<Raylib_cs.Image> preparing)
        {
            var opening = Task.Run(() => (Device: RaylibAudio.Open(out var problem), Problem: problem));
            icon = Prepared(preparing);
            var (opened, audioProblem) = opening.GetAwaiter().GetResult();
            audio = opened;
            if (opened is RaylibAudio sound) sound.ContentRoot = content;
            var backends = engine!.Backends;
            backends.Audio = audio;
            if (audioProblem != null) Log.System($"No sound: {audioProblem}; the book plays silently");
            AudioOutput.SetAvailable(audio is RaylibAudio);
            shelfPlan = shelfFound?.GetAwaiter().GetResult();
            if (shelfPlan != null)
            {
                // the covers are drawn at about a third of the canvas: decoded ahead at that size
                float scale = Math.Min(options.Width / Canvas.ReferenceWidth, options.Height / Canvas.ReferenceHeight) / 3;
                renderer!.DecodeAhead(shelfPlan.Books.Where(b => b.Opens).Select(b => b.Manifest!.ResourceFile(b.Manifest.Cover)), scale);
                books = new BookSwitch(shelfPlan.Books, OpenBook, _ => { });
                books.SetShelf(engine);
                shelfPlan.BuildShelf(books);
                Log.System($"Shelf: {shelfPlan.Books.Count} books, {shelfPlan.Books.Count(b => b.Opens)} can be opened");
                return true;
            }
            var scene = engine.Scenes.LoadNow(FirstScene, LoadSceneMode.Single);
            if (scene != null && scene.roots.Count == 0)
            {
                // nothing of it could be made: there would be nothing to show, ever
                Log.System($"Scene '{FirstScene}' builds nothing: none of the objects of {Resources.ContentLabel}/Scenes/{FirstScene}.json could be made");
                return false;
            }
            return scene != null;
        }

        /// <summary>A book opened from the shelf: an engine of its own on the book's folder, its
        /// data kept as its manifest and origin say, drawing and sounding through the window's
        /// renderer and sound device; its first scene loaded. Null (told in the log) when that
        /// scene cannot be built.</summary>
        Engine? OpenBook(ShelfBook book)
        {
            var shelfEngine = books!.Shelf!;
            var shared = shelfEngine.Backends;
            var backends = new Backends
            {
                Renderer = shared.Renderer,
                Audio = shared.Audio,
                LogSink = shared.LogSink,
                Device = shared.Device,
                Fonts = shared.Fonts,
                Prefs = shelfPlan!.PrefsOf(book, shared.Prefs),
                ContentRoot = book.Folder,
                VoicesFolder = Bookshelf.VoicesFolder(voicesFolder, book.DataKey),
                Microphone = shared.Microphone,
            };
            var engine = new Engine(backends);
            engine.MakeCurrent();
            if (audio is RaylibAudio sound) sound.ContentRoot = book.Folder;
            AudioOutput.SetAvailable(audio is RaylibAudio);
            Log.System($"Shelf: opening {book.Id} ({book.Folder})");
            var scene = engine.Scenes.LoadNow(book.Manifest!.FirstScene, LoadSceneMode.Single);
            if (scene == null || scene.roots.Count == 0)
            {
                Log.System($"Shelf: the book {book.Id} could not be opened: its first scene {book.Manifest.FirstScene} builds nothing");
                return null;
            }
            return engine;
        }

        /// <summary>Waits for the book to be ready; the engine is then made current on this thread
        /// and the hooks are told of it here.</summary>
        Raylib_cs.Image Prepared(Task<Raylib_cs.Image> preparing)
        {
            Raylib_cs.Image icon;
            try { icon = preparing.GetAwaiter().GetResult(); }
            finally { engine?.MakeCurrent(); }
            if (engine != null) foreach (var hook in hooks) hook.Started(engine);
            return icon;
        }

        Raylib_cs.Image LoadIcon()
        {
            var icon = Path.Combine(content, "Resources", IconResource);
            if (!File.Exists(icon)) return default;
            var img = PicturePipeline.LoadImage(icon, content, out _);
            if (img.Width <= 0) return default;
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            return img;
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
                if (books is { Pending: true } && books.Apply() && books.Current is Engine now)
                {
                    engine = now;
                    sceneOpened = true;
                    if (audio is RaylibAudio sound) sound.ContentRoot = books.OpenBook?.Folder ?? content;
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
            string title = Localization.GetTerm(TitleTerm) ?? DefaultTitle;
            if (title == appliedTitle) return;
            appliedTitle = title;
            Raylib.SetWindowTitle(title);
        }

        void Shutdown()
        {
            if (!windowOpen) return;
            windowOpen = false;
            try
            {
                renderer?.UnloadAll();
                if (audio is RaylibAudio ra) ra.Close();
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
    }
}
