using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>
/// What happens between the start of the program and the window's first frame, as one
/// <see cref="StartupPlan"/>. What each step waits for:
/// <code>
///   display          -                          the X11 display opens (it is held until the window has its own)
///   memo             display                    what is remembered of opening a window here; else the GLX check
///   content          -                          the book's folder, its manifest and first scenes (the graphics library loads)
///   engine           display, content           the engine and its backends, current; the window's title
///   fonts            engine                     the font's atlas
///   first pictures   engine                     the first scene's large pictures decoded ahead; the icon
///   sound device     display, content           the sound device opens (a silent one where there is none)
///   first scene      engine, fonts, first pictures, sound device
///                                               the hooks are told of the engine; the first scene is loaded
///   window           memo, content              on the drawing thread: the window opens with the title
///                                               remembered, else the engine's (waited for)
/// </code>
/// The steps that need nothing from the command line (display, memo, content) begin while the
/// program reads it (<see cref="Begin"/>); the others are added when the run begins
/// (<see cref="Continue"/>). The steps that use the engine make it current on their thread; the
/// drawing thread makes it current again once the plan has ended. Nothing of what a failing step
/// needs for telling its problem is closed before <see cref="Outcome"/> tells it.
/// </summary>
sealed class DesktopStartup
{
    public const string Display = "display", Memo = "memo", Content = "content", EngineStep = "engine", Fonts = "fonts",
        Pictures = "first pictures", Sound = "sound device", FirstSceneStep = "first scene", Window = "window";

    /// <summary>A problem a step ends the start with: its line for the error stream (null: it has
    /// been told in the log already; for no display, what is wrong with it) and the exit code.</summary>
    public sealed class Stop(string? line, int exitCode) : Exception(line ?? "told in the log")
    {
        public string? Line { get; } = line;
        public int ExitCode { get; } = exitCode;
    }

    public readonly StartupPlan Plan = new();

    // what the steps find out, each written by its step before the steps that wait on it begin
    public WindowMemo.Memo? RememberedWindow;
    public string? ContentFolder;
    public BookManifest? Book;
    public Engine? Engine;
    public RaylibRenderer? Renderer;
    DesktopFonts? fonts;
    public string? Title;
    public Raylib_cs.Image Icon;
    public IAudioBackend? Audio;
    /// <summary>The books of a run that opens on a shelf (null: one book), and the switch between them.</summary>
    public ShelfPlan? ShelfPlan;
    public BookSwitch? Books;
    Task<ShelfPlan?>? shelfFound;
    string? audioProblem;
    public bool WindowOpen;
    public string? WindowTitle;
    public int VSync;

    DesktopOptions? options;
    IReadOnlyList<IRunHooks> hooks = Array.Empty<IRunHooks>();
    string? voicesFolder;
    TextWriter stderr = TextWriter.Null;

    /// <summary>Begins the steps that need nothing from the command line.</summary>
    public static DesktopStartup Begin()
    {
        var s = new DesktopStartup();
        s.Plan.Add(Display, s.OpenDisplay)
            .Add(Memo, s.ReadMemo, Display)
            .Add(Content, s.FindContent);
        s.Plan.Start();
        return s;
    }

    /// <summary>Adds the steps of the run itself; they begin as soon as what they wait for is done.</summary>
    public void Continue(DesktopOptions options, IReadOnlyList<IRunHooks> hooks, string? voicesFolder, TextWriter stderr, Task<ShelfPlan?>? shelf = null)
    {
        shelfFound = shelf;
        this.options = options;
        this.hooks = hooks;
        this.voicesFolder = voicesFolder;
        this.stderr = stderr;
        NativeMemory.ReturnLargeBlocks();
        Plan.Add(EngineStep, MakeEngine, Display, Content)
            .Add(Fonts, PrepareFonts, EngineStep)
            .Add(Pictures, DecodeFirstPictures, EngineStep)
            .AddOnCaller(Window, OpenWindow, Memo, Content)
            // the sound device opens once the window is open: opened while the window was being
            // made, it held the start for good under wine (the sound library and the window's
            // making each waited on the other)
            .Add(Sound, OpenSound, Display, Content, Window)
            .Add(FirstSceneStep, LoadFirstScene, EngineStep, Fonts, Pictures, Sound);
    }

    /// <summary>Runs the plan to its end (the window opens on this thread).</summary>
    public void Run() => Plan.Run();

    // ------------------------------------------------------------ the steps

    void OpenDisplay()
    {
        if (DesktopHost.DisplayHere() is string problem) throw new Stop(problem, DesktopHost.ExitNoDisplay);
    }

    void ReadMemo()
    {
        // a display that took the window the last time, with the same libraries and settings, is
        // not asked again; else it is asked here, while the book is found and got ready: its
        // graphics driver takes a good while to load, and the window waits for the answer
        var memo = RememberedWindow = WindowMemo.ForDisplay(DesktopHost.X11Probe.Held);
        if (memo?.Title != null) return;
        if (DesktopHost.WindowProblem() is string problem) throw new Stop(problem, DesktopHost.ExitNoDisplay);
    }

    void FindContent()
    {
        var content = ContentLocator.Find();
        if (DesktopHost.ContentProblem(content, out var book) is string problem)
            throw new Stop($"Storybook could not find its book: {problem}", DesktopHost.ExitNoContent);
        ContentFolder = content;
        Book = book;
        // the graphics library is loaded meanwhile; its own lines stay off until the window is
        // open (the sound device and the window say a good deal while they open, none of it for
        // the reader)
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _);
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        // what the first scenes will need compiled is worked out on workers of its own from here
        // (nothing waits for it); earlier it would only slow the steps the window waits for
        StartUpWarming.Begin();
    }

    void MakeEngine()
    {
        var engine = Engine = DesktopHost.StartEngine(Book!, stderr, out fonts);
        var backends = engine.Backends;
        Renderer = (RaylibRenderer)backends.Renderer;
        backends.Prefs = FilePrefsStore.OpenDefault();
        backends.VoicesFolder = voicesFolder;
        backends.Microphone = () => new SdlMicrophone();
        Title = Localization.GetTerm(Book!.TitleTerm) ?? DesktopHost.DefaultTitle;
        VSync = engine.VSyncCount;
    }

    void PrepareFonts()
    {
        Engine!.MakeCurrent();
        fonts!.PrepareAtlas();
    }

    void DecodeFirstPictures()
    {
        Engine!.MakeCurrent();
        float scale = Math.Min(options!.Width / Canvas.ReferenceWidth, options.Height / Canvas.ReferenceHeight);
        Renderer!.DecodeAhead(Prefetch.PictureFiles(Book!.FirstScene) ?? new List<string>(), scale);
        Icon = LoadIcon(Book);
    }

    void OpenSound()
    {
        Audio = RaylibAudio.Open(out audioProblem);
        if (Audio is RaylibAudio sound) sound.ContentRoot = ContentFolder;
    }

    void LoadFirstScene()
    {
        var engine = Engine!;
        engine.MakeCurrent();
        foreach (var hook in hooks) hook.Started(engine);
        engine.Backends.Audio = Audio!;
        if (audioProblem != null) Log.System($"No sound: {audioProblem}; the book plays silently");
        AudioOutput.SetAvailable(Audio is RaylibAudio);
        var plan = ShelfPlan = shelfFound?.GetAwaiter().GetResult();
        if (plan != null)
        {
            // the covers are drawn at about a third of the canvas: decoded ahead at that size
            float scale = Math.Min(options!.Width / Canvas.ReferenceWidth, options.Height / Canvas.ReferenceHeight) / 3;
            Renderer!.DecodeAhead(plan.Books.Where(b => b.Opens).Select(b => b.Manifest!.ResourceFile(b.Manifest.Cover)), scale);
            Books = new BookSwitch(plan.Books, OpenBook, _ => { });
            Books.SetShelf(engine);
            plan.BuildShelf(Books);
            Log.System($"Shelf: {plan.Books.Count} books, {plan.Books.Count(b => b.Opens)} can be opened");
            return;
        }
        string first = Book!.FirstScene;
        var scene = engine.Scenes.LoadNow(first, LoadSceneMode.Single);
        // a first scene that cannot be built leaves nothing to show: the load's one line says why
        if (scene == null) throw new Stop(null, DesktopHost.ExitNoContent);
        if (scene.roots.Count == 0)
        {
            Log.System($"Scene '{first}' builds nothing: none of the objects of {ContentLocator.BooksFolderName}/{Path.GetFileName(Book.Folder)}/Scenes/{first}.json could be made");
            throw new Stop(null, DesktopHost.ExitNoContent);
        }
    }

    /// <summary>A book opened from the shelf: an engine of its own on the book's folder, its
    /// data kept as its manifest and origin say, drawing and sounding through the window's
    /// renderer and sound device; its first scene loaded. Null (told in the log) when that
    /// scene cannot be built.</summary>
    Engine? OpenBook(ShelfBook book)
    {
        var shared = Books!.Shelf!.Backends;
        var backends = new Backends
        {
            Renderer = shared.Renderer,
            Audio = shared.Audio,
            LogSink = shared.LogSink,
            Device = shared.Device,
            Fonts = shared.Fonts,
            Prefs = ShelfPlan!.PrefsOf(book, shared.Prefs),
            ContentRoot = book.Folder,
            Book = book.Manifest,
            VoicesFolder = Bookshelf.VoicesFolder(voicesFolder, book.DataKey),
            Microphone = shared.Microphone,
        };
        var engine = new Engine(backends);
        engine.MakeCurrent();
        if (Audio is RaylibAudio sound) sound.ContentRoot = book.Folder;
        AudioOutput.SetAvailable(Audio is RaylibAudio);
        Log.System($"Shelf: opening {book.Id} ({book.Folder})");
        var scene = engine.Scenes.LoadNow(book.Manifest!.FirstScene, LoadSceneMode.Single);
        if (scene == null || scene.roots.Count == 0)
        {
            Log.System($"Shelf: the book {book.Id} could not be opened: its first scene {book.Manifest.FirstScene} builds nothing");
            return null;
        }
        return engine;
    }

    void OpenWindow()
    {
        // a window opened here before opens at once with the title it had (the book's own is
        // put on it with the first frame if the language has changed since); else it waits for
        // the engine, which has the book's title
        string? remembered = RememberedWindow?.Title;
        if (remembered == null) Plan.Wait(EngineStep);
        string title = WindowTitle = remembered ?? Title ?? DesktopHost.DefaultTitle;
        var flags = ConfigFlags.ResizableWindow;
        // the engine's setting where it is there already (the frames follow it later)
        int vsync = VSync = Plan.Finished(EngineStep) ? VSync : 0;
        if (vsync > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // the memo is for a window that opened: gone until this one has
        if (RememberedWindow != null) WindowMemo.Forget(RememberedWindow);
        using (ComposeTable.LeftOut()) Raylib.InitWindow(options!.Width, options.Height, title);
        DesktopHost.X11Probe.Release();
        WindowOpen = Raylib.IsWindowReady();
        if (!WindowOpen) throw new Stop("the window could not be opened (no usable display or OpenGL 3.3 driver)", DesktopHost.ExitNoDisplay);
    }

    static Raylib_cs.Image LoadIcon(BookManifest book)
    {
        if (string.IsNullOrEmpty(book.Icon)) return default;
        var icon = book.ResourceFile(book.Icon);
        if (!File.Exists(icon)) return default;
        var img = PicturePipeline.LoadImage(icon, book.Folder, out _);
        if (img.Width <= 0) return default;
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        return img;
    }

    // ------------------------------------------------------------ the outcome

    /// <summary>The steps whose failure is told, in the order they are told in (the first that
    /// failed is the one told): a missing display before a missing book, both before a display
    /// that refuses the window.</summary>
    static readonly string[] Told = { Display, Content, Memo, Window, EngineStep, Fonts, Pictures, Sound, FirstSceneStep };

    /// <summary>Null when the start went through; else the exit code, with the problem's one line
    /// told. An error no step expected is thrown again as it was.</summary>
    public int? Outcome()
    {
        foreach (var name in Told)
        {
            var error = StartupPlan.Root(Plan.Failure(name));
            if (error == null) continue;
            if (error is Stop stop)
            {
                if (stop.Line != null)
                    StopNotice.Tell(stderr, stop.ExitCode == DesktopHost.ExitNoDisplay ? DesktopHost.NoDisplayLine(stop.Line) : stop.Line);
                return stop.ExitCode;
            }
            if (error is DllNotFoundException)
            {
                StopNotice.Tell(stderr, DesktopHost.NoDisplayLine($"its graphics library could not be loaded ({DesktopHost.OneLine(error.Message)}). Install the OpenGL and X11 libraries (Debian: libgl1 libx11-6)"));
                return DesktopHost.ExitNoDisplay;
            }
            ExceptionDispatchInfo.Capture(error).Throw();
        }
        return null;
    }

    /// <summary>What a start that did not reach the window leaves open: the icon, the sound device.</summary>
    public void Abandon()
    {
        if (Icon.Width > 0) Raylib.UnloadImage(Icon);
        Icon = default;
        if (Audio is RaylibAudio sound && !WindowOpen) sound.Close();
    }
}
