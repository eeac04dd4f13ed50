using System.Globalization;
using Quarrytide.Desktop.Tests.Support;

namespace Quarrytide.Desktop.Tests.Window;

/// <summary>A --frames run on a map in the window: it draws uncapped, in fewer draw calls than objects, and once
/// settled the 3D view, its image effects and the HUD allocate nothing; nor do the menus' widgets.</summary>
[Collection(WindowTests.Collection)]
public sealed class FrameFiguresTests
{
    private static double Figure(RunResult run, string name)
    {
        var line = Assert.Single(run.Lines, l => l.StartsWith(name + " = ", StringComparison.Ordinal));
        var value = line[(name.Length + 3)..].Split(' ')[0];
        return double.Parse(value, CultureInfo.InvariantCulture);
    }

    [WindowTheory]
    [InlineData("Medium")]
    [InlineData("Low")]
    public void A_settled_map_is_drawn_in_few_calls_and_its_view_allocates_nothing(string quality)
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "map.txt");
        // The character comes half a second of game time after the map starts, falls to the ground and its camera
        // catches up; the figures start once the view holds still, however many frames that took at this frame rate.
        File.WriteAllLines(script, [$"quality {quality}", "map f_CityTokyo", "wait_for player", "spawnpoint 0",
            "wait_for view_still", "frames_measure", "wait 150", "render_status", "quit"]);
        var run = GameProcess.Run(["--frames", "100000", "--exec", script, "--data-dir", dir], VirtualDisplay.Shared.Display);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));

        Assert.Contains("frames.cap = none", run.Lines);
        Assert.Contains($"frames.quality = {quality}", run.Lines);
        // The window counts its frame rate itself: it shows its frames without the library's end-of-frame call, which
        // kept the library's count.
        var status = Assert.Single(run.Lines, l => l.StartsWith("fps = ", StringComparison.Ordinal) && l.Contains(" objects = "));
        Assert.True(int.Parse(status.Split(' ')[2], CultureInfo.InvariantCulture) > 0, status);
        // The scene, the image effects and the HUD over them allocate nothing a frame once the map has settled.
        Assert.Equal(0, Figure(run, "frames.alloc_bytes_per_frame.scene"));
        Assert.Equal(0, Figure(run, "frames.alloc_bytes_per_frame.effects"));
        Assert.Equal(0, Figure(run, "frames.alloc_bytes_per_frame.interface"));
        // The map's still objects are drawn in merged batches: fewer draws than objects drawn, even counting the
        // shadow maps' draws (one object a draw would take one draw each in the view and in each shadow map).
        double objects = Figure(run, "frames.drawn_objects"), calls = Figure(run, "frames.draw_calls");
        Assert.True(objects > 100, run.ToString());
        Assert.True(calls < objects, $"{calls} draw calls for {objects} objects");
    }

    /// <summary>
    /// A menu screen held still: its widgets are drawn every frame without allocating. The settings hold sliders,
    /// dropdowns, toggles and a flag drawn from shapes; the shop turned arrow icons, a text field and a model's stage.
    /// </summary>
    [WindowTheory]
    [InlineData("SettingsButton", "Settings")]
    [InlineData("ShopButton", "Shop")]
    public void A_menu_screen_held_still_draws_its_widgets_without_allocating(string button, string panel)
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "menu.txt");
        // The figures start once the screen is up and held still, however fast the menu is drawn, and cover the
        // 300 frames after that. The account's sign-in is answered before, so its id and money are not put on the
        // screen while it is measured.
        File.WriteAllLines(script, ["wait_for shown ConsentAccept", "click ConsentAccept", $"wait_for shown {button}",
            "wait_for signed_in", $"click {button}", "wait 10", "status", "frames_measure", "wait 300", "quit"]);
        var run = GameProcess.Run(["--frames", "100000", "--exec", script, "--data-dir", dir], VirtualDisplay.Shared.Display);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains($"menu.panel = {panel}", run.Lines);
        Assert.Equal(0, Figure(run, "frames.alloc_bytes_per_frame.interface"));
    }
}
