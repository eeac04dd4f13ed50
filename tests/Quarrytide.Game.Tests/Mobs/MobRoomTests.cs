/*
 * Plays mob fights and wave hand-overs in a simulated room of two clients, with Alice joining
 * first and so holding the master role. The tests begin with Room, which returns only when both
 * clients see both characters, and then act on one client and check the result on the other. A mob
 * is one object per client, tied together by its network view id, so a test fetches the id on one
 * side and looks the copy up on the other. NetKit.On names the client in whose context a read or
 * an action takes place. Frames have to be run between an action and its check, because calls and
 * state need time to cross the simulated network.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Mobs;
using Quarrytide.Game.Tests.Support;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.TestKit;
using static Quarrytide.Game.Tests.Mobs.MobWorld;

namespace Quarrytide.Game.Tests.Mobs;

public class MobRoomTests
{
    /// <summary>Alice (the master client) and Bob on the castle map in a room of the given mode, both
    /// spawned.</summary>
    private static (NetKit Play, GameHost Alice, GameHost Bob) Room(int mode)
    {
        // Mode 3 is paired with map 1 and the other modes with map 2.
        var play = RoomPlay.Start();
        var props = new PropertyTable { [RoomProperty.Mode] = mode, [RoomProperty.Map] = mode == 3 ? 1 : 2 };
        // Alice joins first and brings the room properties; Bob joins the room that then exists
        // and passes none.
        var alice = play.Join("alice", "Castle", props);
        var bob = play.Join("bob", "Castle");
        play.LoadMap(alice, "s_SandCastle");
        play.LoadMap(bob, "s_SandCastle");
        // Two tagged objects per client means its own character and the copy of the other one.
        // Character and Place rely on this wait, since they fail while a character is missing.
        play.Require(() => NetKit.On(alice, () => SceneObject.FindObjectsWithTag("Player").Length == 2),
            "alice sees both players");
        play.Require(() => NetKit.On(bob, () => SceneObject.FindObjectsWithTag("Player").Length == 2),
            "bob sees both players");
        return (play, alice, bob);
    }

    /// <summary>
    /// Returns the given host's own object for that player, so asking Alice and Bob for "bob"
    /// yields two different objects. Single throws if the owner has no character there yet, or has
    /// two.
    /// </summary>
    private static SceneObject Character(GameHost host, string owner) => NetKit.On(host, () =>
        SceneObject.FindObjectsWithTag("Player").Single(p => p.GetComponent<NetworkView>()!.Owner?.Name == owner));

    /// <summary>
    /// Moves the character on the client that owns it and leaves it to the network to bring the new
    /// position to the other client.
    /// </summary>
    private static void Place(GameHost owner,
        Vector3 at) => NetKit.On(owner, () => GameManager.Instance!.LocalPlayer!.Transform.Position = at);

    [Fact]
    public void A_shot_turns_a_chasing_mob_on_the_shooter_if_the_shooter_sent_it_and_its_blows_then_hit_the_shooter()
    {
        var (play, alice, bob) = Room(1);
        using var _ = play;
        // The mob will stand at (45, 0) on the ground plane, which puts Alice 5 units away and Bob
        // 10, so it picks Alice first.
        Place(alice, new Vector3(50, 0.05f, 0));
        Place(bob, new Vector3(45, 0.05f, 10));
        var mob = NetKit.On(alice,
            () => SpawnMobManager.Spawn(alice, "MobZombie",
                new Vector3(45, 0.05f, 0))!.GetComponent<MobAIController>()!);
        // The view id is the same on both clients, so Bob can address his copy of a mob that Alice
        // spawned.
        int viewId = NetKit.On(alice, () => mob.GetComponent<NetworkView>()!.ViewId);
        // 125 frames are a little over two seconds, time for the mob to choose a target.
        play.RunFrames(60 * 2 + 5);
        Assert.Equal("alice", mob.nearPlayer?.GetComponent<NetworkView>()?.Owner?.Name);

        // Bob claims Alice's character fired: dropped everywhere, nothing changes.
        int aliceView = NetKit.On(bob, () => Character(bob, "alice").GetComponent<NetworkView>()!.ViewId);
        int bobView = NetKit.On(bob, () => Character(bob, "bob").GetComponent<NetworkView>()!.ViewId);
        // The last argument names the character that fired. Bob sends the call but names Alice's
        // view, and this mismatch between sender and owner gets it dropped.
        NetKit.On(bob, () => Network.Client.FindView(viewId)!.RPC("TakeDamageMob", RpcTarget.All, 30f, aliceView));
        play.RunFrames(10);
        var health = NetKit.On(alice, () => mob.GetComponent<PlayerHealth>()!);
        Assert.Equal(100f, health.m_currentHP);
        Assert.Contains(alice.Log.Texts, t => t.Contains("\"TakeDamageMob\"") && t.Contains("dropped"));

        // Bob shoots it with his own character: the mob turns on him although Alice is nearer.
        NetKit.On(bob, () => Network.Client.FindView(viewId)!.RPC("TakeDamageMob", RpcTarget.All, 30f, bobView));
        play.RunFrames(5);
        // One accepted shot of 30 leaves 100 - 30 = 70, first on the master and then on Bob's
        // copy; the dropped shot would have made it 40.
        Assert.Equal(70f, health.m_currentHP);
        Assert.Equal(70f,
            NetKit.On(bob, () => Network.Client.FindView(viewId)!.GetComponent<PlayerHealth>()!.m_currentHP));
        Assert.Equal("bob", mob.nearPlayer?.GetComponent<NetworkView>()?.Owner?.Name);
        play.Require(() => NetKit.On(bob, () => Health(Character(bob, "bob")).currentHP < 200), "bob is struck");
        Assert.Equal("bob", mob.nearPlayer?.GetComponent<NetworkView>()?.Owner?.Name);
        // The wait ends at the first loss of health, so 190 means a single blow of 10 has landed
        // on his 200.
        Assert.Equal(190, NetKit.On(bob, () => Health(Character(bob, "bob")).currentHP));
        Assert.Equal(200, NetKit.On(alice, () => Health(Character(alice, "alice")).currentHP));

        // A player killed by a mob reads in the kill feed as his own name, no victim and "[MOB]".
        NetKit.On(bob, () => Health(Character(bob, "bob")).currentHP = 5);
        play.Require(() => NetKit.On(bob, () => Health(Character(bob, "bob")).isDead), "the mob kills bob");
        // Half a second for the kill line to reach both clients.
        play.RunFrames(30);
        // The empty part between the two bars is the victim field.
        foreach (var host in new[] { alice, bob }) Assert.Equal(["bob||[MOB]"],
            Sandbox.SandboxRoom.KillFeedLines(host));
    }

    [Fact]
    public void A_dead_mob_lies_three_seconds_on_every_client_and_is_then_gone_everywhere()
    {
        var (play, alice, bob) = Room(1);
        using var _ = play;
        var mob = NetKit.On(alice, () => SpawnMobManager.Spawn(alice, "MobSkeleton", new Vector3(45, 0.05f, 0))!);
        int viewId = NetKit.On(alice, () => mob.GetComponent<NetworkView>()!.ViewId);
        // The copy exists on Bob's side only after the spawn has crossed the network; before that
        // FindView gives null and the next line would fail.
        play.Require(() => NetKit.On(bob, () => Network.Client.FindView(viewId) != null), "bob sees the mob");
        // The object itself is kept, not just the id, so that IsDestroyed can still be asked once
        // the body is gone.
        var copy = NetKit.On(bob, () => Network.Client.FindView(viewId)!.SceneObject);
        Assert.False(NetKit.On(bob, () => copy.GetComponent<NavAgent>()!.Enabled)); // only the master walks it
        int bobView = NetKit.On(bob, () => Character(bob, "bob").GetComponent<NetworkView>()!.ViewId);
        // Bob names his own character, as a shot in another player's name would be dropped.
        NetKit.On(bob, () => Network.Client.FindView(viewId)!.RPC("TakeDamageMob", RpcTarget.All, 500f, bobView));
        play.Require(() => NetKit.On(bob, () => copy.GetComponent<PlayerHealth>()!.m_Dead), "the copy dies");
        play.Require(() => NetKit.On(alice, () => mob.GetComponent<PlayerHealth>()!.m_Dead), "the master's mob dies");
        // Two seconds fall inside the three the body lies, so both objects must still exist here.
        play.RunFrames(60 * 2);
        Assert.False(copy.IsDestroyed);
        Assert.False(mob.IsDestroyed);
        play.Require(() => copy.IsDestroyed && mob.IsDestroyed, "the body goes on both clients");
    }

    /// <summary>
    /// Shortens the waves to two mobs 0.2 seconds apart with half a second between waves, and
    /// allows 50 waves so that the run doesn't end during a test. A spawner that already runs is
    /// restarted to begin with these values; an idle one is only configured, so the call doesn't
    /// make a second client spawn.
    /// </summary>
    private static void QuickWaves(GameHost host) => NetKit.On(host, () =>
    {
        var s = GameManager.Instance!.s_SpawnMobManager!;
        (s.StartTime, s.TimeWave, s.SpawnOneWave, s.TimeNextWave, s.WavesMax) = (0, 0.2f, 2, 0.5f, 50);
        if (s.Running) s.StartWaves();
    });

    private static SpawnMobManager Spawner(GameHost h) => NetKit.On(h, () => GameManager.Instance!.s_SpawnMobManager!);

    [Theory]
    [InlineData(true)]   // the master leaves the room
    [InlineData(false)]  // the master hands the role on and stays
    public void A_new_master_client_goes_on_with_the_waves_from_the_same_wave_and_the_old_one_stops(bool leaves)
    {
        var (play, alice, bob) = Room(3);
        using var _ = play;
        QuickWaves(alice);
        // Bob's spawner is idle but gets the same timings, because after the hand-over it is his
        // own fields that count.
        QuickWaves(bob);
        // QuickWaves restarts only a spawner that was running before, so this also shows that the
        // waves of mode 3 began without a call from the test.
        Assert.True(Spawner(alice).Running);
        Assert.False(Spawner(bob).Running);
        // Waits until the wave number Bob reads from the room agrees with Alice's spawner, so the
        // hand-over starts from one number known to both.
        play.Require(() => Spawner(alice).WaveCurrent >= 3 && NetKit.On(bob,
            RoomPropertyFunction.GetCurrentWave) == Spawner(alice).WaveCurrent,
            "alice reaches wave 3 and the room hears of it");
        int wave = Spawner(alice).WaveCurrent;
        int mobs = NetKit.On(bob, MobConsole.AliveMobs);
        Assert.True(mobs > 0);

        if (leaves) play.Leave(alice);
        else NetKit.On(alice, () => Network.SetMasterClient(Network.CurrentRoom!.Players.Single(p => p.Name == "bob")));
        play.Require(() => NetKit.On(bob, () => Network.IsMasterClient), "bob becomes the master client");
        // Two frames are enough for Bob to start but too short for a further wave, so his number
        // must equal the one noted above.
        play.RunFrames(2);
        Assert.True(Spawner(bob).Running);
        Assert.Equal(wave, Spawner(bob).WaveCurrent);
        // Alice's spawner is checked only if she stayed in the room; she gets a few more frames to
        // learn that she lost the role.
        if (!leaves)
        {
            play.RunFrames(5);
            Assert.False(Spawner(alice).Running);
        }
        // The mobs out there belong to the room: they stay, and bob's client thinks for them now.
        Assert.True(NetKit.On(bob, MobConsole.AliveMobs) >= mobs);
        // On a client that is not the master the agent of a living mob is off, so an enabled one
        // shows that Bob's client has taken over. Dead mobs are let through because they no longer
        // walk.
        Assert.All(NetKit.On(bob, () => SceneObject.FindObjectsWithTag("Mob")),
            m => Assert.True(m.GetComponent<NavAgent>()!.Enabled
            || m.GetComponent<PlayerHealth>()!.m_Dead));
        play.Require(() => Spawner(bob).WaveCurrent > wave, "bob's waves go on");
        // Bob has moved on by at least one wave here, so an unchanged number on Alice's side shows
        // that hers really stopped.
        if (!leaves) Assert.Equal(wave, Spawner(alice).WaveCurrent);
    }

    [Fact]
    public void Taking_the_waves_over_again_on_the_same_master_leaves_one_spawner_running()
    {
        var (play, alice, _) = Room(3);
        using var __ = play;
        NetKit.On(alice, () =>
        {
            // Wave size and mob cap are both 1000, so neither can pause the release and only the
            // interval limits the count.
            var s = GameManager.Instance!.s_SpawnMobManager!;
            (s.StartTime, s.TimeWave, s.SpawnOneWave, s.MaxMonster) = (0, 0.5f, 1000, 1000);
            // Alice is the master throughout, so both calls make her take over waves she already
            // runs. The second must replace the first run, not add one beside it.
            GameManager.Instance.OnMasterClientSwitched();
            GameManager.Instance.OnMasterClientSwitched();
        });
        // Counts from here, leaving out mobs released before the restart.
        int before = Spawner(alice).Released;
        play.RunFrames(60 * 5);
        // One spawner releases a mob every half second and a frame: about ten in five seconds, not twenty.
        Assert.InRange(Spawner(alice).Released - before, 8, 11);
    }
}
