/*
 * Checks what a map does when it starts on networked hosts. In a room it takes mode, map and time
 * of day from the room's properties and spawns a networked player on each client; in a survival
 * room only the master client runs the waves. Loaded outside a room, it connects and makes a test
 * room by itself. The hosts share one process, so their state is read through NetKit.On, after
 * play.Require has waited for the network.
 */
using Quarrytide.TestKit;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Mobs;
using Quarrytide.Game.Tests.Support;
using Quarrytide.Net;

namespace Quarrytide.Game.Tests.Core;

public class RoomStartTests
{
    [Fact]
    public void A_room_map_takes_mode_map_and_time_of_day_from_the_room_and_spawns_networked_players()
    {
        using var play = RoomPlay.Start();
        var props = new PropertyTable { [RoomProperty.Mode] = 4, [RoomProperty.Map] = 7, [RoomProperty.TimeDay] = 3, [RoomProperty.MaxProps] = 100 };
        var alice = play.Join("alice", "Airport", props);
        // Bob joins the same room without passing properties, so his values below can only have
        // come from the room that alice set up.
        var bob = play.Join("bob", "Airport");
        play.LoadMap(alice, "f_DesertAirport");
        play.LoadMap(bob, "f_DesertAirport");
        // Each host makes its own character and hears of the other's later, so both sides have to
        // be waited for.
        play.Require(() => NetKit.On(alice, () => SceneObject.FindObjectsWithTag("Player").Length == 2), "alice sees both players");
        play.Require(() => NetKit.On(bob, () => SceneObject.FindObjectsWithTag("Player").Length == 2), "bob sees both players");

        foreach (var host in new[] { alice, bob })
            NetKit.On(host, () =>
            {
                var gm = GameManager.Instance!;
                Assert.False(gm.single);
                Assert.Equal((4, 7, 3), (gm.GameMode, gm.GameMap, gm.GameTimeDay));
                Assert.Equal(3, gm.ManageTime!.Current);
                Assert.Equal(100, RoomPropertyFunction.GetMaxProps());
                Assert.All(gm.RPVechiles, v => Assert.False(v.ActiveSelf));
                var data = gm.LocalPlayer!.GetComponent<NetworkView>()!.InstantiationData;
                Assert.Equal(new object?[] { 0, false, false }, data);
                // NetKit.On takes a function with a result; the 0 is not used.
                return 0;
            });
        Assert.Empty(alice.Exceptions);
        Assert.Empty(bob.Exceptions);
    }

    [Fact]
    public void Absent_room_properties_read_as_their_defaults()
    {
        using var play = RoomPlay.Start();
        var alice = play.Join("alice", "Bare");
        NetKit.On(alice, () =>
        {
            // In order: mode, map, time of day, prop limit, item score, mob count and current
            // wave. The prop limit and the item score read as 0 when absent, the others as 1.
            Assert.Equal((1, 1, 1, 0, 0, 1, 1),
                (RoomPropertyFunction.GetGameMode(), RoomPropertyFunction.GetGameMap(), RoomPropertyFunction.GetGameTimeDay(),
                 RoomPropertyFunction.GetMaxProps(), RoomPropertyFunction.GetItemScore(), RoomPropertyFunction.GetCountMobs(),
                 RoomPropertyFunction.GetCurrentWave()));
            return 0;
        });
    }

    [Fact]
    public void In_a_survival_room_only_the_master_runs_the_waves_and_a_new_master_takes_them_over()
    {
        using var play = RoomPlay.Start();
        var props = new PropertyTable { [RoomProperty.Mode] = 3, [RoomProperty.Map] = 1 };
        var alice = play.Join("alice", "Zombies", props);
        var bob = play.Join("bob", "Zombies");
        play.LoadMap(alice, "s_SandCastle");
        play.LoadMap(bob, "s_SandCastle");
        play.Require(() => NetKit.On(bob, () => GameManager.Instance?.LocalPlayer != null), "bob spawns");
        play.RunFrames(5);

        SpawnMobManager Spawner(GameHost h) => NetKit.On(h, () => GameManager.Instance!.s_SpawnMobManager!);
        Assert.True(Spawner(alice).Enabled);
        Assert.True(Spawner(alice).Running, string.Join("\n", alice.Log.Texts));
        Assert.Equal((1, 1), (Spawner(alice).monserCount, Spawner(alice).WaveCurrent));
        // The log text is matched as the game spells it. It is written where the waves are
        // started, so its absence on bob shows that only one host started them.
        Assert.True(alice.Log.Contains("Swith"));
        Assert.True(Spawner(bob).Enabled); // enabled on every client, started only on the master
        Assert.False(Spawner(bob).Running);
        Assert.False(bob.Log.Contains("Swith"));

        // With the master gone the role passes to bob, and his spawner, enabled but idle until
        // now, has to notice and start.
        play.Leave(alice);
        play.Require(() => NetKit.On(bob, () => Network.IsMasterClient), "bob becomes the master client");
        play.RunFrames(2);
        Assert.True(Spawner(bob).Running);
        Assert.True(bob.Log.Contains("Swith"));
    }
}

public class TestRoomTests
{
    [Fact]
    public void A_map_opened_outside_a_room_connects_and_makes_the_test_room_without_spawning()
    {
        using var play = RoomPlay.Start();
        var host = play.StartClient("dev", connect: false);
        // Loads the scene directly, with no connect or map command before it; the map itself must
        // then do the connecting.
        NetKit.On(host, () => { host.Scenes.LoadScene("f_GreenMap"); return 0; });
        play.Require(() => NetKit.On(host, () => Network.InRoom), "the map joins the test room");
        NetKit.On(host, () =>
        {
            var room = Network.CurrentRoom!;
            // The name has to match letter for letter, odd spelling included.
            Assert.Equal("ROOOMNAME", room.Name);
            Assert.Equal(2, room.MaxPlayers);
            var p = room.CustomProperties;
            // Each fallback differs from the expected value (-1 against 0, false against true), so
            // a missing property fails here and cannot pass through its default.
            Assert.Equal((0, 1, true, true, 250), (p.Get("CurrentProps", -1), p.Get("C1", -1), p.Get("FriendlyFire", false), p.Get("Buildin", false), p.Get("MaxProps", -1)));
            Assert.Equal(GameManager.TestRoomVersion, Network.GameVersion);
            return 0;
        });
        // Gives a delayed spawn time to happen, so finding no player means that none was made.
        play.RunFrames(60);
        NetKit.On(host, () => { Assert.Empty(SceneObject.FindObjectsWithTag("Player")); return 0; });
    }
}
