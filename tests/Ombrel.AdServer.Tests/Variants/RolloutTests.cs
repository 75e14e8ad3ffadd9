/*
 * A bucket map is a string with one digit per bucket, and the digit is the variant's index in the
 * list the map was made from. Rollout.Assign makes a new map from the old map, the old names and
 * the new shares; the old names are needed because the digits mean nothing without them. The tests
 * check that each variant gets as many buckets as its share and that one whose share did not
 * shrink keeps all it had. Rollout.Bucket, which places an install in a bucket, is checked for
 * even spread and for dependence on the salt.
 */
using Ombrel.AdServer.Variants;

namespace Ombrel.AdServer.Tests.Variants;

/// <summary>The bucket maps that decide which variant an install gets, across changes of the shares.</summary>
public sealed class RolloutTests
{
    /// <summary>
    /// Adding the index to '0' gives the digit to count, so variant 1 counts the '1's.
    /// </summary>
    static int Count(string map, int variant) => map.Count(c => c == '0' + variant);

    [Theory]
    // Each row: the shares before, the shares after (by variant name), and the one that grows.
    [InlineData("A=90,B=10", "A=50,B=50", "B")]
    [InlineData("A=80,B=10,C=10", "A=40,B=50,C=10", "B")]
    [InlineData("A=40,B=10,C=50", "A=10,B=40,C=50", "B")]
    [InlineData("A=25,B=25,C=25,D=25", "A=0,B=25,C=25,D=50", "D")]
    [InlineData("A=100", "A=70,B=30", "A")]
    public void A_growing_share_keeps_every_install_it_had_and_unchanged_shares_keep_theirs(string before, string after, string grows)
    {
        var (oldNames, oldShares) = Parse(before);
        var (newNames, newShares) = Parse(after);
        // The first map has no predecessor: a null map and no names.
        var oldMap = Rollout.Assign(null, [], oldNames.Zip(oldShares).ToList());
        var newMap = Rollout.Assign(oldMap, oldNames, newNames.Zip(newShares).ToList());
        for (var v = 0; v < newNames.Length; v++)
        {
            Assert.Equal(newShares[v], Count(newMap, v));
            // A variant may stand at another index in the new list, so it is looked up by name; -1
            // means it is new.
            var was = Array.IndexOf(oldNames, newNames[v]);
            // New and shrunk variants only need the right count. For A=90,B=10 to A=50,B=50, A is
            // skipped here and B goes on to the bucket check.
            if (was < 0 || newShares[v] < oldShares[was])
            {
                continue;
            }
            // Every bucket the variant had is still its own: its installs keep their variant.
            for (var b = 0; b < Rollout.Buckets; b++)
            {
                if (oldMap[b] - '0' == was)
                {
                    Assert.True(newMap[b] - '0' == v, $"bucket {b} left {newNames[v]} ({before} -> {after})");
                }
            }
        }
        Assert.Contains(grows, newNames);
    }

    [Fact]
    public void Over_many_random_changes_no_install_leaves_a_variant_whose_share_did_not_shrink()
    {
        // The fixed seed repeats the same sequence in each run on the same runtime, so a failure
        // can be reproduced.
        var random = new Random(7);
        string[] names = ["A", "B", "C", "D"];
        var map = Rollout.Assign(null, [], [("A", 100)]);
        string[] current = ["A"];
        for (var round = 0; round < 500; round++)
        {
            var count = random.Next(1, 5);
            // The shuffle changes the order as well as the choice of variants, so the same name
            // often has a different digit from one round to the next.
            var chosen = names.OrderBy(_ => random.Next()).Take(count).ToArray();
            // Sorted cuts between 0 and 100 give shares that add up to 100: cuts of 30 and 30 make
            // 0, 30, 30, 100 and so shares of 30, 0 and 70. Shares of zero are thus covered too.
            var cuts = Enumerable.Range(0, count - 1).Select(_ => random.Next(0, 101)).Order().Prepend(0).Append(100).ToArray();
            var shares = chosen.Select((n, i) => (n, cuts[i + 1] - cuts[i])).ToList();
            var next = Rollout.Assign(map, current, shares);
            foreach (var (name, share) in shares)
            {
                var was = Array.IndexOf(current, name);
                var now = shares.FindIndex(s => s.n == name);
                Assert.Equal(share, Count(next, now));
                if (was >= 0 && share >= Count(map, was))
                {
                    Assert.All(Enumerable.Range(0, 100).Where(b => map[b] - '0' == was), b => Assert.Equal(now, next[b] - '0'));
                }
            }
            // The map and its names must move on together, since the next round reads the digits
            // through these names.
            map = next;
            current = chosen;
        }
    }

    [Fact]
    public void Buckets_spread_installs_evenly_and_depend_on_the_salt()
    {
        var counts = new int[Rollout.Buckets];
        for (var i = 0; i < 100_000; i++)
        {
            counts[Rollout.Bucket("com.x", "Google", "salt", $"install-{i}")]++;
        }
        // 1000 expected per bucket; five standard deviations (about 160) either side.
        Assert.All(counts, c => Assert.InRange(c, 840, 1160));
        // Another salt still gives the same bucket by chance about once in 100, so about 990 of
        // 1000 should move.
        var moved = Enumerable.Range(0, 1000).Count(i =>
            Rollout.Bucket("com.x", "Google", "salt", $"i{i}") != Rollout.Bucket("com.x", "Google", "other salt", $"i{i}"));
        Assert.InRange(moved, 950, 1000);
        Assert.Equal(Rollout.Bucket("com.x", "Apple", "s", "i"), Rollout.Bucket("com.x", "Apple", "s", "i"));
    }

    /// <summary>
    /// The first row adds up to 90. The other two make 100, so they fail only for a negative share
    /// and for a fifth variant.
    /// </summary>
    [Theory]
    [InlineData("A=50,B=40")]
    [InlineData("A=60,B=60,C=-20")]
    [InlineData("A=20,B=20,C=20,D=20,E=20")]
    public void Shares_that_do_not_make_100_or_too_many_variants_are_refused(string shares)
    {
        var (names, values) = Parse(shares);
        Assert.Throws<ArgumentException>(() => Rollout.Assign(null, [], names.Zip(values).ToList()));
    }

    /// <summary>
    /// "A=90,B=10" becomes the names A, B and the shares 90, 10; a negative number is parsed as
    /// well.
    /// </summary>
    static (string[] Names, int[] Shares) Parse(string text)
    {
        var pairs = text.Split(',').Select(p => p.Split('=')).ToArray();
        return (pairs.Select(p => p[0]).ToArray(), pairs.Select(p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)).ToArray());
    }
}
