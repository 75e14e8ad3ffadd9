using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;

namespace Ombrel.App.Scenario;

/// <summary>What the run wrote to its log and what it played.</summary>
public sealed partial class ScenarioRunner
{
    internal void ExpectLog(ScenarioCommand c)
    {
        var lines = World.Log.Since(logMark).ToList();
        // Memory holds the latest lines only: say so when some written since the last check are gone.
        var gone = lines.Count > 0 ? lines[0].Sequence - logMark : World.Log.NextSequence - logMark;
        logMark = World.Log.NextSequence;
        if (!lines.Any(l => l.Text.Contains(c[2], StringComparison.Ordinal)))
        {
            var last = lines.Count == 0 ? "no lines" : string.Join(" | ", lines.TakeLast(5).Select(l => l.Text));
            var older = gone > 0 ? $"; {gone} older line(s) are no longer held, the log keeps its latest {Engine.Diagnostics.Log.MaxKeptLines} in memory (the log file has them all)" : "";
            throw new ScenarioFailure(c.Line, $"expect log \"{c[2]}\": not among {lines.Count} line(s) since the last check ({last}){older}");
        }
    }

    /// <summary>How often a clip was heard since the last check of that clip (at least once when no count is given).</summary>
    internal void ExpectSound(ScenarioCommand c)
    {
        if (World.Sound is not RecordingSoundBackend recorder)
        {
            throw new ScriptError(c.Line, "expect sound needs the recording sound back end of a headless run.");
        }
        var clip = c[2];
        var played = recorder.Played;
        var (clipMark, allMark) = soundMarks.GetValueOrDefault(clip);
        var times = played.CountOf(clip) - clipMark;
        soundMarks[clip] = (played.CountOf(clip), played.Total);
        var ok = c.Count == 4 ? times == c.Int(3) : times > 0;
        if (!ok)
        {
            var heard = string.Join(", ", played.Since(allMark).Select(p => p.Clip).Distinct());
            throw new ScenarioFailure(c.Line, $"expect sound {clip}{(c.Count == 4 ? " " + c[3] : "")}: played {times} time(s) since the last check (heard: {(heard.Length == 0 ? "nothing" : heard)})");
        }
    }

    internal void PrintLog()
    {
        foreach (var line in World.Log.Lines)
        {
            output.WriteLine(line.Text);
        }
    }
}
