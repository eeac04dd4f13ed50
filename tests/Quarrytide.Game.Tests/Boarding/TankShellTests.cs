using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Game.Player;
using Quarrytide.Game.Vehicles;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.TestKit;

namespace Quarrytide.Game.Tests.Boarding;

public class TankShellTests
{
    /// <summary>The last blast a client ran and what it did to the body of <paramref name="obj"/> there.</summary>
    private static BlastHit HitOn(GameHost host, SceneObject obj) => VehicleRoom.On(host, () =>
    {
        var (_, hits) = BlastLog.Of(host).Recent.Last();
        return hits.Single(h => h.Body.SceneObject == obj);
    });

    [Fact]
    public void A_driver_s_shell_bursts_like_a_rocket_and_hurts_a_player_and_a_car_once_naming_the_driver()
    {
        using var r = new VehicleRoom(latency: 0.02);
        var tank = r.Spawn(r.Alice, "Tank01", new Vector3(0, 0.2f, 0));
        var car = r.Spawn(r.Bob, "Car01", new Vector3(-3.5f, 0.2f, 30));
        int carId = VehicleRoom.ViewId(car);
        var crate = r.Spawn(r.Bob, "PropsCrate", new Vector3(0, 0.5f, 33));
        r.Board(r.Alice, tank);
        Assert.Equal(SeatKind.Driver, VehicleRoom.Own(r.Alice).Seat);

        var bob = VehicleRoom.Own(r.Bob);
        var bobHealth = VehicleRoom.On(r.Bob, () => bob.GetComponent<PlayerHealthFirst>()!);
        VehicleRoom.On(r.Bob, () =>
        {
            bob.Transform.Position = new Vector3(2.5f, 0.05f, 30);
            bobHealth.currentHP = 60;
        });
        var gun = tank.GetComponentInChildren<TankGun>()!;
        VehicleRoom.On(r.Alice, () => gun.AimPoint = new Vector3(0, 0, 30));
        r.Kit.RunFrames(150); // the turret swings onto the aim, the health reaches every copy
        int blastsOnBob = VehicleRoom.On(r.Bob, () => BlastLog.Of(r.Bob).Count);
        float carBefore = VehicleRoom.On(r.Bob, () => car.GetComponent<CarFunctions>()!.currentHP);
        float crateBefore = VehicleRoom.On(r.Bob, () => crate.GetComponent<Health>()?.currentHP ?? -1);

        VehicleRoom.On(r.Alice, () => r.Alice.Input.TapButton("Fire"));
        r.Kit.RunFrames(60);
        Assert.Equal(1, gun.ShotsFired);
        Assert.Equal(blastsOnBob + 1, VehicleRoom.On(r.Bob, () => BlastLog.Of(r.Bob).Count));

        // Bob's own client decides his damage and the car's (he owns both): the rocket's rows at their distances.
        var onBob = HitOn(r.Bob, bob.SceneObject);
        var onCar = HitOn(r.Bob, car);
        Assert.True(onBob.DamageSent && onCar.DamageSent);
        Assert.InRange(onBob.Damage, 60f, 300f);
        Assert.Equal(1500f * (7 - onCar.Distance) / 7, onCar.Damage, 2);
        // Alice's client flew its own shell and reached them too, but left their damage to their owner.
        Assert.False(HitOn(r.Alice, VehicleRoom.CopyOf(r.Alice, carId)!).DamageSent);

        r.Kit.RunFrames(120);
        float carAfter = carBefore - MathF.Truncate(onCar.Damage);
        Assert.Equal(60 - MathF.Truncate(onBob.Damage), bobHealth.currentHP);
        Assert.True(bobHealth.isDead);
        Assert.All(r.Hosts, h => Assert.Equal(carAfter,
            VehicleRoom.On(h, () => VehicleRoom.CopyOf(h, carId)!.GetComponent<CarFunctions>()!.currentHP)));
        Assert.Equal(crateBefore, VehicleRoom.On(r.Bob, () => crate.GetComponent<Health>()?.currentHP ?? -1));
        Assert.All(r.Hosts, h => Assert.Equal(["alice|bob|[ROCKET]"], KillFeedLines(h)));
    }

    [Fact]
    public void A_shell_call_naming_another_shooter_flies_nothing()
    {
        using var r = new VehicleRoom(players: 3, latency: 0.01);
        var tank = r.Spawn(r.Alice, "Tank01", new Vector3(0, 0.2f, 0));
        int id = VehicleRoom.ViewId(tank);
        var aliceMember = VehicleRoom.On(r.Alice, () => Network.LocalPlayer!);
        // Alice owns the tank but claims the shot was carol's; bob, who owns nothing, fires in his own name.
        var carol = VehicleRoom.On(r.Alice, () => NetworkClient.Of(r.Alice).CurrentRoom!.Players.Single(p => p.Name == "carol"));
        var bob = VehicleRoom.On(r.Bob, () => Network.LocalPlayer!);
        VehicleRoom.On(r.Alice, () => tank.GetComponent<NetworkView>()!.RPC("TankFire", RpcTarget.Others,
            new Vector3(0, 2, 3), Vector3.UnitZ, carol));
        VehicleRoom.On(r.Bob, () => VehicleRoom.CopyOf(r.Bob, id)!.GetComponent<NetworkView>()!.RPC("TankFire", RpcTarget.Others,
            new Vector3(0, 2, 3), Vector3.UnitZ, bob));
        r.Kit.RunFrames(30);
        Assert.All(r.Hosts, h => Assert.Empty(VehicleRoom.On(h, () => SceneObject.FindObjectsOfType<TankShell>())));

        // The same call in the owner's own name flies the shell on the others.
        VehicleRoom.On(r.Alice, () => tank.GetComponent<NetworkView>()!.RPC("TankFire", RpcTarget.Others,
            new Vector3(0, 2, 3), Vector3.UnitZ, aliceMember));
        r.Kit.RunFrames(3);
        Assert.Single(VehicleRoom.On(r.Carol, () => SceneObject.FindObjectsOfType<TankShell>()));
    }

    private static List<string> KillFeedLines(GameHost host) => Sandbox.SandboxRoom.KillFeedLines(host);
}
