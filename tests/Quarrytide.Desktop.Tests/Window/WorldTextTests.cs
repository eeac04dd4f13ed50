using Quarrytide.Desktop.Tests.Support;

namespace Quarrytide.Desktop.Tests.Window;

/// <summary>World text is drawn over the finished image, yet geometry in front of a label still hides it.</summary>
[Collection(WindowTests.Collection)]
public sealed class WorldTextTests
{
    /// <summary>Pixels in a region that are clearly the labels' magenta.</summary>
    private static int Magenta(Picture p, int x0, int x1)
    {
        int n = 0;
        for (int y = 0; y < p.Height; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = p.At(x, y);
                if (r > 180 && b > 180 && g < 90) n++;
            }
        return n;
    }

    [WindowFact]
    public void A_label_behind_a_wall_is_not_drawn_while_the_same_label_in_the_open_is()
    {
        var dir = GameProcess.TempDir();
        var shot = Path.Combine(dir, "labels.png");
        var run = GameProcess.Run(["--scene", "LabelsBehindWall", "--frames", "5", "--screenshot", shot, "--data-dir", dir],
            VirtualDisplay.Shared.Display);
        Assert.True(run.ExitCode == 0, run.ToString());
        var picture = Picture.Load(shot);
        int open = Magenta(picture, picture.Width / 2, picture.Width);
        int hidden = Magenta(picture, 0, picture.Width / 2);
        Assert.True(open > 200, $"the label in the open shows only {open} magenta pixels");
        Assert.True(hidden < 10, $"the label behind the wall shows {hidden} magenta pixels through it");
    }
}
