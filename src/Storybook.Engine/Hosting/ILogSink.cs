namespace Storybook.Platform;

/// <summary>Where log lines go: the headless host records them, the desktop prints them.</summary>
public interface ILogSink
{
    void Write(LogLine line);
}
