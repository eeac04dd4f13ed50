using Quarrytide.Engine;
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using Quarrytide.Server;
using Quarrytide.TestKit;
using static Quarrytide.TestKit.NetKit;

namespace Quarrytide.Net.Tests.Cluster;

/// <summary>Rooms of several room servers in this process behind one directory on the test Redis.</summary>
public sealed class DirectoryRoomTests
{
    private static NetKit Kit()
    {
        TestRedis.Require();
        return NetTestKit.Create(sockets: true);
    }

    private static GameHost InLobby(NetKit kit, string name, RoomServer server)
    {
        var host = kit.StartClient(name, server: server.Address);
        On(host, () => Nc(host).JoinLobby());
        kit.Require(() => Nc(host).InLobby, $"{name} is in the lobby");
        return host;
    }

    private static void Make(NetKit kit, GameHost host, string room, RoomOptions? options = null)
    {
        On(host, () => Nc(host).CreateRoom(room, options ?? new RoomOptions { MaxPlayers = 4 }));
        kit.Require(() => Nc(host).InRoom, $"{host.Name} made {room}");
    }

    private static string[] Callbacks(CallbackLog log) => log.Lines.Where(l => !l.StartsWith("rooms:")).ToArray();

    [SkippableFact]
    public void A_room_of_another_server_is_listed_counted_and_joined_through_a_hand_over()
    {
        using var kit = Kit();
        var a = kit.StartDirectoryServer();
        var b = kit.StartDirectoryServer();
        var alice = InLobby(kit, "alice", a);
        var bob = InLobby(kit, "bob", b);
        var carol = InLobby(kit, "carol", b);
        Make(kit, alice, "yard");
        Make(kit, carol, "den");
        kit.Require(() => Nc(bob).RoomList.Select(r => r.Name).SequenceEqual(["den", "yard"])
                          && Nc(bob).CountOfPlayers == 3 && Nc(bob).CountOfPlayersInRooms == 2
                          && Nc(bob).CountOfRooms == 2,
            "bob's lobby lists both servers' rooms and counts every player");
        Assert.Equal(1, Nc(bob).RoomList.Single(r => r.Name == "yard").PlayerCount);

        var bobLog = CallbackLog.On(bob);
        On(bob, () => Nc(bob).JoinRoom("yard"));
        kit.Require(() => Nc(bob).InRoom && Nc(alice).CurrentRoom!.PlayerCount == 2, "bob is in alice's room");
        Assert.Equal(a.Address, Nc(bob).ConnectedServer);
        Assert.Equal(["joined"], Callbacks(bobLog));
        Assert.Equal(["alice", "bob"], Nc(bob).CurrentRoom!.Players.Select(p => p.Name));
        // Bob left his first server once he was over: it counts him no more.
        kit.Require(() => b.Stats.Clients == 1 && a.Stats.Clients == 2, "each server counts the players it holds");
    }

    [SkippableFact]
    public void Room_names_are_unique_across_servers_and_a_race_to_make_one_ends_in_one_room()
    {
        using var kit = Kit();
        var a = kit.StartDirectoryServer();
        var b = kit.StartDirectoryServer();
        var alice = InLobby(kit, "alice", a);
        var bob = InLobby(kit, "bob", b);
        Make(kit, alice, "dup");
        var bobLog = CallbackLog.On(bob);
        On(bob, () => Nc(bob).CreateRoom("dup", new RoomOptions { MaxPlayers = 4 }));
        kit.Require(() => bobLog.Lines.Any(l => l.StartsWith("create-failed")), "bob hears back");
        Assert.Equal([$"create-failed:{ErrorCode.RoomExists}"], Callbacks(bobLog));
        Assert.Equal(b.Address, Nc(bob).ConnectedServer);

        var carol = InLobby(kit, "carol", a);
        var dave = InLobby(kit, "dave", b);
        var options = new RoomOptions { MaxPlayers = 4 };
        On(carol, () => Nc(carol).JoinOrCreateRoom("race", options));
        On(dave, () => Nc(dave).JoinOrCreateRoom("race", options));
        kit.Require(() => Nc(carol).InRoom && Nc(dave).InRoom, "both are in a room");
        kit.Require(() => Nc(carol).CurrentRoom!.PlayerCount == 2 && Nc(dave).CurrentRoom!.PlayerCount == 2,
            "it is the same room");
        Assert.Equal(Nc(carol).ConnectedServer, Nc(dave).ConnectedServer);
        kit.Require(() => a.Stats.Rooms + b.Stats.Rooms == 2,
            "the servers hold two rooms between them, \"dup\" and \"race\"");
    }

    [SkippableFact]
    public void A_server_without_room_for_another_room_makes_it_on_one_that_has()
    {
        using var kit = Kit();
        var front = kit.StartDirectoryServer(new RoomServerOptions { GameVersion = NetKit.Version, MaxRooms = 0 });
        var full = kit.StartDirectoryServer(capacity: 0);
        var spare = kit.StartDirectoryServer();
        var alice = InLobby(kit, "alice", front);
        var log = CallbackLog.On(alice);
        // The front server lists the others once it has read them.
        kit.Require(() => front.Directory!.Snapshot.Servers.Count == 2, "the front server knows the other two");
        Make(kit, alice, "far");
        Assert.Equal(spare.Address, Nc(alice).ConnectedServer);
        Assert.Equal(["created", "joined"], Callbacks(log));
        Assert.Equal((0, 0, 1), (front.Stats.Rooms, full.Stats.Rooms, spare.Stats.Rooms));
    }

    [SkippableFact]
    public void The_server_holding_a_locked_room_checks_its_password_and_a_refused_join_leaves_the_player_in_its_lobby()
    {
        using var kit = Kit();
        var a = kit.StartDirectoryServer();
        var b = kit.StartDirectoryServer();
        var alice = InLobby(kit, "alice", a);
        var bob = InLobby(kit, "bob", b);
        Make(kit, alice, "vault", new RoomOptions { MaxPlayers = 4, Password = "hunter2" });
        kit.Require(() => Nc(bob).RoomList.Any(r => r.Name == "vault" && r.IsLocked), "bob sees a locked room");
        var log = CallbackLog.On(bob);
        On(bob, () => Nc(bob).JoinRoom("vault", "guess"));
        kit.Require(() => log.Lines.Any(l => l.StartsWith("join-failed")), "bob hears back");
        Assert.Equal([$"join-failed:{ErrorCode.WrongPassword}"], Callbacks(log));
        Assert.True(Nc(bob).InLobby);
        Assert.Equal(a.Address, Nc(bob).ConnectedServer);
        log.Lines.Clear();
        kit.Require(() => log.Lines.Any(l => l.StartsWith("rooms:")), "bob's lobby goes on at the new server");

        On(bob, () => Nc(bob).JoinRoom("vault", "hunter2"));
        kit.Require(() => Nc(bob).InRoom && Nc(alice).CurrentRoom!.PlayerCount == 2, "the right password lets bob in");
    }

    [SkippableFact]
    public void A_random_join_finds_an_open_room_on_another_server()
    {
        using var kit = Kit();
        var a = kit.StartDirectoryServer();
        var b = kit.StartDirectoryServer();
        var alice = InLobby(kit, "alice", a);
        Make(kit, alice, "locked", new RoomOptions { MaxPlayers = 4, Password = "x" });
        var carol = InLobby(kit, "carol", a);
        Make(kit, carol, "open");
        var bob = InLobby(kit, "bob", b);
        kit.Require(() => Nc(bob).RoomList.Count == 2, "bob sees both rooms");
        On(bob, () => Nc(bob).JoinRandomRoom());
        kit.Require(() => Nc(bob).InRoom, "bob is in a room");
        Assert.Equal("open", Nc(bob).CurrentRoom!.Name);
    }

    [SkippableFact]
    public void Identity_goes_along_with_a_join_proof_instead_of_a_second_trip_to_the_backend()
    {
        using var kit = Kit();
        kit.StartBackend();
        var identity = kit.BackendIdentity();
        var a = kit.StartDirectoryServer(new RoomServerOptions { GameVersion = NetKit.Version, Identity = identity });
        var b = kit.StartDirectoryServer(new RoomServerOptions { GameVersion = NetKit.Version, Identity = identity });
        kit.RunBackendCommand("admin", "grant", kit.AccountIdOf("bob"));
        var alice = kit.StartMember("alice", server: a.Address);
        kit.JoinRoom(alice, "hall");
        var bob = kit.StartClient("bob", connect: false, server: b.Address);
        int passes = 0;
        var source = kit.PassesFor("bob");
        Nc(bob).PassSource = (challenge, name, ct) =>
        {
            Interlocked.Increment(ref passes);
            return source(challenge, name, ct);
        };
        On(bob, () => Nc(bob).Connect(NetKit.Version));
        kit.Require(() => Nc(bob).IsConnected, "bob connects with a room pass");
        On(bob, () => Nc(bob).JoinRoom("hall"));
        kit.Require(() => Nc(bob).InRoom && Nc(alice).CurrentRoom!.PlayerCount == 2, "bob is in alice's room");

        Assert.Equal(1, passes);
        var seen = Nc(alice).CurrentRoom!.Players.Single(p => p.Name == "bob");
        Assert.True(seen.IsVerified && seen.IsAdmin);
        Assert.Equal(kit.AccountIdOf("bob"), seen.AccountId);
        Assert.Equal(MemberKind.Verified, Nc(bob).Identity);
        Assert.Contains(kit.ServerLog,
            l => l.StartsWith("'bob' came with a join proof of server " + b.Directory!.ServerId));
    }

    [SkippableFact]
    public void A_server_that_refuses_the_handed_over_player_leaves_it_at_its_first_server_with_the_reason()
    {
        using var kit = Kit();
        kit.StartBackend();
        // The room's server checks members with the backend; the player's server checks nobody.
        var checking = kit.StartDirectoryServer(new RoomServerOptions
        {
            GameVersion = NetKit.Version, Identity = kit.BackendIdentity(),
        });
        var open = kit.StartDirectoryServer();
        var alice = kit.StartMember("alice", server: checking.Address);
        kit.JoinRoom(alice, "hall");
        var bob = InLobby(kit, "bob", open);
        var log = CallbackLog.On(bob);
        string? message = null;
        Nc(bob).AddCallbackTarget(new FailureWords(m => message = m));
        On(bob, () => Nc(bob).JoinRoom("hall"));
        kit.Require(() => log.Lines.Any(l => l.StartsWith("join-failed")), "bob hears back");
        Assert.Equal([$"join-failed:{ErrorCode.HandOverFailed}"], Callbacks(log));
        Assert.Contains("IdentityRefused", message);
        Assert.Contains("not signed in", message);
        Assert.True(Nc(bob).IsConnected && Nc(bob).InLobby);
        Assert.Equal(open.Address, Nc(bob).ConnectedServer);
        Assert.Equal(1, Nc(alice).CurrentRoom!.PlayerCount);
    }

    [SkippableFact]
    public void Servers_write_their_rooms_again_when_the_directory_forgot_them()
    {
        using var kit = Kit();
        var a = kit.StartDirectoryServer();
        var b = kit.StartDirectoryServer();
        var alice = InLobby(kit, "alice", a);
        Make(kit, alice, "kept");
        var bob = InLobby(kit, "bob", b);
        kit.Require(() => Nc(bob).RoomList.Any(r => r.Name == "kept"), "bob sees alice's room");
        var carol = InLobby(kit, "carol", b);
        var log = CallbackLog.On(carol);

        // As a Redis restarted without its data would: every key of the directory is gone. Carol asks for the
        // name at once, before either server has noticed: her server must not take the name of a room that still
        // runs on the other, which writes it again within its next heartbeat.
        var config = kit.DirectoryOptions().Redis.Configuration();
        using (var redis = StackExchange.Redis.ConnectionMultiplexer.Connect(config))
        {
            var db = redis.GetDatabase();
            var server = redis.GetServers().Single();
            foreach (var key in server.Keys(db.Database, $"qt:{kit.Cluster}:*").ToArray()) db.KeyDelete(key);
        }
        On(carol, () => Nc(carol).CreateRoom("kept", new RoomOptions { MaxPlayers = 4 }));
        kit.Require(() => log.Lines.Any(l => l.StartsWith("create", StringComparison.Ordinal)), "carol hears back");
        Assert.Equal([$"create-failed:{ErrorCode.RoomExists}"], Callbacks(log));
        kit.Require(() => kit.ServerLog.Count(l => l.Contains("was gone from the room directory")) == 2,
            "both servers notice they are gone");
        kit.Require(() => Nc(bob).RoomList.Any(r => r.Name == "kept"), "alice's room is listed again");
        On(bob, () => Nc(bob).JoinRoom("kept"));
        kit.Require(() => Nc(bob).InRoom && Nc(alice).CurrentRoom!.PlayerCount == 2, "bob joins it by a hand-over");
    }

    private sealed class FailureWords(Action<string> heard) : INetworkCallbacks
    {
        public void OnJoinRoomFailed(short code, string message) => heard(message);
    }

    [Fact]
    public void A_server_whose_directory_cannot_be_reached_does_not_start()
    {
        var options = new RoomServerOptions
        {
            Directory = new Quarrytide.Server.Cluster.RoomDirectoryOptions
            {
                Redis = new Quarrytide.Server.Cluster.RedisAddress("127.0.0.1", 1),
            },
        };
        var e = Assert.Throws<Quarrytide.Server.Cluster.RoomDirectoryException>(
            () => RoomServer.Start(0, "127.0.0.1", options));
        Assert.StartsWith("cannot reach the room directory at redis://127.0.0.1:1", e.Message);
    }
}
