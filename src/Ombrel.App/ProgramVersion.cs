using System.Reflection;

namespace Ombrel.App;

/// <summary>
/// The program's version: the one number every project gets from Directory.Build.props, with the commit it was
/// built from (cut to 12 hex digits) when the build knew it. --version prints it, the log starts each run with it
/// and F3 shows it over the game.
/// </summary>
public static class ProgramVersion
{
    const int CommitDigits = 12;

    public static string Text { get; } = Shorten(
        typeof(ProgramVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0");

    /// <summary>The log's first line of each run.</summary>
    public static string StartLine => $"Ombrel {Text} starts.";

    internal static string Shorten(string informational)
    {
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 || informational.Length - plus - 1 <= CommitDigits ? informational : informational[..(plus + 1 + CommitDigits)];
    }
}
