/*
 * Times the menu and the multiplayer lobby against a room server running in the same process over
 * an in-memory network. One host, the lobby, has the game installed; a hundred plain client hosts
 * exist to create one room each. The local Step function moves network, hosts and server on
 * together and is used while connections and room lists must travel. The timed parts work on the
 * lobby host alone, so the other clients' work stays out of the figures.
 */
using System.Diagnostics;
using System.Globalization;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Game.Frontend;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.Server;

namespace Quarrytide.Bench;

/// <summary>
/// The front end's costs: opening the main menu, one word lookup, rebuilding the lobby's room list with a full page
/// of 100 rooms, and the layout check over the lobby with those rows.
/// </summary>
public static class FrontendBench
{
    public static string Name = "frontend";

    /// <summary>
    /// Used both for the hosts' fixed clocks and for advancing the network, so game time and
    /// network time keep the same pace.
    /// </summary>
    private const double Frame = 1.0 / 60;

    public static void Run()
    {
        var network = new InMemoryNetwork(3);
        // The server reads its time from the network, so its clock moves with Step and not with
        // the wall clock.
        using var server = new RoomServer(network.CreateServer(), new RoomServerOptions { Clock = () => network.Now });
        var hosts = new List<GameHost>();
        void Step()
        {
            // Time moves first, then the clients act, then the server handles what has reached it;
            // replies are picked up in a later step.
            network.Advance(Frame);
            foreach (var h in hosts) h.Step();
            server.Poll();
        }
        GameHost Client(string name, bool game)
        {
            var host = new GameHost(new HostOptions { Name = name, Output = TextWriter.Null, Clock = new FixedClock(Frame) });
            var client = new NetworkClient(host, new NetworkClientOptions
            {
                ServerAddress = server.Address, TransportFactory = () => network.CreateClient(),
            });
            client.PlayerName = name;
            if (game)
                using (host.Enter())
                {
                    GameSetup.Install(host);
                    Platform.Of(host).SystemLanguage = "en";
                }
            // The order of this list matters: the lobby is created first and sits at index 0, so
            // the loop that creates rooms starts at 1.
            hosts.Add(host);
            return host;
        }

        var lobby = Client("lobby", game: true);
        var watch = Stopwatch.StartNew();
        const int Loads = 20;
        for (int i = 0; i < Loads; i++)
        {
            using (lobby.Enter()) lobby.Scenes.LoadSceneNow("Menu");
            lobby.Step();
        }
        Print("frontend.menu.open", watch.Elapsed.TotalMilliseconds / Loads, "ms");

        var words = NetworkOn(lobby, () => LocalManager.Ensure(lobby));
        watch.Restart();
        const int Lookups = 200_000;
        // The host is entered once around the loop, which keeps that cost out of the single
        // lookup. A total of 20 ms would be 100 ns each.
        using (lobby.Enter())
            for (int i = 0; i < Lookups; i++) words.GetWord(i % 2 == 0 ? "PlayButton" : "f_SandMountains");
        Print("frontend.word.lookup", watch.Elapsed.TotalMilliseconds * 1e6 / Lookups, "ns");

        for (int i = 0; i < 100; i++)
        {
            var h = Client($"maker{i}", game: false);
            using (h.Enter())
            {
                NetworkClient.Of(h).Connect(RoomCommands.GameVersion);
            }
        }
        using (lobby.Enter()) MenuScript.Instance!.OpenMultiplayer();
        // Two seconds of network time for the hundred clients and the lobby to connect before
        // rooms are asked for.
        for (int i = 0; i < 120; i++) Step();
        // Varies the rows: modes run over 1 to 4, maps over 1 to 10, and each third room has a
        // password. Client 12 makes "Room 012" with mode 1, map 3 and a password.
        for (int i = 1; i < hosts.Count; i++)
            using (hosts[i].Enter())
                NetworkClient.Of(hosts[i]).CreateRoom($"Room {i:000}", new RoomOptions
                {
                    MaxPlayers = 8,
                    CustomRoomProperties = new PropertyTable { [RoomProperty.Mode] = 1 + i % 4, [RoomProperty.Map] = 1 + i % 10 },
                    CustomRoomPropertiesForLobby = [RoomProperty.Mode, RoomProperty.Map],
                    Password = i % 3 == 0 ? "x" : null,
                });
        // Waits at most 600 steps, 10 s of network time, and stops as soon as all rooms are
        // listed. After a timeout the bench goes on with fewer, so read the printed room count
        // before comparing the figures below.
        for (int i = 0; i < 600 && NetworkOn(lobby, () => Network.RoomList.Count) < 100; i++) Step();
        int rooms = NetworkOn(lobby, () => Network.RoomList.Count);
        Print("frontend.lobby.rooms", rooms, "rooms");

        const int Rebuilds = 20;
        watch.Restart();
        for (int i = 0; i < Rebuilds; i++)
            using (lobby.Enter()) NetMultiplayer.Instance!.UpdateServerList();
        Print("frontend.lobby.rebuild", watch.Elapsed.TotalMilliseconds / Rebuilds, "ms");
        watch.Restart();
        for (int i = 0; i < Rebuilds; i++) lobby.Step();
        Print("frontend.lobby.frame", watch.Elapsed.TotalMilliseconds / Rebuilds, "ms (a frame of the lobby with 100 rows)");

        watch.Restart();
        int problems = 0;
        const int Checks = 5;
        for (int i = 0; i < Checks; i++)
            using (lobby.Enter()) problems = LayoutCheck.Problems(lobby).Count;
        Print("frontend.layout.check", watch.Elapsed.TotalMilliseconds / Checks, "ms");
        Print("frontend.layout.problems", problems, "problems (average glyph widths, no font)");
        foreach (var h in hosts) h.Dispose();
    }

    /// <summary>
    /// Evaluates a function while the host is entered, as the static Network and Instance members
    /// need, and leaves the host again before returning the value.
    /// </summary>
    private static T NetworkOn<T>(GameHost host, Func<T> f)
    {
        using (host.Enter()) return f();
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine($"{name} = {value.ToString("0.###", CultureInfo.InvariantCulture)} {unit}");
}
