using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Tests.Support;
using Quarrytide.Game.Vehicles;

namespace Quarrytide.Game.Tests.Vehicles;

/// <summary>A headless host with a flat road and one vehicle from the game's templates, its driving switched on.</summary>
public sealed class DrivingWorld : IDisposable
{
    public DrivingWorld(string template, Vector3? at = null, float yaw = 0, bool drive = true, float groundSize = 3000)
    {
        Host = GameKits.Headless("driving");
        using (Host.Enter())
        {
            Ground = new SceneObject(Host, "Road") { Layer = Layers.Ground };
            Ground.Transform.Position = new Vector3(0, -0.5f, 0);
            Ground.AddComponent<BoxCollider>().Size = new Vector3(groundSize, 1, groundSize);
            Vehicle = Host.Templates.Instantiate(template, at ?? Vector3.Zero, MathUtil.FromEuler(0, yaw, 0))!;
            Body = Vehicle.GetComponent<Rigidbody>()!;
        }
        Host.RunFrames(60); // settle on the springs
        if (drive) SwitchDriving(true);
    }

    /// <summary>The components a vehicle kind switches on for its driver.</summary>
    public static readonly HashSet<string> DrivingParts =
    [
        "CarController", "CarUserControl", "CarAudio", "TankController", "TankGun", "TankEngineAudio",
        "HelicopterController", "AircraftController", "BikeController", "Biker_Mecanim", "BikeSound",
    ];

    public GameHost Host { get; }
    public SceneObject Ground { get; }
    public SceneObject Vehicle { get; }
    public Rigidbody Body { get; }
    public DriveControls Controls => DriveControls.Of(Host);

    public T Get<T>() where T : class => Vehicle.GetComponent<T>()!;

    /// <summary>Switches the vehicle's driving components on or off, as boarding as its driver does.</summary>
    public void SwitchDriving(bool on)
    {
        using (Host.Enter())
            foreach (var c in Vehicle.GetComponentsInChildren<Component>(true))
                if (DrivingParts.Contains(c.GetType().Name)) c.Enabled = on;
    }

    /// <summary>Seconds of game time.</summary>
    public double Time => Host.Time.Time;

    public float SpeedKmh => Body.Velocity.Length() * 3.6f;

    public Vector3 Position => Vehicle.Transform.Position;

    public void Run(string command)
    {
        using (Host.Enter()) Host.Console.Execute(command);
    }

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Runs until the condition holds or the game time runs out; the seconds it took, or NaN.</summary>
    public double Until(Func<bool> condition, double maxSeconds)
    {
        double start = Time;
        while (Time - start < maxSeconds)
        {
            if (condition()) return Time - start;
            Host.RunFrames(1);
        }
        return condition() ? Time - start : double.NaN;
    }

    public void Dispose() => Host.Dispose();
}
