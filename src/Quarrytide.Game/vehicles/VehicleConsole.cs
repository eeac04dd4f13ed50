/*
 * Turns typed console lines into driving input and prints the state of the vehicle the local
 * player sits in. The drive, brake and reverse commands only store values in the host's shared
 * control objects, so they move nothing themselves, while board calls the local player directly.
 * The vehicle command finds the player's seat object, has VehicleStatus take a snapshot of its
 * components, and prints that as "vehicle.key = value" lines. Wrong input ends in a ConsoleError
 * before a control is changed.
 */
using System.Globalization;
using Quarrytide.Engine;
using Quarrytide.Game.Player;

namespace Quarrytide.Game.Vehicles;

/// <summary>Console commands for driving: held controls and what the local player's vehicle is doing.</summary>
public static class VehicleConsole
{
    /// <summary>
    /// The handlers look up the local player when a command runs, not here, so registration needs
    /// no character to exist yet.
    /// </summary>
    public static void Register(GameHost host)
    {
        var console = host.Console;
        console.Register("drive", "drive THROTTLE STEER [PITCH ROLL]",
            "holds the driving controls (-1..1) until changed: throttle (the helicopter's collective, the aircraft's lever " +
            "speed), steering (yaw), and for flying pitch (nose down positive) and roll (right positive)",
            args => Drive(host, args));
        console.Register("brake", "brake on|off", "holds or lets go of the brake: the car's handbrake, the bike's rear brake, " +
            "the tank's tracks, the aircraft's wheels", args => Brake(host, args));
        console.Register("reverse", "reverse", "the motorbike's reverse button: switches between forward and reverse at a standstill",
            _ => controlHub.Of(host).reverse = true);
        console.Register("board", "board", "the board/leave button: gets into the vehicle (10 m) or onto the prop seat (8 m) the camera " +
            "looks at, works a door, or gets out again", _ =>
            {
                var player = PlayerMain.Instance ?? throw new ConsoleError("there is no local character");
                player.CarButtonSitDown();
            });
        console.Register("vehicle", "vehicle", "prints the local player's vehicle: name, speed, health, seat and gear", _ => Print(host));
    }

    private static void Drive(GameHost host, string[] args)
    {
        if (args.Length < 2) throw new ConsoleError("usage: drive THROTTLE STEER [PITCH ROLL]");
        // ToArray parses all the values before the first control is set, so one bad word leaves
        // the old controls whole. NaN and infinity parse as floats, hence the finite test. "drive
        // 2 -0.5" gives throttle 1 and steer -0.5; words after the fourth are ignored.
        var values = args.Take(4).Select(a => float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? Math.Clamp(v, -1f, 1f) : throw new ConsoleError($"'{a}' is not a number")).ToArray();
        var c = DriveControls.Of(host);
        c.Throttle = values[0];
        c.Steer = values[1];
        // Left-out pitch and roll go back to 0 rather than keeping their earlier values.
        c.Pitch = values.Length > 2 ? values[2] : 0;
        c.Roll = values.Length > 3 ? values[3] : 0;
    }

    private static void Brake(GameHost host, string[] args)
    {
        string v = args.Length > 0 ? args[0].ToLowerInvariant() : "";
        DriveControls.Of(host).Brake = v switch
        {
            "on" => true,
            "off" => false,
            _ => throw new ConsoleError("usage: brake on|off"),
        };
    }

    private static void Print(GameHost host)
    {
        var c = host.Console;
        var player = PlayerMain.Instance;
        // A non-null vehicle implies a non-null player, which the seat line below relies on.
        var vehicle = player != null && player.m_InCar ? player.m_objectSitDown : null;
        if (vehicle == null || vehicle.IsDestroyed)
        {
            c.Print("vehicle.name = none");
            return;
        }
        var info = VehicleStatus.Of(vehicle);
        c.Print($"vehicle.name = {info.Name}");
        c.Print(string.Create(CultureInfo.InvariantCulture, $"vehicle.speed_kmh = {info.SpeedKmh:0.0}"));
        c.Print(info.Health is { } hp ? string.Create(CultureInfo.InvariantCulture, $"vehicle.health = {hp:0}") : "vehicle.health = none");
        c.Print($"vehicle.seat = {(player!.b_ImDriver ? "driver" : "passenger")}");
        c.Print($"vehicle.gear = {info.Gear}");
    }
}

/// <summary>What the console and the HUD tell about a vehicle.</summary>
public readonly record struct VehicleStatus(string Name, float SpeedKmh, float? Health, string Gear)
{
    /// <summary>
    /// Works on any scene object: without a body the speed is 0, without a health component the
    /// health is null.
    /// </summary>
    public static VehicleStatus Of(SceneObject vehicle)
    {
        var body = vehicle.GetComponent<Rigidbody>();
        // Metres per second to km/h: 10 becomes 36.
        float speed = (body?.Velocity.Length() ?? 0) * 3.6f;
        string gear = "-";
        // A negative car gear shows as "R" and others as they are; the bike counts from 0, so its
        // gear 0 shows as "1". Other kinds keep "-".
        if (vehicle.GetComponent<CarController>() is { } car) gear = car.CurrentGear < 0 ? "R" : car.CurrentGear.ToString(CultureInfo.InvariantCulture);
        else if (vehicle.GetComponent<BikeController>() is { } bike) gear = bike.isReverseOn ? "R" : (bike.CurrentGear + 1).ToString(CultureInfo.InvariantCulture);
        string name = vehicle.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        float? health = vehicle.GetComponent<Combat.Health>()?.currentHP;
        return new VehicleStatus(name, speed, health, gear);
    }
}
