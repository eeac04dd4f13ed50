/*
 * Checks what one client shows of a character that another client owns, with a server and two
 * clients stepped together in one process. TwoPlayers is the fixture: it joins alice and bob to
 * one room, gives both hosts a ground, spawns a character on each and waits until the copies have
 * arrived. A typical test changes something on the owner's side, runs frames so that it travels
 * through the network, and then asserts on the copy. Reads that depend on the current host go
 * through NetKit.On, which runs them under the host it is given.
 */
using Quarrytide.Game.Tests.Support;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Net;
using Quarrytide.TestKit;

namespace Quarrytide.Game.Tests.Player;

/// <summary>Two clients in one room, each with its own character and the other's copy.</summary>
public sealed class TwoPlayers : IDisposable
{
    public TwoPlayers()
    {
        Kit = GameKits.Create();
        Kit.StartServer();
        Alice = Kit.StartClientInRoom("alice", "yard");
        Bob = Kit.StartClientInRoom("bob", "yard");
        // A plain SceneObject exists only in the host it is made in, so both clients get their own
        // ground. The box is 1 m high and centred at -0.5, which puts the walking surface at y 0,
        // just under the spawn height of 0.05.
        foreach (var h in new[] { Alice, Bob })
            NetKit.On(h, () =>
            {
                var ground = new SceneObject(h, "Ground");
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            });
        // The last argument travels with the spawn. Its first value is the skin, read back later
        // as currentSkinsPlayer 1 on bob's client; the true in bob's own spawn is his claim to be
        // admin.
        AliceOwn = NetKit.On(Alice, () => Network.Instantiate("PlayerFirst", new Vector3(0, 0.05f, 0), Quaternion.Identity, 0, [1, false, false])!)
            .GetComponent<PlayerMain>()!;
        BobOwn = NetKit.On(Bob, () => Network.Instantiate("PlayerFirst", new Vector3(5, 0.05f, 0), Quaternion.Identity, 0, [2, true, false])!)
            .GetComponent<PlayerMain>()!;
        // Spawns reach the other client some frames later, so this wait has to come before the two
        // lookups below, which take a non-null result for granted.
        Kit.Require(() => CopyOf(Bob, "alice") != null && CopyOf(Alice, "bob") != null, "each client sees the other's character");
        AliceOnBob = CopyOf(Bob, "alice")!;
        BobOnAlice = CopyOf(Alice, "bob")!;
        Kit.RunFrames(30);
    }

    /// <summary>
    /// Searches the given host's scene for a character that is not its own and whose view belongs
    /// to the named owner. The result is null until the spawn has arrived, which is what the
    /// constructor polls for.
    /// </summary>
    public static PlayerMain? CopyOf(GameHost host, string owner) => NetKit.On(host, () =>
        SceneObject.FindObjectsOfType<PlayerMain>().FirstOrDefault(p => !p.IsMine && p.GetComponent<NetworkView>()!.Owner?.Name == owner));

    public NetKit Kit { get; }
    public GameHost Alice { get; }
    public GameHost Bob { get; }
    public PlayerMain AliceOwn { get; }
    public PlayerMain BobOwn { get; }
    /// <summary>
    /// Named for whose character it is, then for whose client it is on: this object lives in bob's
    /// scene, not alice's.
    /// </summary>
    public PlayerMain AliceOnBob { get; }
    public PlayerMain BobOnAlice { get; }

    public void Run(GameHost host, string command) => NetKit.On(host, () => host.Console.Execute(command));

    public void Dispose() => Kit.Dispose();
}

public class NetworkedPlayerTests
{
    [Fact]
    public void Another_member_cannot_take_over_a_character()
    {
        using var t = new TwoPlayers();
        NetKit.On(t.Bob, () => t.AliceOnBob.GetComponent<NetworkView>()!.RequestOwnership());
        // Leaves time for the request to reach the server and for a change to come back, so the
        // checks see the outcome and not merely the state before it.
        t.Kit.RunFrames(30);
        Assert.True(NetKit.On(t.Alice, () => t.AliceOwn.GetComponent<NetworkView>()!.IsMine));
        Assert.Equal("alice", t.AliceOnBob.GetComponent<NetworkView>()!.Owner?.Name);
        Assert.Contains(t.Kit.ServerLog, l => l.Contains("whose owner is fixed"));
    }

    [Fact]
    public void Copies_are_named_after_their_owner_show_a_name_tag_and_take_the_skin_from_the_spawn_but_not_its_admin_claim()
    {
        using var t = new TwoPlayers();
        Assert.Equal("alice", t.AliceOnBob.SceneObject.Name);
        Assert.Equal("alice", t.AliceOnBob.m_PlayerNameText!.Text);
        Assert.True(t.AliceOnBob.m_PlayerNameText.SceneObject.Parent!.ActiveInHierarchy);
        // A name is shown as typed: a colour tag in it is text, not markup.
        Assert.False(t.AliceOnBob.m_PlayerNameText.RichText);
        Assert.False(t.AliceOwn.m_PlayerNameText!.SceneObject.Parent!.ActiveInHierarchy);
        Assert.Equal(1, t.AliceOnBob.currentSkinsPlayer);
        // Bob's spawn claims admin; the room server (anonymous here) says nobody is.
        Assert.False(t.BobOnAlice.admin);
        Assert.False(t.BobOwn.admin);
        Assert.False(t.AliceOnBob.admin);
        Assert.False(t.AliceOnBob.s_FreeLookCamPlayer!.SceneObject.ActiveSelf);
        // Both clients share one process, so Instance has to be read under each host in turn and
        // must give that host's own character.
        Assert.Same(t.AliceOwn, NetKit.On(t.Alice, () => PlayerMain.Instance));
        Assert.Same(t.BobOwn, NetKit.On(t.Bob, () => PlayerMain.Instance));
    }

    [Fact]
    public void The_other_client_sees_the_character_walk_smoothly_with_footsteps_and_stop()
    {
        using var t = new TwoPlayers();
        // Yaw -90 faces -X, so walking forward makes X fall. The 120 frames below are two seconds
        // of walking.
        t.Run(t.Alice, "look -90 10");
        t.Run(t.Alice, "input axis Vertical 1");
        var copy = t.AliceOnBob;
        var positions = new List<Vector3>();
        for (int i = 0; i < 120; i++)
        {
            t.Kit.Step();
            positions.Add(copy.Transform.Position);
        }
        var own = t.AliceOwn.Transform.Position;
        Assert.True(own.X < -5f, $"alice walked only to {own}");
        Assert.True(Vector3.Distance(own, copy.Transform.Position) < 1.5f);
        Assert.True(copy.s_ThirdPesonUserControl!.playing);
        Assert.True(copy.s_ThirdPesonUserControl.m_AudioSource!.OneShotCount > 0);
        // Smooth: after the copy starts moving, no frame jumps much further than the walk speed allows.
        var steps = positions.Zip(positions.Skip(1), (a, b) => Vector3.Distance(a, b)).Skip(20).ToList();
        // 120 positions give 119 distances, and skipping 20 leaves 99. The limit is 4 × 2.5 / 60,
        // about 0.17 m, while an even walk at 4 m/s covers about 0.07 m a frame, so small catch-up
        // steps pass and a teleport fails.
        Assert.All(steps, d => Assert.True(d < 4f * 2.5f / 60f, $"a jump of {d} m in one frame"));

        t.Run(t.Alice, "input axis Vertical 0");
        t.Kit.RunFrames(30);
        // Counted only after 30 frames, because the copy runs behind its owner and may still be
        // finishing the walk. The next two seconds must add no footstep.
        int steppedBefore = copy.s_ThirdPesonUserControl.m_AudioSource.OneShotCount;
        t.Kit.RunFrames(120);
        Assert.False(copy.s_ThirdPesonUserControl.playing);
        Assert.Equal(Vector2.Zero, copy.s_ThirdPesonUserControl.input);
        Assert.Equal(steppedBefore, copy.s_ThirdPesonUserControl.m_AudioSource.OneShotCount);
    }

    [Fact]
    public void The_other_client_sees_the_jetpack_flight_and_hears_the_engine()
    {
        using var t = new TwoPlayers();
        NetKit.On(t.Alice, () => t.AliceOwn.UseJetpack());
        t.Run(t.Alice, "input hold Jump");
        t.Kit.RunFrames(90);
        var copy = t.AliceOnBob;
        Assert.True(copy.jetpackController!.useJetpack);
        Assert.True(copy.jetpackController.jetpackModel!.ActiveSelf);
        Assert.True(copy.jetpackController.flying);
        Assert.True(copy.s_ThirdPesonUserControl!.m_AudioSourceJetpack!.Enabled);
        Assert.True(copy.Transform.Position.Y > 5f, $"the copy is at {copy.Transform.Position}");
        Assert.True(copy.anim!.GetBool("Fly_b"));
    }

    [Fact]
    public void The_copy_looks_where_its_owner_aims()
    {
        using var t = new TwoPlayers();
        t.Run(t.Alice, "look 180 0");
        t.Kit.RunFrames(60);
        var target = t.AliceOwn.s_PlayerIK!.pos;
        var seen = t.AliceOnBob.s_PlayerIK!.pos;
        Assert.True(Vector3.Distance(target, seen) < 0.5f, $"owner aims at {target}, the copy at {seen}");
        // Behind the character's start: the aim target is far along -Z.
        Assert.True(seen.Z < -10f);
    }

    [Fact]
    public void A_copy_seated_in_a_vehicle_hides_with_its_name_tag_and_loses_its_collider_within_a_quarter_second()
    {
        using var t = new TwoPlayers();
        var copy = t.AliceOnBob;
        t.AliceOwn.m_InCar = true;
        // Waits for the flag itself to arrive, so the frames counted below measure how soon the
        // copy reacts and leave out the trip through the network.
        Assert.True(t.Kit.RunUntil(() => copy.m_InCar, 60));
        int frames = 0;
        // Runs while the body, the collider or the tag is still on, so the count is that of the
        // slowest. The cap of 60 ends the loop if one of them never switches off, and the range
        // check then fails.
        while ((copy.m_Player!.ActiveSelf || copy.m_Capsule!.Enabled || copy.m_PlayerNameText!.SceneObject.Parent!.ActiveSelf) && frames < 60)
        {
            t.Kit.Step();
            frames++;
        }
        Assert.InRange(frames, 0, 16); // 0.25 s at 60 frames per second, and the frame it is seen in
        Assert.False(copy.m_Player.ActiveSelf);
        Assert.False(copy.m_Capsule!.Enabled);

        t.AliceOwn.m_InCar = false;
        t.Kit.RunFrames(40);
        Assert.True(copy.m_Player.ActiveSelf);
        Assert.True(copy.m_Capsule.Enabled);
        Assert.True(copy.m_PlayerNameText!.SceneObject.Parent!.ActiveSelf);
    }

    [Fact]
    public void The_name_tag_and_health_bar_of_a_copy_face_the_local_camera()
    {
        using var t = new TwoPlayers();
        t.Run(t.Alice, "look 75 10");
        t.Kit.RunFrames(30);
        var copy = t.BobOnAlice;
        var cam = NetKit.On(t.Alice, () => Camera.Main!.Transform.Position);
        var toCopy = Vector3.Normalize(copy.Transform.Position - cam);
        // The direction runs from the camera to the character, so the tag's forward points away
        // from the viewer. A dot product above 0.99 allows about 8 degrees of error.
        Assert.True(Vector3.Dot(copy.m_PlayerNameText!.SceneObject.Parent!.Transform.Forward, toCopy) > 0.99f);
        Assert.True(Vector3.Dot(copy.m_HealthSlider!.Transform.Forward, toCopy) > 0.99f);
    }

    [Fact]
    public void A_copy_on_a_prop_seat_becomes_a_trigger()
    {
        using var t = new TwoPlayers();
        t.AliceOwn.b_InObject = true;
        t.Kit.RunFrames(40);
        Assert.True(t.AliceOnBob.b_InObject);
        Assert.True(t.AliceOnBob.m_Capsule!.IsTrigger);
        // Unlike in a vehicle, the body stays visible on a prop seat.
        Assert.True(t.AliceOnBob.m_Player!.ActiveSelf);
    }

    [Fact]
    public void Pausing_the_master_client_hands_the_role_to_the_next_member()
    {
        using var t = new TwoPlayers();
        Assert.True(NetKit.Nc(t.Alice).IsMasterClient);
        t.Alice.SetPaused(true);
        Assert.True(t.Kit.RunUntil(() => NetKit.Nc(t.Bob).IsMasterClient, 120));
        // Checked after bob has the role: alice must have given it up on her own client too, or
        // the two would disagree about who is master.
        Assert.False(NetKit.Nc(t.Alice).IsMasterClient);
    }
}
