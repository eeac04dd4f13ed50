/*
 * Drives the real program through its menu with a generated console script and judges the layout
 * from the lines it prints, not from pictures. The test joins the consent and AdsDemo steps to one
 * pass of Screens per language and runs the script at the given window size. ShopTabs feeds both
 * the script and the expected number of checks, so the two stay in step.
 */
using Quarrytide.Desktop.Tests.Support;

namespace Quarrytide.Desktop.Tests.Window;

/// <summary>The menu's screens drawn with the real font: no text cut off, nothing off the screen or lying over each other.</summary>
[Collection(WindowTests.Collection)]
public sealed class MenuLayoutTests
{
    /// <summary>
    /// Each screen is closed before the next is opened, because the next click needs a button of
    /// the main menu; the second language's pass relies on the first ending there.
    /// </summary>
    private static IEnumerable<string> Screens(string lang) =>
    [
        $"lang {lang}", "wait 2", "ui_check",
        "click PlayButton", "wait 2", "ui_check", "click PlayBack",
        "click SettingsButton", "wait 2", "ui_check", "click SettingsBack",
        "click SavesButton", "wait 2", "ui_check", "click SavesBack",
        "lobby", "wait_for shown LobbyBack", "wait 2", "ui_check", "click LobbyBack", "wait 5",
        "click ShopButton", "wait 2", .. ShopTabs.SelectMany(t => new[] { "click Tab" + t, "wait 2", "ui_check" }),
        "click ShopPanel/Close", "click CasesButton", "wait 2", "ui_check", "click RoulettePanel/Close",
    ];

    private static readonly string[] ShopTabs = ["Characters", "Weapons", "Cars", "Bikes", "Helicopters", "Tanks", "Aircraft"];

    [WindowTheory]
    [InlineData("1280x720")]
    [InlineData("1920x1080")]
    public void Every_screen_of_the_menu_fits_in_russian_and_in_english(string size)
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "screens.txt");
        File.WriteAllLines(script,
        [
            "wait_for shown ConsentAccept", "lang ru", "wait 2", "ui_check", "lang en", "wait 2", "ui_check",
            "click ConsentAccept", "wait_for scene AdsDemo", "wait 2", "ui_check",
            "wait_for shown PlayButton", .. Screens("ru"), .. Screens("en"), "quit 0",
        ]);
        var run = GameProcess.Run(["--size", size, "--exec", script, "--data-dir", dir], VirtualDisplay.Shared.Display);
        Assert.True(run.ExitCode == 0, run.ToString());
        var checks = run.Lines.Where(l => l.StartsWith("ui.problems = ", StringComparison.Ordinal)).ToList();
        // Proves that no check was skipped: 3 run before the passes and each pass makes 6 plus one
        // per tab, so 3 + 2 * (6 + 7) = 29 = 13 + 2 * (7 + 1).
        Assert.Equal(13 + 2 * (ShopTabs.Length + 1), checks.Count);
        var problems = run.Lines.Where(l => l.StartsWith("ui = ", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, string.Join('\n', problems));
        Assert.All(checks, c => Assert.Equal($"ui.problems = 0 at {size}", c));
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }
}
