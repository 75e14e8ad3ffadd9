/*
 * Turns scenario text into a list of commands and checks the form of each one before the list is
 * handed back. Parse reads line by line: Split cuts a line into words, Check holds them against
 * Shapes and the rules of the verb, and CheckExpect takes over for expectations. The first bad
 * line throws a ScriptError, so a caller gets either the whole script or nothing. The checks cover
 * word counts, keywords and numbers; whether a named node, cell or scene exists is not looked at
 * here.
 */
using System.Globalization;
using System.Text;

namespace Ombrel.App.Scenario;

/// <summary>A bad script: unknown command or node, a bad number. Exit status 2.</summary>
public sealed class ScriptError(int line, string message) : Exception(message)
{
    /// <summary>
    /// Counted from 1 by Parse. The message does not repeat it, so whoever reports the error has to
    /// add it.
    /// </summary>
    public int Line { get; } = line;
}

/// <summary>An expectation that did not hold, or a press something else took. Exit status 1.</summary>
public sealed class ScenarioFailure(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}

/// <summary>One line of a script: its verb and its words (quoted words keep their spaces).</summary>
public sealed record ScenarioCommand(int Line, string Text, IReadOnlyList<string> Words)
{
    /// <summary>
    /// Needs at least one word; Parse keeps that true by skipping lines that split into none.
    /// </summary>
    public string Verb => Words[0];

    public string this[int i] => Words[i];

    public int Count => Words.Count;

    /// <summary>
    /// Reads word i as a whole number, the same way in every culture. A sign is accepted, but "3.0"
    /// or a value beyond the int range, such as 2147483648, throws a ScriptError. Check also calls
    /// this just for that exception and drops the result.
    /// </summary>
    public int Int(int i)
    {
        if (!int.TryParse(Words[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            throw new ScriptError(Line, $"\"{Words[i]}\" is not a whole number.");
        }
        return v;
    }

    public float Float(int i)
    {
        // The parser accepts "NaN" and "Infinity" as numbers, so the finite test is what turns
        // them away. Exponents are allowed: "1e2" reads as 100.
        if (!float.TryParse(Words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            throw new ScriptError(Line, $"\"{Words[i]}\" is not a number.");
        }
        return v;
    }
}

/// <summary>Reads scenario files: one command a line, <c>#</c> starts a comment, words split on spaces, "double quotes" group.</summary>
public static class ScenarioScript
{
    /// <summary>Verbs and how many words each takes (verb included): the fewest and the most.</summary>
    static readonly Dictionary<string, (int Min, int Max, string Usage)> Shapes = new(StringComparer.Ordinal)
    {
        ["pref"] = (5, 5, "pref set KEY int|float|string VALUE"),
        ["frames"] = (2, 2, "frames N"),
        ["seconds"] = (2, 2, "seconds S"),
        ["press"] = (2, 2, "press NODE"),
        ["drag"] = (3, 3, "drag CELL CELL|X,Y"),
        ["load"] = (2, 2, "load SCENE"),
        ["expect"] = (3, 7, "expect pref|text|active|cell|count|log|scene|sprite|interactable|ads|gone|unit|anim|sound ..."),
        ["print"] = (2, 3, "print pref KEY | text NODE | cell CELL | unit CELL|ENEMY | board | log"),
        ["clock"] = (2, 3, "clock +HOURS | clock -HOURS | clock set YYYY-MM-DDTHH:MM:SS"),
        ["screenshot"] = (2, 2, "screenshot FILE.png (in the window; ignored headless)"),
        ["ads"] = (3, 3, "ads reward on|off"),
    };

    /// <summary>
    /// Blank and comment-only lines yield no command but still count, so the line numbers in errors
    /// match the script. The reader stays open; closing it is up to the caller.
    /// </summary>
    public static IReadOnlyList<ScenarioCommand> Parse(TextReader reader)
    {
        var commands = new List<ScenarioCommand>();
        var lineNumber = 0;
        while (reader.ReadLine() is { } line)
        {
            lineNumber++;
            var words = Split(line, lineNumber);
            if (words.Count == 0)
            {
                continue;
            }
            // Text keeps the trimmed line as written, quotes and trailing comment included, for
            // use in error messages.
            var cmd = new ScenarioCommand(lineNumber, line.Trim(), words);
            Check(cmd);
            commands.Add(cmd);
        }
        return commands;
    }

    /// <summary>
    /// The verb and word count are tested first, because the cases below index words without asking
    /// whether they exist. A new verb needs an entry in Shapes, and a case here if its words have
    /// rules beyond their number.
    /// </summary>
    static void Check(ScenarioCommand c)
    {
        if (!Shapes.TryGetValue(c.Verb, out var shape))
        {
            throw new ScriptError(c.Line, $"Unknown command \"{c.Verb}\"; commands: {string.Join(", ", Shapes.Keys)}.");
        }
        if (c.Count < shape.Min || c.Count > shape.Max)
        {
            throw new ScriptError(c.Line, $"\"{c.Text}\" does not read as: {shape.Usage}.");
        }
        switch (c.Verb)
        {
            case "pref":
                // Shapes fixes pref at five words, so indexes 1 to 4 exist. A string value needs
                // no further check; int and float values are parsed for the exception alone.
                if (c[1] != "set" || c[3] is not ("int" or "float" or "string"))
                {
                    throw new ScriptError(c.Line, $"\"{c.Text}\" does not read as: {shape.Usage}.");
                }
                if (c[3] == "int")
                {
                    c.Int(4);
                }
                else if (c[3] == "float")
                {
                    c.Float(4);
                }
                break;
            case "frames":
                if (c.Int(1) < 0)
                {
                    throw new ScriptError(c.Line, "frames needs a count of 0 or more.");
                }
                break;
            case "seconds":
                if (c.Float(1) < 0)
                {
                    throw new ScriptError(c.Line, "seconds needs a duration of 0 or more.");
                }
                break;
            case "drag":
                // A cell name has no comma; a screen point is two finite numbers.
                if (c[2].Contains(',', StringComparison.Ordinal))
                {
                    var xy = c[2].Split(',');
                    // "12.5,40" passes; "1,2,3" and "5," do not. A target without a comma is taken
                    // as a cell name and goes through unchecked.
                    if (xy.Length != 2 || !xy.All(v => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)))
                    {
                        throw new ScriptError(c.Line, $"drag: \"{c[2]}\" is no screen point; give X,Y as two finite numbers.");
                    }
                }
                break;
            case "expect":
                CheckExpect(c);
                break;
            case "print":
                // Shapes lets print have two or three words; this settles which. "print board"
                // needs two and "print text NODE" three, so "print board x" fails here although
                // its count is in range.
                var ok = c[1] switch
                {
                    "pref" or "text" or "cell" or "unit" => c.Count == 3,
                    "board" or "log" => c.Count == 2,
                    _ => false,
                };
                if (!ok)
                {
                    throw new ScriptError(c.Line, $"\"{c.Text}\" does not read as: {shape.Usage}.");
                }
                break;
            case "ads":
                if (c[1] != "reward" || c[2] is not ("on" or "off"))
                {
                    throw new ScriptError(c.Line, $"\"{c.Text}\" does not read as: {shape.Usage}.");
                }
                break;
            case "clock":
                // The conditional splits the two forms: after "set" a date and time must follow,
                // otherwise the second word is itself the signed hours. A bare "clock set" fails
                // on its count before c[2] is read.
                if (c[1] == "set" ? c.Count != 3 || !TryParseClock(c[2], out _) : c.Count != 2 || !TryParseHours(c[1], out _))
                {
                    throw new ScriptError(c.Line, $"\"{c.Text}\" does not read as: {shape.Usage}.");
                }
                break;
        }
    }

    /// <summary>
    /// Runs after Check has ensured three to seven words, so c[1] and c[2] are there. The switch
    /// settles the form, and the numbers are parsed afterwards, once their positions are known.
    /// </summary>
    static void CheckExpect(ScenarioCommand c)
    {
        // Each arm tests the count before it touches c[3] or later words; swapping the two would
        // index past the end on a short line. A cell takes a level only with dino or soldier, so
        // "expect cell A empty 3" is refused. A unit has four, five or seven words: six would mean
        // "health" without its value.
        var ok = c[1] switch
        {
            "pref" => c.Count == 4,
            "text" => c.Count == 4,
            "active" => c.Count == 4 && c[3] is "true" or "false",
            "cell" => (c.Count == 4 && c[3] is "empty" or "dino" or "soldier") || (c.Count == 5 && c[3] is "dino" or "soldier"),
            "count" => c.Count == 4 && c[2] is "players" or "enemies",
            "log" => c.Count == 3,
            "scene" => c.Count == 3,
            "sprite" => c.Count == 4,
            "interactable" => c.Count == 4 && c[3] is "true" or "false",
            "ads" => c.Count == 4,
            "gone" => c.Count == 3,
            "unit" => (c.Count == 4 && c[3] is "dead" or "alive") || (c.Count == 5 && c[3] == "level") || (c.Count == 7 && c[3] == "level" && c[5] == "health"),
            "anim" => c.Count == 4,
            "sound" => c.Count is 3 or 4,
            _ => false,
        };
        if (!ok)
        {
            throw new ScriptError(c.Line, $"\"{c.Text}\" is not an expectation; use: expect pref KEY VALUE | text NODE \"TEXT\" | active NODE true|false | cell CELL empty|dino|soldier [LEVEL] | count players|enemies N | log \"TEXT\" | scene NAME|INDEX | sprite NODE NAME|none | interactable NODE true|false | ads \"CALL\" N | gone NODE | unit CELL|ENEMY level N [health H] | unit CELL|ENEMY dead|alive | anim NODE STATE | sound CLIP [TIMES].");
        }
        // Five or more words means the level form, with N at index 4. The seven-word form adds H
        // at index 6, which may be a fraction.
        if (c[1] == "unit" && c.Count >= 5)
        {
            c.Int(4);
            if (c.Count == 7)
            {
                c.Float(6);
            }
        }
        // The count is optional: with three words the test stops before Int(3), which would
        // otherwise read past the end.
        if (c[1] == "sound" && c.Count == 4 && c.Int(3) < 0)
        {
            throw new ScriptError(c.Line, "expect sound needs a count of 0 or more.");
        }
        if (c[1] == "cell" && c.Count == 5)
        {
            c.Int(4);
        }
        if (c[1] is "count" or "ads")
        {
            c.Int(3);
        }
    }

    /// <summary>
    /// The sign is required, which keeps an offset distinct from other words: "+1.5" gives 1.5 and
    /// "-2" gives -2, while "1.5" fails. Exponents and surrounding spaces are refused too. On
    /// failure hours may still hold a parsed number, so use it only when the result is true.
    /// </summary>
    public static bool TryParseHours(string text, out double hours) =>
        double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out hours)
        && (text.StartsWith('+') || text.StartsWith('-'))
        && double.IsFinite(hours);

    /// <summary>
    /// Exact format, with two digits for every field but the year: "2024-03-05T07:00:00" parses and
    /// "2024-3-5T7:00:00" does not. The result has no time zone attached (its Kind is Unspecified).
    /// </summary>
    public static bool TryParseClock(string text, out DateTime at) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out at);

    /// <summary>Splits a line into words; text after an unquoted # is a comment.</summary>
    public static List<string> Split(string line, int lineNumber)
    {
        var words = new List<string>();
        var sb = new StringBuilder();
        var inQuotes = false;
        // Tracks whether a word has begun, apart from its length, so that "" in quotes counts as
        // an empty word instead of vanishing.
        var hasWord = false;
        for (var i = 0; i < line.Length; i++)
        {
            var ch = line[i];
            if (inQuotes)
            {
                // Inside quotes a backslash escapes a quote or another backslash, and ++i steps
                // over the escaped character so it cannot close the text. Before anything else the
                // backslash stays as it is: "a\n" keeps both characters.
                if (ch == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\')
                {
                    sb.Append(line[++i]);
                }
                else if (ch == '"')
                {
                    // A closing quote does not end the word; white space does. So ab"c d"e becomes
                    // the single word abc de.
                    inQuotes = false;
                }
                else
                {
                    sb.Append(ch);
                }
                continue;
            }
            // This also holds in the middle of a word: Gun#2 gives Gun, and the rest is dropped. A
            // name with # in it must be quoted.
            if (ch == '#')
            {
                break;
            }
            if (ch == '"')
            {
                inQuotes = true;
                hasWord = true;
                continue;
            }
            if (char.IsWhiteSpace(ch))
            {
                if (hasWord)
                {
                    words.Add(sb.ToString());
                    sb.Clear();
                    hasWord = false;
                }
                continue;
            }
            sb.Append(ch);
            hasWord = true;
        }
        // Quotes cannot run over a line end, since each line is split by itself.
        if (inQuotes)
        {
            throw new ScriptError(lineNumber, "A quoted text is not closed.");
        }
        // The last word has no white space after it to push it out, or was cut short by a comment.
        if (hasWord)
        {
            words.Add(sb.ToString());
        }
        return words;
    }
}
