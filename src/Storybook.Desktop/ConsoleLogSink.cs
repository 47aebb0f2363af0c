namespace Storybook.Platform.Desktop;

/// <summary>Prints log lines to the error stream; the engine's own reports are marked.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    readonly TextWriter output;

    public ConsoleLogSink(TextWriter? output = null) { this.output = output ?? Console.Error; }

    public void Write(LogLine line)
    {
        string text = Format(line);
        lock (output) output.WriteLine(text);
    }

    public static string Format(LogLine line) => line.Level switch
    {
        LogLevel.System => "System: " + line.Text,
        LogLevel.Warning => "Warning: " + line.Text,
        LogLevel.Error => "Error: " + line.Text,
        _ => line.Text,
    };
}
