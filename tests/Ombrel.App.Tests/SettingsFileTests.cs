/*
 * Writes settings files of many kinds, loads them through SettingsFile.Load and compares the
 * resulting settings and the warnings in the log. Write and Load carry the simple cases; tests
 * that need other fields or the overload taking a folder call SettingsFile directly. The rule
 * behind them is that a bad file never stops the game: the values in question stay at their
 * defaults, and one warning, not several, gives the reason. The test folder is made by the
 * constructor and removed by Dispose.
 */
using System.Runtime.InteropServices;
using Ombrel.Engine.Diagnostics;
using Ombrel.Game.Core;

namespace Ombrel.App.Tests;

/// <summary>The settings file: what it sets, and the defaults with one clear warning for anything else.</summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases running side by side
    /// get separate folders.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "ombrel-tests", "settings-" + Guid.NewGuid().ToString("N")[..8]);

    public SettingsFileTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// Removing the folder removes the links in it and not what they point to, which matters for
    /// the link to a device.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    string Write(string text)
    {
        // A second call in the same test replaces the file. WriteAllText writes UTF-8 without a
        // byte order mark, so a test that wants one puts it in the text.
        var path = Path.Combine(folder, "settings.json");
        File.WriteAllText(path, text);
        return path;
    }

    static (LinkSettings Links, List<string> Warnings) Load(string path)
    {
        var log = new Log();
        var config = SettingsFile.Load(path, log);
        // Whatever is above or below Info counts as a warning here, so a test that expects none
        // also rules out errors.
        return (config.Links, log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).ToList());
    }

    [Fact]
    public void Its_values_replace_the_defaults_and_a_missing_file_is_no_warning()
    {
        // Besides the values, this text carries a byte order mark, a comment and a comma after the
        // last entry, as files edited by hand do; none of them may cause a warning.
        var (links, warnings) = Load(Write("\uFEFF{ // the shop\n \"storeScheme\": \"http\", \"storeHost\": \"shop.example\", \"developerName\": \"Us\", \"privacyPolicy\": \"https://example.org/p\", }"));
        Assert.Empty(warnings);
        Assert.Equal(new LinkSettings { StoreScheme = "http", StoreHost = "shop.example", DeveloperName = "Us", PrivacyPolicyAddress = "https://example.org/p" }, links);

        (links, warnings) = Load(Path.Combine(folder, "absent.json"));
        // Silence is right for a file nobody asked for. One named on the command line and missing
        // does get a warning, as a later test shows.
        Assert.Empty(warnings);
        Assert.Equal(new LinkSettings(), links);
    }

    /// <summary>
    /// In the last row the text "no" is not taken for false: a value of the wrong type is ignored,
    /// and the switch stays at its default of true.
    /// </summary>
    [Theory]
    [InlineData("{ \"reportAdEvents\": false, \"adEventKey\": \"ek-7\" }", false, "ek-7", null)]
    [InlineData("{ \"reportAdEvents\": true }", true, null, null)]
    [InlineData("{ \"reportAdEvents\": \"no\", \"adEventKey\": \"\" }", true, null, "\"reportAdEvents\" must be true or false; ignored.")]
    public void The_ad_statistics_switch_is_a_true_or_false_and_the_event_key_a_text(string text, bool report, string? key, string? warning)
    {
        var log = new Log();
        var config = SettingsFile.Load(Write(text), log);
        Assert.Equal((report, key), (config.ReportAdEvents, config.AdEventKey));
        var warnings = log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).ToList();
        if (warning == null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            // The end is compared because the warning has more text in front of the part given in
            // the row.
            Assert.EndsWith(warning, Assert.Single(warnings), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_settings_file_named_on_the_command_line_that_is_not_there_is_one_warning_and_the_defaults()
    {
        var missing = Path.Combine(folder, "nowhere.json");
        var output = new StringWriter();
        // The script itself looks for the warning, so this also shows that lines logged while the
        // program starts are within reach of "expect log". Output and errors go to one writer,
        // which becomes the failure message.
        var status = AppEntry.Run(["--headless", "--data-dir", folder, "--settings", missing, "--script", "-"], output, output,
            new StringReader($"expect log \"Settings file {missing} does not exist; using the default settings.\""));
        Assert.True(status == 0, output.ToString());
    }

    /// <summary>
    /// File text and a part of the expected warning. The two lone surrogates are escapes that look
    /// fine as JSON but cannot become a string, once as a value and once as a key; both must end as
    /// unreadable files and not as exceptions. Two settings of the wrong type share one warning.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "[1, 2]", "does not hold a JSON object" },
        { "{ \"storeHost\": ", "could not be read" },
        { "{ \"developerName\": \"\\ud800\" }", "could not be read" },
        { "{ \"\\udc00\": \"x\" }", "could not be read" },
        { "", "is empty or not a regular file" },
        { "{ \"storeScheme\": \"ftp\" }", "\"storeScheme\" has a value that is not allowed (\"ftp\")" },
        { "{ \"storeHost\": 7, \"developerName\": null }", "\"storeHost\", \"developerName\" must be a text; ignored." },
        { "{ \"colour\": \"red\" }", "unknown setting \"colour\"; ignored." },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_the_defaults_and_one_warning_that_says_why(string text, string warning)
    {
        var (links, warnings) = Load(Write(text));
        // LinkSettings compares by value, so this covers its properties at once.
        Assert.Equal(new LinkSettings(), links);
        Assert.Contains(warning, Assert.Single(warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void Many_unknown_keys_are_one_warning_that_names_the_first_and_counts_the_rest()
    {
        // 5000 numbered keys and the one with a line break make 5001 unknown settings. The warning
        // names the first 10 and counts the other 4991. The known setting in front of them must
        // still apply.
        var keys = Enumerable.Range(1, 5000).Select(i => $"\"key{i}\": \"x\"");
        var (links, warnings) = Load(Write("{ \"developerName\": \"Us\", " + string.Join(", ", keys) + ", \"line\\nbreak\": \"x\" }"));
        Assert.Equal("Us", links.DeveloperName);
        var warning = Assert.Single(warnings);
        Assert.Contains("unknown settings \"key1\", \"key2\",", warning, StringComparison.Ordinal);
        Assert.Contains("\"key10\" and 4991 more; ignored.", warning, StringComparison.Ordinal);
        // The length has to stay bounded however many keys the file holds.
        Assert.True(warning.Length < 400, warning);
    }

    [Fact]
    public void A_file_above_1_MB_is_refused_unread()
    {
        // The JSON around the letters is 23 bytes, so this file is MaxBytes + 23 long, and the one
        // further down, with 100 letters fewer, is MaxBytes - 77.
        var path = Write("{ \"developerName\": \"" + new string('a', SettingsFile.MaxBytes) + "\" }");
        var (links, warnings) = Load(path);
        Assert.Equal(new LinkSettings(), links);
        Assert.Contains("is larger than 1 MB", Assert.Single(warnings), StringComparison.Ordinal);

        // Just under the limit is still read.
        File.WriteAllText(path, "{ \"developerName\": \"" + new string('a', SettingsFile.MaxBytes - 100) + "\" }");
        Assert.Equal(SettingsFile.MaxBytes - 100, Load(path).Links.DeveloperName.Length);
    }

    [Fact]
    public void A_folder_a_device_a_pipe_or_a_link_to_a_device_is_refused_without_blocking()
    {
        var paths = new List<string> { folder };
        if (!OperatingSystem.IsWindows())
        {
            var pipe = Path.Combine(folder, "pipe.json");
            // The mode is octal 666, read and write for everybody before the umask; C# has no
            // octal literals. mkfifo returns 0 on success.
            Assert.Equal(0, MakeFifo(pipe, 0x1B6));
            var link = Path.Combine(folder, "link.json");
            File.CreateSymbolicLink(link, "/dev/zero");
            paths.AddRange(["/dev/zero", pipe, link]);
        }
        // Opening a pipe that has no writer blocks, and /dev/zero never ends, so the loader must
        // check what it was given before it reads. If it did not, this test would hang and not
        // fail.
        foreach (var path in paths)
        {
            var (links, warnings) = Load(path);
            Assert.Equal(new LinkSettings(), links);
            Assert.Matches("is a folder|is empty or not a regular file", Assert.Single(warnings));
        }
    }

    /// <summary>
    /// Bytes that are not UTF-8 (a file saved in Latin-1, a binary) and a settings.json left as a link to a file that
    /// is gone are each one warning, not defaults taken without a word.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x7B, 0x22, 0x64, 0x65, 0x76, 0x65, 0x6C, 0x6F, 0x70, 0x65, 0x72, 0x4E, 0x61, 0x6D, 0x65, 0x22, 0x3A, 0x22, 0x4A, 0xF6, 0x72, 0x67, 0x22, 0x7D }, "is not UTF-8 text (byte 19 cannot be read as UTF-8)")]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x7B, 0x00, 0x7D, 0x00 }, "is not UTF-8 text (byte 0")]
    [InlineData(null, "is a link to gone.json, which does not exist; using the default settings.")]
    public void A_file_that_is_not_utf8_or_a_link_to_nothing_is_one_warning(byte[]? bytes, string warning)
    {
        // The folder overload used below finds the file by this name, so it must not be changed
        // here alone.
        var path = Path.Combine(folder, "settings.json");
        if (bytes == null)
        {
            // The target is relative, so it is looked up beside the link, where no such file
            // exists.
            File.CreateSymbolicLink(path, "gone.json");
        }
        else
        {
            File.WriteAllBytes(path, bytes);
        }
        var log = new Log();
        var config = SettingsFile.Load(folder, null, log, out _);
        Assert.Equal(new LinkSettings(), config.Links);
        // Counts log lines of any level, unlike the Load helper: the warning has to be the sole
        // thing logged. Byte positions in the message start at 0, as the second row shows.
        Assert.Contains(warning, Assert.Single(log.Lines).Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The library is looked up at the first call, so the declaration does no harm on Windows,
    /// where the calling test skips it.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(string path, uint mode);
}
