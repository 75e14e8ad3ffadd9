/*
 * One log entry, numbered so a reader can resume from it.
 */
namespace Ombrel.Engine.Diagnostics;

public readonly record struct LogLine(long Sequence, LogLevel Level, string Text);
