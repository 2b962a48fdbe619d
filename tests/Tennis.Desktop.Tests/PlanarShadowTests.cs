/*
 * Checks that the matrix from PlanarShadowShader.FlattenOnto slides a point along the sun's
 * direction onto a level plane, and that there is no matrix for a sun too low or shining upwards.
 */
using System.Numerics;

namespace Tennis.Desktop.Tests;

public class PlanarShadowTests
{
    /// <summary>
    /// The last row already lies at the plane's height of 0.02, so it must stay where it is.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(3f, 0.5f, -7f)]
    [InlineData(-1f, 0.02f, 4f)]
    public void PointsLandOnThePlaneAlongTheSun(float x, float y, float z)
    {
        var sun = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var flatten = PlanarShadowShader.FlattenOnto(0.02f, sun)!.Value;
        var point = new Vector3(x, y, z);

        var shadow = Vector3.Transform(point, flatten);

        Assert.Equal(0.02f, shadow.Y, 5);
        // The shadow lies on the sun's ray through the point.
        Assert.True(Vector3.Cross(shadow - point, sun).Length() < 1e-4f, "off the ray");
    }

    [Fact]
    public void SunAtTheHorizonThrowsNoShadow()
    {
        Assert.Null(PlanarShadowShader.FlattenOnto(0.02f, Vector3.Normalize(new Vector3(1f, -0.01f, 0f))));
        Assert.Null(PlanarShadowShader.FlattenOnto(0.02f, Vector3.UnitY));
    }
}
