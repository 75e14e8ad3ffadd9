/*
 * Holds the script commands as one table of data, where each entry ties a syntax to the delegate
 * that runs it and, where the syntax alone is too loose, to a check. The words of a line go to
 * Candidates, which narrows the table to the forms sharing the longest matching name. An entry's
 * check then tests ranges and value kinds through FrameCount or Require, which return silently or
 * throw a ScriptError carrying the script line. The run delegates mostly just forward to the
 * runner, so the work of a command is done there. The table is built once, when the type is
 * initialised, and the lookups only read it.
 */
namespace Ombrel.App.Scenario;

/// <summary>
/// Every command a scenario script knows, each defined once: the script parser checks lines against these, the
/// runner runs them, and the README's list of commands is this table (a test keeps the two the same).
/// </summary>
public static class ScenarioVerbs
{
    /// <summary>The most game frames one command may run: about 19 days of game time.</summary>
    public const int MaxFrames = 100_000_000;

    /// <summary>
    /// The order here is the order of the printed listing; matching does not depend on it.
    /// Delegates index the words of the whole line, verb included, so the first value is c[1] after
    /// "frames" but c[2] after "expect text". Checks mostly index without testing the count, so
    /// they need a line whose shape already fits. Two entries may share a name, as the "expect
    /// unit" pair does, when a command has two shapes. A syntax that does not begin with its name
    /// throws in the constructor, which makes the whole table unusable.
    /// </summary>
    public static IReadOnlyList<ScenarioVerb> All { get; } =
    [
        new("pref set", "pref set KEY int|float|string VALUE", "write the store (also before the scene loads)", (r, c) => r.SetPref(c))
        {
            // VALUE is not one of the placeholders that CheckNumbers reads as a number, so its
            // kind has to be checked here against the word before it. In "pref set coins int 5",
            // c[3] is "int" and c[4] must read as a whole number; for "string" any value passes.
            // The result is discarded because only the exception of a failed read matters.
            BeforeScene = true,
            Check = c => _ = c[3] switch { "int" => c.Int(4), "float" => c.Float(4), _ => 0 },
        },
        new("frames", "frames N", "run N game frames of 1/60 s", (r, c) => r.RunFrames(c.Int(1)))
        {
            // CheckNumbers only establishes that N is a whole number; this adds the range, 0 to
            // MaxFrames.
            Check = c => FrameCount(c, c.Int(1), "a count"),
        },
        new("seconds", "seconds S", "run round(S × 60) game frames", (r, c) => r.RunFrames(SecondsToFrames(c.Float(1))))
        {
            // Computed in double and left unconverted, so that a huge duration reaches the limit
            // test as it is. Passing here is what keeps the cast to int in SecondsToFrames within
            // range when the command runs.
            Check = c => FrameCount(c, Math.Round(c.Float(1) * 60.0), "a duration"),
        },
        new("press", "press NODE", "press and release on the named UI or world node", (r, c) => r.Press(c)),
        new("drag", "drag CELL CELL|X,Y", "drag the unit of the first cell to the second cell (or a screen point)", (r, c) => r.Drag(c))
        {
            // A cell name has no comma; a screen point is two finite numbers.
            Check = c => Require(c, !c[2].Contains(',', StringComparison.Ordinal) || ScenarioScript.TryParsePoint(c[2], out _),
                $"drag: \"{c[2]}\" is no screen point; give X,Y as two finite numbers."),
        },
        new("load", "load SCENE", "load a scene by index or name", (r, c) => r.Load(c)),
        new("clock", "clock +HOURS|-HOURS", "move the wall clock by hours (years 1 to 9999)", (r, c) => r.MoveClock(c))
        {
            BeforeScene = true,
            Check = c => Require(c, ScenarioScript.TryParseHours(c[1], out _)),
        },
        new("clock set", "clock set TIME", "set the wall clock (TIME as YYYY-MM-DDTHH:MM:SS)", (r, c) => r.SetClock(c))
        {
            BeforeScene = true,
            Check = c => Require(c, ScenarioScript.TryParseClock(c[2], out _)),
        },
        new("expect pref", "expect pref KEY VALUE", "stored value (numbers within 0.005 or 1e-6 relative; `absent`)", (r, c) => r.ExpectPref(c)) { BeforeScene = true },
        new("expect text", "expect text NODE \"TEXT\"", "the text a label shows", (r, c) => r.ExpectText(c)),
        new("expect active", "expect active NODE true|false", "active in hierarchy", (r, c) => r.ExpectActive(c)),
        new("expect cell", "expect cell CELL empty|dino|soldier [LEVEL]", "what a board cell holds", (r, c) => r.ExpectCell(c))
        {
            Check = c => Require(c, !(c.Count == 5 && c[3] == "empty")),
        },
        new("expect count", "expect count players|enemies N", "how many units a side has", (r, c) => r.ExpectCount(c)),
        new("expect log", "expect log \"TEXT\"", "a log line since the last such check contains TEXT", (r, c) => r.ExpectLog(c)),
        new("expect scene", "expect scene NAME|INDEX", "the scene that is loaded", (r, c) => r.ExpectScene(c)),
        new("expect sprite", "expect sprite NODE NAME|none", "the sprite an image shows", (r, c) => r.ExpectSprite(c)),
        new("expect interactable", "expect interactable NODE true|false", "whether a button takes presses", (r, c) => r.ExpectInteractable(c)),
        new("expect ads", "expect ads \"CALL\" N", "how often the ad service got a call (e.g. \"ShowBanner 0\")", (r, c) => r.ExpectAds(c)),
        new("expect gone", "expect gone NODE", "no node of that name is left (destroyed)", (r, c) => r.ExpectGone(c)),
        new("expect unit", "expect unit CELL|ENEMY level N [health H]", "a unit's level and health (a cell names the unit in it)", (r, c) => r.ExpectUnit(c)),
        new("expect unit", "expect unit CELL|ENEMY dead|alive", "whether it lives (a fallen player unit leaves its cell empty)", (r, c) => r.ExpectUnit(c)),
        new("expect anim", "expect anim NODE STATE", "the animation state under a node (\"Run\", \"Attack\", \"Victory\", ...)", (r, c) => r.ExpectAnim(c)),
        new("expect sound", "expect sound CLIP [TIMES]", "a clip was heard (that often) since the last check of that clip", (r, c) => r.ExpectSound(c))
        {
            Check = c => Require(c, c.Count == 3 || c.Int(3) >= 0, "expect sound needs a count of 0 or more."),
        },
        new("ads reward", "ads reward on|off", "rewarded videos of every ad network ready at once and paying next frame, or none", (r, c) => r.SetAds(c[2] == "on")) { BeforeScene = true },
        new("ads fill", "ads fill all|admob|facebook|applovin on|off", "whether that ad network fills its loads from now on (scripts: none does)", (r, c) => r.SetAdFill(c)) { BeforeScene = true },
        new("ads latency", "ads latency S", "load time of every ad network in seconds (scripts: 0, a load completes on the next frame)", (r, c) => r.SetAdLatency(c))
        {
            BeforeScene = true,
            Check = c => Require(c, c.Float(2) is >= 0 and <= 3600, "ads latency needs 0 to 3600 seconds."),
        },
        new("ads server", "ads server none|unreachable|slow|JSON", "what this run's ad configuration fetch meets: no address, a refused connection, no answer before the deadline, or this document (pacing and report members too; it takes the event batches)", (r, c) => r.SetAdServer(c)) { BeforeScene = true },
        new("expect ad", "expect ad banner|interstitial|rewarded admob|facebook|applovin|none", "which ad network's ad of that kind is on screen", (r, c) => r.ExpectAd(c)),
        new("expect ad-events", "expect ad-events KIND NETWORK N", "ad event counts waiting to be sent, all slots (e.g. interstitial_shown Admob 1)", (r, c) => r.ExpectAdEvents(c))
        {
            Check = c => Require(c, Ombrel.Ads.Documents.AdEventBatch.Kinds.Contains(c[2]) && Ombrel.Ads.Documents.AdEventBatch.Networks.Contains(c[3]),
                $"expect ad-events needs a kind ({string.Join(", ", Ombrel.Ads.Documents.AdEventBatch.Kinds)}) and a network ({string.Join(", ", Ombrel.Ads.Documents.AdEventBatch.Networks)})."),
        },
        new("print pref", "print pref KEY", "print a stored value", (r, c) => r.PrintPref(c)) { BeforeScene = true },
        new("print text", "print text NODE", "print the text a label shows", (r, c) => r.PrintText(c)),
        new("print cell", "print cell CELL", "print what a board cell holds", (r, c) => r.PrintCell(c)),
        new("print unit", "print unit CELL|ENEMY", "print a unit's level, health, state and place", (r, c) => r.PrintUnit(c)),
        new("print board", "print board", "print every board cell", (r, c) => r.PrintBoard(c)),
        new("print ad-events", "print ad-events", "print the ad event counts waiting to be sent and the batches the script's ad server took", (r, c) => r.PrintAdEvents()),
        new("print log", "print log", "print the latest lines of this run's log (2,000 at most; the log file has every line)", (r, c) => r.PrintLog()),
        new("hold", "hold CELL", "press on the unit of the cell and keep holding it (its merge targets show)", (r, c) => r.Hold(c)),
        new("release", "release", "let go of what is held, where the pointer is", (r, c) => r.ReleaseHeld()),
        new("screenshot", "screenshot FILE.png", "keep a picture of the window (ignored headless)", (r, c) => r.Screenshot(c)),
    ];

    /// <summary>The list of commands as the README shows it: one command a line, its syntax, then its help.</summary>
    public static string Listing() =>
        string.Join('\n', All.Select(v => "    " + v.Syntax.PadRight(Math.Max(40, v.Syntax.Length + 3)) + v.Help));

    /// <summary>The commands that a line of these words could be, the longest name first; empty for an unknown verb.</summary>
    public static IReadOnlyList<ScenarioVerb> Candidates(IReadOnlyList<string> words)
    {
        // Several names can match one line: "clock set TIME" begins with both "clock" and "clock
        // set".
        var named = All.Where(v => StartsWith(words, v.NameWords)).ToList();
        // Max throws on an empty sequence, so an unknown verb has to leave before it.
        if (named.Count == 0)
        {
            return named;
        }
        // Counting characters is enough, because the matched names are all beginnings of the same
        // line and a longer one therefore has more words. For "clock set" that is 9 against 5, so
        // "set" is not taken for the hours of "clock".
        var longest = named.Max(v => v.Name.Length);
        // Names of equal length that match the same line are the same name, so what remains is
        // every form of one verb, such as both of "expect unit".
        return named.Where(v => v.Name.Length == longest).ToList();
    }

    /// <summary>Every command whose name starts with this word ("expect" gives every expectation).</summary>
    public static IReadOnlyList<ScenarioVerb> Starting(string word) =>
        All.Where(v => v.Name == word || v.Name.StartsWith(word + " ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Compares whole words, case included, so "clockwork" does not match "clock". Words after the
    /// name are left for the syntax check.
    /// </summary>
    static bool StartsWith(IReadOnlyList<string> words, string[] parts)
    {
        // Guards the indexing below: a lone "expect" is shorter than the two-word names and
        // matches none of them.
        if (parts.Length > words.Count)
        {
            return false;
        }
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i] != words[i])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Rounds to the nearest frame and a tie to the even one: 1.5 s gives 90, 0.375 s is 22.5 and
    /// gives 22, and 0.008 s gives 0.
    /// </summary>
    internal static int SecondsToFrames(float seconds) => (int)MathF.Round(seconds * 60f);

    /// <summary>
    /// Takes a double so that counts and unconverted durations share one test. The text in "what"
    /// goes into the message, as in "needs a count of 0 or more".
    /// </summary>
    static void FrameCount(ScenarioCommand c, double frames, string what)
    {
        if (frames < 0)
        {
            throw new ScriptError(c.Line, $"{c.Verb} needs {what} of 0 or more.");
        }
        // The limit itself is allowed: 1,666,666 s is 99,999,960 frames and passes, while
        // 1,666,667 s is 100,000,020 and is refused.
        if (frames > MaxFrames)
        {
            throw new ScriptError(c.Line, $"{c.Verb} runs at most 100 million frames in one command; split the run.");
        }
    }

    /// <summary>
    /// The condition and the message are both evaluated by the caller before the call, so a message
    /// must be buildable for good lines too.
    /// </summary>
    static void Require(ScenarioCommand c, bool ok, string? message = null)
    {
        if (!ok)
        {
            // Without a message of its own, the error quotes the syntax of the verb's forms.
            // "expect cell A1 empty 3" fits the syntax word by word, yet is refused this way
            // because an empty cell has no level.
            throw message == null ? Misread(c, Candidates(c.Words)) : new ScriptError(c.Line, message);
        }
    }

    /// <summary>A line that fits none of these forms: the error names them.</summary>
    internal static ScriptError Misread(ScenarioCommand c, IEnumerable<ScenarioVerb> forms) =>
        new(c.Line, $"\"{c.Text}\" does not read as: {string.Join(" | ", forms.Select(v => v.Syntax))}.");
}
