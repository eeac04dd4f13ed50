/*
 * Checks the grid of points that `DecalPatch.Build` lays over a surface, using small exact ray
 * functions in place of a physics world. `Ball`, `Ledge` and `Nothing` share one signature: they
 * take a ray and a greatest distance, and return whether it hits, with a default point and normal
 * on a miss. Since each shape is known by formula, the tests can compare heights and alphas with
 * exact values. The last test covers a separate rule, the fading of old marks.
 */
using System.Numerics;

namespace Quarrytide.Desktop.Tests.Rendering;

/// <summary>Decals are laid onto the surface under them instead of being drawn as flat squares.</summary>
public sealed class DecalPatchTests
{
    private static readonly Vector3 Right = Vector3.UnitX, Forward = Vector3.UnitZ, Up = Vector3.UnitY;

    /// <summary>A ball of radius 1 at the origin.</summary>
    private static bool Ball(Vector3 origin, Vector3 direction, float distance, out Vector3 point, out Vector3 normal)
    {
        point = normal = default;
        // Solves t² + 2bt + c = 0 for the distance along the ray, which holds only for a direction
        // of length 1. From (0, 2, 0) straight down, b = -2, c = 3 and disc = 1, so t = 1 and the
        // hit is (0, 1, 0).
        float b = Vector3.Dot(origin, direction);
        float c = origin.LengthSquared() - 1f;
        float disc = b * b - c;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        // The smaller root is negative when the near surface lies behind the start, as for a ray
        // that starts inside the ball; that counts as a miss.
        if (t < 0 || t > distance) return false;
        point = origin + direction * t;
        normal = Vector3.Normalize(point);
        return true;
    }

    /// <summary>The top of a ledge at height 0 that ends at x = 0.1 (nothing beyond it).</summary>
    private static bool Ledge(Vector3 origin, Vector3 direction, float distance, out Vector3 point, out Vector3 normal)
    {
        point = normal = default;
        if (direction.Y >= 0 || origin.X > 0.1f) return false;
        // Only downward rays get this far, so the divisor is above zero: from height 0.5 straight
        // down, t is 0.5.
        float t = origin.Y / -direction.Y;
        if (t < 0 || t > distance) return false;
        point = origin + direction * t;
        normal = Up;
        return true;
    }

    private static bool Nothing(Vector3 origin, Vector3 direction, float distance, out Vector3 point, out Vector3 normal)
    {
        point = normal = default;
        return false;
    }

    /// <summary>
    /// Local X and Y run along the mark's right and forward axes, and Z is the height along its up
    /// axis.
    /// </summary>
    private static Vector3 World(DecalPatch p, Vector3 center, int k) =>
        center + Right * p.Local[k].X + Forward * p.Local[k].Y + Up * p.Local[k].Z;

    [Fact]
    public void A_mark_on_a_ball_follows_its_curve_without_sinking_in_or_floating_off()
    {
        var center = new Vector3(0, 1, 0);
        var patch = DecalPatch.Build(center, Right, Forward, Up, 0.8f, Ball);
        Assert.True(patch.Resolution >= 8, $"only {patch.Resolution} points a side for an 80 cm mark");
        for (int k = 0; k < patch.Local.Length; k++)
        {
            Assert.Equal(1f, patch.Alpha[k]);
            float r = World(patch, center, k).Length();
            // The lower bound catches points sunk into the ball, the upper one points more than 1
            // cm off it.
            Assert.InRange(r, 1f, 1.01f);
        }
        // The corners bend down with the ball: a flat square there would stand 8 cm off its surface.
        Assert.True(patch.Local[0].Z < -0.05f, $"corner height {patch.Local[0].Z}");
    }

    [Fact]
    public void The_part_of_a_mark_hanging_over_an_edge_is_faded_out()
    {
        var patch = DecalPatch.Build(Vector3.Zero, Right, Forward, Up, 0.6f, Ledge);
        for (int k = 0; k < patch.Local.Length; k++)
        {
            float x = patch.Local[k].X;
            // Alpha is a hard 1 or 0 at each point, split at the ledge's end, and the faded points
            // still keep height 0.
            Assert.Equal(x <= 0.1f ? 1f : 0f, patch.Alpha[k]);
            Assert.Equal(0f, patch.Local[k].Z, 3);
        }
    }

    [Fact]
    public void A_mark_with_nothing_under_it_is_drawn_flat_as_placed()
    {
        // Without a hit only the four corners remain. The size is the full side, so 0.2 puts them
        // 0.1 from the centre.
        var patch = DecalPatch.Build(Vector3.Zero, Right, Forward, Up, 0.2f, Nothing);
        Assert.Equal(2, patch.Resolution);
        Assert.All(patch.Alpha, a => Assert.Equal(1f, a));
        Assert.All(patch.Local, p => Assert.Equal(0f, p.Z));
        Assert.Equal(0.1f, patch.Local.Max(p => p.X), 4);
    }

    /// <summary>
    /// The rows fit a fade over the last quarter of the budget: rank 80 of 100 gives 20 / 25 = 0.8,
    /// rank 99 gives 1 / 25 = 0.04, and rank 74 would give 26 / 25 and is held at 1. A budget of
    /// zero shows nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 1f)]
    [InlineData(74, 100, 1f)]
    [InlineData(80, 100, 0.8f)]
    [InlineData(99, 100, 0.04f)]
    [InlineData(100, 100, 0f)]
    [InlineData(3, 0, 0f)]
    public void The_oldest_shown_marks_fade_out_towards_the_limit(int rank, int budget, float expected) =>
        Assert.Equal(expected, DecalPatch.BudgetFade(rank, budget), 3);
}
