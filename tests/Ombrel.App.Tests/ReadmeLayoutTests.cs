/*
 * Compares the source folders named in the README's layout table with those on disk, in both
 * directions, so adding, renaming or removing a folder means editing the table too. RepositoryRoot
 * finds the checkout and also serves other tests.
 */
namespace Ombrel.App.Tests;

/// <summary>The README's layout table names every project and folder of the source tree, and nothing that is gone.</summary>
public sealed class ReadmeLayoutTests
{
    [Fact]
    public void The_layout_table_lists_every_source_folder_and_only_those()
    {
        var root = RepositoryRoot();
        var readme = File.ReadAllLines(Path.Combine(root, "README.md"));
        var start = Array.IndexOf(readme, "## Layout");
        Assert.True(start >= 0, "The README has no layout section.");
        // Rows are read up to the next "## " heading. A row starting with "| `src/Ombrel.App/`"
        // yields src/Ombrel.App, the text between the first two backticks without its final slash.
        var listed = readme.Skip(start + 1)
            .TakeWhile(line => !line.StartsWith("## ", StringComparison.Ordinal))
            .Where(line => line.StartsWith("| `src/", StringComparison.Ordinal))
            .Select(line => line.Split('`')[1].TrimEnd('/'))
            .ToHashSet(StringComparer.Ordinal);

        // A folder counts if a .cs file lies anywhere below it, so a parent holding only
        // subfolders needs a row too.
        var folders = Directory.EnumerateDirectories(Path.Combine(root, "src"), "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(root, path).Replace('\\', '/'))
            .Where(path => !path.Split('/').Any(part => part is "bin" or "obj" or "Properties")
                && Directory.EnumerateFiles(Path.Combine(root, path), "*", SearchOption.AllDirectories).Any(f => f.EndsWith(".cs", StringComparison.Ordinal)))
            .ToHashSet(StringComparer.Ordinal);

        // A kit's own folder is named in its parent's line.
        folders.RemoveWhere(path => path.StartsWith("src/Ombrel.Ads/Kits/", StringComparison.Ordinal));
        Assert.Empty(folders.Except(listed).Order());
        Assert.Empty(listed.Except(folders).Order());
    }

    internal static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the nearest parent holding the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ombrel.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The tests do not run inside the repository.");
    }
}
