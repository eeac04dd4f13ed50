using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// The helicopter's on-screen controls on the HUD: the lift stick (up climbs, down sinks, sideways turns about the
/// mast) and the tilt stick (forward pushes the nose down, sideways banks). The sticks hold no input axes of their
/// own, so they steer nothing but the helicopter; <see cref="DriveControls"/> adds what they hold to the keys while
/// the panel is shown. One per HUD, reached through <see cref="Of"/>. Main thread of the host.
/// </summary>
public sealed class HeliControlPanel : Component
{
    /// <summary>Lift (vertical) and turn (horizontal).</summary>
    public Joystick? m_LiftStick;

    /// <summary>Pitch (vertical, forward is nose down) and roll (horizontal, right banks right).</summary>
    public Joystick? m_TiltStick;

    /// <summary>The panel whose showing switches the sticks on (the HUD's helicopter controls).</summary>
    public SceneObject? m_Panel;

    /// <summary>The helicopter panel of the HUD on this host, if a map with a HUD is running.</summary>
    public static HeliControlPanel? Of(GameHost host) =>
        host.GetService<HeliControlPanel>() is { IsDestroyed: false } panel ? panel : null;

    protected override void Awake() => Host.SetService(this);

    protected override void OnDestroy()
    {
        if (Host.GetService<HeliControlPanel>() == this) Host.SetService<HeliControlPanel>(null);
    }

    /// <summary>True while the panel is on screen; hidden sticks hold nothing.</summary>
    public bool IsShown => m_Panel is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>Collective from the lift stick, -1..1 (up climbs).</summary>
    public float Lift => Read(m_LiftStick).Y;

    /// <summary>Yaw from the lift stick, -1..1 (right turns right).</summary>
    public float Yaw => Read(m_LiftStick).X;

    /// <summary>Pitch from the tilt stick, -1..1 (forward pushes the nose down).</summary>
    public float Pitch => Read(m_TiltStick).Y;

    /// <summary>Roll from the tilt stick, -1..1 (right banks right).</summary>
    public float Roll => Read(m_TiltStick).X;

    private System.Numerics.Vector2 Read(Joystick? stick) =>
        stick is { IsDestroyed: false, IsHeld: true } && stick.SceneObject.ActiveInHierarchy && IsShown
            ? stick.Value : System.Numerics.Vector2.Zero;
}
