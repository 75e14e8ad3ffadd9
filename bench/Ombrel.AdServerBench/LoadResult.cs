namespace Ombrel.AdServerBench;

/// <summary>What one timed load run measured: completed requests, their rate and latency percentiles.</summary>
public sealed record LoadResult(string Name, long Requests, double Seconds, double P50Ms, double P99Ms, long Errors)
{
    public double PerSecond => Requests / Seconds;

    /// <summary>Several runs taken as one: their requests, time and errors added, the percentiles over all their latencies.</summary>
    public static LoadResult Merge(string name, IReadOnlyList<(LoadResult Result, double[] LatenciesMs)> runs)
    {
        var all = runs.SelectMany(r => r.LatenciesMs).Order().ToArray();
        return new LoadResult(name, runs.Sum(r => r.Result.Requests), runs.Sum(r => r.Result.Seconds), Percentile(all, 0.50), Percentile(all, 0.99),
            runs.Sum(r => r.Result.Errors));
    }

    public static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
