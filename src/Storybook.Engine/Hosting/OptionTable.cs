#nullable enable
namespace Storybook.Platform;

/// <summary>
/// A program's command line as one table: each layer (the window host, the game, its developer
/// and measurement tools) adds its own options, and the arguments are read in one pass.
///
/// A small table-driven parser of our own rather than a command-line library: each option's
/// mistakes are told in the option's own words in one line, the usage text is the book's own
/// (columns, groups, options left out of it), and nothing more has to be loaded while the book
/// starts. A library would bring its own messages and help layout, to be overridden one by one.
///
/// An option is a flag ("--stats"), or takes a value: "--size 1280x1024" or "--size=1280x1024".
/// A value that is missing, or where the next argument is another option ("--" and a name), is
/// handed to the option as null, so that the option says what it needs.
/// </summary>
public sealed class OptionTable
{
    /// <summary>Where the names of the usage text end and their descriptions begin.</summary>
    const int UsageColumn = 24;

    readonly Dictionary<string, (bool TakesValue, Func<string?, string?> Take)> options = new(StringComparer.Ordinal);
    readonly List<string> usage = new();
    readonly List<Func<string?>> checks = new();

    /// <summary>A line of the usage text above the options that follow (a group's title).</summary>
    public OptionTable Heading(string line)
    {
        usage.Add(line);
        return this;
    }

    /// <summary>An option without a value; <paramref name="alias"/> is another name for it (not
    /// shown). A null <paramref name="description"/> leaves it out of the usage text.</summary>
    public OptionTable Flag(string name, string? description, Action set, string? alias = null)
    {
        Add(name, false, _ => { set(); return null; }, description == null ? null : name, description);
        if (alias != null) Add(alias, false, _ => { set(); return null; }, null, null);
        return this;
    }

    /// <summary>An option with a value (shown as <paramref name="valueName"/> in the usage text).
    /// <paramref name="take"/> gets the value, null when there is none, and returns what is wrong
    /// with it in one line, or null when it is taken.</summary>
    public OptionTable Value(string name, string valueName, string? description, Func<string?, string?> take)
        => Add(name, true, take, description == null ? null : name + " " + valueName, description);

    /// <summary>A check once all the arguments are read (options that only go together); it
    /// returns what is wrong in one line, or null.</summary>
    public OptionTable Check(Func<string?> check)
    {
        checks.Add(check);
        return this;
    }

    OptionTable Add(string name, bool takesValue, Func<string?, string?> take, string? syntax, string? description)
    {
        if (!name.StartsWith('-') || name.Contains('='))
            throw new ArgumentException($"'{name}' cannot be the name of an option", nameof(name));
        if (!options.TryAdd(name, (takesValue, take)))
            throw new InvalidOperationException($"the option {name} is in the table twice");
        if (syntax != null) usage.Add("  " + syntax.PadRight(UsageColumn) + description);
        return this;
    }

    /// <summary>Every group and option of the table, one a line, in the order they were added.</summary>
    public string Usage => string.Join("\n", usage);

    /// <summary>Reads the arguments into the options; on the first mistake stops with false and
    /// one line saying what is wrong.</summary>
    public bool TryParse(IReadOnlyList<string> args, out string? error)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i], name = arg;
            string? attached = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; attached = arg[(eq + 1)..]; }
            if (!options.TryGetValue(name, out var option) || (attached != null && !option.TakesValue))
            {
                error = $"unknown option '{arg}' (try --help)";
                return false;
            }
            string? value = attached;
            if (option.TakesValue && value == null && i + 1 < args.Count && !IsOptionName(args[i + 1]))
                value = args[++i];
            error = option.Take(value);
            if (error != null) return false;
        }
        foreach (var check in checks)
        {
            error = check();
            if (error != null) return false;
        }
        error = null;
        return true;
    }

    /// <summary>An argument that names an option rather than being a value ("--" alone is a value).</summary>
    static bool IsOptionName(string arg) => arg.Length > 2 && arg.StartsWith("--", StringComparison.Ordinal);
}
