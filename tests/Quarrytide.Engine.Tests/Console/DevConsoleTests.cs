using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Console;

public class DevConsoleTests
{
    [Fact]
    public void A_script_runs_from_the_first_frame_pauses_at_waits_and_quits_with_its_code()
    {
        var output = new StringWriter();
        using var host = TestHosts.Create(output: output);
        host.Console.QueueScript(new[]
        {
            "# a comment line",
            "echo ready   # trailing comment",
            "",
            "wait 30",
            "echo after frames",
            "wait_s 0.5",
            "echo after seconds",
            "quit 3",
            "echo never",
        });
        host.Step();
        Assert.Equal("ready", Lines(output).Single());
        host.RunFrames(29);
        Assert.Single(Lines(output));
        host.RunFrames(2);
        Assert.Equal("after frames", Lines(output)[1]);
        host.RunFrames(20);
        Assert.Equal(2, Lines(output).Length);
        host.RunFrames(200);
        Assert.Equal(new[] { "ready", "after frames", "after seconds" }, Lines(output));
        Assert.Equal(3, host.QuitCode);
    }

    [Theory]
    [InlineData("frobnicate 1 2", "unknown command 'frobnicate'")]
    [InlineData("wait soon", "FRAMES must be a whole number")]
    [InlineData("wait_s", "SECONDS is missing")]
    [InlineData("scene NoSuchScene", "NoSuchScene")]
    [InlineData("screenshot shot.png", "headless")]
    [InlineData("quit x", "CODE must be a whole number")]
    [InlineData("wait 2000000000", "FRAMES must be between 0 and")]
    [InlineData("wait -3", "FRAMES must be between 0 and")]
    [InlineData("wait_s 1e30", "SECONDS must be between 0 and")]
    [InlineData("wait_s NaN", "SECONDS must be a number")]
    [InlineData("scene \"\"", "scene")]
    public void A_bad_line_prints_one_error_line_and_the_script_goes_on(string line, string expected)
    {
        var output = new StringWriter();
        using var host = TestHosts.Create(output: output);
        host.Console.QueueScript(new[] { line, "echo still here" });
        host.RunFrames(2);
        var lines = Lines(output);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("error:", lines[0]);
        Assert.Contains(expected, lines[0]);
        Assert.Equal("still here", lines[1]);
        Assert.Null(host.QuitCode);
    }

    [Fact]
    public void Help_lists_every_command_and_quoted_words_keep_their_spaces()
    {
        var output = new StringWriter();
        using var host = TestHosts.Create(output: output);
        host.Console.Register("greet", "greet NAME", "says hello", a => host.Console.Print("hello " + a[0]));
        host.Console.Execute("help");
        host.Console.Execute("greet \"Иван Петров\"");
        var text = output.ToString();
        foreach (var c in new[] { "help", "echo", "wait", "wait_s", "scene", "screenshot", "quit", "greet" })
            Assert.Contains(c, text);
        Assert.EndsWith("hello Иван Петров", Lines(output)[^1]);
    }

    private static string[] Lines(StringWriter w) =>
        w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
}
