using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// The motorbike's input record, kept by the HUD and filled by the on-screen bike joystick
/// (<see cref="mobileControls"/>) and, on the desktop, by the keyboard and the console (<see cref="BikeController"/>).
/// One per host: <see cref="Of"/>.
/// </summary>
public sealed class controlHub
{
    /// <summary>Throttle −1..1; negative brakes.</summary>
    public float Vertical;

    /// <summary>Steering −1..1.</summary>
    public float Horizontal;

    public float VerticalMassShift;
    public float HorizontalMassShift;
    public bool ESPMode = true;
    public bool rearBrakeOn;
    public bool restartBike;
    public bool fullRestartBike;

    /// <summary>A pending request to switch between forward and reverse.</summary>
    public bool reverse;

    /// <summary>The hub of a host (the HUD's).</summary>
    public static controlHub Of(GameHost host)
    {
        var hub = host.GetService<controlHub>();
        if (hub == null) host.SetService(hub = new controlHub());
        return hub;
    }
}
