/*
 * Turns script text into a checked list of commands before the runner plays the first one. Parse
 * takes lines from ReadLine, cuts them into words with Split, and has Match attach the definition
 * that the runner later executes. The first bad line throws a ScriptError with its number, so the
 * caller gets the full list or nothing. The TryParse helpers read hours, points and clock times
 * for the runner's commands and return false on a misfit.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Ombrel.App.Scenario;

/// <summary>Reads scenario files: one command a line, <c>#</c> starts a comment, words split on spaces, "double quotes" group.</summary>
public static class ScenarioScript
{
    /// <summary>The longest line a script may have; a longer one (or a device read as a script) is a bad script.</summary>
    public const int MaxLineLength = 10_000;

    public static IReadOnlyList<ScenarioCommand> Parse(TextReader reader)
    {
        var commands = new List<ScenarioCommand>();
        var lineNumber = 0;
        var buffer = new StringBuilder();
        while (ReadLine(reader, buffer, lineNumber + 1) is { } line)
        {
            lineNumber++;
            var words = Split(line, lineNumber);
            // Blank and comment-only lines yield no command but are counted, so reported numbers
            // match the script.
            if (words.Count == 0)
            {
                continue;
            }
            var cmd = new ScenarioCommand(lineNumber, line.Trim(), words);
            // Match needs the words, so the command is built without a definition first and then
            // copied with it.
            commands.Add(cmd with { Definition = Match(cmd) });
        }
        return commands;
    }

    /// <summary>A line without its end (\n, \r\n or \r), or null at the end; never more than <see cref="MaxLineLength"/> characters held.</summary>
    static string? ReadLine(TextReader reader, StringBuilder buffer, int lineNumber)
    {
        buffer.Clear();
        int ch;
        while ((ch = reader.Read()) >= 0)
        {
            if (ch == '\n')
            {
                return buffer.ToString();
            }
            if (ch == '\r')
            {
                // Taking the \n of a \r\n pair here keeps it from being read as an empty line of
                // its own.
                if (reader.Peek() == '\n')
                {
                    reader.Read();
                }
                return buffer.ToString();
            }
            // Line ends are tested first, so a line of exactly 10,000 characters passes and one
            // more character throws.
            if (buffer.Length == MaxLineLength)
            {
                throw new ScriptError(lineNumber, $"The line is longer than {MaxLineLength} characters.");
            }
            buffer.Append((char)ch);
        }
        // A blank line returns an empty string above; null comes only at the end, and a final line
        // end adds no extra line.
        return buffer.Length > 0 ? buffer.ToString() : null;
    }

    /// <summary>The command a line is: its name picks the candidates, its words must fit one of them.</summary>
    static ScenarioVerb Match(ScenarioCommand c)
    {
        var candidates = ScenarioVerbs.Candidates(c.Words);
        if (candidates.Count == 0)
        {
            // The verb alone separates a word that starts no command from a known one used with
            // the wrong words.
            var family = ScenarioVerbs.Starting(c.Verb);
            if (family.Count == 0)
            {
                throw new ScriptError(c.Line, $"Unknown command \"{c.Verb}\"; commands: {string.Join(", ", ScenarioVerbs.All.Select(v => v.Name.Split(' ')[0]).Distinct())}.");
            }
            throw ScenarioVerbs.Misread(c, family);
        }
        // The first candidate that fits wins, so their order matters when several would.
        var verb = candidates.FirstOrDefault(v => v.LiteralsFit(c)) ?? throw ScenarioVerbs.Misread(c, candidates);
        verb.CheckNumbers(c);
        verb.Check?.Invoke(c);
        return verb;
    }

    /// <summary>
    /// The sign is required: "+1.5" and "-2" pass, "1.5" and "+1e3" do not.
    /// </summary>
    public static bool TryParseHours(string text, out double hours) =>
        double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out hours)
        && (text.StartsWith('+') || text.StartsWith('-'))
        && double.IsFinite(hours);

    /// <summary>A screen point "X,Y" of two finite numbers.</summary>
    public static bool TryParsePoint(string text, out Vector2 point)
    {
        point = default;
        // "120.5,80" gives (120.5, 80); "1,2,3" and "NaN,0" are refused. Drag takes a refusal to
        // mean a cell name, not an error.
        var parts = text.Split(',');
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y))
        {
            return false;
        }
        point = new Vector2(x, y);
        return true;
    }

    public static bool TryParseClock(string text, out DateTime at) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out at);

    /// <summary>Splits a line into words; text after an unquoted # is a comment.</summary>
    public static List<string> Split(string line, int lineNumber)
    {
        var words = new List<string>();
        var sb = new StringBuilder();
        var inQuotes = false;
        // An opening quote sets this too, so "" yields an empty word although the buffer holds
        // nothing.
        var hasWord = false;
        for (var i = 0; i < line.Length; i++)
        {
            var ch = line[i];
            if (inQuotes)
            {
                // Inside quotes only \" and \\ are escapes; another backslash stays as text.
                // Stepping over the second character keeps an escaped quote from closing the text.
                if (ch == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\')
                {
                    sb.Append(line[++i]);
                }
                else if (ch == '"')
                {
                    // The word goes on after the closing quote: ab"c d"e is the one word abc de.
                    inQuotes = false;
                }
                else
                {
                    sb.Append(ch);
                }
                continue;
            }
            // This holds in the middle of a word too: a#b leaves a, which is added after the loop.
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
        if (inQuotes)
        {
            throw new ScriptError(lineNumber, "A quoted text is not closed.");
        }
        if (hasWord)
        {
            words.Add(sb.ToString());
        }
        return words;
    }
}
