using Ombrel.Engine.Time;

namespace Ombrel.Desktop.Window;

/// <summary>
/// Counts drawn frames and game frames and keeps the draw and logic times of the last second; once a second it
/// hands out a summary (median and 99th percentile).
/// </summary>
public sealed class FrameStats
{
    readonly List<double> draw = new();
    readonly List<double> logic = new();
    readonly List<double> sorted = new();
    RealTimestamp windowStart = RealTimestamp.Now;

    /// <summary>The summary of the last complete second, or null before the first one.</summary>
    public StatsSummary? Last { get; private set; }

    public void AddDraw(double milliseconds) => draw.Add(milliseconds);

    /// <summary>One game frame's logic time.</summary>
    public void AddGameFrame(double milliseconds) => logic.Add(milliseconds);

    /// <summary>Closes the second when it is over; returns its summary then, else null.</summary>
    public StatsSummary? Tick()
    {
        var now = RealTimestamp.Now;
        var seconds = (now - windowStart).TotalSeconds;
        if (seconds < 1.0)
        {
            return null;
        }
        var s = new StatsSummary(draw.Count / seconds, logic.Count / seconds, Percentile(draw, 0.5), Percentile(draw, 0.99), Percentile(logic, 0.5), Percentile(logic, 0.99));
        draw.Clear();
        logic.Clear();
        windowStart = now;
        Last = s;
        return s;
    }

    double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        sorted.Clear();
        sorted.AddRange(values);
        sorted.Sort();
        var i = (int)Math.Ceiling(p * sorted.Count) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Count - 1)];
    }
}
