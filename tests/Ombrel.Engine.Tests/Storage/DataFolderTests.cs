/*
 * Checks how the data folder is chosen and created. Resolve gets a flag, a lookup function for
 * environment variables and an XDG switch, so the choice is tested without touching the process's
 * real environment. Prepare takes the same flag and lookup and works on real temporary folders.
 */
using Ombrel.Engine.App;

namespace Ombrel.Engine.Tests.Storage;

public class DataFolderTests
{
    /// <summary>
    /// Hides System.Environment inside this class, so the real one needs its full name here. Names
    /// other than these three read as unset.
    /// </summary>
    static Func<string, string?> Environment(string? dataDir, string? xdgDataHome, string? home) => name => name switch
    {
        DataFolder.EnvironmentVariable => dataDir,
        "XDG_DATA_HOME" => xdgDataHome,
        "HOME" => home,
        _ => null,
    };

    [Theory]
    [InlineData("/flag", "/env", "/xdg", "/home/p", "/flag")]
    [InlineData("relative/dir", "/env", "/xdg", "/home/p", "relative/dir")]
    [InlineData(null, "/env", "/xdg", "/home/p", "/env")]
    [InlineData("", "/env", "/xdg", "/home/p", "/env")]
    [InlineData(null, null, "/xdg", "/home/p", "/xdg/ombrel")]
    [InlineData(null, "", "/xdg", "/home/p", "/xdg/ombrel")]
    [InlineData(null, null, "relative-xdg", "/home/p", "/home/p/.local/share/ombrel")]
    [InlineData(null, null, null, "/home/p", "/home/p/.local/share/ombrel")]
    public void The_flag_wins_then_the_environment_variable_then_the_XDG_folders(
        string? flag, string? dataDir, string? xdgDataHome, string? home, string expected)
    {
        var folder = DataFolder.Resolve(flag, Environment(dataDir, xdgDataHome, home), useXdg: true);

        // GetFullPath on both sides lets "relative/dir" match whether or not Resolve made it
        // absolute; the next assertion then requires that it did.
        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(folder));
        Assert.True(Path.IsPathFullyQualified(folder));
    }

    [Fact]
    public void Without_XDG_the_folder_is_in_local_application_data()
    {
        // XDG_DATA_HOME is set on purpose, to show that it is ignored when useXdg is false.
        var folder = DataFolder.Resolve(null, Environment(null, "/xdg", "/home/p"), useXdg: false);

        Assert.Equal(Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData), "Ombrel"), folder);
    }

    [Fact]
    public void Prepare_creates_the_folder_with_its_parents()
    {
        using var temp = TempFolder.Create();
        var wanted = temp.File(Path.Combine("a", "b", "data"));

        var folder = DataFolder.Prepare(wanted, Environment(null, null, null));

        Assert.Equal(wanted, folder);
        Assert.True(Directory.Exists(wanted));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_reported_with_its_name_and_the_flag()
    {
        using var temp = TempFolder.Create();
        // A plain file stands where a parent folder is needed, so creating "file/data" must fail.
        File.WriteAllText(temp.File("file"), "");
        var wanted = temp.File(Path.Combine("file", "data"));

        var error = Assert.Throws<DataFolderException>(() => DataFolder.Prepare(null, Environment(wanted, null, null)));

        Assert.Contains(wanted, error.Message, StringComparison.Ordinal);
        Assert.Contains(DataFolder.FlagName, error.Message, StringComparison.Ordinal);
    }
}
