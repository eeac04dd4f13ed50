/*
 * Checks how the server answers clients who try to connect, join, create or list rooms, and how
 * clients learn that a connection is lost. Tests mostly attach a CallbackLog to a client, make one
 * request and wait until the log shows the answer, then compare its text with the expected code or
 * cause. RawClient stands in where a real client would not misbehave as needed, such as sending an
 * old protocol number or nothing at all.
 */
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using static Quarrytide.TestKit.NetKit;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Rooms;

/// <summary>
/// Covers refusals and listings while the server runs or was never there; each test builds its own
/// kit, so rooms and counters start from nothing.
/// </summary>
public sealed class JoinRulesTests
{
    [Theory]
    [InlineData("secret", "secret", "joined")]
    [InlineData("secret", "wrong", "join-failed:32750")]
    [InlineData("secret", null, "join-failed:32750")]
    [InlineData("", null, "joined")]
    [InlineData("", "anything", "joined")]
    public void Password_is_checked_by_the_server_on_join(string password, string? given, string outcome)
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClient("alice");
        // The password is handed over as one more custom property under PasswordKey, next to an
        // ordinary one.
        On(alice, () => Nc(alice).CreateRoom("den", new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = new PropertyTable { ["C1"] = 1, [RoomOptions.PasswordKey] = password },
        }));
        kit.Require(() => Nc(alice).InRoom, "alice is in");
        var bob = kit.StartClient("bob");
        // Attached once bob has started, so the first line is the answer to his join and not his
        // connecting.
        var log = CallbackLog.On(bob);
        On(bob, () => Nc(bob).JoinRoom("den", given));
        kit.Require(() => log.Lines.Count > 0, "bob hears back");
        Assert.Equal(outcome, log.Lines[0]);
        // Whoever is inside never sees the password among the room's properties.
        Assert.False(Nc(alice).CurrentRoom!.CustomProperties.ContainsKey(RoomOptions.PasswordKey));
        // Applies only to the rows where bob was let in; the refused ones have no current room.
        if (Nc(bob).InRoom) Assert.False(Nc(bob).CurrentRoom!.CustomProperties.ContainsKey(RoomOptions.PasswordKey));
    }

    [Fact]
    public void Full_missing_and_duplicate_rooms_are_refused_with_their_codes()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        // Alice and bob take both places, so carol would be the third.
        kit.StartClientInRoom("alice", "duo", new RoomOptions { MaxPlayers = 2 });
        kit.StartClientInRoom("bob", "duo");
        var carol = kit.StartClient("carol");
        var log = CallbackLog.On(carol);

        On(carol, () => Nc(carol).JoinRoom("duo"));
        // Each answer is awaited before the next request goes out, which fixes the order of the
        // three codes compared below.
        kit.Require(() => log.Lines.Count == 1, "the full room answers");
        On(carol, () => Nc(carol).JoinRoom("nowhere"));
        kit.Require(() => log.Lines.Count == 2, "the missing room answers");
        On(carol, () => Nc(carol).CreateRoom("duo"));
        kit.Require(() => log.Lines.Count == 3, "the duplicate name answers");

        Assert.Equal(new[] { $"join-failed:{ErrorCode.RoomFull}", $"join-failed:{ErrorCode.RoomNotFound}", $"create-failed:{ErrorCode.RoomExists}" },
            log.Lines);
        Assert.False(Nc(carol).InRoom);
        // A refused request must cost neither the connection nor the chance to try again.
        Assert.True(Nc(carol).IsConnectedAndReady);
    }

    [Fact]
    public void Lobby_lists_rooms_with_their_visible_properties_a_lock_flag_and_the_online_counters()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClient("alice");
        // Four ordinary properties and a password are set, but the lobby list leaves out MaxProps
        // and names the password key. The first must therefore stay hidden, and the second may
        // show only as IsLocked.
        On(alice, () => Nc(alice).CreateRoom("locked", new RoomOptions
        {
            MaxPlayers = 6,
            CustomRoomProperties = new PropertyTable { ["C1"] = 4, ["C0"] = 2, ["TimeDay"] = 3, ["MaxProps"] = 250, [RoomOptions.PasswordKey] = "pw" },
            CustomRoomPropertiesForLobby = ["C1", "C0", RoomOptions.PasswordKey, "TimeDay"],
        }));
        kit.StartClientInRoom("bob", "open");
        var hidden = kit.StartClient("hidden");
        // Left out of the room list, yet still counted in the totals: carol sees two rooms while
        // CountOfRooms is 3.
        On(hidden, () => Nc(hidden).CreateRoom("invisible", new RoomOptions { IsVisible = false }));
        var carol = kit.StartClient("carol");
        var log = CallbackLog.On(carol);
        kit.Require(() => Nc(alice).InRoom && Nc(hidden).InRoom, "the rooms exist");

        On(carol, () => Nc(carol).JoinLobby());
        kit.Require(() => Nc(carol).InLobby && log.LastRoomList.Count == 2, "carol sees the two visible rooms");

        var locked = log.LastRoomList.Single(r => r.Name == "locked");
        Assert.True(locked.IsLocked);
        Assert.Equal((1, 6), (locked.PlayerCount, locked.MaxPlayers));
        Assert.Equal(new[] { "C1", "C0", "TimeDay" }, locked.CustomProperties.Keys);
        Assert.Equal(new object?[] { 4, 2, 3 }, locked.CustomProperties.Values);
        Assert.False(log.LastRoomList.Single(r => r.Name == "open").IsLocked);
        // Rooms: locked, open and invisible make 3. Players: alice, bob, hidden and carol make 4,
        // of whom 3 are in rooms and only carol is not.
        Assert.Equal((3, 4, 3, 1), (Nc(carol).CountOfRooms, Nc(carol).CountOfPlayers, Nc(carol).CountOfPlayersInRooms, Nc(carol).CountOfPlayersOnMaster));

        // The list follows changes while carol stays in the lobby.
        var dave = kit.StartClient("dave");
        On(dave, () => Nc(dave).JoinRoom("open"));
        // While the list has no such room the comparison is null == 2, which is false, so the wait
        // goes on instead of throwing.
        kit.Require(() => log.LastRoomList.SingleOrDefault(r => r.Name == "open")?.PlayerCount == 2, "the list shows dave in 'open'");
    }

    [Fact]
    public void Client_speaking_the_previous_wire_protocol_is_refused_with_a_clear_reason()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        using var old = new RawClient(kit);
        old.Until(() => old.Connected, "the old client connects");
        // Hello is written by hand to carry a protocol number one too low. The game version is the
        // right one, so only the protocol can be the reason for the refusal.
        old.Send(w =>
        {
            w.Byte((byte)ClientOp.Hello);
            w.VarUInt(WireProtocol.Version - 1);
            w.String(NetTestKit.Version);
            w.String("");
            w.String("old");
        });
        old.Until(() => old.Disconnected, "the old client is refused");
        Assert.Equal(DisconnectCause.VersionMismatch, old.Cause);
        // The space at the end makes the number match as a whole: "Protocol 1 " is not found in
        // "Protocol 12 ".
        Assert.Contains($"Protocol {WireProtocol.Version - 1} ", old.Reason);
        Assert.False(old.Got(ServerOp.Welcome));
    }

    [Fact]
    public void Client_of_another_game_version_is_refused_with_a_clear_reason()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var old = kit.StartClient("old", connect: false);
        var log = CallbackLog.On(old);
        On(old, () => Nc(old).Connect("test-0"));
        kit.Require(() => log.Lines.Count > 0, "the server answers");
        Assert.Equal("disconnected:VersionMismatch", log.Lines.Single());
        // The message must name both versions, the client's here and the server's below.
        Assert.Contains("\"test-0\"", Nc(old).LastDisconnectMessage);
        Assert.Contains(NetTestKit.Version, Nc(old).LastDisconnectMessage);
        Assert.False(Nc(old).IsConnected);
    }

    [Fact]
    public void Connecting_without_a_server_address_reports_why()
    {
        using var kit = NetTestKit.Create();
        var lone = kit.StartClient("lone", connect: false);
        var log = CallbackLog.On(lone);
        // The failure shows twice: Connect returns false at once, and the callback is in the log
        // after a frame.
        Assert.False(On(lone, () => Nc(lone).Connect(NetTestKit.Version)));
        kit.RunFrames(1);
        Assert.Equal("disconnected:NoServerAddress", log.Lines.Single());
    }
}

/// <summary>
/// Covers connections that find no server, never introduce themselves, or lose a server that stops.
/// </summary>
public sealed class ConnectionLossTests
{
    [Fact]
    public void Connecting_to_a_port_where_no_server_listens_reports_it_unreachable()
    {
        using var kit = NetTestKit.Create(sockets: true);
        var server = kit.StartServer();
        // Started and stopped again so that the client has an address to try but nobody answers
        // there.
        server.Dispose();
        var lone = kit.StartClient("lone", connect: false);
        var log = CallbackLog.On(lone);
        On(lone, () => Nc(lone).Connect(NetTestKit.Version));
        kit.Require(() => log.Lines.Count > 0, "the attempt ends");
        Assert.Equal("disconnected:ServerUnreachable", log.Lines.Single());
    }

    [Fact]
    public void Clients_hear_the_server_stop_and_a_silent_connection_is_dropped()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var log = CallbackLog.On(alice);
        var silent = new RawClient(kit);
        silent.Until(() => silent.Connected, "the silent one connects");
        // 720 frames, twelve seconds at 60 a second, in which the silent client never sends Hello.
        kit.RunFrames(60 * 12);
        silent.Poll();
        Assert.True(silent.Disconnected);
        Assert.Equal(DisconnectCause.ProtocolViolation, silent.Cause);

        kit.Server!.Dispose();
        kit.Require(() => log.Lines.Count > 0, "alice hears the stop");
        // Single also proves that dropping the silent client, which never joined a room, raised
        // nothing for alice.
        Assert.Equal("disconnected:ServerShutdown", log.Lines.Single());
        Assert.False(Nc(alice).InRoom);
    }
}
