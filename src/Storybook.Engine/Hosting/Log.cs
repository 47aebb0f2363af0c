namespace Storybook.Platform;

/// <summary>
/// The engine log. Game diagnostics (Info, Warning, Error) pass only while <see cref="Enabled"/>;
/// the loading screen switches it off for the whole run. <see cref="System"/> lines are the
/// engine's own reports about missing content and failures, and always pass.
/// </summary>
public static class Log
{
    sealed class State
    {
        public bool enabled = true;
        public Action<string> systemLineWritten;
    }

    /// <summary>Whether game diagnostics pass, for the current engine's run.</summary>
    public static bool Enabled
    {
        get => Engine.Local<State>().enabled;
        set => Engine.Local<State>().enabled = value;
    }

    static ILogSink Sink => Engine.Current?.Backends.LogSink;
    static double Now => Engine.Current?.Time ?? 0;

    public static void Info(object message)
    {
        if (Enabled) Sink?.Write(new LogLine(LogLevel.Info, message?.ToString() ?? "Null", Now));
    }

    public static void Warning(object message)
    {
        if (Enabled) Sink?.Write(new LogLine(LogLevel.Warning, message?.ToString() ?? "Null", Now));
    }

    public static void Error(object message)
    {
        if (Enabled) Sink?.Write(new LogLine(LogLevel.Error, message?.ToString() ?? "Null", Now));
    }

    public static void System(string message)
    {
        Sink?.Write(new LogLine(LogLevel.System, message, Now));
        SystemLineWritten?.Invoke(message);
    }

    /// <summary>Raised with every system line of the current engine's run (the book shows content
    /// problems on screen too).</summary>
    public static Action<string> SystemLineWritten
    {
        get => Engine.Local<State>().systemLineWritten;
        set => Engine.Local<State>().systemLineWritten = value;
    }

    /// <summary>An exception escaped game code: one line naming it and where it came from.</summary>
    public static void Exception(Exception e, string where) =>
        System($"{e.GetType().Name} in {where}: {e.Message}");
}
