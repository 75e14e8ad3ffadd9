/*
 * Checks Rotations.Yaw against the flattened, normalised direction and against the general
 * LookRotation, with +Z as forward.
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
        { 2f, 5f, 2f },         // height is ignored
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void A_yaw_turns_forward_as_a_level_look_rotation_does(float x, float y, float z)
    {
        var yaw = Rotations.Yaw(new Vector3(x, y, z));
        var look = Rotations.LookRotation(new Vector3(x, 0f, z), Vector3.UnitY);

        var expected = Vector3.Normalize(new Vector3(x, 0f, z));
        var turned = Vector3.Transform(Vector3.UnitZ, yaw);
        Assert.True(Vector3.Distance(expected, turned) < 1e-6f, $"{turned} for {expected}");
        // Forward alone would not reveal a roll about it; comparing where the X axis lands as well
        // fixes the whole rotation.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitX, look), Vector3.Transform(Vector3.UnitX, yaw)) < 1e-5f);
        Assert.Equal(1f, yaw.Length(), 5);
    }

    /// <summary>
    /// With the height ignored, (0, 3, 0) leaves a zero vector that cannot be normalised, so the
    /// result must be exactly the identity and not NaN.
    /// </summary>
    [Fact]
    public void No_horizontal_direction_is_no_turn() =>
        Assert.Equal(Quaternion.Identity, Rotations.Yaw(new Vector3(0f, 3f, 0f)));
}
