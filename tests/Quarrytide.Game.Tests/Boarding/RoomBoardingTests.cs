using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Game.Vehicles;
using Quarrytide.Net;
using Quarrytide.TestKit;
using Xunit.Abstractions;

namespace Quarrytide.Game.Tests.Boarding;

public class RoomBoardingTests(ITestOutputHelper output)
{
    private static float DistanceToPath(Vector3 p, List<Vector3> path)
    {
        float best = float.MaxValue;
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var ab = path[i] - a;
            float t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    [Fact]
    public void A_driver_and_a_passenger_see_the_car_move_smoothly_and_the_passenger_takes_over_when_the_driver_drops_out()
    {
        using var r = new VehicleRoom(latency: 0.03);
        // Bob's car: alice drives it, bob rides along.
        var car = r.Spawn(r.Bob, "Car01", new Vector3(0, 0.2f, 0));
        int id = VehicleRoom.ViewId(car);
        r.Board(r.Alice, car);
        var alice = VehicleRoom.Own(r.Alice);
        Assert.True(alice.m_InCar && alice.b_ImDriver, "alice drives");
        Assert.Equal("driver", r.Value(r.Alice, "status", "player.seat"));
        r.Kit.RunUntil(() => VehicleRoom.CopyOf(r.Alice, id)!.GetComponent<NetworkView>()!.IsMine, 120);
        r.Board(r.Bob, car);
        var bob = VehicleRoom.Own(r.Bob);
        r.Kit.RunFrames(60);
        Assert.True(bob.m_InCar && !bob.b_ImDriver, "bob rides as passenger");
        Assert.Equal("passenger", r.Value(r.Bob, "status", "player.seat"));
        var onAlice = VehicleRoom.CopyOf(r.Alice, id)!;
        var onBob = VehicleRoom.CopyOf(r.Bob, id)!;
        Assert.Equal(["alice", "bob", "", ""], VehicleRoom.On(r.Bob, () => onBob.GetComponent<CarFunctions>()!.playerInCar.ToArray()));

        // The driver's heading may have changed while boarding: drive straight on from where the car points.
        r.Run(r.Alice, "drive 1 0");
        r.Kit.RunUntil(() => VehicleRoom.On(r.Alice, () => onAlice.GetComponent<Rigidbody>()!.Velocity.Length() * 3.6f) >= 50, 900);
        r.Run(r.Alice, "drive 0.25 0");
        var path = new List<Vector3>();
        float worst = 0, biggestStep = 0, speed = 0;
        Vector3? last = null;
        for (int i = 0; i < 180; i++)
        {
            r.Kit.Step();
            path.Add(VehicleRoom.On(r.Alice, () => onAlice.Transform.Position));
            var seen = VehicleRoom.On(r.Bob, () => onBob.Transform.Position);
            speed = VehicleRoom.On(r.Alice, () => onAlice.GetComponent<Rigidbody>()!.Velocity.Length() * 3.6f);
            if (i > 30) worst = MathF.Max(worst, DistanceToPath(seen, path));
            if (last is { } l && i > 30) biggestStep = MathF.Max(biggestStep, Vector3.Distance(l, seen));
            last = seen;
        }
        output.WriteLine($"at {speed:0} km/h the passenger's car stays within {worst:0.00} m of the driver's; biggest step {biggestStep:0.00} m");
        Assert.InRange(speed, 45f, 80f);
        Assert.True(worst < 0.3f, $"the passenger's car was {worst} m off the driver's path");
        Assert.True(biggestStep < speed / 3.6f / 60f * 2f, $"the copy jumped {biggestStep} m in one frame");

        // Alice drops out: bob moves to the driver's seat, owns the car and drives it.
        r.Kit.Leave(r.Alice);
        r.Kit.Require(() => VehicleRoom.On(r.Bob, () => onBob.GetComponent<NetworkView>()!.IsMine && bob.b_ImDriver), "bob becomes owner and driver");
        Assert.True(VehicleRoom.On(r.Bob, () => onBob.GetComponent<CarController>()!.Enabled));
        Assert.Equal("bob", VehicleRoom.On(r.Bob, () => onBob.GetComponent<CarFunctions>()!.playerInCar[0]));
        r.Run(r.Bob, "drive -1 0");
        Assert.True(r.Kit.RunUntil(() => VehicleRoom.On(r.Bob, () => onBob.GetComponent<Rigidbody>()!.Velocity.Length()) < 1f, 600),
            VehicleRoom.On(r.Bob, () => $"bob cannot stop: kin {onBob.GetComponent<Rigidbody>()!.IsKinematic} v {onBob.GetComponent<Rigidbody>()!.Velocity} " +
                $"brake {onBob.GetComponent<CarController>()!.BrakeInput} gear {onBob.GetComponent<CarController>()!.CurrentGear} user {onBob.GetComponent<CarUserControl>()!.Enabled} " +
                $"wheels {string.Join(",", onBob.GetComponent<CarController>()!.m_WheelColliders.Select(w => w.IsGrounded + ":" + w.BrakeTorque))} pos {onBob.Transform.Position}"));
    }

    [Fact]
    public void Two_players_boarding_as_driver_at_once_end_with_one_driver()
    {
        using var r = new VehicleRoom(latency: 0.03);
        var car = r.Spawn(r.Alice, "Car02", new Vector3(0, 0.2f, 0));
        int id = VehicleRoom.ViewId(car);
        foreach (var h in r.Hosts)
            r.Face(h, VehicleRoom.On(h, () => VehicleRoom.CopyOf(h, id)!.Transform.Position + new Vector3(0, 0.7f, 0)));
        // Both press the button in the same frame.
        foreach (var h in r.Hosts) r.Run(h, "board");
        r.Kit.RunFrames(180);
        var players = r.Hosts.Select(VehicleRoom.Own).ToArray();
        Assert.All(players, p => Assert.True(p.m_InCar));
        Assert.Equal(1, players.Count(p => p.b_ImDriver));
        var driver = players.Single(p => p.b_ImDriver);
        var driverHost = r.Hosts[Array.IndexOf(players, driver)];
        Assert.True(VehicleRoom.On(driverHost, () => VehicleRoom.CopyOf(driverHost, id)!.GetComponent<NetworkView>()!.IsMine));
        foreach (var h in r.Hosts)
        {
            var seats = VehicleRoom.On(h, () => VehicleRoom.CopyOf(h, id)!.GetComponent<CarFunctions>()!.playerInCar.ToArray());
            Assert.Equal(driverHost.Name, seats[0]);
            Assert.Equal(2, seats.Count(s => s.Length > 0));
        }
        // Only the driver's client drives the car.
        Assert.Equal(1, r.Hosts.Count(h => VehicleRoom.On(h, () => VehicleRoom.CopyOf(h, id)!.GetComponent<CarController>()!.Enabled)));
    }

    [Fact]
    public void A_seat_call_that_names_someone_else_is_dropped()
    {
        using var r = new VehicleRoom(latency: 0.01);
        var car = r.Spawn(r.Alice, "Car01", new Vector3(0, 0.2f, 0));
        int id = VehicleRoom.ViewId(car);
        VehicleRoom.On(r.Bob, () => VehicleRoom.CopyOf(r.Bob, id)!.GetComponent<NetworkView>()!
            .RPC("SitDownVechile", Quarrytide.Protocol.RpcTarget.Others, "alice"));
        r.Kit.RunFrames(30);
        Assert.DoesNotContain("alice", VehicleRoom.On(r.Alice, () => car.GetComponent<CarFunctions>()!.playerInCar.ToArray()));
    }
}
