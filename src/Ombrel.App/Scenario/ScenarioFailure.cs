namespace Ombrel.App.Scenario;

/// <summary>An expectation that did not hold, or a press something else took. Exit status 1.</summary>
public sealed class ScenarioFailure(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}
