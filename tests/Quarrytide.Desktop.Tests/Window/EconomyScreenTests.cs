using Quarrytide.Desktop.Tests.Support;

namespace Quarrytide.Desktop.Tests.Window;

/// <summary>The shop's previews and an advertisement's clip, drawn by the real program in a window.</summary>
[Collection(WindowTests.Collection)]
public sealed class EconomyScreenTests
{
    [WindowFact]
    public void The_shop_draws_the_item_shown_into_its_preview_and_an_advertisement_plays_its_clip()
    {
        var dir = GameProcess.TempDir();
        string P(string name) => Path.Combine(dir, name + ".png");
        var script = Path.Combine(dir, "shop.txt");
        // Game time goes by frames, not by the wall clock: the preview turns as the frames go, so on a busy machine
        // the car is still seen from the same side when the picture is taken. The account's sign-in is answered
        // first, so its money does not come onto the shop's panels between the two pictures.
        File.WriteAllLines(script,
        [
            "capture_rate 60", "wait_for signed_in", "wait 5", "shop cars Car01", "wait 10", $"screenshot {P("car1")}", "wait 2",
            "shop cars Car06", "wait 10", $"screenshot {P("car6")}", "wait 2",
            "shop close", "ad interstitial", "wait 120", "ad interstitial", "wait 20", $"screenshot {P("ad")}", "wait 2",
            "quit 0",
        ]);
        var run = GameProcess.Run(["--exec", script, "--data-dir", dir], VirtualDisplay.Shared.Display);
        Assert.True(run.ExitCode == 0, run.ToString());

        var car1 = Picture.Load(P("car1"));
        var car6 = Picture.Load(P("car6"));
        // The preview panel between the tab bar and the name: a lit model on the stage's sky has many colours.
        var preview = (300, 180, 680, 300);
        Assert.True(Region(car1, preview).DistinctColours() > 150, $"the preview holds {Region(car1, preview).DistinctColours()} colours");
        double d = Picture.MeanDifference(car1, car6, preview);
        Assert.True(d > 2, $"two cars look the same in the preview ({d:F2})");
        // Outside the preview the shop's panels are the same for both.
        Assert.True(Picture.MeanDifference(car1, car6, (30, 660, 300, 40)) < 1, "the footer changed with the car");

        var ad = Picture.Load(P("ad"));
        var clip = (200, 120, 880, 380);
        // The clips are a lit ground and a few models: fewer colours than the shop's preview, but a flat panel has one or two.
        Assert.True(Region(ad, clip).DistinctColours() > 12, $"the advertisement's clip holds {Region(ad, clip).DistinctColours()} colours");
        Assert.True(Picture.MeanDifference(ad, car1, clip) > 5, "the advertisement does not cover the screen");
    }

    private static Picture Region(Picture p, (int X, int Y, int W, int H) r)
    {
        var rgba = new byte[r.W * r.H * 4];
        for (int y = 0; y < r.H; y++)
            Array.Copy(p.Rgba, ((r.Y + y) * p.Width + r.X) * 4, rgba, y * r.W * 4, r.W * 4);
        return new Picture(r.W, r.H, rgba);
    }
}
