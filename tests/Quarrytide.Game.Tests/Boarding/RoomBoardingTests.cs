/*
 * Boarding and seating are checked in rooms of two or three in-memory clients, where each client
 * holds its own copy of every networked object. A test spawns an object on one host, keeps its
 * view id, and uses that id to find the matching copy on any other host. State is read inside
 * VehicleRoom.On for the host it belongs to, and time moves on by stepping the kit's frames, so an
 * action needs frames after it before another client can show its effect. The first class covers
 * vehicles, the second prop seats and a helicopter met by a late joiner.
 */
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
    /// <summary>
    /// Gives the shortest distance from a point to a polyline by projecting the point onto each
    /// segment and clamping the projection to the segment's ends. For p (1,0,5) and a segment from
    /// the origin to (0,0,2), the raw t is 10/4 = 2.5, clamped to 1, so the distance is taken from
    /// (0,0,2) and is about 3.16. A path of fewer than two points has no segment and yields
    /// float.MaxValue.
    /// </summary>
    private static float DistanceToPath(Vector3 p, List<Vector3> path)
    {
        float best = float.MaxValue;
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var ab = path[i] - a;
            // Two equal neighbouring points, as a standing car records, make a zero-length
            // segment; t = 0 then avoids dividing by zero and measures to the point itself.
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
        // Bob spawned the car, so its ownership has to pass to alice's client after she takes the
        // wheel. Bob boards after this wait, not during the handover.
        r.Kit.RunUntil(() => VehicleRoom.CopyOf(r.Alice, id)!.GetComponent<NetworkView>()!.IsMine, 120);
        r.Board(r.Bob, car);
        var bob = VehicleRoom.Own(r.Bob);
        r.Kit.RunFrames(60);
        Assert.True(bob.m_InCar && !bob.b_ImDriver, "bob rides as passenger");
        Assert.Equal("passenger", r.Value(r.Bob, "status", "player.seat"));
        var onAlice = VehicleRoom.CopyOf(r.Alice, id)!;
        var onBob = VehicleRoom.CopyOf(r.Bob, id)!;
        // Slot 0 is the driver's and the passenger takes the next one; a free seat holds an empty
        // string, not null. The list is read from bob's copy, so it also shows that alice's
        // boarding reached him.
        Assert.Equal(["alice", "bob", "", ""], VehicleRoom.On(r.Bob, () => onBob.GetComponent<CarFunctions>()!.playerInCar.ToArray()));

        // The driver's heading may have changed while boarding: drive straight on from where the car points.
        r.Run(r.Alice, "drive 1 0");
        // The factor 3.6 turns metres per second into km/h, so 50 km/h is about 13.9 m/s. Full
        // throttle is held up to that speed, and the quarter throttle afterwards keeps the car
        // rolling while it is measured.
        r.Kit.RunUntil(() => VehicleRoom.On(r.Alice, () => onAlice.GetComponent<Rigidbody>()!.Velocity.Length() * 3.6f) >= 50, 900);
        r.Run(r.Alice, "drive 0.25 0");
        var path = new List<Vector3>();
        float worst = 0, biggestStep = 0, speed = 0;
        Vector3? last = null;
        // Bob sees the car late: at 50 km/h a delay of 0.03 s is already about 0.42 m, more than
        // the 0.3 m allowed. His copy is therefore compared with the whole path alice has driven,
        // not with her present position. The path is recorded from the first pass, but the first
        // 31 passes are not measured, so it already reaches back behind his copy.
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
        // The limit is twice the distance covered in one frame at 60 frames a second, using the
        // speed of the last frame. At 54 km/h that is 15 m/s, or 0.25 m a frame, so a step of 0.5
        // m fails.
        Assert.True(biggestStep < speed / 3.6f / 60f * 2f, $"the copy jumped {biggestStep} m in one frame");

        // Alice drops out: bob moves to the driver's seat, owns the car and drives it.
        r.Kit.Leave(r.Alice);
        r.Kit.Require(() => VehicleRoom.On(r.Bob, () => onBob.GetComponent<NetworkView>()!.IsMine && bob.b_ImDriver), "bob becomes owner and driver");
        Assert.True(VehicleRoom.On(r.Bob, () => onBob.GetComponent<CarController>()!.Enabled));
        Assert.Equal("bob", VehicleRoom.On(r.Bob, () => onBob.GetComponent<CarFunctions>()!.playerInCar[0]));
        r.Run(r.Bob, "drive -1 0");
        // Arguments are evaluated in order, so the text is built after the wait and describes the
        // car as it stood when the wait ended.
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
        // Face steps frames for the whole room, so both players are aimed before either boards;
        // boarding inside this loop would give the first one a head start.
        foreach (var h in r.Hosts)
            r.Face(h, VehicleRoom.On(h, () => VehicleRoom.CopyOf(h, id)!.Transform.Position + new Vector3(0, 0.7f, 0)));
        // Both press the button in the same frame.
        foreach (var h in r.Hosts) r.Run(h, "board");
        // Three seconds at 60 frames a second, many times the 0.03 s delay, so the competing
        // claims have met and been settled before anything is checked.
        r.Kit.RunFrames(180);
        var players = r.Hosts.Select(VehicleRoom.Own).ToArray();
        Assert.All(players, p => Assert.True(p.m_InCar));
        Assert.Equal(1, players.Count(p => p.b_ImDriver));
        var driver = players.Single(p => p.b_ImDriver);
        // The players were selected from Hosts in order, so a player's index is also the index of
        // his host.
        var driverHost = r.Hosts[Array.IndexOf(players, driver)];
        Assert.True(VehicleRoom.On(driverHost, () => VehicleRoom.CopyOf(driverHost, id)!.GetComponent<NetworkView>()!.IsMine));
        foreach (var h in r.Hosts)
        {
            var seats = VehicleRoom.On(h, () => VehicleRoom.CopyOf(h, id)!.GetComponent<CarFunctions>()!.playerInCar.ToArray());
            Assert.Equal(driverHost.Name, seats[0]);
            // The loser of the race must still have a seat of his own: two names in every client's
            // list, with the driver's in slot 0.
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
        // The call is sent directly instead of through the board command, because boarding would
        // not produce a sender and a name that disagree.
        VehicleRoom.On(r.Bob, () => VehicleRoom.CopyOf(r.Bob, id)!.GetComponent<NetworkView>()!
            .RPC("SitDownVechile", Quarrytide.Protocol.RpcTarget.Others, "alice"));
        r.Kit.RunFrames(30);
        // Alice spawned the car, so this object is her own copy, the receiving end of bob's call.
        Assert.DoesNotContain("alice", VehicleRoom.On(r.Alice, () => car.GetComponent<CarFunctions>()!.playerInCar.ToArray()));
    }
}

public class RoomSeatTests
{
    /// <summary>
    /// The number of seats sets the outcome for two players: min(1, 2) = 1 leaves one standing at
    /// the chair, min(2, 2) = 2 seats both on the sofa.
    /// </summary>
    [Theory]
    [InlineData("PropsChair", 1)]
    [InlineData("PropsSofa", 2)]
    public void Two_players_taking_the_same_free_prop_seat_end_on_different_seats_or_one_stays_standing(string template, int seats)
    {
        using var r = new VehicleRoom(latency: 0.03);
        var prop = r.Spawn(r.Alice, template, new Vector3(0, 0.1f, 0));
        int id = VehicleRoom.ViewId(prop);
        foreach (var h in r.Hosts)
            r.Face(h, VehicleRoom.On(h, () => VehicleRoom.CopyOf(h, id)!.Transform.Position + new Vector3(0, 0.4f, 0)), back: 2.5f);
        // Built before anyone sits, because boarding changes the view. It goes into the failure
        // message and tells a missed aim from a lost seat.
        string aim = string.Join("; ", r.Hosts.Select(h => VehicleRoom.On(h, () =>
        {
            var cam = Camera.Main!.Transform;
            return Physics.Raycast(cam.Position, cam.Forward, out var hit, 8f, PlayerMain.Instance!.SitDownObjectMask)
                ? $"{h.Name} sees {hit.Collider.SceneObject.Root.Name} at {hit.Distance:0.0}"
                : $"{h.Name} sees nothing from {cam.Position} along {cam.Forward}; prop {VehicleRoom.CopyOf(h, id)?.Transform.Position} layers " +
                  string.Join(",", VehicleRoom.CopyOf(h, id)!.GetComponentsInChildren<Collider>().Select(c => c.SceneObject.Name + ":" + c.SceneObject.Layer + ":" + c.Enabled));
        })));
        foreach (var h in r.Hosts) r.Run(h, "board");
        // A snapshot after 0.2 s, kept for the failure message: compared with the final state at
        // 120 frames, it shows whether someone sat down and was then put out again.
        r.Kit.RunFrames(12);
        string early = string.Join("; ", r.Hosts.Select(h => $"{h.Name} in {VehicleRoom.Own(h).b_InObject}"));
        r.Kit.RunFrames(108);
        var players = r.Hosts.Select(VehicleRoom.Own).ToArray();
        int seated = players.Count(p => p.b_InObject);
        string lists = string.Join("; ", r.Hosts.Select(h => h.Name + ": " + string.Join(",", VehicleRoom.On(h, () =>
            VehicleRoom.CopyOf(h, id)!.GetComponent<SitDownItem>()!.m_playerSitDownNow.ToArray()))));
        Assert.True(seated == Math.Min(seats, 2), aim + " / " + early + " / " + lists);
        // Each place is read from the seated player's own client, so two clients that both believe
        // they hold the same seat show up as a duplicate.
        var places = players.Where(p => p.b_InObject).Select(p => ((SitDownItem)p.s_SitDownItem!).myPlace).ToArray();
        Assert.Equal(places.Length, places.Distinct().Count());
        foreach (var h in r.Hosts)
        {
            // A player who was refused must not leave his name behind on any client, so each list
            // holds exactly as many names as there are seated players.
            var list = VehicleRoom.On(h, () => VehicleRoom.CopyOf(h, id)!.GetComponent<SitDownItem>()!.m_playerSitDownNow.ToArray());
            Assert.Equal(seated, list.Count(n => n.Length > 0));
        }
    }

    [Fact]
    public void A_seat_call_with_another_players_name_seats_nobody()
    {
        using var r = new VehicleRoom(latency: 0.01);
        var sofa = r.Spawn(r.Alice, "PropsSofa", new Vector3(0, 0.1f, 0));
        int id = VehicleRoom.ViewId(sofa);
        // Sent to All, not Others, so the lists of both clients are checked, bob's own included.
        VehicleRoom.On(r.Bob, () => VehicleRoom.CopyOf(r.Bob, id)!.GetComponent<NetworkView>()!
            .RPC("SitDownObjectRPC", Quarrytide.Protocol.RpcTarget.All, "alice"));
        r.Kit.RunFrames(30);
        Assert.All(r.Hosts, h => Assert.DoesNotContain("alice",
            VehicleRoom.On(h, () => VehicleRoom.CopyOf(h, id)!.GetComponent<SitDownItem>()!.m_playerSitDownNow.ToArray())));
    }

    [Fact]
    public void A_late_joiner_sees_the_helicopters_pilot_and_damage_and_sees_it_destroyed()
    {
        using var r = new VehicleRoom(players: 2, latency: 0.02);
        var heli = r.Spawn(r.Alice, "Heli01", new Vector3(0, 0.2f, 0));
        int id = VehicleRoom.ViewId(heli);
        r.Board(r.Alice, heli);
        // The damage is dealt before carol joins, so her copy cannot have seen it happen and must
        // learn the lowered health on arrival.
        VehicleRoom.On(r.Alice, () => heli.GetComponent<NetworkView>()!.RPC(nameof(Quarrytide.Game.Combat.Health.TakeDamage),
            Quarrytide.Protocol.RpcTarget.All, 300f, heli.Transform.Position, null, ""));
        r.Kit.RunFrames(30);
        var carol = r.JoinLate("carol");
        r.Kit.Require(() => VehicleRoom.CopyOf(carol, id) != null, "carol sees the helicopter");
        r.Kit.RunFrames(60);
        var copy = VehicleRoom.CopyOf(carol, id)!;
        var kind = VehicleRoom.On(carol, () => copy.GetComponent<HelicopterFunctions>()!);
        Assert.Equal("alice", kind.playerInCar[0]);
        Assert.Equal(kind.MaxHP - 300f, kind.currentHP);
        Assert.True(kind.b_PlayerInCar);

        VehicleRoom.On(r.Alice, () => heli.GetComponent<NetworkView>()!.RPC(nameof(Quarrytide.Game.Combat.Health.TakeDamage),
            Quarrytide.Protocol.RpcTarget.All, 100000f, heli.Transform.Position, null, ""));
        // Half a second is enough for the death to reach carol while her copy still exists; the
        // six seconds that follow cover the wreck's removal, after which CopyOf returns null.
        r.Kit.RunFrames(30);
        Assert.True(kind.isDead);
        r.Kit.RunFrames(60 * 6);
        Assert.Null(VehicleRoom.CopyOf(carol, id));
        Assert.False(VehicleRoom.Own(r.Alice).m_InCar, "the pilot is put out of the wreck");
    }
}
