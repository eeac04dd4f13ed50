/*
 * Checks the near and far shadow distances that `ShadowCascades.For` works out from a quality
 * profile and the camera's height, first with exact values near the ground and then by how they
 * grow as the camera rises.
 */
using Quarrytide.Engine;

namespace Quarrytide.Desktop.Tests.Rendering;

/// <summary>The sun's near shadow square keeps its detail while the far one reaches across a big map.</summary>
public sealed class ShadowCascadeTests
{
    [Theory]
    [InlineData(QualityLevel.Medium, 55f, 165f)]
    [InlineData(QualityLevel.High, 70f, 270f)]
    [InlineData(QualityLevel.Ultra, 90f, 480f)]
    public void On_the_ground_the_near_square_stays_sharp_and_the_far_one_covers_much_of_the_draw_distance(QualityLevel level, float near, float far)
    {
        var c = ShadowCascades.For(QualityProfile.For(level), cameraHeight: 2f);
        Assert.Equal(near, c.Near, 2);
        Assert.Equal(far, c.Far, 2);
    }

    [Fact]
    public void A_high_camera_widens_both_squares_up_to_a_limit()
    {
        // One profile serves all three heights, so only the camera can explain a difference.
        var profile = QualityProfile.For(QualityLevel.High);
        var ground = ShadowCascades.For(profile, 2f);
        var high = ShadowCascades.For(profile, 60f);
        var higher = ShadowCascades.For(profile, 500f);
        Assert.True(high.Near > ground.Near && high.Far > ground.Far, $"{ground} then {high}");
        // The far distance may reach one and a half times the draw distance; the extra 0.01 allows
        // for rounding.
        Assert.True(higher.Far <= profile.DrawDistance * 1.5f + 0.01f, $"{higher}");
        Assert.True(higher.Near < higher.Far, $"{higher}");
    }
}
