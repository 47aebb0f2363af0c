/*
 * Times the book against a bare window, and measures its CPU use, page turns and peak memory, by
 * starting each as a child process and reading the lines it prints. RunAll picks the figures; each
 * figure method starts a Child, waits for its "bench-frame" or "bench-press" lines, stops it and
 * hands the result to the shared Report. The child's output arrives on background threads and
 * queues up, and a wait consumes what it reads, so waits must follow the order in which the child
 * prints. Cpu also leaves the bare window's memory peak for Memory to quote, which is why it runs
 * first.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Storybook.Benchmarks;

/// <summary>
/// The desktop figures: the book's desktop build and a bare window, each in a child process on
/// the current display, at 24 frames per second. The book reports its frames through its
/// --bench-* flags (see src/Storybook/BenchFlags.cs).
/// </summary>
public sealed class DesktopBench
{
    /// <summary>
    /// Handed to the book through STORYBOOK_CONTENT, and also read here for the logo's delay and
    /// copied to make the shelf's second book.
    /// </summary>
    readonly string content;
    /// <summary>
    /// Page numbers, taken to run from 1 without gaps: Turns starts at page 1 and follows the
    /// numbers, while Memory treats the count as the last page's number.
    /// </summary>
    readonly List<int> pages;
    readonly Report report;
    /// <summary>
    /// Repeats of each start-up measurement; Cpu holds its own repeats to one or two.
    /// </summary>
    readonly int runs;

    /// <summary>
    /// Highest VmHWM among Cpu's bare windows, in kB. It stays 0 when the CPU figure was not asked
    /// for, and Memory then leaves out its line for scale.
    /// </summary>
    long bareHwmKb;

    /// <summary>Start-up to the title menu's first frame, less the designed pauses, at most this
    /// many times the bare window's start to its first frame.</summary>
    public const double StartUpGoal = 1.10;
    /// <summary>CPU per second while page 1 is read aloud, at most this many times the bare window's.</summary>
    public const double CpuGoal = 1.10;
    /// <summary>The desktop build's peak resident memory over the whole book in autoplay.</summary>
    public const double PeakMemoryGoalMb = 180;

    /// <summary>
    /// Seconds let pass after the first frame before CPU is counted. With CpuWindow this makes 1 +
    /// 4 = 5 s, about the length of the narration being measured, so raising either one runs into
    /// the silence after it.
    /// </summary>
    public const double CpuSettle = 1.0;
    /// <summary>The CPU window: page 1's first narration lasts about five seconds.</summary>
    public const double CpuWindow = 4.0;

    public DesktopBench(string content, List<int> pages, Report report, int runs)
    {
        this.content = content;
        this.pages = pages;
        this.report = report;
        this.runs = runs;
    }

    /// <summary>Why there is no display to measure in, or null.</summary>
    public static string NoDisplay()
    {
        // DISPLAY is only looked at on Linux; elsewhere a display is taken to be there.
        if (!OperatingSystem.IsLinux()) return null;
        return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "no display (DISPLAY is not set)" : null;
    }

    /// <summary>The desktop figures by name, in the order they are measured.</summary>
    public static readonly string[] Figures = { "startup", "shelf", "cpu", "turns", "memory" };

    /// <summary>Measures every desktop figure, or those named.</summary>
    public void RunAll(ISet<string> only = null)
    {
        // A null set means every figure. The names asked for here must match those in Figures, as
        // a name that matches none simply measures nothing.
        bool Wanted(string figure) => only == null || only.Contains(figure);
        var asoundrc = Path.Combine(Environment.GetEnvironmentVariable("HOME") ?? "", ".asoundrc");
        if (File.Exists(asoundrc) && File.ReadAllText(asoundrc).Contains("type null"))
            report.Note($"{asoundrc} sends sound to ALSA's null device, on which the sound library's mixing thread runs flat out (a bare window that only opens the audio device takes a whole core); the children run with a HOME of their own, so they play silently as this machine has no sound card.");
        if (Wanted("startup"))
        {
            Console.WriteLine("Desktop: start-up against a bare window ...");
            StartUp();
        }
        if (Wanted("shelf"))
        {
            Console.WriteLine("Desktop: the shelf's start-up (two books) against a bare window ...");
            ShelfStartUp();
        }
        if (Wanted("cpu"))
        {
            Console.WriteLine("Desktop: CPU while page 1 is narrated ...");
            Cpu();
        }
        // A turn needs a page to leave and a page to reach, so a book with one page skips this
        // figure.
        if (Wanted("turns") && pages.Count >= 2)
        {
            Console.WriteLine("Desktop: page turns in read myself ...");
            Turns();
        }
        if (Wanted("memory"))
        {
            Console.WriteLine("Desktop: peak memory over the book in autoplay (8 steps a frame) ...");
            Memory();
        }
    }

    // ------------------------------------------------------------ figures

    void StartUp()
    {
        // the designed pauses before the title menu: the loading screen's and the logo's
        double loadingPause = Storybook.Core.Constants.buttonPressDelay + 0.2;
        double pause = loadingPause + SplashDelay();
        var bare = new List<double>();
        var first = new List<double>();
        var logo = new List<double>();
        var title = new List<double>();
        // Bare window and book take turns within each run, so a slow spell of the machine tends to
        // touch both sides of the ratio.
        for (int i = 0; i < runs; i++)
        {
            using (var b = Child.Bare(false))
            {
                var f = b.WaitFrame("bare", 30) ?? throw Fail(b, "the bare window drew no frame");
                bare.Add(f.Us - b.StartUs);
                b.Stop();
            }
            using (var a = Child.App(content, "--bench-events"))
            {
                // Any scene will do here, since this is the very first frame. The wait takes the
                // line off the queue, so if it was already the logo's it has to be reused below: a
                // second wait for "Logo" would not see it again.
                var f1 = a.WaitFrame(null, 60) ?? throw Fail(a, "the book drew no frame");
                var l = f1.Scene == "Logo" ? f1 : a.WaitFrame("Logo", 60) ?? throw Fail(a, "the book did not show its logo");
                var t = a.WaitFrame("TitleMenu", 60) ?? throw Fail(a, "the book did not reach its title menu");
                first.Add(f1.Us - a.StartUs);
                logo.Add(l.Us - a.StartUs);
                title.Add(t.Us - a.StartUs);
                a.Stop();
            }
        }
        // Microseconds to seconds. Each median is taken by itself, so the four values may come
        // from different runs.
        double mb = BookPages.Median(bare) / 1e6, mf = BookPages.Median(first) / 1e6, ml = BookPages.Median(logo) / 1e6, mt = BookPages.Median(title) / 1e6;
        report.Info($"bare window, start to first frame: median {mb * 1000:0} ms over {runs} runs ({string.Join(", ", bare.Select(x => (x / 1000).ToString("0")))} ms)");
        report.Info($"book, start to first frame (loading screen) {mf * 1000:0} ms ({mf / mb:0.00} x bare), to the logo {ml * 1000:0} ms, to the title menu {mt * 1000:0} ms ({mt / mb:0.00} x bare); medians");
        // The pause comes off the book's time only, as the bare window has none. For example, 3.0
        // s to the title with 2.4 s of pauses against a bare 0.6 s gives (3.0 - 2.4) / 0.6 = 1.00
        // x, inside the goal of 1.10.
        report.Add("start-up to title menu, less designed pauses / bare", (mt - pause) / mb, "x", StartUpGoal, atMost: true,
            $"{(mt - pause) * 1000:0} ms against {mb * 1000:0} ms, after taking off the {pause:0.0} s the loading screen ({loadingPause:0.0} s) and the logo ({pause - loadingPause:0.0} s) are meant to stay; with them {mt / mb:0.00} x");
    }

    /// <summary>Start-up to the shelf's first frame with two books (the book and a copy of it
    /// under another id in the user's books folder), each checked whole before the shelf is
    /// drawn, against the bare window's start to its first frame.</summary>
    void ShelfStartUp()
    {
        // Becomes the child's XDG_DATA_HOME, so the copy placed under storybook/books is found as
        // a user's book without touching the real data folder.
        string data = Directory.CreateTempSubdirectory("storybook-bench-shelf-").FullName;
        // The folder holds a full copy of the book, so it is removed even when a run fails; the
        // using blocks have ended the child by then.
        try
        {
            string second = Path.Combine(data, "storybook", "books", "bench-copy");
            CopyTree(content, second);
            string manifest = Path.Combine(second, "book.json");
            // Replaces the value of each "id" string in the copied manifest, whatever the spacing
            // after its colon, so that the two books do not share an id.
            File.WriteAllText(manifest, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(manifest), "\"id\":\\s*\"[^\"]*\"", "\"id\": \"bench-copy\""));
            var bare = new List<double>();
            var shelf = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                using (var b = Child.Bare(false))
                {
                    var f = b.WaitFrame("bare", 30) ?? throw Fail(b, "the bare window drew no frame");
                    bare.Add(f.Us - b.StartUs);
                    b.Stop();
                }
                using (var a = Child.AppWithData(content, data, "--bench-events"))
                {
                    var f = a.WaitFrame("Shelf", 60) ?? throw Fail(a, "the book did not open on its shelf");
                    shelf.Add(f.Us - a.StartUs);
                    a.Stop();
                }
            }
            double mb = BookPages.Median(bare) / 1e6, ms = BookPages.Median(shelf) / 1e6;
            report.Add("shelf start-up (two books) / bare", ms / mb, "x", StartUpGoal, atMost: true,
                $"{ms * 1000:0} ms to the shelf's first frame against {mb * 1000:0} ms; medians over {runs} runs ({string.Join(", ", shelf.Select(x => (x / 1000).ToString("0")))} ms)");
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// Copies files, then descends into folders. The target must be new, because File.Copy refuses
    /// to overwrite, and must lie outside the source, because it is created before the source's
    /// folders are listed.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// Compares CPU seconds per second of wall time. The bare window is started with hold, as it
    /// would otherwise close after its first frame and leave nothing to sample.
    /// </summary>
    void Cpu()
    {
        var bare = new List<Child.CpuUse>();
        var app = new List<Child.CpuUse>();
        // One or two repeats, each costing at least 5 s per program: runs of 0 gives 1, and runs
        // of 5 gives 2.
        int n = Math.Max(1, Math.Min(runs, 2));
        for (int i = 0; i < n; i++)
        {
            using (var b = Child.Bare(true))
            {
                if (b.WaitFrame("bare", 30) == null) throw Fail(b, "the bare window drew no frame");
                bare.Add(b.CpuOver(CpuSettle, CpuWindow));
                // Has to be read before Stop, since StatusKb gives 0 for a process that has
                // exited.
                bareHwmKb = Math.Max(bareHwmKb, b.StatusKb("VmHWM:"));
                b.Stop();
            }
            using (var a = Child.App(content, "--bench-events", "--bench-page", "1", "--bench-mode", "read-to-me"))
            {
                if (a.WaitFrame("Page1Scene", 60) == null) throw Fail(a, "the book did not open page 1");
                app.Add(a.CpuOver(CpuSettle, CpuWindow));
                a.Stop();
            }
        }
        double bt = BookPages.Median(bare.Select(c => c.Total)), at = BookPages.Median(app.Select(c => c.Total));
        double bo = BookPages.Median(bare.Select(c => c.Own)), ao = BookPages.Median(app.Select(c => c.Own));
        // True when a book run spent time in llvmpipe threads. It only adds detail to the report;
        // the goal is still judged on the total, drawing included.
        bool software = app.Any(c => c.Rasterizer > 0);
        report.Info($"CPU per second (user+system, {CpuWindow:0} s from {CpuSettle:0} s after the first frame, median of {n}): bare window {bt * 1000:0} ms, book on page 1 read to me {at * 1000:0} ms");
        if (software)
            report.Info($"  of which the software rasterizer's threads (llvmpipe: the drawing a graphics card does elsewhere): bare {(bt - bo) * 1000:0} ms, book {(at - ao) * 1000:0} ms; the programs' own threads: bare {bo * 1000:0} ms, book {ao * 1000:0} ms ({ao / bo:0.00} x)");
        report.Add("CPU per second narrating page 1 / bare window", at / bt, "x", CpuGoal, atMost: true,
            $"{at * 1000:0} ms/s against {bt * 1000:0} ms/s" + (software ? $"; without the software rasterizer {ao / bo:0.00} x" : ""));
    }

    /// <summary>
    /// The book turns its own pages and prints a "bench-press" line for each press. Press and frame
    /// are both stamped by the child, so the delay of the pipe to this process does not enter the
    /// latency.
    /// </summary>
    void Turns()
    {
        using var a = Child.App(content, "--bench-events", "--bench-page", "1", "--bench-mode", "read-myself", "--bench-turns", "--stats");
        if (a.WaitFrame("Page1Scene", 60) == null) throw Fail(a, "the book did not open page 1");
        var latency = new List<double>();
        var frames = new List<double>();
        // The book is already on the first page, so each later page number stands for one turn.
        // The press must be waited for before the frame, as that wait discards the lines ahead of
        // its match.
        foreach (var p in pages.Skip(1))
        {
            var press = a.WaitLine(l => l.StartsWith("bench-press "), 30);
            if (press == null) throw Fail(a, $"no page turn from page {p - 1}");
            var f = a.WaitFrame($"Page{p}Scene", 30) ?? throw Fail(a, $"page {p} was not drawn after the turn");
            // Microseconds to milliseconds: a press at 1,000,000 and a frame at 1,041,700 make
            // 41.7 ms.
            latency.Add((f.Us - Child.Field(press.Text, "unix_us")) / 1000.0);
            // Counted in the child's own frame numbers: a press in frame 120 and the new page in
            // frame 121 give 1, the very next frame.
            frames.Add(f.FrameNo - Child.Field(press.Text, "frame"));
        }
        // The frame figures looked for below are printed as the book leaves, so it has to be
        // stopped first. Lines it printed stay in the queue after it has gone.
        a.Stop();
        double med = BookPages.Median(latency), max = latency.Max();
        bool everyNext = frames.All(n => n == 1);
        report.Add("page turn, press to new page's first frame, slowest (desktop)", max, "ms", HeadlessBench.OneFrameMs + 2, atMost: true,
            $"{latency.Count} turns, median {med:0.0} ms, drawn {string.Join("/", frames.GroupBy(x => x).OrderBy(g => g.Key).Select(g => $"{g.Count()}x {g.Key} frame(s)"))} after the press"
            + (everyNext ? "" : " (NOT every one on the very next frame)")
            + "; the press is made as a frame's period ends, so one period (the new page's frame and its wait) is the least there can be; goal: every turn on the very next frame, none later than one period + 2 ms");
        // This row is added only when a turn came late, with the number of turns as its goal, so
        // 10 of 11 shows as a shortfall.
        if (!everyNext) report.Add("page turns drawn on the very next frame (desktop)", frames.Count(n => n == 1), "turns", latency.Count, atMost: false,
            "every turn's new page is to be the frame right after the press");
        // the run's frames: each page's opening animations, narration highlights and the turns
        var stats = a.WaitLine(l => l.StartsWith("Frames: "), 5);
        if (stats == null) { report.Note("Frame work not measured: the book printed no frame figures when it left."); return; }
        // the pages' own animations and narration highlights: the frames that do not open a
        // scene (a turn's frame, which loads the page and draws it whole, has the goal above)
        int within = stats.Text.IndexOf("within scenes", StringComparison.Ordinal);
        string all = $"with the turns' own frames: 99% {StatsField(stats.Text, "99%"):0.00} ms, max {StatsField(stats.Text, "max"):0.0} ms";
        if (within < 0) { report.Note($"Frame work within pages not measured: the book's frame line has no figures without the turns ({all})."); return; }
        // The line gives the same names twice, first for all frames and then after "within
        // scenes". StatsField takes the first match, so the earlier part is cut off to reach the
        // second set.
        var inPages = stats.Text[within..];
        report.Add("frame work while pages animate, 99th percentile (desktop)", StatsField(inPages, "99%"), "ms", 20, atMost: true,
            $"from a frame's start to its present, without the wait for the next frame, over the {latency.Count + 1} pages of the turns run, the frames that open a page left out; max {StatsField(inPages, "max"):0.0} ms; {all}");
    }

    /// <summary>A figure of the book's frame line ("... median 1.23 ms, 99% 4.56 ms ...").</summary>
    static double StatsField(string line, string name)
    {
        // The spaces around the name make it match as a whole word. In " 99% 4.56 ms", skipping
        // the name and its two spaces (5 characters) leaves "4.56 ms", which is cut at the next
        // space to 4.56. The figure must therefore be followed by a space. A name that is absent
        // or a value that does not parse gives NaN.
        int at = line.IndexOf(" " + name + " ", StringComparison.Ordinal);
        if (at < 0) return double.NaN;
        var rest = line[(at + name.Length + 2)..];
        return double.TryParse(rest[..rest.IndexOf(' ')], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : double.NaN;
    }

    /// <summary>
    /// VmHWM is the kernel's own high-water mark, so a reading every 0.2 s or so is enough: a peak
    /// between two readings still shows in the later one.
    /// </summary>
    void Memory()
    {
        using var a = Child.App(content, "--bench-events", "--bench-page", "1", "--bench-mode", "autoplay", "--bench-steps", "8");
        // The scene the run has to reach: Word Round-Up when all the book's pages are there,
        // otherwise the last page present.
        string end = pages.Count < BookPages.Total ? $"Page{pages.Count}Scene" : "WordRoundupScene";
        // What the book prints when autoplay asks for the page after the last one. With 6 pages it
        // names Page7Scene.
        string missing = $"Scene 'Page{pages.Count + 1}Scene' couldn't be loaded";
        var lines = new List<Child.Frame>();
        var deadline = DateTime.UtcNow.AddMinutes(5);
        long peak = 0;
        while (DateTime.UtcNow < deadline)
        {
            peak = Math.Max(peak, a.StatusKb("VmHWM:"));
            // The timeout also paces the loop. A null only means that no scene opened in this
            // interval, which is normal while a page is being read.
            var f = a.WaitFrame(null, 0.2);
            if (f != null) lines.Add(f);
            if (f?.Scene == "WordRoundupScene") break;
            // Both signs are needed: the last page was drawn, and autoplay has since tried to go
            // beyond it. Stopping at the first would leave out what the last page uses while it
            // plays.
            if (pages.Count < BookPages.Total && lines.Any(l => l.Scene == end) && a.ErrorContains(missing)) break;
            // Comes after the two tests for the end, so an exit counts as a failure only when this
            // pass has not found the run complete.
            if (a.Exited) throw Fail(a, "the book stopped during autoplay");
        }
        // The last reading, taken while the child is alive; after Stop the value would be 0.
        peak = Math.Max(peak, a.StatusKb("VmHWM:"));
        a.Stop();
        // Also catches the deadline, since the loop simply ends when its 5 minutes are up.
        if (!lines.Any(l => l.Scene == end)) throw Fail(a, $"autoplay did not reach {end} within 5 minutes");
        report.Info("desktop resident memory peak at each scene's first frame: " + string.Join(", ", lines.Select(l => $"{l.Scene.Replace("Scene", "")} {l.HwmKb / 1024.0:0} MB ({l.Cached} cached)")));
        string over = pages.Count < BookPages.Total ? $"pages 1-{pages.Count} (all there are)" : "the whole book to Word Round-Up";
        if (bareHwmKb > 0) report.Info($"for scale: the bare window's own peak is {bareHwmKb / 1024.0:0} MB");
        report.Add("peak memory, desktop, autoplay", peak / 1024.0, "MB", PeakMemoryGoalMb, atMost: true, $"VmHWM of the book over {over}, pictures on the graphics card (Mesa keeps them in process memory)");
    }

    /// <summary>
    /// Seconds the logo stays, from the first SplashTimer component in its scene. It gives 2 when
    /// that component has no delay, when there is no such component, or when the scene cannot be
    /// read.
    /// </summary>
    double SplashDelay()
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "Scenes", "Logo.json")), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
                if (o.TryGetProperty("components", out var cs))
                    foreach (var c in cs.EnumerateArray())
                        if (c.GetProperty("type").GetString() == "SplashTimer")
                            return c.TryGetProperty("delay", out var d) ? d.GetDouble() : 2;
        }
        catch (Exception) { }
        return 2;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Fail(...)". The
    /// error output is put into the message at once, before the caller's using disposes the child.
    /// </summary>
    static Exception Fail(Child c, string what) =>
        new InvalidOperationException($"{what}; its error output: {c.ErrorTail()}");

    // ------------------------------------------------------------ child processes

    sealed class Child : IDisposable
    {
        /// <summary>
        /// Us is when the line reached this process, unlike Frame's Us, which the child stamped
        /// itself.
        /// </summary>
        public sealed record Line(string Text, long Us);
        /// <summary>
        /// A "bench-frame" line taken apart. A number the line does not carry becomes 0, as HwmKb
        /// and Cached do for the bare window.
        /// </summary>
        public sealed record Frame(string Scene, long Us, long FrameNo, long HwmKb, long Cached);

        readonly Process process;
        /// <summary>
        /// Filled by the output reader's thread and emptied by WaitLine; a line taken out is gone
        /// for later waits.
        /// </summary>
        readonly BlockingCollection<Line> lines = new();
        /// <summary>
        /// Only added to, so ErrorContains can find a message however long ago it was printed.
        /// </summary>
        readonly ConcurrentQueue<string> errors = new();
        /// <summary>
        /// The child's private HOME, owned by this object and deleted in Dispose.
        /// </summary>
        readonly string configDir;
        /// <summary>
        /// Taken just before the process is created, so the cost of creating it counts as start-up
        /// time.
        /// </summary>
        public readonly long StartUs;

        Child(ProcessStartInfo start, string configDir)
        {
            this.configDir = configDir;
            start.UseShellExecute = false;
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            // the child's settings and per-user configuration (stored progress, sound device
            // overrides) are its own; the shader cache stays the user's, as in a real start
            string home = Environment.GetEnvironmentVariable("HOME");
            // Moving HOME below would move the default cache folder with it, so the real one is
            // named outright. If XDG_CACHE_HOME is already set, the child inherits it and nothing
            // is needed.
            if (!string.IsNullOrEmpty(home) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_CACHE_HOME")))
                start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
            start.Environment["HOME"] = configDir;
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(configDir, ".config");
            StartUs = NowUs();
            process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {start.FileName}");
            // Null data marks the end of the stream and is dropped.
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(new Line(e.Data, NowUs())); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) errors.Enqueue(e.Data); };
            // Both streams are read in the background, because a child blocks once a pipe that
            // nobody reads is full.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>
        /// A tick is 100 ns, so ten make a microsecond. The bare window stamps its frame with the
        /// same sum, which lets its times be subtracted from StartUs.
        /// </summary>
        public static long NowUs() => (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;

        /// <summary>
        /// With a dll, path is the dotnet host and the dll must be its first argument, ahead of the
        /// program's own; with null, path is the program itself.
        /// </summary>
        static ProcessStartInfo For(string path, string dll)
        {
            var s = new ProcessStartInfo(path);
            if (dll != null) s.ArgumentList.Add(dll);
            return s;
        }

        /// <summary>The book's desktop build next to this tool (its own program file when built).</summary>
        public static Child App(string content, params string[] args) => AppWithData(content, null, args);

        /// <summary>The same with the user's data folder (its books folder) given (null: the child's own home's).</summary>
        public static Child AppWithData(string content, string dataHome, params string[] args)
        {
            string dir = AppContext.BaseDirectory;
            string host = Path.Combine(dir, OperatingSystem.IsWindows() ? "Storybook.exe" : "Storybook");
            var start = File.Exists(host) ? For(host, null) : For(DotnetHost(), Path.Combine(dir, "Storybook.dll"));
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment["STORYBOOK_CONTENT"] = content;
            if (dataHome != null) start.Environment["XDG_DATA_HOME"] = dataHome;
            return new Child(start, TempConfig());
        }

        /// <summary>This tool in its bare-window mode.</summary>
        public static Child Bare(bool hold)
        {
            // Under "dotnet", the process path is the host rather than this tool, so the assembly
            // has to be passed to it.
            string exe = Environment.ProcessPath;
            var start = Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
                ? For(exe, typeof(BareWindow).Assembly.Location)
                : For(exe, null);
            start.ArgumentList.Add(BareWindow.Flag);
            if (hold) start.ArgumentList.Add("--hold");
            return new Child(start, TempConfig());
        }

        static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";

        /// <summary>
        /// A fresh name for each child keeps settings and progress saved in one run from reaching
        /// the next.
        /// </summary>
        static string TempConfig()
        {
            var d = Path.Combine(Path.GetTempPath(), "storybook-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(d);
            return d;
        }

        public bool Exited => process.HasExited;

        /// <summary>
        /// Returns the first line that matches and discards those before it, or null when time runs
        /// out. The limit covers the whole call, not each line.
        /// </summary>
        public Line WaitLine(Func<string, bool> match, double seconds)
        {
            var end = DateTime.UtcNow.AddSeconds(seconds);
            while (true)
            {
                var left = end - DateTime.UtcNow;
                // TryTake rejects most negative times. With zero it still takes what is already
                // queued, so lines that came in time are examined even after the deadline.
                if (left < TimeSpan.Zero) left = TimeSpan.Zero;
                if (lines.TryTake(out var l, left))
                {
                    if (match(l.Text)) return l;
                    continue;
                }
                return null;
            }
        }

        /// <summary>The next first-frame report of a scene (any scene when null).</summary>
        public Frame WaitFrame(string scene, double seconds)
        {
            var l = WaitLine(t => t.StartsWith("bench-frame ") && (scene == null || Value(t, "scene") == scene), seconds);
            if (l == null) return null;
            return new Frame(Value(l.Text, "scene"), Field(l.Text, "unix_us"), Field(l.Text, "frame"), Field(l.Text, "hwm_kb"), Field(l.Text, "cached"));
        }

        /// <summary>
        /// Finds the first space-separated part that starts with the key and "=", or null. In
        /// "bench-frame scene=bare frame=1", "frame" gives "1": the leading word has no "=" and is
        /// passed over. Values cannot contain spaces.
        /// </summary>
        public static string Value(string line, string key)
        {
            foreach (var part in line.Split(' '))
                if (part.StartsWith(key + "=", StringComparison.Ordinal)) return part[(key.Length + 1)..];
            return null;
        }

        /// <summary>
        /// A missing or unreadable number gives 0, so a caller cannot tell it from a real 0.
        /// </summary>
        public static long Field(string line, string key) => long.TryParse(Value(line, key), out var v) ? v : 0;

        /// <summary>
        /// CPU seconds per second of wall time, where 1.0 is one core kept busy; Own and Rasterizer
        /// add up to Total.
        /// </summary>
        public readonly record struct CpuUse(double Total, double Own, double Rasterizer);

        /// <summary>User+system CPU seconds per wall second over a window, after a settling pause:
        /// in all, and apart the software rasterizer's threads (Mesa's llvmpipe) from the rest.</summary>
        public CpuUse CpuOver(double settle, double window)
        {
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            var (t0, r0) = ThreadTicks();
            // Drops the process figures .NET has cached, so that the processor time is read anew.
            process.Refresh();
            var c0 = process.TotalProcessorTime;
            var w0 = Stopwatch.GetTimestamp();
            Thread.Sleep(TimeSpan.FromSeconds(window));
            var (t1, r1) = ThreadTicks();
            process.Refresh();
            var c1 = process.TotalProcessorTime;
            double wall = Stopwatch.GetElapsedTime(w0).TotalSeconds;
            double total = (c1 - c0).TotalSeconds / wall;
            // threads that end inside the window are missed by the per-thread figures: split the total by their shares
            double ticks = (t1 - t0) + (r1 - r0);
            // With a total of 0.50 and 30 own ticks against 10 of the rasterizer's, the rasterizer
            // gets 0.50 * 10 / 40 = 0.125 and the rest is 0.375. Without ticks, as where there is
            // no /proc, the whole total counts as the program's own.
            double raster = ticks > 0 ? total * (r1 - r0) / ticks : 0;
            return new CpuUse(total, total - raster, raster);
        }

        /// <summary>Clock ticks of user+system time: of all threads but the rasterizer's, and of the rasterizer's.</summary>
        (long own, long raster) ThreadTicks()
        {
            long own = 0, raster = 0;
            try
            {
                foreach (var dir in Directory.GetDirectories($"/proc/{process.Id}/task"))
                {
                    // A thread may end between the listing and the reading; it is then left out
                    // and the others still count.
                    try
                    {
                        string comm = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                        string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                        // The thread's name stands in parentheses and may itself hold spaces or
                        // parentheses, so splitting starts after the last ")". The first part is
                        // then the state, field 3 of the line, which puts user time (field 14) at
                        // index 11 and system time (field 15) at index 12.
                        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                        long t = long.Parse(f[11]) + long.Parse(f[12]);
                        if (comm.StartsWith("llvmpipe", StringComparison.Ordinal)) raster += t; else own += t;
                    }
                    catch (IOException) { }
                }
            }
            catch (IOException) { }
            return (own, raster);
        }

        /// <summary>
        /// The key includes its colon, as in "VmHWM:". An exited process has no memory figures
        /// left, hence the 0.
        /// </summary>
        public long StatusKb(string key) => process.HasExited ? 0 : ProcStatus.Kb($"/proc/{process.Id}/status", key);

        public bool ErrorContains(string text) => errors.Any(e => e.Contains(text, StringComparison.Ordinal));

        public string ErrorTail()
        {
            // Works on a snapshot, as the reader's thread may still be adding, and keeps the last
            // five lines: of 7, the first 2 are skipped.
            var all = errors.ToArray();
            return all.Length == 0 ? "(none)" : string.Join(" | ", all.Skip(Math.Max(0, all.Length - 5)));
        }

        [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);

        /// <summary>Asks the child to leave (SIGTERM closes the window cleanly), else ends it.</summary>
        public void Stop()
        {
            if (process.HasExited) return;
            // Where libc's kill cannot be called, the exception is swallowed and the wait below
            // leads on to Process.Kill.
            try { kill(process.Id, 15); } catch (Exception) { }
            // Five seconds to close in its own way, which is also when the book prints its frame
            // figures. After that the child is ended along with any processes it started.
            if (!process.WaitForExit(5000))
            {
                try { process.Kill(true); } catch (Exception) { }
                process.WaitForExit(5000);
            }
        }

        public void Dispose()
        {
            // Does nothing further if the caller has already stopped the child. It must come
            // before the folder is deleted, as a running child still has its HOME there; failing
            // to delete it is ignored.
            Stop();
            process.Dispose();
            try { Directory.Delete(configDir, true); } catch (Exception) { }
        }
    }
}
