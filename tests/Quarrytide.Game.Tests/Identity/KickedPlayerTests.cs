/*
 * Drives two games through one room by console commands, to check what the players and kick
 * commands print and what a kick does on both sides. Alice creates the room and is its master; bob
 * joins second, is refused when he tries to kick her, and is then removed by her. The order
 * matters: the waits between commands hold until the lobby, the map or the member count is in the
 * state the next step relies on.
 */
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Tests.Support;
using Quarrytide.Net;
using Quarrytide.TestKit;

namespace Quarrytide.Game.Tests.Identity;

public sealed class KickedPlayerTests
{
    /// <summary>
    /// The cast works because both clients are started with a StringWriter; a host with another
    /// kind of writer would throw here. The text piles up over the whole test, so a Contains
    /// searches everything printed so far.
    /// </summary>
    private static StringWriter Output(GameHost host) => (StringWriter)host.Output;

    [Fact]
    public void The_players_and_kick_commands_list_the_room_and_a_kicked_player_leaves_its_map_with_the_notice()
    {
        using var play = RoomPlay.Start();
        var alice = play.StartClient("alice", connect: false, output: new StringWriter());
        var bob = play.StartClient("bob", connect: false, output: new StringWriter());
        void Say(GameHost h, string line) { using (h.Enter()) h.Console.Execute(line); }

        Say(alice, "connect alice");
        Say(bob, "connect bob");
        play.Require(() => NetKit.Nc(alice).InLobby && NetKit.Nc(bob).InLobby, "both reach the lobby");
        Say(alice, "room create Fun 1 3");
        play.Require(() => NetKit.On(alice, () => GameManager.Instance?.LocalPlayer != null), "alice plays on her map");
        Say(bob, "room join Fun");
        // The count is read on alice's side, so her game already knows bob when she kicks him by
        // name.
        play.Require(() => NetKit.On(bob, () => GameManager.Instance?.LocalPlayer != null)
                           && NetKit.Nc(alice).CurrentRoom!.PlayerCount == 2,
            "bob plays on the map too");

        Say(bob, "players");
        Assert.Contains("players = 2", Output(bob).ToString());
        Assert.Contains("#1 alice [master]", Output(bob).ToString());
        Assert.Contains("#2 bob (you)", Output(bob).ToString());
        Say(bob, "kick alice");
        Assert.Contains("error: kick: alice cannot be kicked by you", Output(bob).ToString());
        Say(alice, "kick nobody");
        Assert.Contains("error: kick: no member 'nobody' in the room", Output(alice).ToString());

        Say(alice, "kick bob");
        // Both ends are awaited, because bob's connection and alice's member count belong to
        // separate games.
        play.Require(() => !NetKit.Nc(bob).IsConnected && NetKit.Nc(alice).CurrentRoom!.PlayerCount == 1, "bob is out");
        play.RunFrames(2);
        Assert.Contains("bob was kicked by alice", Output(alice).ToString());
        Assert.True(bob.Log.Contains("DISCONENECT"));
        Assert.Contains("You were kicked from room \"Fun\" by 'alice'", Output(bob).ToString());
        // The menu the kicked player returns to shows the notice once.
        play.Require(() => bob.Scenes.ActiveSceneName == "Menu" && NetKit.On(bob, () => Quarrytide.Game.Frontend.MenuScript.Instance) != null,
            "bob is back in the menu");
        play.RunFrames(2);
        NetKit.On(bob, () =>
        {
            var menu = Quarrytide.Game.Frontend.MenuScript.Instance!;
            Assert.Equal("Message", menu.CurrentPanel);
            Assert.StartsWith("You were kicked from room \"Fun\" by 'alice'", menu.MessageText!.Text);
            // The notice is already gone while its text is still on the panel, so showing it uses
            // it up.
            Assert.Null(KickNotice.Of(bob));
        });
        // Bob's character went with him on alice's map.
        Assert.Single(NetKit.On(alice, () => SceneObject.FindObjectsWithTag("Player")));
    }
}
