using System.Globalization;

namespace Storybook.Benchmarks;

/// <summary>
/// Measures the book against its speed and memory goals in one run and prints the figures with
/// their ratios to the goals. Headless figures always; desktop figures (real window, child
/// processes) when a display exists.
///
///   dotnet run -c Release --project tools/Benchmarks [-- --headless-only | --desktop-only] [--runs N] [--only FIGURES]
///
/// --only takes a comma-separated list of desktop figures (startup, shelf, cpu, turns, memory) and
/// measures those alone (with --desktop-only, a quick look at one figure while working on it).
///
/// Internal child modes: --bare-window [--hold] opens a plain window at 24 frames per second and
/// reports its first drawn frame (the reference the desktop build is held against).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length > 0 && args[0] == BareWindow.Flag) return BareWindow.Run(args.Contains("--hold"), args.Contains("--audio"));

        bool headless = true, desktop = true, help = false;
        int runs = 5;
        HashSet<string> only = null;
        var options = new Storybook.Platform.OptionTable()
            .Heading("Usage: dotnet run -c Release --project tools/Benchmarks [-- --headless-only | --desktop-only] [--runs N] [--only startup,shelf,cpu,turns,memory]")
            .Flag("--headless-only", null, () => desktop = false)
            .Flag("--desktop-only", null, () => headless = false)
            .Value("--runs", "N", null, v =>
                int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out runs) && runs > 0 ? null : $"--runs needs a whole number above 0, not '{v}'")
            .Value("--only", "FIGURES", null, v =>
            {
                only = new HashSet<string>((v ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                var unknown = only.Except(DesktopBench.Figures).FirstOrDefault();
                return only.Count == 0 || unknown != null
                    ? $"unknown figure '{unknown}' for --only (one of {string.Join(", ", DesktopBench.Figures)})"
                    : null;
            })
            .Flag("--help", null, () => help = true, alias: "-h");
        if (!options.TryParse(args, out var error))
        {
            Console.Error.WriteLine($"Benchmarks: {error}");
            return 64;
        }
        if (help)
        {
            Console.WriteLine(options.Usage);
            return 0;
        }

        var content = Storybook.Platform.ContentLocator.Find();
        if (content == null || !Directory.Exists(Path.Combine(content, "Scenes")))
        {
            Console.Error.WriteLine("Benchmarks: no content folder found (run from the repository, or set STORYBOOK_CONTENT)");
            return 3;
        }
        content = Path.GetFullPath(content);
        var report = new Report();
        var pages = BookPages.Existing(content);
        if (pages.Count < BookPages.Total)
            report.Note($"The book has {pages.Count} of its {BookPages.Total} page scenes so far (Page{string.Join(", Page", pages)}Scene): whole-book figures cover those pages only.");

        if (headless)
        {
            Console.WriteLine("Headless: the whole book in autoplay ...");
            HeadlessBench.WholeBook(content, pages, report);
            Console.WriteLine("Headless: page turns in read myself ...");
            HeadlessBench.PageTurns(content, pages, report);
            Console.WriteLine("Headless: the recording studio ...");
            StudioBench.Run(content, report);
            PaceBench.Run(content, report);
        }
        if (desktop)
        {
            var problem = DesktopBench.NoDisplay();
            if (problem != null)
                report.Note($"Desktop figures skipped: {problem}. Run under a display, e.g. xvfb-run -a dotnet run -c Release --project tools/Benchmarks");
            else
                new DesktopBench(content, pages, report, runs).RunAll(only);
        }

        report.Print(Console.Out);
        return 0;
    }
}
