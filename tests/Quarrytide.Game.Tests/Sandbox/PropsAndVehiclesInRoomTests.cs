/*
 * Checks that props and vehicles agree between clients, where the owner simulates a body and the
 * others hold kinematic copies that follow its stream. Objects are spawned through console
 * commands, and Find matches them across clients by view id. The tests cover how closely copies
 * settle, what happens when ownership moves, and what the map's limits do to a car, a tank and a
 * player. Require or a run of frames comes before the checks on another client, which learns of
 * changes later than the owner.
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

public class PropsAndVehiclesInRoomTests
{
    /// <summary>
    /// Looks the view up in the given host's own client. Null means that client does not have the
    /// object, either because the spawn has not arrived yet or because it has been removed.
    /// </summary>
    private static SceneObject? Find(GameHost host, int viewId) => SandboxRoom.On(host, () => NetworkClient.Of(host).FindView(viewId)?.SceneObject);

    [Fact]
    public void After_settling_every_client_sees_every_prop_within_5_cm_and_2_degrees_of_its_owner()
    {
        using var room = new SandboxRoom(GameModes.Private);
        // Balls are left out: on the hills they may roll on for longer than a test should wait.
        string[] kinds = ["PropsCrate", "PropsBarrel", "PropsBucket", "PropsCrateSmall", "PropsChair", "PropsBlock"];
        for (int round = 0; round < kinds.Length; round++)
        {
            // Each of the three players spawns one prop of every kind, so six rounds make the 18
            // props counted below.
            foreach (var host in room.Hosts) room.Run(host, $"spawn {kinds[round]}");
            room.Kit.RunFrames(40); // past the cooldown; the props fall and stack where each player looks
        }
        Assert.Equal(18, room.SettleCount());
        // Settled: every owner's body has come to rest, neither moving nor turning (a block rocking on an edge
        // barely moves its centre, and its copy, shown a little behind, is then a few degrees off).
        static bool Still(Rigidbody b) => b.Velocity.Length() < 0.02f && b.AngularVelocity.Length() < 0.02f;
        // Asks only owners about their own props: a copy's body is kinematic, so its velocities
        // would say nothing about whether the prop has settled.
        bool Resting() => room.Hosts.All(h => Props(h).Where(p => SandboxRoom.On(h, () => p.GetComponent<NetworkView>()!.IsMine))
            .All(p => SandboxRoom.On(h, () => Still(p.GetComponent<Rigidbody>()!))));
        // A body the solver keeps rocking on an uneven stack is not settled; nearly all are, and those are compared.
        room.Kit.RunUntil(Resting, 2400);
        // Copies are shown a little behind their owners, so they get another half second to reach
        // the final pose. The wait before this may also run out without failing, which is why the
        // loop below tests each prop for rest again.
        room.Kit.RunFrames(30);
        int compared = 0;
        foreach (var owner in room.Hosts)
            foreach (var prop in Props(owner).Where(p => SandboxRoom.On(owner, () => p.GetComponent<NetworkView>()!.IsMine
                && Still(p.GetComponent<Rigidbody>()!))))
            {
                compared++;
                // Prop objects differ from host to host; the view id is what they have in common,
                // so it is read at the owner and looked up on the others.
                int id = SandboxRoom.On(owner, () => prop.GetComponent<NetworkView>()!.ViewId);
                foreach (var other in room.Hosts.Where(h => h != owner))
                {
                    var copy = Find(other, id)!;
                    Assert.True(SandboxRoom.On(other, () => copy.GetComponent<Rigidbody>()!.IsKinematic), "a copy follows the stream");
                    float d = Vector3.Distance(prop.Transform.Position, copy.Transform.Position);
                    float a = MathUtil.Angle(prop.Transform.Rotation, copy.Transform.Rotation);
                    Assert.True(d < 0.05f && a < 2f, $"{prop.Name}: {d:0.000} m and {a:0.0}° apart");
                }
            }
        // Guards against a pass with little or nothing compared: at most three of the 18 props may
        // still be moving.
        Assert.True(compared >= 15, $"only {compared} of 18 props came to rest");
    }

    [Fact]
    public void When_ownership_moves_the_new_owner_simulates_the_body_and_the_old_one_follows_the_stream()
    {
        using var room = new SandboxRoom(players: 2);
        room.Run(room.Bob, "spawn Car01");
        var car = SandboxRoom.On(room.Bob, () => GameManager.Instance!.MyVechiles[0]!);
        int id = SandboxRoom.On(room.Bob, () => car.GetComponent<NetworkView>()!.ViewId);
        room.Kit.Require(() => Find(room.Alice, id) != null, "alice sees the car");
        var copy = Find(room.Alice, id)!;
        // The state before the handover, with bob simulating and alice following. The checks at
        // the end expect the exact reverse.
        Assert.True(SandboxRoom.On(room.Alice, () => copy.GetComponent<Rigidbody>()!.IsKinematic));
        Assert.False(SandboxRoom.On(room.Bob, () => car.GetComponent<Rigidbody>()!.IsKinematic));
        NetKit.On(room.Alice, () => copy.GetComponent<NetworkView>()!.RequestOwnership());
        room.Kit.Require(() => SandboxRoom.On(room.Alice, () => copy.GetComponent<NetworkView>()!.IsMine), "alice owns the car");
        // The body is switched over after ownership has arrived, so a few frames pass before it is
        // read.
        room.Kit.RunFrames(5);
        Assert.False(SandboxRoom.On(room.Alice, () => copy.GetComponent<Rigidbody>()!.IsKinematic));
        // Bob hears of the change on his own schedule, so this waits for his body to turn
        // kinematic and does not assume it happens together with alice's.
        room.Kit.Require(() => SandboxRoom.On(room.Bob, () => car.GetComponent<Rigidbody>()!.IsKinematic), "bob's copy follows alice");
    }

    [Fact]
    public void A_car_pushed_over_the_border_is_removed_by_its_owner_and_a_tank_stays()
    {
        using var room = new SandboxRoom(players: 2);
        // The view is turned between the two spawns so that the vehicles appear in different
        // places. The order of spawning also fixes the indexes read below: car 0, tank 1.
        room.Run(room.Bob, "look 0 30");
        room.Run(room.Bob, "spawn Car01");
        room.Run(room.Bob, "look 90 30");
        room.Run(room.Bob, "spawn Tank01");
        var (car, tank) = SandboxRoom.On(room.Bob, () => (GameManager.Instance!.MyVechiles[0]!, GameManager.Instance!.MyVechiles[1]!));
        int carId = SandboxRoom.On(room.Bob, () => car.GetComponent<NetworkView>()!.ViewId);
        int tankId = SandboxRoom.On(room.Bob, () => tank.GetComponent<NetworkView>()!.ViewId);
        room.Kit.Require(() => Find(room.Alice, carId) != null && Find(room.Alice, tankId) != null, "alice sees both");
        NetKit.On(room.Bob, () =>
        {
            // Both are put at the same z, past the border, and 20 m apart so they do not touch.
            // Any difference in the result then comes from the kind of vehicle.
            car.Transform.Position = new Vector3(0, 5, 282);
            tank.Transform.Position = new Vector3(20, 5, 282);
        });
        room.Kit.RunFrames(30);
        Assert.True(car.IsDestroyed);
        // The removal starts at bob, the owner, and has to reach alice's client before her lookup
        // gives null.
        room.Kit.Require(() => Find(room.Alice, carId) == null, "the car is gone for alice too");
        Assert.False(tank.IsDestroyed);
        Assert.NotNull(Find(room.Alice, tankId));
    }

    [Fact]
    public void A_player_falling_out_of_the_map_twice_is_respawned_twice()
    {
        using var room = new SandboxRoom(players: 2);
        var alice = Own(room.Alice);
        // The second round shows that the check for falling still works after it has fired once.
        for (int fall = 0; fall < 2; fall++)
        {
            NetKit.On(room.Alice, () => alice.Transform.Position = new Vector3(30, -58, 30));
            room.Kit.RunFrames(5);
            var p = alice.Transform.Position;
            // The fall starts at x 30, z 30, about 42 m from the centre. Being within 30 m
            // therefore proves a move to a spawn place, since merely being lifted back up would
            // leave her too far out.
            Assert.True(p.Y > -5 && new Vector2(p.X, p.Z).Length() < 30, $"fall {fall + 1}: alice is at {p}");
        }
        Assert.Equal(3, room.Alice.Log.Count("ResetHealth with alice")); // the start and two respawns
    }
}
