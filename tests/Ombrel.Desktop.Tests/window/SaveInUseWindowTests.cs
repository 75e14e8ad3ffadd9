using Ombrel.Desktop.Tests.Support;
using Ombrel.Engine.Storage;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>A game started from a desktop menu whose save is held by another: its refusal must be seen, not only printed.</summary>
[Collection(WindowCollection.Name)]
public sealed class SaveInUseWindowTests : IDisposable
{
    const string InUse = "is in use by another running copy of the game";
    static readonly TimeSpan limit = TimeSpan.FromSeconds(60);

    readonly string folder = Path.Combine(Path.GetTempPath(), "ombrel-held-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    [WindowFact]
    public void In_the_window_the_copy_that_is_turned_away_shows_why_in_a_window_of_its_own()
    {
        var dataDir = Path.Combine(folder, "held");
        using var holder = GameProcess.Start("frames 1\n", "--headless", "--data-dir", dataDir, "--scene", "1", "--script", "-");
        var deadline = DateTime.UtcNow + limit;
        while (!File.Exists(Path.Combine(dataDir, SqlitePreferenceStore.FileName)) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }
        Thread.Sleep(500);

        using var turnedAway = GameProcess.Start("", "--data-dir", dataDir, "--windowed", "540x960");

        // Without a window of its own it would print its message and end at once; with one it waits to be closed.
        Assert.False(turnedAway.WaitForExit(TimeSpan.FromSeconds(6)), $"exit {(turnedAway.HasExited ? turnedAway.ExitCode : -1)}:\n{turnedAway.Output}");
        Assert.Contains(InUse, turnedAway.Output, StringComparison.Ordinal);
        Assert.False(holder.HasExited, holder.Output);
    }
}
