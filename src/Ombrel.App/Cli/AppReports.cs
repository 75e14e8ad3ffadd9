namespace Ombrel.App.Cli;

/// <summary>The reports --report knows; the command line's check and help list come from here.</summary>
public static class AppReports
{
    public static IReadOnlyList<AppReport> All { get; } =
    [
        new("balance", "plays the levels headless with a simple strategy, with and without rewarded offers, and writes a table (CSV, Markdown) and a chart (PNG): --levels FIRST-LAST --out DIR", Report.BalanceReport.Run),
    ];

    public static AppReport? Find(string name) => All.FirstOrDefault(r => r.Name == name);
}
