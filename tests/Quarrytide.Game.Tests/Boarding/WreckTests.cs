/*
 * The death of a vehicle is followed from the killing call to the removal of its wreck, with the
 * effect of its blast on what stands nearby. Kill sends overwhelming damage to every client, and
 * the tests then step frames to set moments: the death shows first, the explosion comes about a
 * second later and the wreck goes after five. Frame counts add up from the kill at 60 a second, so
 * changing one shifts every later check.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Game.Player;
using Quarrytide.Game.Vehicles;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Tests.Boarding;

public class WreckTests
{
    /// <summary>
    /// The position is read from the vehicle passed in, so the host must be the client that this
    /// copy belongs to.
    /// </summary>
    private static void Kill(GameHost host, SceneObject vehicle) => VehicleRoom.On(host, () =>
        vehicle.GetComponent<NetworkView>()!.RPC(nameof(Health.TakeDamage), RpcTarget.All, 100000f, vehicle.Transform.Position, null, ""));

    [Fact]
    public void A_car_dying_next_to_a_player_at_half_its_radius_deals_half_its_damage_once_and_is_gone_after_five_seconds_everywhere()
    {
        using var r = new VehicleRoom(latency: 0.03);
        var car = r.Spawn(r.Alice, "Car01", new Vector3(0, 0.2f, 0));
        int id = VehicleRoom.ViewId(car);
        var kind = car.GetComponent<CarFunctions>()!;
        var bob = VehicleRoom.Own(r.Bob);
        float half = kind.explosionRadius / 2;
        VehicleRoom.On(r.Bob, () => bob.Transform.Position = VehicleRoom.CopyOf(r.Bob, id)!.Transform.Position + new Vector3(half, 0, 0));
        r.Kit.RunFrames(30);
        float distance = VehicleRoom.On(r.Bob, () => Vector3.Distance(bob.Transform.Position, VehicleRoom.CopyOf(r.Bob, id)!.Transform.Position));
        // Damage falls off linearly to zero at the radius, and its fraction is dropped. With a
        // radius of 10 and a distance of 4, six tenths of maxDamage remain. The distance is
        // measured after bob has settled, since he may not rest exactly at half the radius.
        float expected = MathF.Truncate(kind.maxDamage * (kind.explosionRadius - distance) / kind.explosionRadius);
        var bobHealth = VehicleRoom.On(r.Bob, () => bob.GetComponent<Health>()!);
        float before = bobHealth.currentHP;

        Kill(r.Alice, car);
        r.Kit.RunFrames(20);
        Assert.True(r.Hosts.All(h => VehicleRoom.On(h, () => VehicleRoom.CopyOf(h, id)!.GetComponent<CarFunctions>()!.isDead)));
        r.Kit.RunFrames(90); // the explosion at one second, and the damage call on its way
        Assert.Equal(before - expected, bobHealth.currentHP);
        Assert.InRange(expected, kind.maxDamage * 0.45f, kind.maxDamage * 0.55f);
        // With two players in the room, the one character on alice's client that is not hers is
        // bob's copy.
        var bobOnAlice = VehicleRoom.On(r.Alice, () => SceneObject.FindObjectsOfType<PlayerMain>().Single(p => !p.IsMine).GetComponent<Health>()!);
        r.Kit.RunFrames(30);
        Assert.Equal(before - expected, VehicleRoom.On(r.Alice, () => bobOnAlice.currentHP));

        r.Kit.RunFrames(130); // 4.5 s after the death
        Assert.True(r.Hosts.All(h => VehicleRoom.CopyOf(h, id) != null), "the wreck stays until five seconds after the death");
        // This makes 330 frames, or 5.5 s, since the kill.
        r.Kit.RunFrames(60);
        Assert.True(r.Hosts.All(h => VehicleRoom.CopyOf(h, id) == null), "the wreck is gone on every client");
        // Checked again after the removal, so a second blast as the wreck goes would be noticed.
        Assert.Equal(before - expected, bobHealth.currentHP);
    }

    [Fact]
    public void A_tank_blast_leaves_another_tank_and_a_bike_alone_but_throws_a_prop()
    {
        using var r = new VehicleRoom(players: 2, latency: 0.01);
        var tank = r.Spawn(r.Alice, "Tank01", new Vector3(0, 0.2f, 0));
        var other = r.Spawn(r.Alice, "Tank01", new Vector3(7, 0.2f, 0));
        var bike = r.Spawn(r.Alice, "Bike01", new Vector3(0, 0.2f, 6));
        var crate = r.Spawn(r.Alice, "PropsCrate", new Vector3(-5, 0.5f, 0));
        r.Kit.RunFrames(60);
        float otherHp = other.GetComponent<TankFunctions>()!.currentHP;
        float bikeHp = bike.GetComponent<BikeFunction>()!.currentHP;
        // Taken after the vehicles have settled, so that their drop at spawning does not count as
        // a push.
        var bikeAt = bike.Transform.Position;
        var otherAt = other.Transform.Position;
        bool exploded = false;
        tank.GetComponent<TankFunctions>()!.Exploded += () => exploded = true;
        Kill(r.Alice, tank);
        // At 1.25 s the explosion has just happened; the next 30 frames give any push time to show
        // as movement.
        r.Kit.RunFrames(75);
        Assert.True(exploded);
        r.Kit.RunFrames(30);
        Assert.Equal(otherHp, other.GetComponent<TankFunctions>()!.currentHP);
        Assert.Equal(bikeHp, bike.GetComponent<BikeFunction>()!.currentHP);
        Assert.True(Vector3.Distance(otherAt, other.Transform.Position) < 0.1f, "the other tank is not pushed");
        Assert.True(Vector3.Distance(bikeAt, bike.Transform.Position) < 0.3f, "the bike is not pushed");
        // Measured from the spawn point, so the limit has to exceed the crate's drop: it starts
        // 0.5 m above the ground, and falling alone cannot take it a metre away.
        Assert.True(Vector3.Distance(new Vector3(-5, 0.5f, 0), crate.Transform.Position) > 1f, "the crate is thrown");
    }
}
