namespace Ombrel.App;

/// <summary>The reports --report knows; the command line's check and help list come from here.</summary>
public static class AppReports
{
    public static IReadOnlyList<AppReport> All { get; } = [];

    public static AppReport? Find(string name) => All.FirstOrDefault(r => r.Name == name);
}
