/*
 * Checks that rooms held by separate server processes act as one service: listed together,
 * joinable from any server, with bans that hold everywhere and records that vanish with a dead
 * server. Cluster starts the servers, and InRoom and InLobby attach clients to a chosen one, so
 * the index into the server array decides where a player begins. Calls on a client are made
 * through On, and since results arrive over sockets, kit.Require waits for each before the test
 * goes on. ConnectedServer shows whether a join moved the client to another server.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using Quarrytide.TestKit;
using static Quarrytide.TestKit.NetKit;

namespace Quarrytide.Net.Tests.Cluster;

/// <summary>Three room-server processes on loopback behind one directory on the test Redis, played by clients in
/// this process.</summary>
public sealed class DirectoryProcessTests
{
    /// <summary>
    /// The caller owns the returned kit and must dispose it. With members set, one backend is
    /// started and its address goes to all three servers, so they share the same accounts.
    /// </summary>
    private static (NetKit Kit, ServerProcess[] Servers) Cluster(bool members = false)
    {
        // Comes before the kit is created, so when Redis is missing there is nothing to clean up.
        TestRedis.Require();
        var kit = NetTestKit.Create(sockets: true);
        try
        {
            string[] options = [];
            if (members) options = ["--backend", kit.StartBackend().Url];
            // ToArray starts the servers here and once; a lazy sequence would start them outside
            // the try block, and again on each enumeration.
            var servers = Enumerable.Range(0, 3).Select(_ => kit.StartServerProcess(options)).ToArray();
            return (kit, servers);
        }
        catch
        {
            // The caller's using does not hold the kit yet, so a failed start has to dispose it
            // here.
            kit.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Connects a client to the given server and returns once it is in the lobby, so callers can
    /// read its room list, though rooms of other servers may take longer to show.
    /// </summary>
    private static GameHost InLobby(NetKit kit, string name, ServerProcess server)
    {
        var host = kit.StartClient(name, server: server.Address);
        On(host, () => Nc(host).JoinLobby());
        kit.Require(() => Nc(host).InLobby, $"{name} is in the lobby");
        return host;
    }

    private static GameHost InRoom(NetKit kit, string name, ServerProcess server, string room)
    {
        var host = kit.StartClient(name, server: server.Address);
        On(host, () => Nc(host).CreateRoom(room, new RoomOptions { MaxPlayers = 8 }));
        kit.Require(() => Nc(host).InRoom, $"{name} made {room}");
        // A new room stays on the server its creator connected to; the tests rely on this when
        // they choose which server to join from or to kill.
        Assert.Equal(server.Address, Nc(host).ConnectedServer);
        return host;
    }

    private static string[] Names(GameHost host) => Nc(host).RoomList.Select(r => r.Name).ToArray();

    [SkippableFact]
    public void Clients_on_three_servers_see_one_room_list_with_every_room_and_every_player()
    {
        var (kit, s) = Cluster();
        using var _ = kit;
        InRoom(kit, "ann", s[0], "one");
        InRoom(kit, "ben", s[1], "two");
        InRoom(kit, "cid", s[2], "three");
        var lobbies = s.Select((server, i) => InLobby(kit, "looker" + i, server)).ToArray();
        // The names are compared in order, and the list is alphabetical rather than in order of
        // creation: one, three, two.
        kit.Require(() => lobbies.All(h => Names(h).SequenceEqual(["one", "three", "two"])),
            "every lobby lists the rooms of all three servers");
        // Three creators and three lookers make 6 players, 3 in rooms and 3 in lobbies. One server
        // alone has just 2 of them, so the totals can only come from all three.
        kit.Require(() => lobbies.All(h => Nc(h).CountOfRooms == 3 && Nc(h).CountOfPlayers == 6
                                            && Nc(h).CountOfPlayersInRooms == 3 && Nc(h).CountOfPlayersOnMaster == 3),
            "every lobby counts the players of all three servers");
        // Each room holds just its creator, and the limit of 8 given at creation has to reach the
        // other servers too.
        Assert.All(lobbies, h => Assert.All(Nc(h).RoomList, r => Assert.Equal((1, 8), (r.PlayerCount, r.MaxPlayers))));
    }

    [SkippableFact]
    public void A_player_joins_a_room_held_by_another_server_and_plays_in_it_with_its_creator()
    {
        var (kit, s) = Cluster();
        using var _ = kit;
        var alice = InRoom(kit, "alice", s[0], "duel");
        var bob = InLobby(kit, "bob", s[1]);
        kit.Require(() => Names(bob).Contains("duel"), "bob's lobby lists alice's room");
        On(bob, () => Nc(bob).JoinRoom("duel"));
        kit.Require(() => Nc(bob).InRoom && Nc(alice).CurrentRoom!.PlayerCount == 2, "bob is in alice's room");
        // Joining has moved bob's connection from his own server to alice's, which holds the room.
        Assert.Equal(s[0].Address, Nc(bob).ConnectedServer);

        var counter = On(alice, () => Nc(alice).Instantiate("Counter", Vector3.Zero, Quaternion.Identity))!;
        // The two clients hold separate copies of each object, and the view id is what they share
        // to find the matching one.
        int counterId = counter.GetComponent<NetworkView>()!.ViewId;
        var crate = On(bob, () => Nc(bob).Instantiate("Crate", new Vector3(2, 0, 0), Quaternion.Identity))!;
        int crateId = crate.GetComponent<NetworkView>()!.ViewId;
        kit.Require(() => Nc(bob).FindView(counterId) != null && Nc(alice).FindView(crateId) != null,
            "each sees the other's object");
        // The call is made on bob's copy and sent to everyone; the recorder on alice's copy notes
        // the method name followed by its arguments, "Hit 5 bob".
        On(bob, () => Nc(bob).FindView(crateId)!.RPC("Hit", RpcTarget.All, 5, "bob"));
        kit.Require(() => Nc(alice).FindView(crateId)!.GetComponent<CallRecorder>()!.Calls.Contains("Hit 5 bob"),
            "bob's call reaches alice");
        kit.Require(() => Nc(bob).FindView(counterId)!.GetComponent<CounterStream>()!.Received.Count >= 5,
            "alice's stream reaches bob");
        var received = Nc(bob).FindView(counterId)!.GetComponent<CounterStream>()!.Received;
        // Comparing with a sorted copy proves that no value arrived after a larger one: 1, 3, 2
        // would fail, while a gap such as 1, 3 passes.
        Assert.Equal(received.OrderBy(n => n), received);
    }

    [SkippableFact]
    public void The_masters_kick_and_its_ban_hold_for_a_player_who_came_by_a_hand_over()
    {
        // Accounts are needed here, since the test follows bob by his account and not by his
        // connection.
        var (kit, s) = Cluster(members: true);
        using var _ = kit;
        var alice = kit.StartMember("alice", server: s[0].Address);
        // Ten minutes of ban outlast the test, so a refusal further down cannot be missed because
        // the ban ran out.
        kit.JoinRoom(alice, "hall", new RoomOptions { MaxPlayers = 8, KickBanSeconds = 600 });
        var bob = kit.StartMember("bob", server: s[1].Address);
        On(bob, () => Nc(bob).JoinRoom("hall"));
        kit.Require(() => Nc(bob).InRoom && Nc(alice).CurrentRoom!.PlayerCount == 2, "bob is in by a hand-over");
        // Read from alice's side: the hand-over must carry bob's verified account along and not
        // just his name.
        var seen = Nc(alice).CurrentRoom!.Players.Single(p => p.Name == "bob");
        Assert.True(seen.IsVerified);
        Assert.Equal(kit.AccountIdOf("bob"), seen.AccountId);

        // Recording starts before the kick, so the disconnect callback cannot slip by unseen.
        var bobLog = CallbackLog.On(bob);
        Assert.True(On(alice, () => Nc(alice).Kick(seen)));
        kit.Require(() => bobLog.Has($"disconnected:{DisconnectCause.Kicked}")
                          && Nc(alice).CurrentRoom!.PlayerCount == 1,
            "bob is kicked");
        Assert.Contains("You were kicked from room \"hall\" by 'alice'", Nc(bob).LastDisconnectMessage);

        // Back at his own server, and as the same account at a third one, bob is handed over and refused.
        On(bob, () => Nc(bob).Connect(NetKit.Version));
        kit.Require(() => Nc(bob).IsConnected, "bob reconnects");
        // Reconnecting takes him back to the server he started from, not to alice's, so the next
        // join needs a fresh hand-over.
        Assert.Equal(s[1].Address, Nc(bob).ConnectedServer);
        // A second client under the same account, coming from the third server, shows that the ban
        // follows the account and not the route.
        var again = kit.StartMember("bob", "bob", server: s[2].Address);
        foreach (var host in new[] { bob, again })
        {
            var log = CallbackLog.On(host);
            On(host, () => Nc(host).JoinRoom("hall"));
            // Waits for any failed join and compares the code afterwards, so a wrong reason shows
            // up as a mismatch and not as a timeout.
            kit.Require(() => log.Lines.Any(l => l.StartsWith("join-failed")), "bob hears back");
            Assert.Equal($"join-failed:{ErrorCode.Banned}", log.Lines.First(l => l.StartsWith("join-failed")));
        }
        Assert.Equal(1, Nc(alice).CurrentRoom!.PlayerCount);
    }

    [SkippableFact]
    public void A_server_killed_outright_leaves_every_lobby_within_seconds_and_its_players_hear_why()
    {
        var (kit, s) = Cluster();
        using var _ = kit;
        var ann = InRoom(kit, "ann", s[0], "one");
        var ben = InRoom(kit, "ben", s[1], "two");
        InRoom(kit, "cid", s[2], "three");
        // Both lookers sit on servers that survive, as a lobby on the first server would be lost
        // along with it.
        var lobbies = new[] { InLobby(kit, "looker1", s[1]), InLobby(kit, "looker2", s[2]) };
        kit.Require(() => lobbies.All(h => Names(h).Length == 3), "both lobbies list all three rooms");

        var annLog = CallbackLog.On(ann);
        // Killing the process gives it no chance to sign off. Of the five players only ann is on
        // it, so ben, cid and the two lookers make the 4 expected below.
        s[0].Kill();
        // Its records expire 5 s after its last heartbeat; nothing else takes them out of the other servers' lobbies,
        // so the kit's deadline, generous for a busy machine, still tells an expiry from a listing that stays.
        kit.Require(() => lobbies.All(h => Names(h).SequenceEqual(["three", "two"]) && Nc(h).CountOfPlayers == 4),
            "the killed server's room and players leave every lobby");
        // A room on another server must not notice the loss; this is checked again at the end,
        // after ann's client has given up.
        Assert.True(Nc(ben).InRoom);
        // With no farewell from the server, ann's client can only conclude from silence that it is
        // gone, so the wait has its own limit and the cause must be Timeout.
        kit.Require(() => annLog.Lines.Any(l => l.StartsWith("disconnected")), "ann hears her server is gone",
            TimeSpan.FromSeconds(30));
        Assert.Equal($"disconnected:{DisconnectCause.Timeout}", annLog.Lines.First(l => l.StartsWith("disconnected")));
        Assert.Contains("stopped answering", Nc(ann).LastDisconnectMessage);
        Assert.True(Nc(ben).InRoom);
    }
}
