using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// The driving controls of one host: the keyboard's axes and keys plus what the console holds (`drive`,
/// `brake`), read by whichever driving component the local player drives. Throttle and steering are the
/// "Vertical" and "Horizontal" axes (W/S and A/D); the brake is the "Jump" button (Space); the extra flight
/// axes are I/K (pitch, nose down on I) and U/O (roll; J and L lock and free the pointer). Held console values add to the keys and stay until
/// changed; the helicopter also adds the HUD's two sticks (<see cref="HeliControlPanel"/>). Main thread of the host.
/// </summary>
public sealed class DriveControls
{
    /// <summary>Throttle held by the console, -1..1 (the collective for the helicopter).</summary>
    public float Throttle;

    /// <summary>Steering held by the console, -1..1 (positive turns right; the helicopter's yaw).</summary>
    public float Steer;

    /// <summary>Pitch held by the console, -1..1 (positive pushes the nose down).</summary>
    public float Pitch;

    /// <summary>Roll held by the console, -1..1 (positive rolls right).</summary>
    public float Roll;

    /// <summary>Brake held by the console (the car's handbrake, the bike's rear brake, the tank's track brake).</summary>
    public bool Brake;

    public static DriveControls Of(GameHost host)
    {
        var c = host.GetService<DriveControls>();
        if (c == null) host.SetService(c = new DriveControls());
        return c;
    }

    /// <summary>Throttle of this frame: keys plus the held value, -1..1.</summary>
    public static float ThrottleOf(GameHost host) => Math.Clamp(host.Input.GetAxis("Vertical") + Of(host).Throttle, -1f, 1f);

    /// <summary>Steering of this frame, -1..1.</summary>
    public static float SteerOf(GameHost host) => Math.Clamp(host.Input.GetAxis("Horizontal") + Of(host).Steer, -1f, 1f);

    public static float PitchOf(GameHost host) =>
        Math.Clamp(Held(host, Key.I) - Held(host, Key.K) + Of(host).Pitch, -1f, 1f);

    public static float RollOf(GameHost host) =>
        Math.Clamp(Held(host, Key.O) - Held(host, Key.U) + Of(host).Roll, -1f, 1f);

    /// <summary>The helicopter's collective of this frame: the throttle plus the HUD's lift stick, -1..1.</summary>
    public static float LiftOf(GameHost host) =>
        Math.Clamp(ThrottleOf(host) + (HeliControlPanel.Of(host)?.Lift ?? 0), -1f, 1f);

    /// <summary>The helicopter's yaw of this frame: the steering plus the HUD's lift stick sideways, -1..1.</summary>
    public static float YawOf(GameHost host) =>
        Math.Clamp(SteerOf(host) + (HeliControlPanel.Of(host)?.Yaw ?? 0), -1f, 1f);

    /// <summary>The helicopter's pitch of this frame: the keys plus the HUD's tilt stick, -1..1.</summary>
    public static float HeliPitchOf(GameHost host) =>
        Math.Clamp(PitchOf(host) + (HeliControlPanel.Of(host)?.Pitch ?? 0), -1f, 1f);

    /// <summary>The helicopter's roll of this frame: the keys plus the HUD's tilt stick sideways, -1..1.</summary>
    public static float HeliRollOf(GameHost host) =>
        Math.Clamp(RollOf(host) + (HeliControlPanel.Of(host)?.Roll ?? 0), -1f, 1f);

    public static bool BrakeOf(GameHost host) => host.Input.GetButton("Jump") || Of(host).Brake;

    private static float Held(GameHost host, Key key) => host.Input.GetKey(key) ? 1f : 0f;

    /// <summary>Lets go of everything the console holds.</summary>
    public void Release()
    {
        Throttle = Steer = Pitch = Roll = 0;
        Brake = false;
    }
}
