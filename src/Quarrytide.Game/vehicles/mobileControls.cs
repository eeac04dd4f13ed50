using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// The HUD's on-screen bike joystick: a drag on the left half of the screen moves the knob and sets throttle
/// and steering in the HUD's input record; named buttons set the restart, ESP and reverse flags; the brake
/// button holds the rear brake; lifting the pointer lets go of everything at once.
/// </summary>
public sealed class mobileControls : Component
{
    /// <summary>The joystick's background; its first child is the knob.</summary>
    public Widget? bgImgJoyRight;
    public Widget? bgImgJoyLeft;
    public Widget? joystickImg;
    public Vector3 inputVector;
    public Vector3 inputVectorLeft;
    public bool rearBrakeOn;
    public bool restartBike;
    public controlHub? outsideControls;
    public BikeController? s_BikeController;

    protected override void Start()
    {
        outsideControls = controlHub.Of(Host);
        if (bgImgJoyRight != null && bgImgJoyRight.SceneObject.Children.Count > 0)
            joystickImg = bgImgJoyRight.SceneObject.Children[0].GetComponent<Widget>();
    }

    private controlHub Hub => outsideControls ??= controlHub.Of(Host);

    /// <summary>A drag at <paramref name="screenPoint"/> (pixels, origin top-left).</summary>
    public void OnDrag(Vector2 screenPoint)
    {
        if (screenPoint.X >= (int)Host.Input.ScreenSize.X / 2) return;
        var bg = bgImgJoyRight;
        if (bg == null) return;
        var rect = bg.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        // The pointer as a point of the background relative to its pivot, y up, in widths and heights.
        float x = (screenPoint.X - (rect.X + bg.Pivot.X * rect.Width)) / rect.Width;
        float y = (rect.Y + bg.Pivot.Y * rect.Height - screenPoint.Y) / rect.Height;
        inputVector = new Vector3(2 * x + 1, 0, 2 * y - 1);
        if (inputVector.Length() > 1) inputVector = Vector3.Normalize(inputVector);
        if (joystickImg != null)
            joystickImg.Position = new Vector2(inputVector.X * rect.Width * 0.5f, -inputVector.Z * rect.Height * 0.5f) / bg.Scale;
        Hub.Vertical = inputVector.Z;
        Hub.Horizontal = inputVector.X;
    }

    /// <summary>A press on the UI object named <paramref name="objectName"/> at <paramref name="screenPoint"/>.</summary>
    public void OnPointerDown(string objectName, Vector2 screenPoint)
    {
        switch (objectName)
        {
            case "Stick": OnDrag(screenPoint); break;
            case "Button_R": Hub.restartBike = true; break;
            case "Button_Rf": Hub.fullRestartBike = true; break;
            case "Button_E": Hub.ESPMode = !Hub.ESPMode; break;
            case "Button_rev": Hub.reverse = true; break;
        }
    }

    public void OnPointDownBreak() => Hub.rearBrakeOn = true;

    public void OnPointUpBreak() => Hub.rearBrakeOn = false;

    public void OnPointerUp()
    {
        inputVector = inputVectorLeft = Vector3.Zero;
        if (joystickImg != null) joystickImg.Position = Vector2.Zero;
        var hub = Hub;
        hub.rearBrakeOn = hub.restartBike = hub.fullRestartBike = hub.reverse = false;
        hub.Vertical = hub.Horizontal = hub.VerticalMassShift = hub.HorizontalMassShift = 0;
    }
}
