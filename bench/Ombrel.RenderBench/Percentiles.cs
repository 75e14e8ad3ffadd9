namespace Ombrel.RenderBench;

/// <summary>The figures both comparisons report of a set of measurements, by nearest rank: the median and the 99th percentile.</summary>
public static class Percentiles
{
    public static double Median(IEnumerable<double> values) => Of(values, 0.5);

    public static double P99(IEnumerable<double> values) => Of(values, 0.99);

    public static double Of(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }
}
