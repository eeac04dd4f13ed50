using Quarrytide.Desktop.Tests.Support;

namespace Quarrytide.Desktop.Tests.Headless;

public sealed class HeadlessProgramTests
{
    private static string Script(string dir, params string[] lines)
    {
        var file = Path.Combine(dir, "script.txt");
        File.WriteAllLines(file, lines);
        return file;
    }

    [Fact]
    public void Exec_script_prints_ready_waits_and_quits_with_code_zero()
    {
        var dir = GameProcess.TempDir();
        var script = Script(dir, "echo ready", "wait 30", "quit 0");
        var run = GameProcess.Run(["--headless", "--exec", script, "--data-dir", dir]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("ready", run.Lines);
    }

    [Fact]
    public void Script_goes_on_after_an_unknown_command_and_quit_sets_the_exit_code()
    {
        var dir = GameProcess.TempDir();
        var script = Script(dir, "# a comment line", "echo one", "no_such_command x", "echo two   # trailing comment", "quit 7", "echo never");
        var run = GameProcess.Run(["--headless", "--exec", script, "--data-dir", dir]);
        Assert.Equal(7, run.ExitCode);
        var lines = run.Lines.ToList();
        Assert.Contains("one", lines);
        Assert.Contains("two", lines);
        Assert.DoesNotContain("never", lines);
        Assert.Single(lines, l => l.StartsWith("error: unknown command 'no_such_command'", StringComparison.Ordinal));
    }

    [Fact]
    public void Frames_option_runs_that_many_frames_and_prints_the_frame_rate()
    {
        var dir = GameProcess.TempDir();
        var run = GameProcess.Run(["--headless", "--frames", "20", "--scene", "Gallery", "--data-dir", dir]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var fps = Assert.Single(run.Lines, l => l.StartsWith("fps = ", StringComparison.Ordinal));
        Assert.True(double.TryParse(fps["fps = ".Length..], System.Globalization.CultureInfo.InvariantCulture, out var value) && value > 0, fps);
    }

    [Fact]
    public void Render_commands_change_quality_time_of_day_and_camera_effects_without_a_window()
    {
        var dir = GameProcess.TempDir();
        var script = Script(dir, "quality Ultra", "quality 0", "quality Extreme", "time_of_day Night", "effect ssao on", "effect glow on", "quit 0");
        var run = GameProcess.Run(["--headless", "--exec", script, "--scene", "Playground", "--data-dir", dir]);
        var lines = run.Lines.ToList();
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(["quality = Ultra", "quality = Low"], lines.Where(l => l.StartsWith("quality = ", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith("error: quality: LEVEL must be one of", StringComparison.Ordinal));
        Assert.Contains("time_of_day = Night", lines);
        Assert.Contains("ssao = on", lines);
        Assert.Contains(lines, l => l.StartsWith("error: effect: no effect 'glow'", StringComparison.Ordinal));
    }

    [Fact]
    public void Screenshot_command_without_a_window_is_a_clear_error_not_a_crash()
    {
        var dir = GameProcess.TempDir();
        var script = Script(dir, "screenshot shot.png", "quit 0");
        var run = GameProcess.Run(["--headless", "--exec", script, "--data-dir", dir]);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains(run.Lines, l => l.StartsWith("error: screenshot:", StringComparison.Ordinal) && l.Contains("headless"));
    }

    [Theory]
    [InlineData("--scene", "NoSuchScene", "no scene named 'NoSuchScene'")]
    [InlineData("--exec", "missing-script.txt", "cannot read script")]
    [InlineData("--frames", "-3", "--frames must not be negative")]
    [InlineData("--size", "12x", "--size must be WIDTHxHEIGHT")]
    [InlineData("--backend", "not a url", "--backend must be an http:// or https:// address")]
    [InlineData("--backend", "ftp://127.0.0.1:5080", "--backend must be an http:// or https:// address")]
    public void Bad_options_fail_with_a_clear_message(string option, string value, string message)
    {
        var dir = GameProcess.TempDir();
        // A few frames only, so that an option that is wrongly taken still ends the run.
        string[] frames = option == "--frames" ? [] : ["--frames", "3"];
        var run = GameProcess.Run(["--headless", "--data-dir", dir, .. frames, option, value]);
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(message, run.Output + run.Error);
    }
}
