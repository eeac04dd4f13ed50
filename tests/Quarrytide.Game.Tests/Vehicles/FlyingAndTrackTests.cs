/*
 * Flies and drives the tank, helicopter and aircraft templates in a simulated world and asserts on
 * the motion that results. Each test builds its own DrivingWorld, writes inputs into w.Controls,
 * advances time with Frames or Until, and reads position, attitude or controller state back. An
 * input stays set until it is overwritten, so the phases of a test depend on their order. Frames
 * run at 60 to the second, and Until gives the seconds a condition took, or NaN when its limit
 * passed first.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Vehicles;
using Xunit.Abstractions;

namespace Quarrytide.Game.Tests.Vehicles;

public class TankDrivingTests
{
    [Fact]
    public void Steering_alone_turns_the_tank_on_the_spot()
    {
        using var w = new DrivingWorld("Tank01");
        var start = w.Position;
        float yaw0 = w.Vehicle.Transform.EulerAngles.Y;
        w.Controls.Steer = 1;
        w.Frames(180);
        // The raw Euler difference jumps where the heading passes 360, so it is wrapped to a
        // signed turn: from 350 to 70 degrees reads as 80, not -280.
        float turned = MathUtil.WrapSigned(w.Vehicle.Transform.EulerAngles.Y - yaw0);
        var moved = w.Position - start;
        // Height is dropped so that the hull settling on its wheels does not count as wandering.
        moved.Y = 0;
        Assert.True(turned > 60f, $"turned only {turned} degrees in 3 s");
        Assert.True(moved.Length() < 1f, $"the tank wandered {moved.Length()} m while turning on the spot");
        var tank = w.Get<TankController>();
        // Steering right drives the left track forward and the right one back; with opposite signs
        // the pushes largely cancel and only the turn remains.
        Assert.True(tank.LeftDrive > 0 && tank.RightDrive < 0, "the tracks run against each other");

        w.Controls.Steer = 0;
        // The first second lets the spin die away; only the turn during the second one is held
        // against the 2 degree limit.
        w.Frames(60);
        float settled = w.Vehicle.Transform.EulerAngles.Y;
        w.Frames(60);
        Assert.True(MathF.Abs(MathUtil.WrapSigned(w.Vehicle.Transform.EulerAngles.Y - settled)) < 2f, "with the steering let go the hull stops turning");
    }

    [Fact]
    public void The_tank_drives_slowly_to_its_top_speed_and_holds_still_without_controls()
    {
        using var w = new DrivingWorld("Tank01");
        var tank = w.Get<TankController>();
        w.Controls.Throttle = 1;
        // A timeout needs no check of its own, because NaN falls outside the range asserted next.
        double t40 = w.Until(() => w.SpeedKmh >= 40, 30);
        Assert.InRange(t40, 2.5, 15);
        w.Frames(600);
        Assert.InRange(w.SpeedKmh, 45f, 60f);
        w.Controls.Throttle = 0;
        // The result is not looked at: a tank still rolling after 20 s would fail the creep check
        // below, which allows 0.1 m in two seconds.
        w.Until(() => w.SpeedKmh < 0.3f, 20);
        w.Frames(60);
        var parked = w.Position;
        w.Frames(120);
        Assert.True(Vector3.Distance(parked, w.Position) < 0.1f, $"the parked tank crept {Vector3.Distance(parked, w.Position)} m");
        Assert.All(tank.m_LeftTrack, wheel => Assert.True(wheel.BrakeTorque > 0));
    }

    [Fact]
    public void The_turret_swings_after_the_aim_at_its_own_pace_and_the_gun_fires_once_per_reload()
    {
        using var w = new DrivingWorld("Tank01");
        var gun = w.Vehicle.GetComponentInChildren<TankGun>()!;
        // The hull faces +z, so this point lies 90 degrees to its right, which is where the turret
        // yaw must end.
        gun.AimPoint = new Vector3(100, 2, 0); // to the right of the hull
        w.Frames(30);
        Assert.InRange(gun.TurretYaw, 15f, 35f); // 50 degrees a second: half a second in
        // By now 2.5 s have passed, enough for 125 degrees at that pace, so the turret must have
        // arrived and stopped near 90.
        w.Frames(120);
        Assert.InRange(gun.TurretYaw, 85f, 95f);

        var crate = NetKitOn(w, () =>
        {
            var o = new SceneObject(w.Host, "Crate") { Tag = "Item" };
            o.Transform.Position = new Vector3(30, 0.5f, 0);
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            o.AddComponent<Rigidbody>().Mass = 50;
            return o;
        });
        // The crate lies on the same bearing as the earlier aim point, so the turret is already
        // round and half a second is enough to settle on it.
        gun.AimPoint = crate.Transform.Position;
        w.Frames(30);
        // Null means no burst yet, which a zero vector could not say, as that is also a real
        // position.
        Vector3? burst = null;
        gun.ShellBurst += p => burst = p;
        Assert.True(NetKitOn(w, gun.Fire));
        // No frame runs between the two calls, so the gun cannot have reloaded and the second must
        // be refused; ShotsFired below shows that it was not counted either.
        Assert.False(NetKitOn(w, gun.Fire));
        w.Until(() => burst != null, 3);
        Assert.NotNull(burst);
        Assert.True(Vector3.Distance(burst.Value, crate.Transform.Position) < 3f, $"the shell burst at {burst} far from the crate");
        w.Frames(10);
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.Length() > 1f, "the blast throws the crate");
        Assert.Equal(1, gun.ShotsFired);
        // Turns the reload time from seconds into frames, with five more for rounding and for the
        // frame in which the gun becomes ready.
        w.Frames((int)(gun.m_ReloadTime * 60) + 5);
        Assert.True(gun.Loaded);
    }

    /// <summary>
    /// Runs f with the world's host entered and leaves it again even if f throws; code that creates
    /// objects or fires the gun goes through here.
    /// </summary>
    private static T NetKitOn<T>(DrivingWorld w, Func<T> f)
    {
        using (w.Host.Enter()) return f();
    }
}

public class HelicopterFlyingTests
{
    [Fact]
    public void The_helicopter_lifts_off_hovers_within_a_metre_for_ten_seconds_with_the_controls_centred_and_lands()
    {
        using var w = new DrivingWorld("Heli01");
        var heli = w.Get<HelicopterController>();
        var rotor = w.Get<HelicopterRotor>();
        w.Frames(180);
        Assert.True(heli.Grounded);
        Assert.True(w.Position.Y < 0.3f, "with the collective centred on the ground it stays down");
        Assert.True(rotor.Speed > 0.3f && rotor.Sound!.IsPlaying, "the rotor turns and is heard");

        w.Controls.Throttle = 1;
        double lift = w.Until(() => w.Position.Y > 15, 10);
        Assert.False(double.IsNaN(lift), "the helicopter climbs");
        // A centred collective holds height rather than cutting the lift, so zero is the hover
        // command, not engine off.
        w.Controls.Throttle = 0;
        w.Frames(90); // it stops its climb
        var hover = w.Position;
        float worst = 0;
        for (int i = 0; i < 600; i++)
        {
            w.Frames(1);
            // The distance is taken each frame, so a swing that comes back to its starting point
            // still counts.
            worst = MathF.Max(worst, Vector3.Distance(hover, w.Position));
        }
        Assert.True(worst < 1f, $"the hover wandered {worst} m in 10 s");
        Assert.True(w.Vehicle.Transform.Up.Y > 0.99f);
        // The factor 9.0 sits a little under standard gravity, 9.81, leaving about 8 percent of
        // tolerance on the weight.
        Assert.True(heli.EngineForce > w.Body.Mass * 9.0f, "hovering, the rotor carries the weight");

        w.Controls.Throttle = -0.6f;
        // Both conditions are needed: a first touch while still sliding or bouncing is not yet a
        // landing.
        double down = w.Until(() => heli.Grounded && w.Body.Velocity.Length() < 0.2f, 30);
        Assert.False(double.IsNaN(down), "the helicopter lands");
        Assert.True(w.Vehicle.Transform.Up.Y > 0.98f, "it lands on its skids");
    }

    [Theory]
    // pitch, roll, expected direction of travel in the helicopter's own axes
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(-1f, 0f, 0f, -1f)]
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(0f, -1f, -1f, 0f)]
    public void Pitch_and_roll_tilt_the_rotor_and_the_helicopter_flies_that_way_then_levels_out(float pitch, float roll, float x, float z)
    {
        // Starting at a yaw of 30 makes world and local axes differ. Forward travel is then about
        // (0.5, 0, 0.87) in the world but (0, 0, 1) locally, so a mix-up of the two would show.
        using var w = new DrivingWorld("Heli01", yaw: 30);
        w.Controls.Throttle = 1;
        w.Until(() => w.Position.Y > 12, 10);
        w.Controls.Throttle = 0;
        w.Frames(60);
        w.Controls.Pitch = pitch;
        w.Controls.Roll = roll;
        w.Frames(150);
        var local = w.Vehicle.Transform.InverseTransformDirection(w.Body.Velocity);
        var want = new Vector3(x, 0, z);
        // The dot product keeps only the speed along the wanted axis, at least 4 m/s of it;
        // sideways drift is not judged here.
        Assert.True(Vector3.Dot(local, want) > 4f, $"flying {local} for input pitch {pitch} roll {roll}");
        w.Controls.Pitch = w.Controls.Roll = 0;
        w.Frames(600);
        Assert.True(w.Vehicle.Transform.Up.Y > 0.99f);
        Assert.True(new Vector2(w.Body.Velocity.X, w.Body.Velocity.Z).Length() < 1.5f, "levelled, it comes to rest");
    }

    [Fact]
    public void Yaw_turns_the_helicopter_about_its_mast()
    {
        using var w = new DrivingWorld("Heli01");
        w.Controls.Throttle = 1;
        w.Until(() => w.Position.Y > 8, 10);
        w.Controls.Throttle = 0;
        w.Frames(30);
        float yaw0 = w.Vehicle.Transform.EulerAngles.Y;
        w.Controls.Steer = -1;
        w.Frames(60);
        float turned = MathUtil.WrapSigned(w.Vehicle.Transform.EulerAngles.Y - yaw0);
        // One second of full left steering must give 30 to 90 degrees; a left turn is negative, so
        // a heading going from 0 to 300 reads as -60.
        Assert.InRange(turned, -90f, -30f);
    }
}

public class AircraftFlyingTests(ITestOutputHelper output)
{
    [Fact]
    public void The_aircraft_takes_off_from_the_desert_runway_climbs_and_lands_again_on_its_wheels()
    {
        // The desert airport's runway: 220 m of asphalt along z, the aircraft parked at z = -80.
        using var w = new DrivingWorld("AirCraft01", at: new Vector3(0, 0, -80), groundSize: 12000);
        var a = w.Get<AircraftController>();
        w.Controls.Throttle = 1;
        w.Until(() => a.Airspeed > 27, 20);
        // Centring this control must not take the power away, as the aircraft still has to climb
        // to 40 m; the setting itself is a.Throttle, written directly further down.
        w.Controls.Throttle = 0;
        w.Controls.Pitch = -0.6f; // stick back: rotate
        double airborne = w.Until(() => !a.OnGround && w.Position.Y > 1.5f, 10);
        float liftoffZ = w.Position.Z;
        Assert.False(double.IsNaN(airborne));
        // The runway reaches from z = -110 to 110, so from its parking place the aircraft has 190
        // m to leave the ground.
        Assert.True(liftoffZ < 110, $"lifted off at z {liftoffZ}, past the end of the runway");
        w.Controls.Pitch = 0;
        w.Until(() => w.Position.Y > 40, 30);
        Assert.True(w.Position.Y > 40, "it climbs away");
        Assert.False(a.Stalled);
        output.WriteLine($"lift-off at z {liftoffZ:0} m, {a.Airspeed * 3.6f:0} km/h");

        // Turn back with a banked turn, then glide down with the throttle at idle and flare.
        w.Controls.Roll = 1;
        w.Frames(40);
        w.Controls.Roll = 0;
        w.Frames(120);
        var dir = w.Body.Velocity;
        // The take-off ran along z, so sideways speed in x can only come from the turn.
        Assert.True(MathF.Abs(dir.X) > 5f, $"the bank turned the flight path: {dir}");
        a.Throttle = 0.25f;
        w.Controls.Throttle = 0;
        double landed = double.NaN;
        // Allows 90 seconds of flight, 5400 frames, and ends early once landed holds a frame
        // number.
        for (int i = 0; i < 60 * 90 && double.IsNaN(landed); i++)
        {
            float height = w.Position.Y;
            float sink = -w.Body.Velocity.Y;
            // A pilot's rule: keep the sink near 2.5 m/s, halve it below 6 m, and keep the wings level.
            float wantSink = height > 6 ? 2.5f : 0.8f;
            // Negative pitch pulls the nose up. Sinking at 5 m/s from high up gives (2.5 - 5) *
            // 0.12 = -0.3, a gentle pull; sinking too slowly gives a positive value and lowers the
            // nose.
            w.Controls.Pitch = Math.Clamp((wantSink - sink) * 0.12f, -1, 1);
            if (height < 6) a.Throttle = 0;
            w.Frames(1);
            if (a.OnGround && w.Position.Y < 1.5f) landed = i;
        }
        Assert.False(double.IsNaN(landed), $"never touched down; at {w.Position} going {w.Body.Velocity}");
        // The last correction of the glide would otherwise stay on the stick during the roll-out.
        w.Controls.Pitch = 0;
        w.Controls.Brake = true;
        w.Until(() => a.Airspeed < 0.5f, 40);
        Assert.True(a.Airspeed < 0.5f, "it rolls to a stop under the brakes");
        Assert.True(w.Vehicle.Transform.Up.Y > 0.95f, "it stands on its wheels");
    }
}
