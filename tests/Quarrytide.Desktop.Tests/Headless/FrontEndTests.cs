/*
 * Runs the real game headless as a separate process, driven by a script file, and judges it by its
 * exit code and printed lines. The first test walks a new player from consent to a map and back;
 * the second starts the game twice on one data folder to show that the consent answer is
 * remembered.
 */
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
            "wait_for shown ConsentAccept", "status", "click ConsentAccept",
            // The splash lasts 4.5 s, then the menu loads.
            "wait_for shown PlayButton", "status", "click PlayButton", "click Map3", "wait_for scene f_GreenMap", "status",
            "menu", "wait_for scene Menu", "status", "quit 0",
        ]);
        var run = GameProcess.Run(["--headless", "--exec", script, "--data-dir", dir]);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The script asks for the status four times, so the list has one scene for each: the
        // consent dialog, the menu, the map and the menu again.
        var scenes = run.Lines.Where(l => l.StartsWith("scene = ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["scene = GDPR", "scene = Menu", "scene = f_GreenMap", "scene = Menu"], scenes);
        Assert.Contains("single = true", run.Lines);
        Assert.Contains("menu.panel = Main", run.Lines);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_later_start_skips_the_consent_dialog()
    {
        // Both runs share this folder, which carries the answer from the first to the second.
        // Declining is used here, so a refusal must be remembered just as an acceptance would be.
        var dir = GameProcess.TempDir();
        var first = Path.Combine(dir, "first.txt");
        File.WriteAllLines(first, ["wait_for shown ConsentDecline", "click ConsentDecline", "wait 5", "quit 0"]);
        Assert.Equal(0, GameProcess.Run(["--headless", "--exec", first, "--data-dir", dir]).ExitCode);
        var second = Path.Combine(dir, "second.txt");
        // The start goes on to the splash by itself (a consent dialog left waiting would end this wait in an error).
        File.WriteAllLines(second, ["wait_for scene AdsDemo", "status", "quit 0"]);
        var run = GameProcess.Run(["--headless", "--exec", second, "--data-dir", dir]);
        Assert.Contains("scene = AdsDemo", run.Lines);
    }
}
