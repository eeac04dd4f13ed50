using System.Globalization;
using Quarrytide.Desktop.Tests.Support;

namespace Quarrytide.Desktop.Tests.Window;

/// <summary>A --frames run on a map in the window: it draws uncapped, in fewer draw calls than objects, and once
/// settled the 3D view and its image effects allocate nothing.</summary>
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
        File.WriteAllLines(script, [$"quality {quality}", "map f_CityTokyo", "wait 40", "spawnpoint 0"]);
        var run = GameProcess.Run(["--frames", "300", "--exec", script, "--data-dir", dir], VirtualDisplay.Shared.Display);
        Assert.True(run.ExitCode == 0, run.ToString());

        Assert.Contains("frames.cap = none", run.Lines);
        Assert.Contains($"frames.quality = {quality}", run.Lines);
        // The scene and the image effects allocate nothing a frame once the map has settled.
        Assert.Equal(0, Figure(run, "frames.alloc_bytes_per_frame.scene"));
        Assert.Equal(0, Figure(run, "frames.alloc_bytes_per_frame.effects"));
        // The map's still objects are drawn in merged batches: fewer draws than objects drawn, even counting the
        // shadow maps' draws (one object a draw would take one draw each in the view and in each shadow map).
        double objects = Figure(run, "frames.drawn_objects"), calls = Figure(run, "frames.draw_calls");
        Assert.True(objects > 100, run.ToString());
        Assert.True(calls < objects, $"{calls} draw calls for {objects} objects");
    }
}
