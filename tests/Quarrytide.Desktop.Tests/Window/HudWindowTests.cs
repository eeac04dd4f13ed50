using Quarrytide.Desktop.Tests.Support;

namespace Quarrytide.Desktop.Tests.Window;

/// <summary>The game's HUD in a real window: what the player sees on foot and in the spawn catalogue.</summary>
[Collection(WindowTests.Collection)]
public sealed class HudWindowTests
{
    /// <summary>Colours of a region after dropping the low bits.</summary>
    private static int Colours(Picture p, int x0, int y0, int w, int h)
    {
        var set = new HashSet<int>();
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = p.At(x, y);
                set.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
        return set.Count;
    }

    [WindowFact]
    public void On_foot_the_hud_shows_health_and_crosshair_and_the_catalogue_shows_a_picture_of_every_template()
    {
        var dir = GameProcess.TempDir();
        string P(string name) => Path.Combine(dir, name + ".png");
        var script = Path.Combine(dir, "hud.txt");
        File.WriteAllLines(script,
        [
            "map f_GreenMap", "wait_for player", "look 20 25", "wait_for view_still", $"screenshot {P("foot")}", "wait 2",
            "input press Tab", "wait 40", $"screenshot {P("catalogue")}", "wait 2", "hud", "frame_stats", "quit 0",
        ]);
        var run = GameProcess.Run(["--exec", script, "--data-dir", dir], VirtualDisplay.Shared.Display);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains("panel = PropsMenu", run.Lines);
        foreach (var name in new[] { "total", "step", "scene", "ui" })
            Assert.Contains(run.Lines, l => l.StartsWith($"frame.{name}_ms = ", StringComparison.Ordinal));

        var foot = Picture.Load(P("foot"));
        Assert.Equal((1280, 720), (foot.Width, foot.Height));
        // The health bar's fill, top left: green.
        var (r, g, b) = foot.At(150, 36);
        Assert.True(g > 150 && g > r + 60 && g > b + 60, $"the health bar is {r},{g},{b}");
        // The crosshair's ring, a little off the centre of the screen: nearly white.
        int brightest = Enumerable.Range(0, 40).Max(d => foot.Luma(640 + d - 20, 360 - 9));
        Assert.True(brightest > 200, $"no crosshair above the centre (brightest {brightest})");

        var catalogue = Picture.Load(P("catalogue"));
        // The first row of entries: each picture is a small rendering with shading, not a flat placeholder icon.
        for (int column = 0; column < 6; column++)
        {
            int x = 183 + column * 161;
            int colours = Colours(catalogue, x, 172, 108, 104);
            Assert.True(colours > 40, $"the picture of entry {column + 1} has {colours} colours");
        }
    }
}
