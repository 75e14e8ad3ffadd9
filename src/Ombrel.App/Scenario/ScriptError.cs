namespace Ombrel.App.Scenario;

/// <summary>A bad script: unknown command or node, a bad number. Exit status 2.</summary>
public sealed class ScriptError(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}
