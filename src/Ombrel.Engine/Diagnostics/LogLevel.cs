/*
 * Declared from least to most severe, because the echo threshold compares levels.
 */
namespace Ombrel.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
