/*
 * Writes, checks and prints stored preferences, and moves the session's clock. Checking and
 * printing first ask the store which kind a key holds, because the kind decides how the value is
 * read, compared and written out. Both clock commands need a session with a manual clock; without
 * one the script ends as a bad script. No frame is run here after a change.
 */
using System.Globalization;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Time;

namespace Ombrel.App.Scenario;

/// <summary>The store and the clock: pref and clock commands.</summary>
public sealed partial class ScenarioRunner
{
    internal void SetPref(ScenarioCommand c)
    {
        switch (c[3])
        {
            case "int":
                Prefs.SetInt(c[2], c.Int(4));
                break;
            case "float":
                Prefs.SetFloat(c[2], c.Float(4));
                break;
            default:
                Prefs.SetString(c[2], c[4]);
                break;
        }
    }

    string DescribePref(string key) => Prefs.KindOf(key) switch
    {
        PreferenceKind.Int => "int " + Prefs.GetInt(key).ToString(CultureInfo.InvariantCulture),
        PreferenceKind.Float => "float " + Prefs.GetFloat(key).ToString("R", CultureInfo.InvariantCulture),
        PreferenceKind.String => "string \"" + Prefs.GetString(key) + "\"",
        _ => "absent",
    };

    internal void ExpectPref(ScenarioCommand c)
    {
        var key = c[2];
        var want = c[3];
        var kind = Prefs.KindOf(key);
        bool ok;
        // Tested before the kind, so "absent" asks for a missing key even where a string of that
        // very text is stored.
        if (want == "absent")
        {
            ok = kind == null;
        }
        else if (kind is PreferenceKind.Int or PreferenceKind.Float)
        {
            var actual = kind == PreferenceKind.Int ? Prefs.GetInt(key) : Prefs.GetFloat(key);
            // Wanted text that is no number fails the check rather than counting as a bad script.
            // A stored 5 matches 5.004 but not 5.01.
            ok = double.TryParse(want, NumberStyles.Float, CultureInfo.InvariantCulture, out var w) && Close(actual, w);
        }
        else
        {
            // A missing key lands here too and fails, since its kind is null.
            ok = kind == PreferenceKind.String && Prefs.GetString(key) == want;
        }
        if (!ok)
        {
            throw new ScenarioFailure(c.Line, $"expect pref {key} {want}: found {DescribePref(key)}");
        }
    }

    /// <summary>Numbers match within 0.005 or 1e-6 relative, whichever is larger.</summary>
    static bool Close(double actual, double wanted) =>
        Math.Abs(actual - wanted) <= Math.Max(0.005, 1e-6 * Math.Max(Math.Abs(actual), Math.Abs(wanted)));

    internal void PrintPref(ScenarioCommand c) => output.WriteLine($"{c[2]} {DescribePref(c[2])}");

    ManualClock ClockOf(ScenarioCommand c) => session.ManualClock ?? throw new ScriptError(c.Line, "This run's clock cannot be moved.");

    /// <summary>Moves the clock by hours; a move that would leave the years 1 to 9999 is a bad script.</summary>
    internal void MoveClock(ScenarioCommand c)
    {
        ScenarioScript.TryParseHours(c[1], out var hours);
        var clock = ClockOf(c);
        DateTime to;
        try
        {
            // Both the span and the sum can overflow. The clock is set only after this succeeds,
            // so a failed move leaves it as it was; -1.5 at 00:30 gives 23:00 the day before.
            to = clock.LocalNow + TimeSpan.FromHours(hours);
        }
        catch (Exception e) when (e is OverflowException or ArgumentOutOfRangeException)
        {
            throw new ScriptError(c.Line, $"clock {c[1]}: the clock would leave the years 1 to 9999 (it reads {clock.LocalNow.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture)}).");
        }
        clock.Set(to);
    }

    internal void SetClock(ScenarioCommand c)
    {
        ScenarioScript.TryParseClock(c[2], out var at);
        ClockOf(c).Set(at);
    }
}
