/*
 * Starts the game as a separate headless process and judges it from outside, by its exit code, its
 * output lines and its error text. Some tests write a console script into a temporary folder and
 * pass it with `--exec`, and such a run ends at the script's `quit`. The others give command-line
 * options and end through `--frames` or through a refusal to start. Wherever it can, a test gives
 * its temporary folder as the data folder too, which keeps the run away from a player's own data.
 */
using Quarrytide.Desktop.Tests.Support;

namespace Quarrytide.Desktop.Tests.Headless;

public sealed class HeadlessProgramTests
{
    /// <summary>
    /// Writes one command per line and returns the script's path. The file name is fixed, so a
    /// second call for the same folder would replace the first script.
    /// </summary>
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
        // Five behaviours share one script: a whole-line comment is skipped, a trailing comment is
        // cut together with the spaces before it (the output line is exactly "two"), an unknown
        // command reports an error without stopping the script, `quit 7` sets the exit code, and
        // nothing after it runs.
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
        // Exactly one such line is allowed. The number after the prefix is parsed with the
        // invariant culture, so a machine whose locale writes decimal commas reads it the same
        // way.
        var fps = Assert.Single(run.Lines, l => l.StartsWith("fps = ", StringComparison.Ordinal));
        Assert.True(double.TryParse(fps["fps = ".Length..], System.Globalization.CultureInfo.InvariantCulture, out var value) && value > 0, fps);
    }

    [Fact]
    public void Render_commands_change_quality_time_of_day_and_camera_effects_without_a_window()
    {
        var dir = GameProcess.TempDir();
        // The level can be given by name or by number: `quality 0` has to report Low. "Extreme"
        // and "glow" are deliberate mistakes, and each must print an error while the commands
        // after it still run.
        var script = Script(dir, "quality Ultra", "quality 0", "quality Extreme", "time_of_day Night", "effect ssao on", "effect glow on", "quit 0");
        var run = GameProcess.Run(["--headless", "--exec", script, "--scene", "Playground", "--data-dir", dir]);
        var lines = run.Lines.ToList();
        Assert.True(run.ExitCode == 0, run.ToString());
        // The filtered lines are compared as a whole and in order, so the rejected "Extreme" must
        // not add a third "quality = " line.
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
        // The script's `quit 0` follows the failing command, so a zero here goes with a run that
        // outlived the error.
        Assert.Equal(0, run.ExitCode);
        Assert.Contains(run.Lines, l => l.StartsWith("error: screenshot:", StringComparison.Ordinal) && l.Contains("headless"));
    }

    /// <summary>
    /// Each row is an option, a bad value and a piece of the expected message. Number options are
    /// tried both with text that does not parse and with values out of range, such as ports 0 and
    /// 70000 around the allowed 1 to 65535. The message is looked for in output and error text
    /// joined together, so the rows do not fix which stream carries it.
    /// </summary>
    [Theory]
    [InlineData("--scene", "NoSuchScene", "no scene named 'NoSuchScene'")]
    [InlineData("--exec", "missing-script.txt", "cannot read script")]
    [InlineData("--frames", "-3", "--frames must not be negative")]
    [InlineData("--size", "12x", "--size must be WIDTHxHEIGHT")]
    [InlineData("--backend", "not a url", "--backend must be an http:// or https:// address")]
    [InlineData("--backend", "ftp://127.0.0.1:5080", "--backend must be an http:// or https:// address")]
    [InlineData("--frames", "abc", "--frames must be a whole number of frames, not 'abc'")]
    [InlineData("--exec", ".", "cannot read script '.': it is a folder, not a file")]
    [InlineData("--server", "nonsense", "--server must be HOST:PORT")]
    [InlineData("--server", "127.0.0.1:0", "--server must be HOST:PORT")]
    [InlineData("--server", "127.0.0.1:99999", "--server must be HOST:PORT")]
    [InlineData("--server-port", "0", "--server-port must be a port from 1 to 65535, not '0'")]
    [InlineData("--server-port", "70000", "--server-port must be a port from 1 to 65535")]
    [InlineData("--server-port", "abc", "--server-port must be a port from 1 to 65535, not 'abc'")]
    public void Bad_options_fail_with_a_clear_message(string option, string value, string message)
    {
        var dir = GameProcess.TempDir();
        // A few frames only, so that an option that is wrongly taken still ends the run.
        string[] frames = option == "--frames" ? [] : ["--frames", "3"];
        // For the `--frames` rows the `frames` array is empty, so the option is not given twice
        // and the bad value is the one that counts.
        var run = GameProcess.Run(["--headless", "--data-dir", dir, .. frames, option, value]);
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(message, run.Output + run.Error);
        // Plain words: no .NET type names or stack traces.
        Assert.DoesNotContain("System.", run.Output + run.Error);
        Assert.DoesNotContain("Exception", run.Output + run.Error);
    }

    /// <summary>
    /// The first value of a row is a key that the test turns into a prepared folder; the second is
    /// text that the single error line must contain.
    /// </summary>
    public static TheoryData<string, string> UnusableFolders => new()
    {
        // A data folder that cannot be written to (the kernel's folder refuses new files even to root).
        { "sys", "the data folder '/sys/kernel' cannot be written" },
        // The data folder's place is taken by a file.
        { "file", "cannot be written (it is a file, not a folder)" },
        // The embedded backend's folder is taken by a file.
        { "backend-folder", "error: the backend cannot start in" },
        // The backend's database file is not a file the database can open.
        { "backend-db", "error: the backend cannot start in" },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_data_folder_ends_the_run_with_one_clear_line(string kind, string message)
    {
        var dir = GameProcess.TempDir();
        // Only the "sys" row uses a fixed path. The two backend rows fall to the default arm and
        // share one data path; they differ in what is put beneath it further down.
        string data = kind switch
        {
            "sys" => "/sys/kernel",
            "file" => Path.Combine(dir, "plain-file"),
            _ => Path.Combine(dir, "data"),
        };
        // Whatever blocks the folder has to be in place before the game starts, since the run
        // meets it at start-up.
        if (kind == "file") File.WriteAllText(data, "");
        if (kind == "backend-folder")
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "backend"), "");
        }
        // A directory is made under the database file's name, so opening it as a file must fail.
        // The call also creates the data and backend folders on the way, which leaves the database
        // as the only obstacle in this row.
        if (kind == "backend-db") Directory.CreateDirectory(Path.Combine(data, "backend", "backend.db"));

        var run = GameProcess.Run(["--headless", "--frames", "3", "--data-dir", data]);

        Assert.Equal(2, run.ExitCode);
        // Empty pieces are dropped, so the closing newline does not count as a second line; a
        // stack trace or a follow-up error would.
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        Assert.DoesNotContain("Exception", run.Output + run.Error);
    }

    [Fact]
    public void With_the_usual_port_taken_the_game_prints_where_its_room_server_listens()
    {
        const string listening = "Room server listening on 127.0.0.1:";
        // The test holds the usual port when it can. When another program holds it (another game of the test run,
        // a game played on this machine), the game finds it taken all the same; only a run in which that holder let
        // go before the game started, so that the game took the usual port, is not the case under test and runs
        // again.
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (true)
        {
            // Declared inside the loop, so `continue` disposes it too and each new try starts by
            // binding the port afresh.
            using var holder = new System.Net.Sockets.UdpClient();
            bool held = Hold(holder, 5055);
            var run = GameProcess.Run(["--headless", "--frames", "3", "--data-dir", GameProcess.TempDir()]);
            Assert.True(run.ExitCode == 0, run.ToString());
            var line = Assert.Single(run.Lines, l => l.StartsWith(listening, StringComparison.Ordinal));
            var port = int.Parse(line[listening.Length..].Split(' ')[0],
                System.Globalization.CultureInfo.InvariantCulture);
            // Another try is made only if the game got 5055 while the test did not hold it. Once
            // the two minutes are over the same case falls through, and the next assertion fails
            // instead of the loop running on.
            if (port == 5055 && !held && DateTime.UtcNow < deadline) continue;
            Assert.NotEqual(5055, port);
            Assert.Contains($"port 5055 is taken; join this game with --server 127.0.0.1:{port}", line);
            return;
        }
    }

    /// <summary>
    /// Tries to bind the socket to the port on loopback and reports whether that worked; a
    /// SocketException of any kind reads as not held. The caller keeps ownership of the socket, and
    /// the port stays taken only as long as that socket lives.
    /// </summary>
    private static bool Hold(System.Net.Sockets.UdpClient socket, int port)
    {
        try
        {
            socket.Client.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    [Fact]
    public void The_server_port_option_puts_the_embedded_room_server_on_that_port_and_a_taken_one_is_an_error()
    {
        var dir = GameProcess.TempDir();
        int free;
        // Port 0 asks the system to pick a free port, which is then read back from the bound
        // socket. The probe is disposed before the game starts, because the game has to bind that
        // very port.
        var loopback = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0);
        using (var probe = new System.Net.Sockets.UdpClient(loopback))
            free = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var run = GameProcess.Run(["--headless", "--frames", "3", "--data-dir", dir, "--server-port", $"{free}"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(run.Lines,
            l => l.StartsWith($"Room server listening on 127.0.0.1:{free} ", StringComparison.Ordinal));
        Assert.DoesNotContain("is taken", run.Output);

        // Unlike the probe, this socket stays open until the method ends, so its port is still
        // taken while the second run starts.
        using var holder = new System.Net.Sockets.UdpClient(loopback);
        int taken = ((System.Net.IPEndPoint)holder.Client.LocalEndPoint!).Port;
        var refused = GameProcess.Run(
            ["--headless", "--frames", "3", "--data-dir", GameProcess.TempDir(), "--server-port", $"{taken}"]);
        // A port asked for by name is not swapped for another one. Without the option a taken port
        // only moves the server elsewhere and the run still ends with 0; here it ends with 2.
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains($"error: the room server cannot listen on port {taken}", refused.Error);
        Assert.DoesNotContain("Exception", refused.Output + refused.Error);
    }

    [Fact]
    public void Console_mistakes_are_told_in_plain_words()
    {
        var dir = GameProcess.TempDir();
        // `scene` takes a build position or a name, so "99" and "Nowhere" go through different
        // lookups and give different errors. The two `connect` lines stand directly after each
        // other so that the second arrives while the first attempt is still under way.
        var script = Script(dir, "scene 99", "scene Nowhere", "connect", "connect", "quit 0");
        var run = GameProcess.Run(["--headless", "--exec", script, "--data-dir", dir]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Lines.ToList();
        Assert.Contains(lines, l => l.StartsWith("error: scene: no scene at build position 99 (scenes: ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("error: scene: no scene named 'Nowhere' (scenes: ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("connecting as ", StringComparison.Ordinal));
        Assert.Contains("already connecting", lines);
        // A plain start must already know a room server to connect to, so a complaint about a
        // missing one counts as a failure here.
        Assert.DoesNotContain(lines, l => l.Contains("no room server is configured") || l.Contains("Exception"));
    }
}
