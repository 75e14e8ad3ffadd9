using System.Numerics;
using Ombrel.Desktop.Art;
using Ombrel.Desktop.Render;

namespace Ombrel.Desktop.Tests.Render;

public class PoseTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.25f, 0f, 1f, 0f)]
    [InlineData(1.25f, 0.5f, 1f, -2f)]     // whole tiles look the same: only the fraction shows
    [InlineData(-0.25f, 0f, 3f, 0f)]       // scrolling back wraps the other way
    [InlineData(1000.5f, 0f, 2f, 0f)]      // offsets grow without bound
    public void The_water_ripples_slide_by_the_fraction_of_the_texture_offset(float u, float v, float x, float z)
    {
        var pose = new Pose(ModelKind.Prop, null, 0f, 0f, false, new Vector2(u, v));

        var moved = pose.Part(PartRole.Scroll).Translation;

        Assert.Equal(x, moved.X, 3);
        Assert.Equal(z, moved.Z, 3);
        Assert.Equal(u == 0f && v == 0f, pose.IsStill);
    }
}
