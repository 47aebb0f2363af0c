/*
 * Collects what a benchmark run measures and works out whether each figure meets its goal. Add,
 * Info and Note store a line and echo it to the console at once, so a long run shows its progress,
 * and Print later writes the table, the notes and the verdict from the stored lists. BookPages
 * tells the benchmarks which page scenes exist and supplies the median and percentile for lists of
 * timings.
 */
namespace Storybook.Benchmarks;

/// <summary>The figures of a run, each with its goal; printed as one table at the end.</summary>
public sealed class Report
{
    public sealed record Figure(string Name, double Value, string Unit, double Goal, bool AtMost, string Detail)
    {
        /// <summary>Measured over goal (for "at most" goals; 1 or less meets it) or goal over
        /// measured (for "at least" goals), so a ratio of 1 or less always meets the goal.</summary>
        public double Ratio => Goal == 0 ? (Value == 0 ? 0 : double.PositiveInfinity) : AtMost ? Value / Goal : Goal / Value;
        /// <summary>
        /// Compares value and goal directly instead of using Ratio, so a goal of 0 needs no special
        /// case. A NaN value fails both comparisons and therefore counts as missed.
        /// </summary>
        public bool Met => AtMost ? Value <= Goal : Value >= Goal;
    }

    readonly List<Figure> figures = new();
    readonly List<string> notes = new();
    readonly List<string> info = new();

    public void Add(string name, double value, string unit, double goal, bool atMost, string detail = null)
    {
        var f = new Figure(name, value, unit, goal, atMost, detail);
        figures.Add(f);
        Console.WriteLine($"  {name}: {Fmt(value)} {unit} (goal {(atMost ? "<=" : ">=")} {Fmt(goal)} {unit}) {(f.Met ? "met" : "MISSED")}{(detail != null ? "; " + detail : "")}");
    }

    public void Info(string line)
    {
        info.Add(line);
        Console.WriteLine("  " + line);
    }

    public void Note(string line)
    {
        notes.Add(line);
        Console.WriteLine("Note: " + line);
    }

    /// <summary>
    /// Keeps about three significant digits: 1.234 gives 1.23, 12.34 gives 12.3 and 123.4 gives
    /// 123. Whole numbers below a million lose their decimals, so 5 prints as 5 and not 5.00.
    /// </summary>
    public static string Fmt(double v) =>
        double.IsNaN(v) ? "n/a" : v == Math.Floor(v) && Math.Abs(v) < 1e6 ? v.ToString("0") : Math.Abs(v) >= 100 ? v.ToString("0") : Math.Abs(v) >= 10 ? v.ToString("0.0") : v.ToString("0.00");

    static bool Goal0(Figure f) => f.Goal == 0;

    public void Print(TextWriter o)
    {
        o.WriteLine();
        o.WriteLine("Benchmarks (ratio = measured against the goal; 1.00 or less meets it)");
        // Max throws on an empty list, so a run without figures takes the minimum width of 10.
        int w = Math.Max(10, figures.Count == 0 ? 10 : figures.Max(f => f.Name.Length));
        foreach (var f in figures)
        {
            string goal = $"{(f.AtMost ? "<=" : ">=")} {Fmt(f.Goal)} {f.Unit}";
            o.WriteLine($"  {f.Name.PadRight(w)}  {(Fmt(f.Value) + " " + f.Unit),-16}  goal {goal,-16}  ratio {(Goal0(f) ? "  - " : f.Ratio.ToString("0.00"))}  {(f.Met ? "met" : "MISSED")}");
        }
        foreach (var n in notes) o.WriteLine("Note: " + n);
        int missed = figures.Count(f => !f.Met);
        o.WriteLine(figures.Count == 0 ? "No figures." : missed == 0 ? $"All {figures.Count} goals met." : $"{missed} of {figures.Count} goals missed.");
    }
}

/// <summary>Which page scenes the book has now.</summary>
public static class BookPages
{
    public const int Total = 18;

    /// <summary>Page numbers from 1 with a scene file, up to the first gap.</summary>
    public static List<int> Existing(string content)
    {
        var list = new List<int>();
        for (int p = 1; p <= Total; p++)
        {
            if (!File.Exists(Path.Combine(content, "Scenes", $"Page{p}Scene.json"))) break;
            list.Add(p);
        }
        return list;
    }

    public static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(x => x).ToArray();
        if (s.Length == 0) return double.NaN;
        // An even count averages the two middle values: 1, 2, 3, 4 gives (2 + 3) / 2 = 2.5.
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    public static double Percentile(IEnumerable<double> values, double q)
    {
        var s = values.OrderBy(x => x).ToArray();
        if (s.Length == 0) return double.NaN;
        // Picks an existing value without interpolating: q 0.5 of ten values takes index 5, the
        // sixth smallest. The cap matters at q = 1, where the index would be one past the end.
        return s[Math.Min(s.Length - 1, (int)(q * s.Length))];
    }
}
