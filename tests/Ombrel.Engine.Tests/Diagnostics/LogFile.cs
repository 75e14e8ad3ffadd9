using System.Text.RegularExpressions;

namespace Ombrel.Engine.Tests.Diagnostics;

/// <summary>How a line of the log file reads: its time stamp, its level, then the text the log was given.</summary>
static partial class LogFile
{
    public const string Line = @"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d \[(info|warn|error)\] +(?<text>.*)$";

    [GeneratedRegex(Line)]
    private static partial Regex Parsed();

    /// <summary>The text of a file line; a line that is not one of the log's (a stack's next line) as it stands.</summary>
    public static string TextOf(string line) => Parsed().Match(line) is { Success: true } m ? m.Groups["text"].Value : line;
}
