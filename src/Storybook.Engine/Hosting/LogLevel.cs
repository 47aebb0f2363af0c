/*
 * Tags each log line; Log lets only System lines pass while disabled.
 */
namespace Storybook.Platform;

public enum LogLevel { Info, Warning, Error, System }
