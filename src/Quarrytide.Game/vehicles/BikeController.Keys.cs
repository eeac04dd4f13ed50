using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

public sealed partial class BikeController
{
    private float _keyVertical, _keyHorizontal;
    private bool _keyBrake;

    /// <summary>
    /// W/S and A/D (or the held `drive` values) set throttle and steering, Space (`brake on`) the rear brake,
    /// R asks for reverse. Only changes are written, so the on-screen joystick is not overridden while the
    /// keys rest.
    /// </summary>
    private void FeedFromKeys(controlHub hub)
    {
        float v = DriveControls.ThrottleOf(Host);
        float h = DriveControls.SteerOf(Host);
        bool brake = DriveControls.BrakeOf(Host);
        if (v != _keyVertical) hub.Vertical = v;
        if (h != _keyHorizontal) hub.Horizontal = h;
        if (brake != _keyBrake) hub.rearBrakeOn = brake;
        if (Input.GetKeyDown(Key.R)) hub.reverse = true;
        _keyVertical = v;
        _keyHorizontal = h;
        _keyBrake = brake;
    }

    protected override void OnDisable()
    {
        var hub = outsideControls;
        if (hub == null) return;
        // The keys' last values leave with the rider.
        hub.Vertical = hub.Horizontal = 0;
        hub.rearBrakeOn = false;
        _keyVertical = _keyHorizontal = 0;
        _keyBrake = false;
    }
}
