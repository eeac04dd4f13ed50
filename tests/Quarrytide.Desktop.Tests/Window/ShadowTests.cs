using Quarrytide.Desktop.Tests.Support;

namespace Quarrytide.Desktop.Tests.Window;

/// <summary>
/// The sun's shadow as a player sees it at Medium: a block on open ground, seen from straight above with the sun by
/// day, casts a shadow that starts right at its foot, fades over a few centimetres at its edge instead of stepping, and
/// the lit ground and block top do not shade themselves.
/// </summary>
[Collection(WindowTests.Collection)]
public sealed class ShadowTests
{
    private static bool Red(Picture p, int x, int y)
    {
        var (r, g, b) = p.At(x, y);
        return r > g + 40 && r > b + 40;
    }

    /// <summary>The largest brightness step between neighbours in a region: speckles and stripes of a surface that
    /// shades itself make big ones, the smooth falloff of light makes small ones.</summary>
    private static int LargestStep(Picture p, int x0, int y0, int x1, int y1)
    {
        int largest = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                largest = Math.Max(largest, Math.Max(Math.Abs(p.Luma(x, y) - p.Luma(x + 1, y)),
                    Math.Abs(p.Luma(x, y) - p.Luma(x, y + 1))));
        return largest;
    }

    [WindowFact]
    public void A_block_casts_a_soft_shadow_from_its_foot_and_lit_surfaces_do_not_shade_themselves()
    {
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "shadow.png");
        var script = Path.Combine(dir, "shadow.txt");
        File.WriteAllLines(script, ["quality Medium", "time_of_day Day", "time_scale 0"]);
        var run = GameProcess.Run(["--scene", "ShadowOnTheGround", "--frames", "10", "--exec", script,
            "--screenshot", shot, "--data-dir", dir], VirtualDisplay.Shared.Display);
        Assert.True(run.ExitCode == 0, run.ToString());
        var p = Picture.Load(shot);

        // The block stands right of the middle; the sun throws its shadow to the left, towards the middle of the
        // picture, and the camera sees the block's shaded left wall down to the ground.
        int row = p.Height / 2, foot = p.Width / 2;
        while (foot < p.Width - 1 && !Red(p, foot, row)) foot++;
        Assert.True(foot < p.Width * 3 / 4, $"the block's wall was not found in the middle row (at {foot})");
        int lit = p.Luma(p.Width / 2 - 100, row), shade = p.Luma(foot - 20, row);
        Assert.True(shade < lit * 0.6, $"no shadow beside the block: ground {lit} in the sun, {shade} beside it");

        // The shadow reaches the block's foot: the ground a few centimetres from the wall is as dark as the shadow.
        for (int x = foot - 8; x <= foot - 3; x++)
            Assert.True(p.Luma(x, row) <= shade + (lit - shade) / 10,
                $"a lit gap between the block and its shadow at x {x}: {p.Luma(x, row)}, shadow {shade}, sun {lit}");

        // The edge fades: a hard edge goes from shadow to sun within a pixel or two, a filtered one over several.
        int fading = 0;
        for (int x = p.Width / 2 - 60; x < foot; x++)
        {
            int l = p.Luma(x, row);
            if (l > shade + (lit - shade) * 0.15 && l < lit - (lit - shade) * 0.15) fading++;
        }
        Assert.True(fading is >= 5 and <= 40, $"the shadow's edge fades over {fading} pixels");

        // Lit surfaces are clean: the open ground far from the block and the block's top change smoothly.
        int ground = LargestStep(p, 100, 480, 400, 700);
        Assert.True(ground <= 6, $"the lit ground has brightness steps of {ground} between neighbours");
        int top = LargestStep(p, foot + 50, row - 60, foot + 200, row + 60);
        Assert.True(top <= 6, $"the block's lit top has brightness steps of {top} between neighbours");
    }
}
