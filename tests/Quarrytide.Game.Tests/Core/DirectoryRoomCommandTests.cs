/*
 * Drives two clients through console commands, each connected to a different server of one
 * directory, until both stand in the same room. After each command that depends on the network,
 * Require waits for the resulting state before the next step builds on it.
 */
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Tests.Support;
using Quarrytide.Net;
using Quarrytide.Server;
using Quarrytide.TestKit;

namespace Quarrytide.Game.Tests.Core;

public sealed class DirectoryRoomCommandTests
{
    /// <summary>
    /// The cast holds only for hosts started with a StringWriter as output, as both clients are.
    /// </summary>
    private static StringWriter Output(GameHost host) => (StringWriter)host.Output;

    [SkippableFact]
    public void Two_players_on_two_servers_of_one_directory_meet_on_a_map_through_the_room_commands()
    {
        // Comes before anything is started; SkippableFact lets it skip the test instead of failing
        // it.
        TestRedis.Require();
        using var kit = GameKits.Create(sockets: true);
        var first = kit.StartDirectoryServer(new RoomServerOptions());
        var second = kit.StartDirectoryServer(new RoomServerOptions());
        var alice = kit.StartClient("alice", connect: false, output: new StringWriter(), server: first.Address);
        var bob = kit.StartClient("bob", connect: false, output: new StringWriter(), server: second.Address);
        void Say(GameHost h, string line) { using (h.Enter()) Assert.True(h.Console.Execute(line), line); }

        Say(alice, "connect alice");
        Say(bob, "connect bob");
        kit.Require(() => NetKit.On(alice, () => Network.InLobby) && NetKit.On(bob, () => Network.InLobby),
            "both reach a lobby");
        Say(alice, "room create Fun 1 3 secret");
        kit.Require(() => NetKit.On(alice, () => GameManager.Instance?.LocalPlayer != null), "alice plays on her map");
        kit.Require(() => NetKit.On(bob, () => Network.RoomList.Any(r => r.Name == "Fun")),
            "bob's server lists the room");
        Say(bob, "rooms");
        // The line mirrors the create command: mode 1 reads Free, map 3 is f_GreenMap, and the
        // password shows as locked.
        Assert.Contains("Fun 1/10 Free f_GreenMap locked", Output(bob).ToString());

        Say(bob, "room join Fun secret");
        kit.Require(() => NetKit.On(bob, () => SceneObject.FindObjectsWithTag("Player").Length == 2),
            "bob sees both players");
        kit.Require(() => NetKit.On(alice, () => SceneObject.FindObjectsWithTag("Player").Length == 2),
            "alice sees bob");
        Assert.Equal("f_GreenMap", bob.Scenes.ActiveSceneName);
        Say(bob, "status");
        // Bob connected to the second server, so reporting the first one's address shows that
        // joining moved him to the server holding the room.
        Assert.Contains($"server = {first.Address}", Output(bob).ToString());
        Assert.Empty(alice.Exceptions);
        Assert.Empty(bob.Exceptions);
    }
}
