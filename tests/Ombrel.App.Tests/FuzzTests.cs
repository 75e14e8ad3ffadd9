using System.Text;
using Ombrel.App.Scenario;
using Ombrel.Engine.Diagnostics;
using Ombrel.Game.Panels;

namespace Ombrel.App.Tests;

/// <summary>
/// Mutated scenario scripts, settings files and command lines through the real program: every run ends with status 0, 1 or 2
/// and nothing escapes as an exception. Seeded: a failure names its seed and case, and the same run repeats it.
/// </summary>
public sealed class FuzzTests : IDisposable
{
    const int Seed = 20261223;
    const int Cases = 2000;

    /// <summary>A guard against a hang, far above the few seconds a run takes.</summary>
    const int HangGuardMilliseconds = 10 * 60 * 1000;

    /// <summary>
    /// The thousands of saves and settings files, each made, read and deleted in a moment, lie in memory where the
    /// system keeps a folder there: on a disk, making and deleting them costs more than the runs themselves.
    /// </summary>
    readonly string folder = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "ombrel-tests", "fuzz-" + Guid.NewGuid().ToString("N")[..8]);

    public FuzzTests() => Directory.CreateDirectory(folder);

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

    /// <summary>Words a mutation puts in: the edges of every kind of value the commands read.</summary>
    static readonly string[] Nasty =
    [
        "", "\"", "\"\"", "#", "\\", "-", "--", "-1", "0", "1", "3", "+", "+1", "-0", "1.5", "NaN", "Infinity", "-Infinity", "1e309", "-1e309",
        "1e38", "99999999999", "2147483647", "2147483648", "-2147483649", "100000001", "1666667", "+1e12", "-1e12", "+87600000", "-87600000",
        "9999-12-31T23:59:59", "0001-01-01T00:00:00", "2024-02-30T00:00:00", "set", "int", "float", "string", "absent", "empty", "dino", "soldier",
        "level", "health", "dead", "alive", "on", "off", "true", "false", "players", "enemies", "Cell0", "Cell1", "Cell2", "Cell15", "Cell16",
        "Enemy1", "moneyText", "StartFight", "dinoBuyBtnPrice", "soldierBuyBtnPrice", "Money", "FirstLogin", "12,34", "NaN,1", "1e30,-1e30",
        "-5,-5", "0,0", "540,960", ",", "1,2,3", "x.png", "../x.png", "/dev/null", "0", "1", "2", "3", "99", "Game", "Splash", "Nope",
        "😀", "\t", "\u0001", "é", new string('a', 5000), "frames", "expect", "print", "press", "drag", "clock", "ads", "reward",
    ];

    static readonly string[] Verbs = ScenarioVerbs.All.Select(v => v.Syntax).ToArray();

    [Fact(Timeout = HangGuardMilliseconds)]
    public async Task Mutated_scripts_end_with_0_1_or_2()
    {
        var seeds = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "scenarios"), "*.scenario").Order(StringComparer.Ordinal)
            .Select(File.ReadAllLines).ToArray();
        Assert.NotEmpty(seeds);
        var random = new Random(Seed);
        var cases = Enumerable.Range(0, Cases)
            .Select(_ => (Script: string.Join('\n', MutateScript(seeds[random.Next(seeds.Length)], random)), Scene: random.Next(4) == 0 ? "0" : "1"))
            .ToArray();
        var seen = new int[3];
        // Each case is a run of its own on a save of its own, so a few play at a time; the cases are drawn in
        // order beforehand, so case i is the same whatever ran beside it.
        await Parallel.ForAsync(0, Cases, new ParallelOptions { MaxDegreeOfParallelism = 8 }, (i, _) =>
        {
            var status = RunProgram($"script {i}", cases[i].Script, ["--scene", cases[i].Scene], Path.Combine(folder, "data-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Interlocked.Increment(ref seen[status]);
            return ValueTask.CompletedTask;
        });
        // The mutations reach every outcome; a fuzz that only ever hits bad scripts tests nothing else.
        Assert.All(seen, n => Assert.True(n > 50, $"outcomes 0/1/2: {string.Join("/", seen)}"));
    }

    [Fact(Timeout = HangGuardMilliseconds)]
    public async Task Mutated_settings_files_give_sound_settings()
    {
        var valid = """
            { // the shop and the policy
              "storeScheme": "https", "storeHost": "store.example", "developerName": "Ombrel Games",
              "privacyPolicy": "https://example.org/privacy",
            }
            """;
        var random = new Random(Seed + 1);
        // The files are drawn in order beforehand, so file i is the same whatever ran beside it; each is read from a
        // path of its own, a few at a time.
        var files = Enumerable.Range(0, Cases).Select(_ => MutateBytes(Encoding.UTF8.GetBytes(valid), random)).ToArray();
        await Parallel.ForAsync(0, Cases, new ParallelOptions { MaxDegreeOfParallelism = 4 }, (i, cancel) =>
        {
            var name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var bytes = files[i];
            var path = Path.Combine(folder, $"settings-{name}.json");
            File.WriteAllBytes(path, bytes);
            var log = new Log();
            Ombrel.Game.Core.LinkSettings links;
            try
            {
                links = SettingsFile.Load(path, log).Links;
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"settings {i} (seed {Seed + 1}) threw {e}\n{Encoding.UTF8.GetString(bytes)}");
            }
            Assert.True(links.StoreScheme is "http" or "https", $"settings {i}: scheme {links.StoreScheme}");
            Assert.NotEqual(UriHostNameType.Unknown, Uri.CheckHostName(links.StoreHost));
            Assert.True(Uri.TryCreate(links.PrivacyPolicyAddress, UriKind.Absolute, out _), $"settings {i}: policy {links.PrivacyPolicyAddress}");
            Assert.All(log.Lines, l => Assert.True(Encoding.UTF8.GetByteCount(l.Text) <= Log.MaxLineBytes, $"settings {i}: a log line of {l.Text.Length} characters"));
            // Every tenth file is also read by a whole run of the program.
            if (i % 10 == 0)
            {
                RunProgram($"settings {i}", "frames 1\nexpect pref FirstLogin 1", ["--scene", "1", "--settings", path], Path.Combine(folder, "data-settings-" + name));
            }
            File.Delete(path);
            return ValueTask.CompletedTask;
        });
    }

    static readonly string[] Flags =
    [
        "--headless", "--script", "--scene", "--screen", "--seed", "--settings", "--windowed", "--fullscreen", "--stats", "--report",
        "--help", "-h", "-?", "--", "-", "--data-dir", "--frobnicate", "--SCENE", "-x", "--scene=1", "--screen=540x960", "--seed=", "@args",
    ];

    /// <summary>
    /// 18446744073709551615 is the largest unsigned 64-bit number and the entry after it is one
    /// more. Flags and values are drawn independently, so a value can land behind a flag that does
    /// not take it.
    /// </summary>
    static readonly string[] FlagValues =
    [
        "-", "1", "0", "99", "-1", "", "Game", "Nope", "540x960", "64x64", "63x64", "16384x16384", "16385x1", "0x0", "540x", "x960",
        "42", "18446744073709551615", "18446744073709551616", "-3", "1e3", "/dev/zero", "/dev/null", "/", ".", "missing.scenario",
        "balance", "😀", new string('a', 5000),
    ];

    [Fact(Timeout = HangGuardMilliseconds)]
    public async Task Mutated_command_lines_end_with_0_1_or_2_and_one_line_of_error()
    {
        await Task.Run(() =>
        {
            var random = new Random(Seed + 2);
            var seen = new int[3];
            for (var i = 0; i < Cases; i++)
            {
                var args = new List<string>();
                if (random.Next(3) != 0)
                {
                    // Two cases in three start from these arguments, which run the script; the
                    // check on seen[0] below depends on enough good runs.
                    args.AddRange(["--headless", "--script", "-"]);
                }
                for (var n = random.Next(5); n > 0; n--)
                {
                    // The place may be between a flag and its value: 99 inserted at index 2 turns
                    // --script - into --script 99 -.
                    args.Insert(random.Next(args.Count + 1), random.Next(2) == 0 ? Flags[random.Next(Flags.Length)] : FlagValues[random.Next(FlagValues.Length)]);
                }
                // The save always goes to the test's folder: a second --data-dir is itself a bad command line.
                var (status, error) = RunLine($"command line {i}", args, "frames 1");
                seen[status]++;
                if (status == 2 && error.Length > 0)
                {
                    Assert.True(error.TrimEnd().Split('\n').Length == 1, $"command line {i} ({string.Join(' ', args)}): more than one line\n{error}");
                }
            }
            Assert.True(seen[0] > 50 && seen[2] > 50, $"outcomes 0/1/2: {string.Join("/", seen)}");
        });
    }

    (int Status, string Error) RunLine(string what, List<string> args, string script) =>
        RunChecked($"{what} (seed {Seed + 2}: {string.Join(' ', args)})", [.. args, "--data-dir", Path.Combine(folder, "data")], script, "");

    /// <summary>Runs a script on a new save in <paramref name="data"/>, which is gone again afterwards.</summary>
    static int RunProgram(string what, string script, string[] flags, string data)
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
        var status = RunChecked($"{what} (seed {Seed})", ["--headless", "--data-dir", data, "--script", "-", .. flags], script, $"\n--- script ---\n{script}").Status;
        Directory.Delete(data, recursive: true);
        return status;
    }

    /// <summary>Runs the program: it must end with 0, 1 or 2, throw nothing and print no stack trace.</summary>
    static (int Status, string Error) RunChecked(string what, string[] args, string script, string shown)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int status;
        try
        {
            status = AppEntry.Run(args, output, error, new StringReader(script));
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException($"{what} threw {e}{shown}");
        }
        Assert.True(status is 0 or 1 or 2, $"{what} ended with {status}\n{output}{error}{shown}");
        // A .NET stack trace prints its frames as lines that start with three spaces and "at", so
        // this finds an exception that the program caught but printed whole.
        Assert.DoesNotContain("   at ", output.ToString() + error, StringComparison.Ordinal);
        return (status, error.ToString());
    }

    /// <summary>
    /// Works on a copy, so the seed scripts stay whole for later cases. Makes 1 to 3 edits and
    /// stops early if the last line is removed, since the indexing below needs at least one line.
    /// </summary>
    static List<string> MutateScript(string[] lines, Random random)
    {
        var result = lines.ToList();
        var edits = 1 + random.Next(3);
        for (var e = 0; e < edits && result.Count > 0; e++)
        {
            var at = random.Next(result.Count);
            switch (random.Next(9))
            {
                case 0:
                    result.RemoveAt(at);
                    break;
                case 1:
                    result.Insert(at, result[random.Next(result.Count)]);
                    break;
                case 2:
                    (result[at], result[0]) = (result[0], result[at]);
                    break;
                case 3:
                    result[at] = result[at][..random.Next(result[at].Length + 1)];
                    break;
                // Words with a capital letter are placeholders and get a value; the others are
                // kept. Brackets are trimmed, so optional parts are written out: from a syntax
                // such as frames [N] would come a line such as frames 2147483648.
                case 4 or 5:
                    // A command of the table with values at the edges of what it reads.
                    result.Insert(at, string.Join(' ', Verbs[random.Next(Verbs.Length)].Split(' ').Select(w => w.Any(char.IsUpper) ? PickFor(w.Trim('[', ']'), random) : w.Trim('[', ']'))));
                    break;
                // Three draws of nine end here (6, 7 and 8). Split gives one empty word for an
                // empty line, so there is a word to replace.
                default:
                    var words = result[at].Split(' ');
                    words[random.Next(words.Length)] = Pick(random);
                    result[at] = string.Join(' ', words);
                    break;
            }
        }
        return result;
    }

    static readonly string[] Counts = ["-1", "0", "1", "2", "30", "2147483647", "2147483648", "100000001", "1e3", "x"];
    static readonly string[] Numbers = ["-0.5", "0", "0.5", "2.5", "NaN", "Infinity", "1e38", "1e39", "1666667", "x"];
    static readonly string[] Hours = ["+1", "-1", "+0", "+24.5", "-48", "+1e12", "-1e12", "+87600000", "-87600000", "+79000000", "-18000000", "+NaN", "1", "+"];
    /// <summary>
    /// The first two are the last whole second and the first moment that a DateTime can hold, 30
    /// February does not exist, and year 10000 is out of range.
    /// </summary>
    static readonly string[] Times = ["9999-12-31T23:59:59", "0001-01-01T00:00:00", "2030-06-01T12:00:00", "2024-02-30T00:00:00", "10000-01-01T00:00:00", "now"];
    static readonly string[] Nodes = ["Cell1", "Cell2", "Cell3", "Cell15", "Cell16", "Enemy1", "moneyText", "StartFight", "dinoBuyBtnPrice", "soldierBuyBtnPrice", "Nope", ""];
    static readonly string[] Points = ["12,34", "NaN,1", "1e30,-1e30", "-5,-5", "0,0", "540,960", "1,2,3", ","];

    static string PickFor(string placeholder, Random random)
    {
        var from = placeholder switch
        {
            "N" or "LEVEL" or "TIMES" => Counts,
            "S" or "H" => Numbers,
            "+HOURS|-HOURS" => Hours,
            "TIME" => Times,
            "NODE" or "CELL" or "CELL|ENEMY" => Nodes,
            "CELL|X,Y" => random.Next(2) == 0 ? Nodes : Points,
            "SCENE" or "NAME|INDEX" => ["0", "1", "2", "3", "-1", "99", "Game", "Nope"],
            _ => null,
        };
        // A known placeholder gets a value from its own table four times in five; otherwise, and
        // for a placeholder not in the switch, Pick supplies an unrelated word.
        return from != null && random.Next(5) != 0 ? from[random.Next(from.Length)] : Pick(random);
    }

    static string Pick(Random random)
    {
        var word = Nasty[random.Next(Nasty.Length)];
        // One word in four is quoted without escaping, so a lone quotation mark becomes three and
        // leaves the quoting unbalanced.
        return random.Next(4) == 0 ? "\"" + word + "\"" : word;
    }

    static readonly string[] JsonPieces =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "1e999", "-0", "\"\\u0000\"", "\"\\ud800\"", "//", "/*", "\uFEFF",
        "\"storeScheme\": \"ftp\"", "\"storeHost\": \"a b\"", "\"privacyPolicy\": \"javascript:x\"", "\"developerName\": 7",
        "\"colour\": \"red\"", new string('[', 100), "\"" + new string('k', 70_000) + "\": \"x\"",
        string.Concat(Enumerable.Range(0, 3000).Select(k => $"\"key{k}\": 1, ")),
    ];

    /// <summary>
    /// Edits bytes rather than characters, so random bytes and cuts can leave text that is not
    /// valid UTF-8.
    /// </summary>
    static byte[] MutateBytes(byte[] bytes, Random random)
    {
        var result = bytes.ToList();
        var edits = 1 + random.Next(4);
        for (var e = 0; e < edits; e++)
        {
            // The index may equal the count, which means the end: inserts append there, while the
            // overwriting case is guarded and gives way to the default insert.
            var at = random.Next(result.Count + 1);
            switch (random.Next(5))
            {
                case 0 when result.Count > 0:
                    // A start at the end moves back to the last byte, and the length is capped to
                    // what remains: with 10 bytes and at = 10, the range starts at 9 and removes
                    // 1.
                    result.RemoveRange(Math.Min(at, result.Count - 1), Math.Min(1 + random.Next(20), result.Count - Math.Min(at, result.Count - 1)));
                    break;
                case 1 when at < result.Count:
                    result[at] = (byte)random.Next(256);
                    break;
                case 2:
                    result.InsertRange(at, Encoding.UTF8.GetBytes(JsonPieces[random.Next(JsonPieces.Length)]));
                    break;
                case 3:
                    result.InsertRange(at, Enumerable.Range(0, 1 + random.Next(8)).Select(_ => (byte)random.Next(256)));
                    break;
                default:
                    result.InsertRange(at, Encoding.UTF8.GetBytes(Nasty[random.Next(Nasty.Length)]));
                    break;
            }
        }
        return result.ToArray();
    }
}
