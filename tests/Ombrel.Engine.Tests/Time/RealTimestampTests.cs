/*
 * Checks the arithmetic and ordering of RealTimestamp on live clock readings, so the tests compare
 * differences and order, not fixed times.
 */
using Ombrel.Engine.Time;

namespace Ombrel.Engine.Tests.Time;

/// <summary>The window paces frames and request deadlines on these sums and differences: a sign slip would stall or race it.</summary>
public class RealTimestampTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.4)]
    [InlineData(250.0)]
    [InlineData(4000.0)]
    public void A_span_added_comes_back_as_the_difference_and_orders_the_readings(double milliseconds)
    {
        var at = RealTimestamp.Now;
        var later = at + TimeSpan.FromMilliseconds(milliseconds);

        Assert.Equal(milliseconds, (later - at).TotalMilliseconds, 3);
        Assert.Equal(-milliseconds, (at - later).TotalMilliseconds, 3);
        // At 0 ms the two readings are equal: the strict comparisons must be false while the
        // inclusive ones below still hold.
        Assert.Equal(milliseconds > 0, later > at);
        Assert.True(later >= at && at <= later);
        Assert.Equal(milliseconds > 0, at.CompareTo(later) < 0);
    }

    [Fact]
    public void Time_since_a_reading_never_runs_backwards()
    {
        var at = RealTimestamp.Now;
        var first = at.Elapsed;
        var second = at.Elapsed;

        Assert.True(first >= TimeSpan.Zero);
        // Equal values are accepted, because two reads can fall within the same clock tick.
        Assert.True(second >= first);
        Assert.True(RealTimestamp.Now >= at);
        Assert.True(RealTimestamp.SinceProcessStart > TimeSpan.Zero);
    }
}
