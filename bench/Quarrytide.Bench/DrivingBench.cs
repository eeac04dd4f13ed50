/*
 * Drives each vehicle template through a scripted test in a simulated world and prints the figures
 * to the console. Run builds a fresh Road per template, picks the test by the controller component
 * found on the vehicle, and hands the Road over. The tests set the host's DriveControls and call
 * Road.Until to step frames; an input stays in force until it is set again, so the order of steps
 * within a test matters. The last part of Run measures wall time instead of game time.
 */
using System.Diagnostics;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Vehicles;

namespace Quarrytide.Bench;

/// <summary>
/// The driving figures of every vehicle kind on a flat road, in game seconds and metres (what a player feels),
/// and what one driven vehicle costs per simulated second on this machine.
/// </summary>
public static class DrivingBench
{
    public static string Name = "driving";

    /// <summary>
    /// One host with a flat road and one vehicle on it. The Road owns the host, so whoever creates
    /// a Road must dispose it.
    /// </summary>
    private sealed class Road : IDisposable
    {
        public readonly GameHost Host;
        public readonly SceneObject Vehicle;
        public readonly Rigidbody Body;

        public Road(string template, Vector3 at = default)
        {
            Host = new GameHost(new HostOptions { Name = "driving", Clock = new FixedClock(1.0 / 60), Output = TextWriter.Null });
            using (Host.Enter())
            {
                GameSetup.Install(Host);
                var ground = new SceneObject(Host, "Road") { Layer = Host.LayerNames.NameToLayer("Ground") };
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                // The box is 1 m thick and centred at y = -0.5, which puts its top at y = 0, the
                // height of the default spawn point. It reaches 6000 m each way, room for the long
                // top speed runs.
                ground.AddComponent<BoxCollider>().Size = new Vector3(12000, 1, 12000);
                Vehicle = Host.Templates.Instantiate(template, at, Quaternion.Identity)!;
                Body = Vehicle.GetComponent<Rigidbody>()!;
            }
            // One game second (60 frames of 1/60 s) lets the vehicle settle on its wheels before
            // the driving scripts are switched on.
            Host.RunFrames(60);
            using (Host.Enter())
                foreach (var c in Vehicle.GetComponentsInChildren<Component>(true))
                    if (c is CarController or CarUserControl or CarAudio or TankController or TankGun or TankEngineAudio
                        or HelicopterController or AircraftController or BikeController or Biker_Mecanim or BikeSound)
                        c.Enabled = true;
        }

        public DriveControls Controls => DriveControls.Of(Host);
        /// <summary>
        /// Built from the length of the velocity, so it is never negative and counts sideways and
        /// vertical motion too: 20 m/s in any direction reads 72.
        /// </summary>
        public float Kmh => Body.Velocity.Length() * 3.6f;
        public double Time => Host.Time.Time;

        /// <summary>
        /// Steps single frames until the condition holds or the game seconds run out, so results
        /// are no finer than a frame. Each call counts from its own start. A condition that fails
        /// to the end gives NaN, and passing () =&gt; false simply lets the time go by.
        /// </summary>
        public double Until(Func<bool> done, double seconds)
        {
            double start = Time;
            while (Time - start < seconds && !done()) Host.RunFrames(1);
            return done() ? Time - start : double.NaN;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>Every vehicle template of the game's content (the spawnable ones and the buses), by name.</summary>
    private static IEnumerable<string> Vehicles() => ContentLibrary.Default.TemplateNames
        .Where(n => n is "Bus" or "FireBus"
            || new[] { "Car", "Tan", "Bike", "Heli", "Air" }.Any(p => n.StartsWith(p, StringComparison.Ordinal)));

    public static void Run()
    {
        foreach (var name in Vehicles())
        {
            using var r = new Road(name);
            string id = name.ToLowerInvariant();
            if (r.Vehicle.GetComponent<CarController>() != null) Car(r, id);
            else if (r.Vehicle.GetComponent<TankController>() != null) Tank(r, id);
            else if (r.Vehicle.GetComponent<HelicopterController>() != null) Helicopter(r, id);
            else if (r.Vehicle.GetComponent<BikeController>() != null) Bike(r, id);
            else if (r.Vehicle.GetComponent<AircraftController>() is { } a) Aircraft(r, a, id);
        }
        // What one driven car costs: wall time per simulated second, the car alone on the road.
        using (var cost = new Road("Car01"))
        {
            cost.Controls.Throttle = 1;
            cost.Controls.Steer = 0.3f;
            cost.Host.RunFrames(120);
            var watch = Stopwatch.StartNew();
            // The 120 frames before this warm the code up and get the car moving. The total is
            // divided by the 600 frames, so the figure is milliseconds per frame; times 60 it is
            // the cost of a simulated second.
            cost.Host.RunFrames(600);
            Print("car.frame_cost", watch.Elapsed.TotalMilliseconds / 600, "ms");
        }
    }

    private static void Car(Road r, string id)
    {
        r.Controls.Throttle = 1;
        double t60 = r.Until(() => r.Kmh >= 60, 60);
        double t100 = r.Until(() => r.Kmh >= 100, 60); // from 60
        r.Controls.Throttle = 0;
        // The car coasts down to 60 first, so braking is measured from that speed and not from the
        // 100 or so reached above.
        r.Until(() => r.Kmh <= 60, 60);
        var from = r.Vehicle.Transform.Position;
        r.Controls.Throttle = -1;
        double stop = r.Until(() => r.Kmh < 0.5f, 30);
        float stopDistance = Vector3.Distance(from, r.Vehicle.Transform.Position);
        r.Controls.Throttle = 1;
        r.Until(() => false, 40);
        Print($"{id}.zero_to_60", t60, "s");
        Print($"{id}.sixty_to_100", t100, "s");
        Print($"{id}.top_speed", r.Kmh, "km/h");
        Print($"{id}.stop_from_60", stopDistance, "m");
        Print($"{id}.stop_from_60_time", stop, "s");
    }

    private static void Tank(Road tank, string id)
    {
        float yaw = tank.Vehicle.Transform.EulerAngles.Y;
        tank.Controls.Steer = 1;
        tank.Until(() => false, 3);
        // Wrapping the difference handles a heading that passes through 0: from 350° to 20° is a
        // turn of 30°, or 10 deg/s over the 3 s.
        float turned = MathF.Abs(MathUtil.WrapSigned(tank.Vehicle.Transform.EulerAngles.Y - yaw));
        Print($"{id}.turn_on_the_spot", turned / 3f, "deg/s");
        tank.Controls.Steer = 0;
        tank.Controls.Throttle = 1;
        Print($"{id}.zero_to_40", tank.Until(() => tank.Kmh >= 40, 60), "s");
        tank.Until(() => false, 15);
        Print($"{id}.top_speed", tank.Kmh, "km/h");
    }

    private static void Helicopter(Road heli, string id)
    {
        heli.Controls.Throttle = 1;
        Print($"{id}.to_15_m", heli.Until(() => heli.Vehicle.Transform.Position.Y > 15, 30), "s");
        heli.Controls.Throttle = 0;
        heli.Until(() => false, 1.5);
        var hover = heli.Vehicle.Transform.Position;
        float worst = 0;
        // The callback is used as a per-frame probe: it keeps the largest distance from the hover
        // point and returns false, so the full 10 s are flown.
        heli.Until(() =>
        {
            worst = MathF.Max(worst, Vector3.Distance(hover, heli.Vehicle.Transform.Position));
            return false;
        }, 10);
        Print($"{id}.hover_wander_10s", worst, "m");
    }

    private static void Bike(Road bike, string id)
    {
        bike.Controls.Throttle = 1;
        Print($"{id}.zero_to_60", bike.Until(() => bike.Kmh >= 60, 60), "s");
        bike.Until(() => false, 30);
        Print($"{id}.top_speed", bike.Kmh, "km/h");
    }

    private static void Aircraft(Road plane, AircraftController a, string id)
    {
        var start = plane.Vehicle.Transform.Position;
        plane.Controls.Throttle = 1;
        // Airspeed is in m/s, as the factor 3.6 below shows, so the nose goes up at about 97 km/h.
        plane.Until(() => a.Airspeed > 27, 30);
        plane.Controls.Throttle = 0;
        plane.Controls.Pitch = -0.6f;
        plane.Until(() => !a.OnGround && plane.Vehicle.Transform.Position.Y > 1.5f, 20);
        // Straight-line distance to the point where the plane is over 1.5 m up, so it includes
        // that first bit of climb.
        Print($"{id}.take_off_run", Vector3.Distance(start, plane.Vehicle.Transform.Position), "m");
        Print($"{id}.take_off_speed", a.Airspeed * 3.6f, "km/h");
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"driving.{name} = {value:0.00} {unit}"));
}
