using Quarrytide.Desktop.Tests.Support;

namespace Quarrytide.Desktop.Tests.Headless;

public sealed class FrontEndTests
{
    [Fact]
    public void A_plain_first_start_goes_through_consent_and_the_splash_to_the_menu_plays_a_map_alone_and_comes_back()
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "newcomer.txt");
        File.WriteAllLines(script,
        [
            "wait_s 1", "status", "click ConsentAccept",
            // The splash lasts 4.5 s; the menu is there well within 10 s of the start.
            "wait_s 7", "status", "click PlayButton", "click Map3", "wait_s 2", "status",
            "menu", "wait_s 1", "status", "quit 0",
        ]);
        var run = GameProcess.Run(["--headless", "--exec", script, "--data-dir", dir]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var scenes = run.Lines.Where(l => l.StartsWith("scene = ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["scene = GDPR", "scene = Menu", "scene = f_GreenMap", "scene = Menu"], scenes);
        Assert.Contains("single = true", run.Lines);
        Assert.Contains("menu.panel = Main", run.Lines);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_later_start_skips_the_consent_dialog()
    {
        var dir = GameProcess.TempDir();
        var first = Path.Combine(dir, "first.txt");
        File.WriteAllLines(first, ["wait_s 1", "click ConsentDecline", "wait 5", "quit 0"]);
        Assert.Equal(0, GameProcess.Run(["--headless", "--exec", first, "--data-dir", dir]).ExitCode);
        var second = Path.Combine(dir, "second.txt");
        File.WriteAllLines(second, ["wait_s 1", "status", "quit 0"]);
        var run = GameProcess.Run(["--headless", "--exec", second, "--data-dir", dir]);
        Assert.Contains("scene = AdsDemo", run.Lines);
    }
}
