using System.Globalization;

namespace Ombrel.App.Scenario;

/// <summary>One line of a script: its verb and its words (quoted words keep their spaces).</summary>
public sealed record ScenarioCommand(int Line, string Text, IReadOnlyList<string> Words)
{
    public string Verb => Words[0];

    /// <summary>The command of the verb table this line is; set when the script is read.</summary>
    public ScenarioVerb? Definition { get; init; }

    public string this[int i] => Words[i];

    public int Count => Words.Count;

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
        if (!float.TryParse(Words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            throw new ScriptError(Line, $"\"{Words[i]}\" is not a number.");
        }
        return v;
    }
}
