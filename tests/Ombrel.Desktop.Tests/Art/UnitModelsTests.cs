using Ombrel.Desktop.Art;

namespace Ombrel.Desktop.Tests.Art;

/// <summary>Each level of a unit is a model of its own that grows with the level, at a size the frame can afford.</summary>
public sealed class UnitModelsTests
{
    /// <summary>The most triangles one unit model may have: a full board and a full enemy squad stay a few thousand vertices.</summary>
    const int MostTriangles = 700;

    public static TheoryData<string> Kinds => new() { "dino", "soldier" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_level_is_taller_and_made_of_other_parts_than_the_one_below_it(string kind)
    {
        var library = new ModelLibrary();
        var faults = new List<string>();
        // Bosses show four levels above their own: the growth goes on past the last card.
        for (var level = 1; level < 16; level++)
        {
            var below = library.Get(kind, level);
            var above = library.Get(kind, level + 1);
            if (above.Height <= below.Height)
            {
                faults.Add($"{kind} {level + 1} is {above.Height:0.00} tall, level {level} {below.Height:0.00}.");
            }
            if (level < 12 && above.TriangleCount == below.TriangleCount && Colours(above).SetEquals(Colours(below)))
            {
                faults.Add($"{kind} {level + 1} has the triangles and colours of level {level}: it only grew.");
            }
            if (above.TriangleCount > MostTriangles)
            {
                faults.Add($"{kind} {level + 1} has {above.TriangleCount} triangles (at most {MostTriangles}).");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    static HashSet<System.Numerics.Vector3> Colours(ProceduralModel model) => model.Parts.SelectMany(p => p.Colours).ToHashSet();

    [Fact]
    public void The_trim_changes_colour_every_three_levels()
    {
        Assert.Equal([0, 0, 0, 1, 1, 1, 2, 2, 2, 3, 3, 3, 3], Enumerable.Range(1, 13).Select(UnitModels.Tier));
        Assert.Equal(UnitModels.Tiers.Length, UnitModels.Tiers.Distinct().Count());
        // A level's trim colour is on its model, and the colour of the band below is gone from the trim.
        foreach (var kind in new[] { "dino", "soldier" })
        {
            foreach (var level in new[] { 4, 7, 10 })
            {
                var colours = Colours(new ModelLibrary().Get(kind, level));
                Assert.Contains(UnitModels.Tiers[UnitModels.Tier(level)], colours);
                Assert.DoesNotContain(UnitModels.Tiers[UnitModels.Tier(level) - 1], colours);
            }
        }
    }
}
