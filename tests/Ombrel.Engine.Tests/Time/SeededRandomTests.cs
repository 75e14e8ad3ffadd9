using Ombrel.Engine.Time;

namespace Ombrel.Engine.Tests.Time;

public class SeededRandomTests
{
    // Seeds whose first draw is the lowest and the highest possible value (found by search).
    const ulong SeedDrawingLowest = 9078256;
    const ulong SeedDrawingHighest = 10234613;

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 3f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-100f, -99f)]
    public void Float_ranges_include_both_bounds_and_both_are_reachable(float min, float max)
    {
        Assert.Equal(min, new SeededRandom(SeedDrawingLowest).Range(min, max));
        Assert.Equal(max, new SeededRandom(SeedDrawingHighest).Range(min, max));

        var random = new SeededRandom(3);
        for (var i = 0; i < 10_000; i++)
        {
            var v = random.Range(min, max);
            Assert.InRange(v, min, max);
        }
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(-3, 2)]
    [InlineData(10, 11)]
    public void Integer_ranges_exclude_the_upper_bound_and_reach_every_other_value(int min, int max)
    {
        var random = new SeededRandom(5);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2_000; i++)
        {
            seen.Add(random.Range(min, max));
        }

        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Fact]
    public void Integer_ranges_spanning_all_ints_stay_below_the_upper_bound()
    {
        var random = new SeededRandom(11);
        var negative = false;
        var positive = false;
        for (var i = 0; i < 1_000; i++)
        {
            var v = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Fact]
    public void Equal_bounds_return_the_bound()
    {
        var random = new SeededRandom(1);
        Assert.Equal(7, random.Range(7, 7));
        Assert.Equal(2.5f, random.Range(2.5f, 2.5f));
        Assert.Equal(-4, random.Range(-4, -4));
    }

    [Theory]
    [InlineData(0UL)]
    [InlineData(1UL)]
    [InlineData(ulong.MaxValue)]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another(ulong seed)
    {
        static List<float> Draw(SeededRandom r) =>
            Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? r.Range(0, 1000) : r.Range(-1f, 1f)).ToList();

        var first = Draw(new SeededRandom(seed));
        Assert.Equal(first, Draw(new SeededRandom(seed)));
        Assert.NotEqual(first, Draw(new SeededRandom(seed + 1)));
        Assert.True(first.Distinct().Count() > 40, "a seed must not give a stuck sequence");
    }

    /// <summary>
    /// The sequence itself is part of the game: replays, scenario files and the simulated ad fills depend on each
    /// seed giving these numbers on every platform and in every version. The values were worked out apart from
    /// this code, from the published definitions of SplitMix64 (seeding) and xoshiro128** (drawing).
    /// </summary>
    [Theory]
    [InlineData(0UL, new uint[] { 3413504692, 1230390642, 393209181, 2793473942, 2177640475, 3613692986 })]
    [InlineData(42UL, new uint[] { 204391854, 1829846404, 4021786942, 3145627450, 2680530925, 1529356358 })]
    public void A_seed_gives_the_pinned_sequence(ulong seed, uint[] expected)
    {
        var random = new SeededRandom(seed);
        Assert.Equal(expected, expected.Select(_ => random.NextUInt()));
    }

    [Fact]
    public void Ranges_map_the_pinned_draws_by_their_high_bits()
    {
        // Seed 2027's first draws, shifted to their top 24 bits: 4120076, 9047438, 2259935, 6835148.
        var floats = new SeededRandom(2027);
        Assert.Equal([4120076 / 16777215f, 9047438 / 16777215f, 2259935 / 16777215f, 6835148 / 16777215f], Enumerable.Range(0, 4).Select(_ => floats.Range(0f, 1f)));
        var ints = new SeededRandom(2027);
        Assert.Equal([245, 539, 134, 407, 488, 848, 246, 473], Enumerable.Range(0, 8).Select(_ => ints.Range(0, 1000)));
    }
}
