/*
 * Runs the tank, helicopter, bike and aircraft through scripted manoeuvres and writes the measured
 * figures to the test output, for reading when handling is tuned. Nothing is asserted, so a test
 * here fails only when something throws. Each method sets inputs in w.Controls, advances with
 * Frames or Until and prints what came of it. The phases follow on from each other in one world,
 * so each starts with the speed and attitude the last one left.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Vehicles;
using Xunit.Abstractions;

namespace Quarrytide.Game.Tests.Vehicles;

public class ProbeTests(ITestOutputHelper output)
{
    [Fact]
    public void Tank()
    {
        using var w = new DrivingWorld("Tank01");
        var yaw0 = w.Vehicle.Transform.EulerAngles.Y;
        var p0 = w.Position;
        w.Controls.Steer = 1;
        w.Frames(300);
        // The yaws are printed as raw Euler angles, so a heading that passes 360 starts again from
        // 0 and whole turns do not show. The distance includes height, so settling on the wheels
        // adds to it.
        output.WriteLine($"tank spin: yaw {yaw0}->{w.Vehicle.Transform.EulerAngles.Y} moved {Vector3.Distance(p0, w.Position):0.00} speed {w.SpeedKmh:0.0} av {w.Body.AngularVelocity}");
        w.Controls.Steer = 0;
        w.Controls.Throttle = 1;
        // If 40 km/h is not reached in 30 s, t is NaN and is printed as such instead of failing
        // the run.
        double t = w.Until(() => w.SpeedKmh > 40, 30);
        output.WriteLine($"tank 0-40 {t:0.0}s; after 10 s more {w.SpeedKmh}");
        w.Frames(600);
        output.WriteLine($"tank top {w.SpeedKmh:0.0}");
    }

    [Fact]
    public void Heli()
    {
        using var w = new DrivingWorld("Heli01");
        var h = w.Get<HelicopterController>();
        w.Frames(200);
        output.WriteLine($"heli idle y {w.Position.Y:0.00} grounded {h.Grounded} force {h.EngineForce:0}");
        w.Controls.Throttle = 1;
        w.Frames(240);
        output.WriteLine($"heli climb y {w.Position.Y:0.00} vy {w.Body.Velocity.Y:0.0}");
        w.Controls.Throttle = 0;
        w.Frames(60);
        // The extremes start from the present height, so the printed band always contains the
        // point where the hover began.
        float y0 = w.Position.Y, lo = y0, hi = y0;
        var p0 = w.Position;
        for (int i = 0; i < 600; i++) { w.Frames(1); lo = MathF.Min(lo, w.Position.Y); hi = MathF.Max(hi, w.Position.Y); }
        // Drift is the distance between the first and last positions, so a wobble that returns
        // does not show in it; the height band is gathered every frame and does show one.
        output.WriteLine($"heli hover y {lo:0.00}..{hi:0.00} drift {Vector3.Distance(p0, w.Position):0.00} up {w.Vehicle.Transform.Up}");
        w.Controls.Pitch = 1;
        w.Frames(180);
        output.WriteLine($"heli pitch fwd vel {w.Body.Velocity} up {w.Vehicle.Transform.Up}");
        w.Controls.Pitch = 0;
        // The forward speed from the pitch phase is still there, so the velocity printed after the
        // roll holds both movements.
        w.Controls.Roll = 1;
        w.Frames(120);
        output.WriteLine($"heli roll right vel {w.Body.Velocity}");
        w.Controls.Roll = 0;
        w.Controls.Steer = 1;
        var yaw0 = w.Vehicle.Transform.EulerAngles.Y;
        w.Frames(60);
        output.WriteLine($"heli yaw {yaw0:0}->{w.Vehicle.Transform.EulerAngles.Y:0}");
        w.Controls.Steer = 0;
        w.Controls.Throttle = -0.6f;
        // Waits for ground contact and near standstill together, so a bounce or a slide does not
        // end the landing early.
        double t = w.Until(() => h.Grounded && w.Body.Velocity.Length() < 0.3f, 60);
        output.WriteLine($"heli landed after {t:0.0}s at y {w.Position.Y:0.00} up {w.Vehicle.Transform.Up}");
    }

    [Fact]
    public void Bike()
    {
        // The bike starts undriven so that its rider can be made active before driving is switched
        // on.
        using var w = new DrivingWorld("Bike01", drive: false);
        // First throws if the template has no direct child named Biker, which would stop the probe
        // here.
        NetKitOn(w, () => w.Vehicle.Children.First(c => c.Name == "Biker").SetActive(true));
        w.SwitchDriving(true);
        var b = w.Get<BikeController>();
        w.Frames(60);
        output.WriteLine($"bike rest up {w.Vehicle.Transform.Up} y {w.Position.Y:0.00} crashed {b.IsCrashed}");
        w.Controls.Throttle = 1;
        double t = w.Until(() => w.SpeedKmh > 60, 30);
        output.WriteLine($"bike 0-60 {t:0.0}s gear {b.CurrentGear} rpm {b.EngineRPM:0} up {w.Vehicle.Transform.Up}");
        w.Frames(600);
        output.WriteLine($"bike top {w.SpeedKmh:0.0} up {w.Vehicle.Transform.Up} steer limit {b.tempMaxWheelAngle:0.0}");
        w.Controls.Steer = 0.5f;
        w.Frames(180);
        output.WriteLine($"bike turning pos {w.Position} up {w.Vehicle.Transform.Up} crashed {b.IsCrashed}");
        // The steering is straightened before braking, so the stop is not measured in a commanded
        // turn.
        w.Controls.Steer = 0;
        w.Controls.Throttle = -1;
        // Ends on the first frame below 1 km/h, before the held reverse input can build up speed
        // backwards.
        t = w.Until(() => w.SpeedKmh < 1, 30);
        output.WriteLine($"bike stop {t:0.0}s up {w.Vehicle.Transform.Up} crashed {b.IsCrashed}");
    }

    /// <summary>
    /// Runs an action with the world's host entered, and leaves it again even when the action
    /// throws.
    /// </summary>
    private static void NetKitOn(DrivingWorld w, Action a) { using (w.Host.Enter()) a(); }

    [Fact]
    public void Aircraft()
    {
        using var w = new DrivingWorld("AirCraft01", at: new Vector3(0, 0, -80));
        var a = w.Get<AircraftController>();
        // Sets the aircraft's throttle itself, so the take-off run begins at full power without
        // waiting on the control input.
        a.Throttle = 1;
        double t = w.Until(() => a.Airspeed > 32, 30);
        output.WriteLine($"plane roll {t:0.0}s to 32 m/s at z {w.Position.Z:0} on ground {a.OnGround} aoa {a.AngleOfAttack:0.0}");
        w.Controls.Pitch = -0.5f;
        t = w.Until(() => w.Position.Y > 2, 10);
        output.WriteLine($"plane liftoff {t:0.0}s at z {w.Position.Z:0} v {a.Airspeed:0}");
        w.Controls.Pitch = 0;
        // Five readings a second apart show how climb, speed and angle of attack develop once the
        // stick is centred.
        for (int i = 0; i < 5; i++) { w.Frames(60); output.WriteLine($"  y {w.Position.Y:0} v {a.Airspeed:0} aoa {a.AngleOfAttack:0.0} pitch {w.Vehicle.Transform.EulerAngles.X:0}"); }
        output.WriteLine($"plane climb y {w.Position.Y:0} v {a.Airspeed:0} aoa {a.AngleOfAttack:0.0} stalled {a.Stalled}");
        w.Controls.Pitch = 0;
        // Ten seconds with the stick left alone show whether the aircraft settles by itself; the
        // vertical speed printed next tells.
        w.Frames(600);
        output.WriteLine($"plane level? y {w.Position.Y:0} vy {w.Body.Velocity.Y:0.0} v {a.Airspeed:0} aoa {a.AngleOfAttack:0.0}");
    }
}
