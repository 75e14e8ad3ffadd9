/*
 * Holds a second's frame rates and millisecond timings, which ScriptedRun logs through ToString
 * and WindowHost formats itself for its overlay.
 */
using System.Globalization;

namespace Ombrel.Desktop.Window;

/// <summary>One second of frames.</summary>
public sealed record StatsSummary(double DrawnPerSecond, double GameFramesPerSecond, double DrawMedian, double DrawP99, double LogicMedian, double LogicP99)
{
    /// <summary>
    /// The invariant culture keeps the decimal point whatever the system's locale: a DrawMedian of
    /// 1.5 prints as "1.50 ms".
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{DrawnPerSecond:0} frames drawn/s, {GameFramesPerSecond:0} game frames/s, draw {DrawMedian:0.00} ms median {DrawP99:0.00} ms p99, logic {LogicMedian:0.00} ms median {LogicP99:0.00} ms p99");
}
