/*
 * Keeps log lines in memory in the order written, so tests can search them; Clear empties the list
 * but leaves Echo unchanged.
 */
using System.Numerics;

namespace Storybook.Platform.Headless;

public sealed class RecordingLog : ILogSink
{
    public readonly List<LogLine> Lines = new();
    /// <summary>Also print every line (debugging a test).</summary>
    public bool Echo;

    public void Write(LogLine line)
    {
        Lines.Add(line);
        if (Echo) Console.WriteLine($"[{line.Time:0.000}] {line.Level}: {line.Text}");
    }

    public void Clear() => Lines.Clear();
}
