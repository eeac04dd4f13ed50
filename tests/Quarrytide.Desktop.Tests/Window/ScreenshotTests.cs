using Quarrytide.Desktop.Tests.Support;

namespace Quarrytide.Desktop.Tests.Window;

/// <summary>The real program in a window under an X server: its screenshots show drawn scenes that react to settings.</summary>
[Collection(WindowTests.Collection)]
public sealed class ScreenshotTests
{
    private static RunResult RunWindow(string dir, IEnumerable<string> args)
    {
        var run = GameProcess.Run(args.Concat(["--data-dir", dir]), VirtualDisplay.Shared.Display);
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    [WindowFact]
    public void A_single_player_map_screenshot_shows_a_lit_scene_and_the_frame_rate()
    {
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "first.png");
        // A plain start opens on the menu; the console's map command starts the map directly.
        var script = Path.Combine(dir, "map.txt");
        // A map starts at a random spawn point and time of day; the picture is taken by day from the first spawn
        // point so that its checks do not depend on the draw, once the character has come and its view holds still.
        File.WriteAllLines(script, ["wait 3", "map f_GreenMap", "wait_for player", "spawnpoint 0", "timeday 2",
            "wait_for view_still", "quit 0"]);
        var run = RunWindow(dir, ["--frames", "100000", "--exec", script, "--screenshot", shot]);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.StartsWith("fps = ", StringComparison.Ordinal));
        var picture = Picture.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours() > 300, $"only {picture.DistinctColours()} colours");
        // The plainest views (a road and open grass) have a little under 1% edges, an empty or unlit frame next to none.
        Assert.True(picture.EdgeFraction() > 0.004, $"edges {picture.EdgeFraction():P2}");
        // Sky above, ground below: the top rows are brighter and bluer than the bottom rows (both points are clear
        // of the HUD's buttons and weapon row).
        var (tr, tg, tb) = picture.At(900, 20);
        var (br, bg, bb) = picture.At(1040, 610);
        Assert.True(tb > br && tb > bb - 10 && tr + tg + tb > br + bg + bb, $"sky {tr},{tg},{tb} ground {br},{bg},{bb}");
    }

    [WindowFact]
    public void Screenshot_that_cannot_be_written_fails_the_run_with_a_message()
    {
        var dir = GameProcess.TempDir();
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var run = GameProcess.Run(["--frames", "3", "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", dir],
            VirtualDisplay.Shared.Display);
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("the screenshot could not be saved", run.Error);
    }

    [WindowFact]
    public void Gallery_screenshots_differ_by_quality_level_effect_and_time_of_day()
    {
        var dir = GameProcess.TempDir();
        string P(string name) => Path.Combine(dir, name + ".png");
        var script = Path.Combine(dir, "shots.txt");
        // The world is frozen so that only the settings change between pictures.
        File.WriteAllLines(script,
        [
            "time_scale 0", "effect bloom off", "effect ssao off", "effect dof off", "quality High", "wait 3",
            $"screenshot {P("plain")}", "wait 2", $"screenshot {P("plain-again")}", "wait 2",
            "effect bloom on", "wait 2", $"screenshot {P("bloom")}", "wait 2", "effect bloom off",
            "effect ssao on", "wait 2", $"screenshot {P("ssao")}", "wait 2", "effect ssao off",
            "effect dof on", "wait 2", $"screenshot {P("dof")}", "wait 2", "effect dof off",
            "quality Low", "wait 2", $"screenshot {P("low")}", "wait 2",
            "quality Medium", "wait 2", $"screenshot {P("medium")}", "wait 2",
            "quality Ultra", "wait 2", $"screenshot {P("ultra")}", "wait 2",
            "quality High", "time_of_day Night", "wait 2", $"screenshot {P("night")}", "wait 2",
            "quit 0",
        ]);
        RunWindow(dir, ["--scene", "Gallery", "--exec", script]);

        var plain = Picture.Load(P("plain"));
        Assert.True(plain.DistinctColours() > 500, "the gallery is not drawn");
        // The 3D view right of the widget panel.
        var view = (400, 150, 700, 400);
        Assert.True(Picture.MeanDifference(plain, Picture.Load(P("plain-again")), view) < 0.5, "a frozen frame changed by itself");
        foreach (var (name, least) in new[] { ("bloom", 0.3), ("ssao", 0.3), ("dof", 0.5), ("night", 10.0) })
        {
            double d = Picture.MeanDifference(plain, Picture.Load(P(name)), view);
            Assert.True(d > least, $"{name} differs from the plain frame by only {d:F2}");
        }
        // Each quality level differs from the next (the plain frame is High); the ends differ a lot.
        var levels = new[] { "low", "medium", "plain", "ultra" }.Select(n => (n, Picture.Load(P(n)))).ToArray();
        for (int i = 0; i + 1 < levels.Length; i++)
        {
            double d = Picture.MeanDifference(levels[i].Item2, levels[i + 1].Item2, view);
            Assert.True(d > 0.02, $"{levels[i].n} and {levels[i + 1].n} look the same ({d:F3})");
        }
        double ends = Picture.MeanDifference(levels[0].Item2, levels[^1].Item2, view);
        Assert.True(ends > 0.5, $"low and ultra differ by only {ends:F2}");
        var night = Picture.Load(P("night"));
        double dayLight = Enumerable.Range(0, 50).Average(i => plain.Luma(420 + i * 16, 40));
        double nightLight = Enumerable.Range(0, 50).Average(i => night.Luma(420 + i * 16, 40));
        Assert.True(nightLight < dayLight * 0.5, $"the night sky ({nightLight:F0}) is not darker than the day sky ({dayLight:F0})");
    }
}
