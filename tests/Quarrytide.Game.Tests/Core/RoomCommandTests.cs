/*
 * Plays the room console commands on client hosts of a RoomPlay session: connecting, creating,
 * listing and joining rooms, and the errors they print. A command returns before the network has
 * answered, so tests wait with play.Require for the state they need. Several hosts live in one
 * process, and NetKit.On reads the static Network state as one of them sees it. The second class
 * covers the opposite direction, the single-player "map" command being refused inside a room.
 */
using Quarrytide.TestKit;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Tests.Support;
using Quarrytide.Net;

namespace Quarrytide.Game.Tests.Core;

public class RoomCommandTests
{
    /// <summary>
    /// The cast holds because each host in this class is started with a StringWriter as its output.
    /// </summary>
    private static StringWriter Output(GameHost host) => (StringWriter)host.Output;

    [Fact]
    public void Two_players_meet_on_a_map_through_the_room_commands_and_a_wrong_password_is_refused()
    {
        using var play = RoomPlay.Start();
        var alice = play.StartClient("alice", connect: false, output: new StringWriter());
        var bob = play.StartClient("bob", connect: false, output: new StringWriter());
        // Enters the host for just one command and shows that command line if it fails. A true
        // result means the command was accepted, not that the network has finished with it.
        void Say(GameHost h, string line) { using (h.Enter()) Assert.True(h.Console.Execute(line), line); }

        Say(alice, "connect alice");
        Say(bob, "connect bob");
        play.Require(() => NetKit.On(alice, () => Network.InLobby) && NetKit.On(bob, () => Network.InLobby), "both reach the lobby");
        // Name, mode, map and password. Mode 1 with map 3 is f_GreenMap, as the scene check below
        // confirms.
        Say(alice, "room create Fun 1 3 secret");
        play.Require(() => NetKit.On(alice, () => GameManager.Instance?.LocalPlayer != null), "alice plays on her map");
        Assert.Equal("f_GreenMap", alice.Scenes.ActiveSceneName);

        // The room list reaches bob in its own time; asked earlier, "rooms" could not list the
        // room yet.
        play.Require(() => NetKit.On(bob, () => Network.RoomList.Any(r => r.Name == "Fun")), "bob sees the room");
        Say(bob, "rooms");
        Assert.Contains("Fun 1/10 Free f_GreenMap locked", Output(bob).ToString());
        Assert.DoesNotContain("secret", Output(bob).ToString());

        // Even with a wrong password the command itself is accepted, and Say checks that. The
        // refusal comes later, as a line in bob's output.
        Say(bob, "room join Fun guess");
        play.Require(() => Output(bob).ToString().Contains("error: room not joined"), "the wrong password is refused");
        Say(bob, "room join Fun secret");
        play.Require(() => NetKit.On(bob, () => SceneObject.FindObjectsWithTag("Player").Length == 2), "bob sees both players");
        play.Require(() => NetKit.On(alice, () => SceneObject.FindObjectsWithTag("Player").Length == 2), "alice sees bob");
        Assert.Equal("f_GreenMap", bob.Scenes.ActiveSceneName);
        Assert.Empty(alice.Exceptions);
        Assert.Empty(bob.Exceptions);
    }

    [Fact]
    public void Two_hosts_of_different_versions_each_connect_with_their_own_and_never_see_each_others_rooms()
    {
        using var play = RoomPlay.Start();
        var old = play.StartClient("old", connect: false, output: new StringWriter());
        var next = play.StartClient("next", connect: false, output: new StringWriter());
        // Set on this host alone and before it connects; the checks below require that the other
        // host keeps the default.
        RoomVersion.Of(next).Value = "2.0.0.0";
        void Say(GameHost h, string line) { using (h.Enter()) Assert.True(h.Console.Execute(line), line); }

        Say(old, "connect old");
        Say(next, "connect next");
        play.Require(() => NetKit.On(old, () => Network.InLobby) && NetKit.On(next, () => Network.InLobby), "both reach the lobby");
        Assert.Equal(RoomVersion.Default, NetKit.On(old, () => Network.GameVersion));
        Assert.Equal("2.0.0.0", NetKit.On(next, () => Network.GameVersion));
        // This static answers for the entered host, so the version given to the other one must not
        // show through.
        Assert.Equal(RoomVersion.Default, NetKit.On(old, () => RoomCommands.GameVersion));

        Say(next, "room create Next 1 3");
        play.Require(() => NetKit.On(next, () => Network.InRoom), "next is in its room");
        // There is no event to wait for when a room must stay unseen, so these frames give a
        // wrongly shared entry time to arrive.
        play.RunFrames(30);
        Assert.DoesNotContain(NetKit.On(old, () => Network.RoomList), r => r.Name == "Next");
    }

    [Theory]
    [InlineData("room create Fun 2 5", "mode 2 has no map 5")]
    [InlineData("room create Fun", "a name, a mode and a map are needed")]
    [InlineData("room join Fun", "not connected")]
    [InlineData("room leave", "not in a room")]
    [InlineData("rooms", "not in the lobby")]
    public void Room_commands_out_of_place_print_one_error(string line, string expected)
    {
        using var play = RoomPlay.Start();
        var host = play.StartClient("solo", connect: false, output: new StringWriter());
        // The host is not connected, yet the bad map and the missing arguments are reported as
        // such: a command checks its arguments before the connection.
        using (host.Enter()) Assert.False(host.Console.Execute(line));
        Assert.Contains(expected, Output(host).ToString());
    }

    /// <summary>
    /// The over-long names and passwords must be refused with an error naming the command.
    /// 99999999999 does not fit in an int, and the quoted empty argument fails the same number
    /// check.
    /// </summary>
    public static TheoryData<string, string> OddRoomLines() => new()
    {
        { "room create " + new string('n', 65) + " 1 3", "room create" },
        { "room create Fun 1 3 " + new string('p', 65), "room create" },
        { "room join Fun " + new string('p', 65), "room join" },
        { "room join " + new string('n', 10_000), "room join" },
        { "room create Fun 99999999999 3", "MODE must be a whole number" },
        { "room create \"\" \"\" 3", "MODE must be a whole number" },
    };

    [Theory]
    [MemberData(nameof(OddRoomLines))]
    public void Odd_room_arguments_print_one_error_and_leave_the_player_in_the_lobby(string line, string expected)
    {
        using var play = RoomPlay.Start();
        var host = play.StartClient("solo", connect: false, output: new StringWriter());
        using (host.Enter()) Assert.True(host.Console.Execute("connect solo"));
        play.Require(() => NetKit.On(host, () => Network.InLobby), "the player reaches the lobby");
        // Text ending in a newline splits into one extra empty item: three printed lines give 4,
        // and Skip(before - 1) below then passes over just those three. This relies on no earlier
        // line being blank.
        int before = Output(host).ToString().Split('\n').Length;

        using (host.Enter()) Assert.False(host.Console.Execute(line));
        play.RunFrames(5);
        var added = Output(host).ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(before - 1).ToArray();
        Assert.Contains(added, l => l.StartsWith("error: ") && l.Contains(expected));
        Assert.True(NetKit.On(host, () => Network.InLobby && !Network.InRoom));
        Assert.Empty(host.Exceptions);
    }
}

public class MapInRoomTests
{
    [Fact]
    public void A_single_player_start_is_refused_while_in_a_room()
    {
        using var play = RoomPlay.Start();
        var output = new StringWriter();
        var host = play.StartClient("alice", output: output);
        using (host.Enter()) Network.JoinOrCreateRoom("R", new RoomOptions { MaxPlayers = 4 });
        play.Require(() => NetKit.On(host, () => Network.InRoom), "alice joins a room");
        using (host.Enter()) Assert.False(host.Console.Execute("map f_SandGround"));
        Assert.Contains("leave it first", output.ToString());
        // A load left pending by the refused command would show in the scene name after these
        // frames.
        play.RunFrames(3);
        Assert.Equal("", host.Scenes.ActiveSceneName);
    }
}
