using System.Collections.Concurrent;
using System.Diagnostics;
using Quarrytide.Desktop.Tests.Support;

namespace Quarrytide.Desktop.Tests.Window;

/// <summary>A player at the keyboard: the backquote opens the console overlay and typed commands run.</summary>
[Collection(WindowTests.Collection)]
public sealed class ConsoleOverlayTests
{
    [WindowFact]
    public void Backquote_opens_the_console_and_typed_commands_run()
    {
        var display = VirtualDisplay.Shared.Display!;
        var xdotool = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);
        Assert.True(xdotool != null, "xdotool is needed to type into the window (apt-get install xdotool)");
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "ready.txt");
        // The script says when the window runs; its last line ends a run whose typed keys never arrived, well after
        // this test's own waits have given up.
        File.WriteAllLines(script, ["wait 10", "echo window-ready", "wait_s 600", "quit 9"]);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.ProgramPath, "--exec", script, "--data-dir", dir }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var game = Process.Start(psi)!;
        var lines = new BlockingCollection<string>();
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            WaitForLine(lines, "window-ready");
            Xdotool(xdotool, display, "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(), "--name", "^Quarrytide$",
                "windowfocus", "--sync");
            // Each line typed, with the backquote before it and its Return, is fewer keys than the window library keeps
            // of the keys pressed within one frame (16), so a frame that takes long on a busy machine loses none.
            Xdotool(xdotool, display, "key", "grave");
            Xdotool(xdotool, display, "type", "--delay", "30", "echo typed");
            Xdotool(xdotool, display, "key", "Return");
            WaitForLine(lines, "typed");
            Xdotool(xdotool, display, "type", "--delay", "30", "quit 5");
            Xdotool(xdotool, display, "key", "Return");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit");
            Assert.Equal(5, game.ExitCode);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    private static void WaitForLine(BlockingCollection<string> lines, string wanted)
    {
        var seen = new List<string>();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (!lines.TryTake(out var line, TimeSpan.FromSeconds(1))) continue;
            seen.Add(line);
            if (line == wanted) return;
        }
        Assert.Fail($"the game never printed '{wanted}'; it printed:\n{string.Join('\n', seen)}");
    }

    private static void Xdotool(string exe, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), $"xdotool {string.Join(' ', args)} hung");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
    }
}
