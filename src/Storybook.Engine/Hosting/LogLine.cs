/*
 * Carries one message, built by Log with the engine's time, to the ILogSink.
 */
namespace Storybook.Platform;

public readonly record struct LogLine(LogLevel Level, string Text, double Time);
