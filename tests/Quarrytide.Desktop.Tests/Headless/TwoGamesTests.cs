/*
 * Starts two headless games as separate processes and lets the second join a room on the first
 * one's embedded server. The host's script makes the room and stays in it. The test reads the
 * server's address from the host's output, waits until the room exists, and only then starts the
 * guest with that address. The guest's own output shows whether both players met.
 */
using Quarrytide.Desktop.Tests.Support;

namespace Quarrytide.Desktop.Tests.Headless;

public sealed class TwoGamesTests
{
    [Fact]
    public void A_second_game_pointed_at_the_first_games_room_server_meets_it_in_a_room_with_nothing_else_set_up()
    {
        var first = GameProcess.TempDir();
        var second = GameProcess.TempDir();
        string hostScript = Path.Combine(first, "host.txt"), guestScript = Path.Combine(second, "guest.txt");
        // The host stays in its room until the test ends it, however long the guest takes.
        File.WriteAllLines(hostScript, ["connect Hostess", "wait_for lobby", "room create Fun 1 3", "wait_s 3600", "quit 0"]);
        File.WriteAllLines(guestScript,
            ["connect Visitor", "wait_for lobby", "room join Fun", "wait_for room Fun", "players", "status", "quit 0"]);

        using var host = GameProcess.Start(["--headless", "--data-dir", first, "--exec", hostScript]);
        string listening = host.WaitForLine(l => l.Contains("Room server listening on "), TimeSpan.FromSeconds(60),
            "with the room server's address");
        Assert.Contains("members are checked with the embedded backend; players without a pass join as guests",
            listening);
        host.WaitForLine(l => l.StartsWith("joined room Fun", StringComparison.Ordinal), TimeSpan.FromSeconds(60),
            "saying the room is made");
        const string On = "listening on ";
        string address = listening[(listening.IndexOf(On, StringComparison.Ordinal) + On.Length)..].Split(' ')[0];

        // The second game brings its own backend, as a plain start does; the first game's server takes it as a guest.
        using var guest = GameProcess.Start(["--headless", "--data-dir", second, "--server", address,
            "--exec", guestScript]);
        Assert.Equal(0, guest.WaitForExit(TimeSpan.FromMinutes(4)));
        var lines = guest.Lines;
        Assert.DoesNotContain(lines, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("joined room Fun", StringComparison.Ordinal));
        Assert.Contains("players = 2", lines);
        // Numbers follow the order of joining, so the room's maker is #1 and its master. She is
        // checked by the backend that belongs to this server; the visitor comes from another game
        // and counts as a guest.
        Assert.Contains("#1 Hostess [master] [checked]", lines);
        Assert.Contains("#2 Visitor [guest] (you)", lines);
        Assert.Contains("identity = guest", lines);
        Assert.Contains($"server = {address}", lines);
    }
}
