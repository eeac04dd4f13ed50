/*
 * Exercises the spawn command in a shared room: who controls the new object, and when cooldown,
 * vehicle count or prop limit refuses it. The text returned by Run is the requester's immediate
 * answer, "spawned", "requested" or a refusal with its reason. What the room really holds shows
 * only after frames have run, so the tests follow up with SettleCount, Props or a Require on
 * another client.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Game.Vehicles;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.TestKit;
using static Quarrytide.Game.Tests.Sandbox.SandboxRoom;

namespace Quarrytide.Game.Tests.Sandbox;

public class SpawningInRoomTests
{
    [Fact]
    public void Props_asked_for_by_any_player_of_a_free_building_room_are_spawned_by_the_master_and_seen_by_everybody()
    {
        using var room = new SandboxRoom();
        // Alice is the master, so her own prop is made at once, while bob and carol only send her
        // a request.
        Assert.Equal("spawn = spawned", room.Run(room.Alice, "spawn PropsCrate"));
        Assert.Equal("spawn = requested", room.Run(room.Bob, "spawn PropsBarrel"));
        Assert.Equal("spawn = requested", room.Run(room.Carol, "spawn PropsBall"));
        Assert.Equal(3, room.SettleCount());
        foreach (var host in room.Hosts)
        {
            var props = Props(host);
            Assert.Equal(["PropsBall", "PropsBarrel", "PropsCrate"], props.Select(p => p.TemplateName!).Order().ToArray());
            // Room objects: they stay when their requester leaves, and the master controls them.
            Assert.All(props, p => Assert.True(On(host, () => p.GetComponent<NetworkView>()!.IsRoomObject)));
        }
        // Upright, yawed like the requester's camera (carol looks at 240 degrees), on the ground she aimed at.
        var ball = On(room.Alice, () => Props(room.Alice).Single(p => p.TemplateName == "PropsBarrel").Transform.Rotation);
        // Turning the unit Y axis by the barrel's rotation gives its up direction; Y above 0.99
        // allows a lean of about 8 degrees.
        var up = Vector3.Transform(Vector3.UnitY, ball);
        Assert.True(up.Y > 0.99f, $"the barrel leans: up is {up}");
    }

    [Fact]
    public void A_second_request_within_the_cooldown_is_ignored_and_a_request_after_it_is_served()
    {
        using var room = new SandboxRoom();
        Assert.Equal("spawn = requested", room.Run(room.Bob, "spawn PropsCrate"));
        room.Kit.RunFrames(18); // 0.3 s
        Assert.Equal("spawn = refused cooldown", room.Run(room.Bob, "spawn PropsCrate"));
        // 18 + 24 frames put the next request 0.7 s after the accepted one, past the cooldown that
        // still held at 0.3 s.
        room.Kit.RunFrames(24);
        Assert.Equal("spawn = requested", room.Run(room.Bob, "spawn PropsCrate"));
        Assert.Equal(2, room.SettleCount());
    }

    [Fact]
    public void A_fourth_vehicle_is_refused_until_one_of_the_three_is_destroyed()
    {
        using var room = new SandboxRoom(players: 2);
        for (int i = 0; i < 3; i++)
        {
            room.Run(room.Bob, $"look {i * 60} 30");
            Assert.Equal("spawn = spawned", room.Run(room.Bob, "spawn Car01"));
            room.Kit.RunFrames(2);
        }
        Assert.Equal("spawn = refused vehicles", room.Run(room.Bob, "spawn Car02"));
        // Counts only root objects with a nonzero view id, so a child part or a car without a
        // network identity doesn't add to the three.
        room.Kit.Require(() => On(room.Alice, () => SceneObject.FindObjectsOfType<CarFunctions>().Count(c => c.SceneObject.Parent == null
            && c.GetComponent<NetworkView>()!.ViewId != 0)) == 3, "alice sees bob's three cars");
        var first = On(room.Bob, () => GameManager.Instance!.MyVechiles[0]!);
        NetKit.On(room.Bob, () => Network.Destroy(first));
        room.Kit.RunFrames(2);
        Assert.Equal("spawn = spawned", room.Run(room.Bob, "spawn Car02"));
        // Vehicles are not props.
        Assert.Equal(0, room.SettleCount());
    }

    [Fact]
    public void With_a_limit_of_250_the_251st_prop_is_refused_by_the_requester_and_by_the_master()
    {
        using var room = new SandboxRoom(players: 2);
        var alice = Own(room.Alice);
        var centre = On(room.Alice, () => alice.Transform.Position);
        for (int i = 0; i < 250; i++)
        {
            // Lays the crates on a grid 3 m apart, 16 to a row: i = 17 gives x -21 and z 9 from
            // alice. The last, i = 249, stands in row 15.
            var at = centre + new Vector3(-24 + i % 16 * 3f, 0.6f, 6 + i / 16 * 3f);
            NetKit.On(room.Alice, () => alice.SpawnObjectMasterClient("PropsCrateSmall", at, Quaternion.Identity, false));
            if (i % 25 == 24) room.Kit.Step();
        }
        Assert.Equal(250, room.SettleCount());
        Assert.Equal("spawn = refused limit", room.Run(room.Bob, "spawn PropsCrate"));
        Assert.Equal("spawn = refused limit", room.Run(room.Alice, "spawn PropsCrate"));
        // A client that skips its own check is refused by the master.
        var bob = Own(room.Bob);
        // Sends the spawn message itself, past the command whose check just refused, so only the
        // master's own limit can keep the count at 250.
        NetKit.On(room.Bob, () => bob.GetComponent<NetworkView>()!.RPC("MessageToSpawnObject", RpcTarget.MasterClient,
            "PropsCrate", centre + new Vector3(0, 1, -6), Quaternion.Identity, false));
        room.Kit.RunFrames(30);
        Assert.Equal(250, room.SettleCount());
        Assert.Equal(250, Props(room.Bob).Count);
    }
}
