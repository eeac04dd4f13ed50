using System.Numerics;

namespace Quarrytide.Engine.UI;

/// <summary>
/// An on-screen stick: dragging from its centre gives <see cref="Value"/> (-1..1 each way, +Y up) and, once
/// its axes are registered, holds the input axes at that value; letting go returns them to 0.
/// </summary>
public sealed class Joystick : Widget
{
    /// <summary>Handle travel in canvas units.</summary>
    public float Radius = 60f;

    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";

    /// <summary>Whether the stick drives the input axes.</summary>
    public bool AxesRegistered;

    public Color Color = new(1, 1, 1, 0.25f);
    public Color HandleColor = new(1, 1, 1, 0.7f);

    public Vector2 Value { get; private set; }

    public bool IsHeld { get; private set; }

    public override bool HandlesPointer => true;

    public override bool HitTest(Vector2 point) => Vector2.Distance(point, Rect.Center) <= MathF.Max(Rect.Width, Rect.Height) * 0.5f;

    /// <summary>Makes the stick drive its axes.</summary>
    public void RegisterAxes() => AxesRegistered = true;

    protected internal override void OnPointerDown(Vector2 point)
    {
        IsHeld = true;
        SetFrom(point);
    }

    protected internal override void OnPointerDrag(Vector2 point, Vector2 delta) => SetFrom(point);

    protected internal override void OnPointerUp(Vector2 point, bool inside)
    {
        IsHeld = false;
        Apply(Vector2.Zero);
    }

    protected internal override void OnDisable()
    {
        if (IsHeld) OnPointerUp(default, false);
    }

    private void SetFrom(Vector2 point)
    {
        var d = (point - Rect.Center) / MathF.Max(Radius * Scale, 1e-3f);
        d = new Vector2(d.X, -d.Y);
        if (d.Length() > 1) d = Vector2.Normalize(d);
        Apply(d);
    }

    private void Apply(Vector2 v)
    {
        Value = v;
        if (!AxesRegistered) return;
        Host.Input.SetAxis(HorizontalAxis, v.X);
        Host.Input.SetAxis(VerticalAxis, v.Y);
    }
}

/// <summary>
/// An on-screen area that turns dragging into axis movement (looking around): each frame's drag, times
/// <see cref="Sensitivity"/>, is added to the axes (+Y up). It can also hold a virtual button while touched.
/// </summary>
public sealed class TouchPad : Widget
{
    public string HorizontalAxis = "Mouse X";
    public string VerticalAxis = "Mouse Y";
    public bool AxesRegistered;

    /// <summary>Axis units per pixel dragged.</summary>
    public float Sensitivity = 0.1f;

    /// <summary>A virtual input button held while the pad is touched ("Fire" for the fire pad).</summary>
    public string? HoldsInputButton;

    public Color Color = new(1, 1, 1, 0.06f);

    public bool IsHeld { get; private set; }

    /// <summary>Drag of the last frame in pixels (+Y up).</summary>
    public Vector2 LastDelta { get; private set; }

    public override bool HandlesPointer => true;

    public void RegisterAxes() => AxesRegistered = true;

    protected internal override void OnPointerDown(Vector2 point)
    {
        IsHeld = true;
        LastDelta = Vector2.Zero;
        if (!string.IsNullOrEmpty(HoldsInputButton)) Host.Input.PressButton(HoldsInputButton);
    }

    protected internal override void OnPointerDrag(Vector2 point, Vector2 delta)
    {
        LastDelta = new Vector2(delta.X, -delta.Y);
        if (!AxesRegistered) return;
        Host.Input.AddAxisDelta(HorizontalAxis, LastDelta.X * Sensitivity);
        Host.Input.AddAxisDelta(VerticalAxis, LastDelta.Y * Sensitivity);
    }

    protected internal override void OnPointerUp(Vector2 point, bool inside)
    {
        if (!IsHeld) return;
        IsHeld = false;
        LastDelta = Vector2.Zero;
        if (!string.IsNullOrEmpty(HoldsInputButton)) Host.Input.ReleaseButton(HoldsInputButton);
    }

    protected internal override void OnDisable()
    {
        if (IsHeld) OnPointerUp(default, false);
    }
}
