/*
 * Checks that Rotations.LookRotation turns +Z onto the asked direction, keeps +X level and returns
 * a unit quaternion, and that a zero direction gives the identity. One theory runs over all
 * directions, comparing the rotated axes with vectors worked out here by plain normalising.
 */
using System.Numerics;
using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Tests.Scene;

public class RotationsTests
{
    public static TheoryData<float, float, float> Directions => new()
    {
        { 0f, 0f, 1f },
        { 1f, 0f, 0f },
        { -1f, 0f, 0f },
        { 0f, 0f, -1f },
        { 3f, 0f, -4f },
        { -0.001f, 0f, -1f },   // just short of a half turn, from either side
        { 0.001f, 0f, -1f },
        { 0.0005f, 0f, 1f },    // a tiny turn keeps its size
        { 2f, 5f, 2f },         // not level: the general way
        { 0f, -1f, 0f },        // straight down
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void A_look_rotation_turns_forward_onto_the_direction_and_keeps_right_level(float x, float y, float z)
    {
        var look = Rotations.LookRotation(new Vector3(x, y, z), Vector3.UnitY);

        var expected = Vector3.Normalize(new Vector3(x, y, z));
        var turned = Vector3.Transform(Vector3.UnitZ, look);
        Assert.True(Vector3.Distance(expected, turned) < 1e-6f, $"{turned} for {expected}");
        // Straight down has no horizontal part: (z, 0, -x) would be the zero vector and
        // normalising it gives NaN, so only the turn of forward and the length are checked.
        if (x != 0f || z != 0f)
        {
            // Right is up × forward, level.
            var right = Vector3.Normalize(new Vector3(z, 0f, -x));
            Assert.True(Vector3.Distance(right, Vector3.Transform(Vector3.UnitX, look)) < 1e-5f);
        }
        Assert.Equal(1f, look.Length(), 5);
    }

    [Fact]
    public void No_direction_is_no_turn() =>
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero, Vector3.UnitY));
}
