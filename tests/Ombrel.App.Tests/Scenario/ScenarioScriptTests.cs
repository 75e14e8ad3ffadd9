/*
 * Checks how script text becomes commands, without a game: ScenarioScript.Parse reads from a
 * TextReader and gives the commands or throws one ScriptError with a line number. The theories
 * cover lines that parse, lines that do not, and the limit on a line's length, for which
 * CountingReader imitates an input that never ends. The last two tests hold ScenarioVerbs.All
 * against the README and against the parser, so a changed command has to be changed in its syntax
 * line, its parser and the README together.
 */
using Ombrel.App.Scenario;

namespace Ombrel.App.Tests.Scenario;

/// <summary>Reading scripts against the command table: which lines are commands, and the one line a bad one gets.</summary>
public sealed class ScenarioScriptTests
{
    /// <summary>
    /// These lines are parsed and not run, so cells and nodes need not exist. The largest values
    /// sit just inside the limit of 100 million frames: at 60 frames a second, 1666666.6 seconds
    /// are 99,999,996 frames, while the 1666667 refused further down would be 100,000,020.
    /// </summary>
    [Theory]
    [InlineData("frames 0")]
    [InlineData("frames 100000000")]
    [InlineData("seconds 1666666.6")]
    [InlineData("seconds 0.25")]
    [InlineData("pref set Money float 12.5")]
    [InlineData("pref set Name string \"two words\"")]
    [InlineData("clock +1.5")]
    [InlineData("clock -48")]
    [InlineData("clock set 2030-01-02T03:04:05")]
    [InlineData("expect cell Cell1 empty")]
    [InlineData("expect cell Cell1 dino")]
    [InlineData("expect cell Cell1 soldier 3")]
    [InlineData("expect unit Cell1 level 2")]
    [InlineData("expect unit Cell1 level 2 health 150.5")]
    [InlineData("expect unit Enemy1 dead")]
    [InlineData("expect sound hit")]
    [InlineData("expect sound hit 0")]
    [InlineData("print board")]
    [InlineData("print unit Cell3")]
    [InlineData("screenshot shot.png")]
    [InlineData("ads reward off   # a comment")]
    public void Lines_that_are_commands(string line)
    {
        var c = Assert.Single(ScenarioScript.Parse(new StringReader(line)));
        Assert.NotNull(c.Definition);
        // The definition found must be the one the line names, not merely some definition.
        Assert.StartsWith(c.Definition.Name, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The numbers fail in different ways. 2000000000 still fits an int and gets the message about
    /// the limit; 99999999999 does not fit and is "not a whole number". 1e30 is a valid double, so
    /// the limit has to be checked before the frame count becomes an integer. NaN and Infinity are
    /// refused as numbers although .NET can parse them.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "Unknown command \"jump\"; commands: pref, frames,")]
    [InlineData("frames", "\"frames\" does not read as: frames N.")]
    [InlineData("frames 1 2", "does not read as: frames N.")]
    [InlineData("frames -1", "frames needs a count of 0 or more.")]
    [InlineData("frames 100000001", "frames runs at most 100 million frames in one command")]
    [InlineData("frames 2000000000", "frames runs at most 100 million frames in one command")]
    [InlineData("frames 99999999999", "\"99999999999\" is not a whole number.")]
    [InlineData("seconds -0.5", "seconds needs a duration of 0 or more.")]
    [InlineData("seconds 1666667", "seconds runs at most 100 million frames in one command")]
    [InlineData("seconds 1e30", "seconds runs at most 100 million frames in one command")]
    [InlineData("seconds NaN", "\"NaN\" is not a number.")]
    [InlineData("pref get Money", "does not read as: pref set KEY int|float|string VALUE.")]
    [InlineData("pref set Money double 3", "does not read as: pref set KEY int|float|string VALUE.")]
    [InlineData("pref set Money int 2.5", "\"2.5\" is not a whole number.")]
    [InlineData("pref set Money float Infinity", "\"Infinity\" is not a number.")]
    [InlineData("clock 3", "does not read as: clock +HOURS|-HOURS.")]
    [InlineData("clock set yesterday", "does not read as: clock set TIME.")]
    [InlineData("expect cell Cell1 empty 2", "does not read as: expect cell CELL empty|dino|soldier [LEVEL].")]
    [InlineData("expect cell Cell1 dino two", "\"two\" is not a whole number.")]
    [InlineData("expect unit Cell1 level 2 health", "does not read as: expect unit CELL|ENEMY level N [health H] | expect unit CELL|ENEMY dead|alive.")]
    [InlineData("expect unit Cell1 sleeping", "does not read as: expect unit CELL|ENEMY level N [health H] | expect unit CELL|ENEMY dead|alive.")]
    [InlineData("expect sound hit -1", "expect sound needs a count of 0 or more.")]
    [InlineData("expect weather sunny", "does not read as: expect pref KEY VALUE | expect text NODE \"TEXT\"")]
    [InlineData("print", "does not read as: print pref KEY | print text NODE")]
    [InlineData("print board now", "does not read as: print board.")]
    [InlineData("ads reward maybe", "does not read as: ads reward on|off.")]
    public void Lines_that_are_not_get_one_line_naming_the_form(string line, string message)
    {
        var e = Assert.Throws<ScriptError>(() => ScenarioScript.Parse(new StringReader("# a script\n\n" + line)));
        Assert.Equal(3, e.Line);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData(ScenarioScript.MaxLineLength, false)]
    [InlineData(ScenarioScript.MaxLineLength + 1, false)]
    [InlineData(0, true)]
    public void A_line_longer_than_the_limit_is_a_bad_script_read_no_further(int length, bool endless)
    {
        // "print pref" with a long key is a fine command of any length up to the limit; a device never ends its line.
        var reader = new CountingReader("frames 0\r\nprint pref " + new string('k', Math.Max(0, length - 11)) + (endless ? "" : "\nframes 0"), endless);
        // "print pref " is 11 characters, so with length - 11 letters the second line has exactly
        // the wanted length. At the limit it passes, and the three commands are the two "frames 0"
        // and the long one.
        if (length is > 0 and <= ScenarioScript.MaxLineLength)
        {
            Assert.Equal(3, ScenarioScript.Parse(reader).Count);
            return;
        }
        var e = Assert.Throws<ScriptError>(() => ScenarioScript.Parse(reader));
        Assert.Equal(2, e.Line);
        Assert.Equal($"The line is longer than {ScenarioScript.MaxLineLength} characters.", e.Message);
        // Reading must stop soon after the limit. A parser that first looked for the line's end
        // would never return on the endless input, and on the finite one would hold the whole line
        // in memory.
        Assert.True(reader.Taken < 2 * ScenarioScript.MaxLineLength, $"{reader.Taken} characters read");
    }

    /// <summary>A script of that text (then endless "k"s, like a device) that counts what was read of it.</summary>
    sealed class CountingReader(string text, bool endless) : TextReader
    {
        /// <summary>
        /// Index of the next character; it stays at text.Length once the text is used up.
        /// </summary>
        int at;

        public int Taken { get; private set; }

        /// <summary>
        /// Looking ahead neither moves on nor counts as taken.
        /// </summary>
        public override int Peek() => at < text.Length ? text[at] : endless ? 'k' : -1;

        public override int Read()
        {
            // TextReader's own ReadLine and buffer reads are built on this method, so characters
            // are counted whichever way the parser reads.
            Taken++;
            return at < text.Length ? text[at++] : endless ? 'k' : -1;
        }
    }

    [Fact]
    public void The_readme_lists_the_commands_of_the_table()
    {
        // The README is read from the test's output folder, so the build has to copy it there.
        var readme = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "README.md"));
        var start = Array.FindIndex(readme, l => l.StartsWith("A script has one command a line", StringComparison.Ordinal));
        Assert.True(start >= 0, "The README has no list of script commands.");
        // Takes the first block indented by four spaces after the introducing line; an empty line
        // ends it. Two or more spaces part syntax from help, so "    NAME ARG    some help"
        // becomes "NAME ARG / some help". A single space does not split, because syntax lines
        // contain those.
        var listed = readme.Skip(start + 1)
            .SkipWhile(l => !l.StartsWith("    ", StringComparison.Ordinal))
            .TakeWhile(l => l.StartsWith("    ", StringComparison.Ordinal))
            .Select(l => string.Join(" / ", l.Trim().Split("  ", 2, StringSplitOptions.TrimEntries)))
            .ToList();
        // Joined the same way as the README's lines. SequenceEqual compares the order too, so a
        // command moved in the table must move in the README.
        var table = ScenarioVerbs.All.Select(v => v.Syntax + " / " + v.Help).ToList();
        Assert.True(table.SequenceEqual(listed), "The README's list of script commands differs from the driver's table; the table reads:\n" + ScenarioVerbs.Listing());
    }

    [Fact]
    public void Every_command_of_the_table_reads_its_own_syntax()
    {
        // A syntax line with sample values filled in must parse as that very command: the table cannot list a
        // form its parser refuses.
        foreach (var verb in ScenarioVerbs.All)
        {
            // Without the brackets the optional parts are always filled in: "expect cell CELL
            // empty|dino|soldier [LEVEL]" becomes "expect cell CELL soldier 1".
            var words = verb.Syntax.Replace("[", "").Replace("]", "").Split(' ').Select(Sample);
            var line = string.Join(' ', words);
            var c = Assert.Single(ScenarioScript.Parse(new StringReader(line)));
            // Compared by reference, because commands share first words: a sample of "clock set
            // TIME" that was read as another clock command would fail here.
            Assert.Same(verb, c.Definition);
        }

        // Gives a placeholder a value its parser accepts and leaves other words as they are, so
        // CELL serves as a cell's name. Of lower-case choices the last is taken, which matters for
        // "empty|dino|soldier": a level may follow "soldier" but not "empty". A new placeholder
        // that needs a number or another fixed form needs an arm here.
        static string Sample(string word) => word switch
        {
            "N" or "LEVEL" or "TIMES" => "1",
            "S" or "H" => "0.5",
            "+HOURS|-HOURS" => "+1",
            "CELL|X,Y" => "12.5,40",
            "TIME" => "2030-01-01T00:00:00",
            "VALUE" => "1",
            "KIND" => "interstitial_shown",
            "NETWORK" => "Admob",
            _ when word.Contains('|') && word.All(ch => char.IsLower(ch) || ch == '|') => word.Split('|')[^1],
            _ => word,
        };
    }
}
