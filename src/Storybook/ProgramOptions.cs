using Storybook.Platform;
using Storybook.Platform.Desktop;

namespace Storybook;

/// <summary>
/// The program's command line, read by one <see cref="OptionTable"/>: the window's options, the
/// developer options, --verify and the measurement options, each group adding its own. The
/// usage text lists them in that order (the measurement options are left out of it).
/// </summary>
public sealed class ProgramOptions
{
    public readonly DesktopOptions Window = new();
    public readonly DevFlags Developer = new();
    public readonly BenchFlags Bench = new();
    /// <summary>--verify: the book's files are checked against the release's manifest first.</summary>
    public bool Verify;
    /// <summary>--check BOOK: a book folder or .zip checked as the shelf checks it (null: none).</summary>
    public string CheckBook;

    readonly OptionTable table = new();

    ProgramOptions()
    {
        Window.AddTo(table);
        Developer.AddTo(table);
        table.Flag("--verify", ContentCheck.Description, () => Verify = true);
        table.Value("--check", "BOOK", Shelf.ShelfStart.CheckDescription, v => { CheckBook = v; return null; });
        Bench.AddTo(table);
    }

    /// <summary>Reads the arguments; on a mistake returns null and one line saying what is wrong.</summary>
    public static ProgramOptions Parse(IReadOnlyList<string> args, out string error)
    {
        var options = new ProgramOptions();
        return options.table.TryParse(args, out error) ? options : null;
    }

    /// <summary>What --help prints.</summary>
    public string Usage => table.Usage;

    /// <summary>The developer and measurement tools that hook into the window's run (none when
    /// none of their options was given).</summary>
    public IReadOnlyList<IRunHooks> Hooks
    {
        get
        {
            var hooks = new List<IRunHooks>();
            if (Bench.Given) hooks.Add(Bench);
            if (Developer.Given) hooks.Add(Developer);
            return hooks;
        }
    }
}
