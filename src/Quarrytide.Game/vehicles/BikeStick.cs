using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// The pointer side of the HUD's bike joystick: a press, drag and release on the round area (named "Stick") go to
/// the bike's <see cref="mobileControls"/>, which fills the HUD's input record. Its background image and knob are
/// drawn by the images on the same object and its first child.
/// </summary>
public sealed class BikeStick : Widget
{
    /// <summary>The component that turns the pointer into throttle and steering.</summary>
    public mobileControls? m_Controls;

    public BikeStick() => RaycastTarget = true;

    public override bool HandlesPointer => true;

    /// <summary>True between a press and its release.</summary>
    public bool IsHeld { get; private set; }

    public override bool HitTest(Vector2 point) =>
        Vector2.Distance(point, Rect.Center) <= MathF.Max(Rect.Width, Rect.Height) * 0.5f;

    protected override void OnPointerDown(Vector2 point)
    {
        IsHeld = true;
        m_Controls?.OnPointerDown(SceneObject.Name, point);
    }

    protected override void OnPointerDrag(Vector2 point, Vector2 delta) => m_Controls?.OnDrag(point);

    protected override void OnPointerUp(Vector2 point, bool inside)
    {
        IsHeld = false;
        m_Controls?.OnPointerUp();
    }

    protected override void OnDisable()
    {
        // A stick hidden while held (the rider got off) lets go as a lifted pointer does.
        if (IsHeld) OnPointerUp(default, false);
    }
}
