/*
 * Feeds command lines to a host's console and checks the text it prints and the quit code it
 * leaves. Scripts are queued and advance as the host steps, so the tests count frames to place
 * each line of output, while Execute runs a single command at once. Output is captured in a
 * StringWriter handed to the host at creation, and Lines cuts it into printed lines. A failing
 * command prints an error and leaves the rest of the script to run.
 */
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
        // This frame prints "ready" and enters the 30-frame wait. After 29 more the wait still
        // holds, and two frames later the second echo has run.
        host.Step();
        Assert.Equal("ready", Lines(output).Single());
        host.RunFrames(29);
        Assert.Single(Lines(output));
        host.RunFrames(2);
        Assert.Equal("after frames", Lines(output)[1]);
        // 0.5 s is 30 frames at 60 per second, so 20 frames still fall inside this wait.
        host.RunFrames(20);
        Assert.Equal(2, Lines(output).Length);
        host.RunFrames(200);
        Assert.Equal(new[] { "ready", "after frames", "after seconds" }, Lines(output));
        Assert.Equal(3, host.QuitCode);
    }

    [Fact]
    public void A_script_waits_for_a_condition_as_many_frames_as_it_takes_and_gives_up_with_an_error_at_its_deadline()
    {
        var output = new StringWriter();
        using var host = TestHosts.Create(output: output);
        bool ready = false;
        GameHost? current = null;
        // The outer lambda gets the command's arguments and returns the check that is polled each
        // frame. Storing GameHost.Current there proves that the check runs with its host current.
        host.Console.RegisterCondition("ready", "ready", _ => () =>
        {
            current = GameHost.Current;
            return ready;
        });
        host.Console.RegisterCondition("never", "never", _ => () => false);
        host.Console.QueueScript(["wait_for ready", "echo ready now", "wait_for never", "echo gave up"]);
        host.RunFrames(500);
        Assert.Empty(Lines(output));
        Assert.Same(host, current);
        // The script goes on at the frame after the one the condition held in, when that frame has run its course.
        ready = true;
        host.Step();
        Assert.Empty(Lines(output));
        // Turning the flag off again shows that one frame in which the condition held is enough:
        // the script goes on without asking a second time.
        ready = false;
        host.Step();
        Assert.Equal(["ready now"], Lines(output));

        // The second wait began in the frame that printed "ready now". Stopping 10 frames short of
        // its deadline and then running 20 more brackets the moment it gives up.
        host.RunFrames((int)(DevConsole.MaxWaitForSeconds * 60) - 10);
        Assert.Single(Lines(output));
        host.RunFrames(20);
        var lines = Lines(output);
        Assert.Equal(3, lines.Length);
        Assert.Equal($"error: wait_for never: it did not happen within {DevConsole.MaxWaitForSeconds:0} s", lines[1]);
        Assert.Equal("gave up", lines[2]);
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
    [InlineData("wait_for sunrise", "no condition 'sunrise' (conditions: scene")]
    [InlineData("wait_for scene", "a scene name is needed")]
    public void A_bad_line_prints_one_error_line_and_the_script_goes_on(string line, string expected)
    {
        var output = new StringWriter();
        using var host = TestHosts.Create(output: output);
        // The echo after the bad line proves that the script survived it, and the null quit code
        // below that a malformed quit does not end the run.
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
        // The handler receives the words after the command name, with quotes removed, so a quoted
        // name with a space arrives whole in a[0].
        host.Console.Register("greet", "greet NAME", "says hello", a => host.Console.Print("hello " + a[0]));
        host.Console.Execute("help");
        host.Console.Execute("greet \"Иван Петров\"");
        var text = output.ToString();
        foreach (var c in new[] { "help", "echo", "wait", "wait_s", "scene", "screenshot", "quit", "greet" })
            Assert.Contains(c, text);
        Assert.EndsWith("hello Иван Петров", Lines(output)[^1]);
    }

    /// <summary>
    /// Trimming the carriage return makes the result the same whichever newline the platform's
    /// writer uses.
    /// </summary>
    private static string[] Lines(StringWriter w) =>
        w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
}
