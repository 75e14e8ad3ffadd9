namespace Ombrel.App.Scenario;

/// <summary>
/// One script command: the words that name it, its syntax and help line (as the README lists them), the checks a
/// line of it must pass before the script runs, and what it does.
/// </summary>
/// <remarks>
/// The syntax is read word by word: a word in lower case is a literal ("int|float|string" is one of three), any
/// other word is a value the line fills in (<c>N</c>, <c>LEVEL</c> and <c>TIMES</c> are whole numbers, <c>S</c> and
/// <c>H</c> numbers), and the words from one in <c>[</c> brackets <c>]</c> to the end are given all together or not at all.
/// </remarks>
public sealed class ScenarioVerb
{
    readonly string[] pattern;
    readonly int required;

    /// <summary>The words a literal of the syntax may be, a word at a time; null where a value goes.</summary>
    readonly string[]?[] literals;

    public ScenarioVerb(string name, string syntax, string help, Action<ScenarioRunner, ScenarioCommand> run)
    {
        Name = name;
        Syntax = syntax;
        Help = help;
        Run = run;
        var words = syntax.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var optional = Array.FindIndex(words, w => w.StartsWith('['));
        required = optional < 0 ? words.Length : optional;
        pattern = words.Select(w => w.Trim('[', ']')).ToArray();
        literals = pattern.Select(p => IsLiteral(p) ? p.Split('|') : null).ToArray();
        NameWords = name.Split(' ');
        if (!syntax.StartsWith(name + " ", StringComparison.Ordinal) && syntax != name)
        {
            throw new ArgumentException($"The syntax \"{syntax}\" does not start with the verb's name \"{name}\".", nameof(syntax));
        }
    }

    /// <summary>The words a line starts with to be this command ("frames", "expect text").</summary>
    public string Name { get; }

    /// <summary>The words of <see cref="Name"/>, split once: every line of a script is matched against them.</summary>
    internal string[] NameWords { get; }

    public string Syntax { get; }

    public string Help { get; }

    /// <summary>Runs the command on a runner whose scene is open (unless <see cref="BeforeScene"/>).</summary>
    public Action<ScenarioRunner, ScenarioCommand> Run { get; }

    /// <summary>Checks beyond the syntax (ranges, a value's kind); throws <see cref="ScriptError"/>.</summary>
    public Action<ScenarioCommand>? Check { get; init; }

    /// <summary>Runs without opening the first scene (writing the store before the game reads it).</summary>
    public bool BeforeScene { get; init; }

    /// <summary>Reads the line's numbers, so that a bad one is reported as such rather than as a bad shape.</summary>
    internal void CheckNumbers(ScenarioCommand c)
    {
        for (var i = 0; i < Math.Min(c.Count, pattern.Length); i++)
        {
            if (pattern[i] is "N" or "LEVEL" or "TIMES")
            {
                c.Int(i);
            }
            else if (pattern[i] is "S" or "H")
            {
                c.Float(i);
            }
        }
    }

    /// <summary>Whether the line's literals match (its numbers may still be bad).</summary>
    internal bool LiteralsFit(ScenarioCommand c)
    {
        if (c.Count != required && c.Count != pattern.Length)
        {
            return false;
        }
        for (var i = 0; i < c.Count; i++)
        {
            if (literals[i] is { } choices && Array.IndexOf(choices, c[i]) < 0)
            {
                return false;
            }
        }
        return true;
    }

    static bool IsLiteral(string p) => p.All(ch => char.IsLower(ch) || ch == '|');
}
