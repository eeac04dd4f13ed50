using Quarrytide.Desktop.Tests.Support;

namespace Quarrytide.Desktop.Tests.Headless;

/// <summary>Ctrl+C and SIGTERM end a game with its embedded servers cleanly: code 0, stores written.</summary>
public sealed class ShutdownTests
{
    internal static void EndsCleanly(int signal, bool window)
    {
        var dir = GameProcess.TempDir();
        var script = Path.Combine(dir, "ready.txt");
        // A single-player map sets a protected preference at its start; it is written at the latest when the game ends.
        File.WriteAllLines(script, ["map f_GreenMap", "echo ready"]);
        string[] mode = window ? [] : ["--headless"];
        using var game = new SignalledGame([.. mode, "--exec", script, "--data-dir", dir], window ? VirtualDisplay.Shared.Display : null);
        Assert.True(game.WaitForLine("ready", TimeSpan.FromSeconds(90)), game.ToString());

        game.Signal(signal);
        var code = game.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.True(code == 0, $"exit {code?.ToString() ?? "none: still running"}\n{game}");
        var protectedStore = new FileInfo(Path.Combine(dir, "prefs.protected"));
        Assert.True(protectedStore.Exists && protectedStore.Length > 0, "the protected store was written");
        Assert.Empty(Directory.EnumerateFiles(dir, "*.tmp"));
        Assert.DoesNotContain("   at ", game.Error);
    }

    [SignalFact(SignalledGame.SIGTERM)]
    public void Sigterm_ends_a_headless_game_with_code_zero() => EndsCleanly(SignalledGame.SIGTERM, window: false);

    [SignalFact(SignalledGame.SIGINT)]
    public void Ctrl_c_ends_a_headless_game_with_code_zero() => EndsCleanly(SignalledGame.SIGINT, window: false);
}
