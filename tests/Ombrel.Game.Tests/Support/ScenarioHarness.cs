using Ombrel.App;
using Ombrel.App.Cli;
using Ombrel.App.Scenario;

namespace Ombrel.Game.Tests.Support;

/// <summary>
/// Runs scenario scripts in-process through the same driver the program uses. Each run is a new app run
/// (fresh run state) on a data folder that persists across the runs of one harness.
/// </summary>
public sealed class ScenarioHarness : IDisposable
{
    public ScenarioHarness(string testName)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "ombrel-tests", testName + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(DataDir);
    }

    public string DataDir { get; }

    /// <summary>Runs one script as one app run; returns the exit status and what it printed.</summary>
    public (int Status, string Output) Run(string script, string? scene = "1", string screen = "540x960") => Run(script, scene, screen, null);

    /// <summary>Runs a script that must pass, then lets the test look at the game as the script left it.</summary>
    public void Inspect(string script, Action<GameSession> look, string? scene = "1", string screen = "540x960")
    {
        var (status, output) = Run(script, scene, screen, look);
        Assert.True(status == 0, $"scenario exit {status}:\n{output}");
    }

    (int Status, string Output) Run(string script, string? scene, string screen, Action<GameSession>? look)
    {
        var (w, h) = AppOptions.ParseSize(screen, "--screen");
        var settings = new SessionSettings
        {
            DataDir = DataDir,
            Scripted = true,
            ScreenWidth = w,
            ScreenHeight = h,
            Environment = _ => null,
        };
        using var session = GameSession.Open(settings);
        var output = new StringWriter();
        var runner = new ScenarioRunner(session, output, scene, reopen: () => GameSession.Open(settings));
        try
        {
            var status = runner.Run(new StringReader(script));
            if (status == 0)
            {
                look?.Invoke(runner.Session);
            }
            return (status, output.ToString());
        }
        finally
        {
            runner.Session.Dispose();
        }
    }

    /// <summary>Runs a script and fails the test with the driver's message unless every expectation held.</summary>
    public string Pass(string script, string? scene = "1")
    {
        var (status, output) = Run(script, scene);
        Assert.True(status == 0, $"scenario exit {status}:\n{output}");
        return output;
    }

    /// <summary>Runs a shipped scenario file from the scenarios folder.</summary>
    public string PassFile(string name) => Pass(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scenarios", name)));

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
