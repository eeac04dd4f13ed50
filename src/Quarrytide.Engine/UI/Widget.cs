using System.Numerics;

namespace Quarrytide.Engine.UI;

/// <summary>A rectangle on the screen in pixels, origin top-left, Y down.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}

/// <summary>
/// Base of every UI element. Its rectangle follows anchors inside its parent's rectangle, in canvas units
/// (scaled by the canvas to pixels): <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are fractions of the
/// parent (0,0 top-left, 1,1 bottom-right); <see cref="Size"/> is added to the anchored span; <see cref="Position"/>
/// moves the <see cref="Pivot"/>. Equal anchors give a fixed-size element; 0 and 1 stretch it with the parent.
/// Widgets are found by object name. Main thread only.
/// </summary>
public class Widget : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from its anchored place, canvas units, +Y down.</summary>
    public Vector2 Position;

    /// <summary>Size added to the anchored span, canvas units.</summary>
    public Vector2 Size = new(160, 40);

    /// <summary>Whether the pointer can hit this widget.</summary>
    public bool RaycastTarget = true;

    /// <summary>Whether the widget reacts to the pointer and keys (drawn dimmed when false).</summary>
    public bool Interactable = true;

    /// <summary>Stretches the widget over its whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
        Position = Vector2.Zero;
    }

    /// <summary>The canvas this widget is drawn on, or null when it has none.</summary>
    public UICanvas? Canvas => GetComponentInParent<UICanvas>();

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale => Canvas?.ScaleFactor(Host.Input.ScreenSize) ?? 1f;

    /// <summary>The widget's rectangle in window pixels for the current window size.</summary>
    public UIRect Rect
    {
        get
        {
            var events = Host.GetService<UIEventSystem>();
            if (events != null && events.TryGetRect(this, out var kept)) return kept;
            var parent = ParentRect();
            var parentObj = SceneObject.Parent;
            var layout = parentObj?.GetComponent<LayoutGroup>();
            var rect = layout != null && layout.Enabled ? layout.RectOf(this, parent, Scale) : Anchored(parent, Scale);
            events?.KeepRect(this, rect);
            return rect;
        }
    }

    /// <summary>The rectangle from anchors alone inside a parent rectangle.</summary>
    public UIRect Anchored(UIRect parent, float scale)
    {
        var aMin = parent.Min + AnchorMin * parent.Size;
        var aMax = parent.Min + AnchorMax * parent.Size;
        var size = aMax - aMin + Size * scale;
        var pivotAt = aMin + (aMax - aMin) * Pivot + Position * scale;
        var min = pivotAt - size * Pivot;
        return new UIRect(min.X, min.Y, MathF.Max(0, size.X), MathF.Max(0, size.Y));
    }

    private UIRect ParentRect()
    {
        var p = SceneObject.Parent;
        if (p != null)
        {
            var pw = p.GetComponent<Widget>();
            if (pw != null) return pw.ContentRectFor(this);
            if (p.GetComponent<UICanvas>() is { } canvas) return canvas.Rect;
        }
        var screen = Host.Input.ScreenSize;
        return new UIRect(0, 0, screen.X, screen.Y);
    }

    /// <summary>The rectangle children are laid out in (a scroll view moves its content).</summary>
    protected internal virtual UIRect ContentRectFor(Widget child) => Rect;

    /// <summary>Product of the alphas of the groups above and on this widget.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = 1f;
            for (var o = SceneObject; o != null; o = o.Parent)
                foreach (var c in o.ComponentList)
                    if (c is AlphaGroup { Enabled: true, IsDestroyed: false } g) a *= MathUtil.Clamp01(g.Alpha);
            return a;
        }
    }

    /// <summary>False when a group above switches interaction off or the widget itself is not interactable.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable) return false;
            for (var o = SceneObject; o != null; o = o.Parent)
                foreach (var c in o.ComponentList)
                    if (c is AlphaGroup { Enabled: true, IsDestroyed: false, Interactable: false }) return false;
            return true;
        }
    }

    /// <summary>False when a group above lets the pointer pass through.</summary>
    public bool BlocksPointer
    {
        get
        {
            if (!RaycastTarget) return false;
            for (var o = SceneObject; o != null; o = o.Parent)
                foreach (var c in o.ComponentList)
                    if (c is AlphaGroup { Enabled: true, IsDestroyed: false, BlocksRaycasts: false }) return false;
            return true;
        }
    }

    /// <summary>
    /// The widget's own turn on screen in degrees, counter-clockwise, from its object's rotation about Z
    /// (a spinning wheel). Children turn with it about its pivot.
    /// </summary>
    public float Rotation => MathUtil.WrapSigned(Transform.LocalEulerAngles.Z);

    /// <summary>The pivot in window pixels, before any turning.</summary>
    public Vector2 PivotPoint
    {
        get
        {
            var r = Rect;
            return r.Min + Pivot * r.Size;
        }
    }

    /// <summary>Puts the turned widgets from the outermost down to this one (pivot and degrees) into
    /// <paramref name="into"/>, emptied first, for drawing; a caller that keeps the list allocates nothing a frame.</summary>
    public void Turns(List<(Vector2 Pivot, float Degrees)> into)
    {
        into.Clear();
        AddTurns(SceneObject, into);
    }

    private static void AddTurns(SceneObject? o, List<(Vector2 Pivot, float Degrees)> into)
    {
        if (o == null) return;
        AddTurns(o.Parent, into);
        if (TurnOf(o) is { } w) into.Add((w.PivotPoint, w.Rotation));
    }

    private static Widget? TurnOf(SceneObject o) => o.GetComponent<Widget>() is { } w && MathF.Abs(w.Rotation) > 1e-4f ? w : null;

    /// <summary>A window point taken back into the widget's unturned layout.</summary>
    public Vector2 Unturn(Vector2 point) => Unturn(SceneObject, point);

    // The outermost turn first, as Turns lists them; nothing is allocated for the walk.
    private static Vector2 Unturn(SceneObject? o, Vector2 point)
    {
        if (o == null) return point;
        point = Unturn(o.Parent, point);
        if (TurnOf(o) is not { } w) return point;
        var pivot = w.PivotPoint;
        // Screen Y grows downwards, so a counter-clockwise turn on screen is a negative angle here.
        float a = w.Rotation * MathUtil.Deg2Rad;
        var d = point - pivot;
        return pivot + new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
    }

    /// <summary>Whether the pointer at a window position hits this widget.</summary>
    public virtual bool HitTest(Vector2 point) => Rect.Contains(Unturn(point));

    // ---- pointer and key callbacks, called by the canvas's event system ----

    /// <summary>Whether this widget takes pointer presses (otherwise they go to the parent that does).</summary>
    public virtual bool HandlesPointer => false;

    protected internal virtual void OnPointerDown(Vector2 point) { }
    protected internal virtual void OnPointerDrag(Vector2 point, Vector2 delta) { }

    /// <summary>Released; <paramref name="inside"/> tells whether the pointer is still over the widget (a click).</summary>
    protected internal virtual void OnPointerUp(Vector2 point, bool inside) { }

    protected internal virtual bool OnScroll(float amount) => false;

    /// <summary>Called when focus moves away from this widget.</summary>
    protected internal virtual void OnFocusLost() { }

    /// <summary>The widget of that type on the object of that name in the current host, or null.</summary>
    public static T? Find<T>(string objectName) where T : class =>
        GameHost.RequireCurrent.Objects.All().FirstOrDefault(o => o.Name == objectName && o.GetComponent<T>() != null)?.GetComponent<T>();
}

/// <summary>Horizontal alignment and vertical alignment of text in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>How a canvas turns canvas units into pixels.</summary>
public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// The root of a screen of widgets. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> a layout made for
/// <see cref="ReferenceResolution"/> keeps its proportions at any window size, matching width, height or
/// (by default) a blend of both. Canvases with a higher <see cref="SortOrder"/> are drawn and hit on top.
/// </summary>
public sealed class UICanvas : Component
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>0 matches the width, 1 the height; in between blends them (logarithmically).</summary>
    public float MatchWidthOrHeight = 0.5f;

    public int SortOrder;

    public float ScaleFactor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float lw = MathF.Log2(MathF.Max(screen.X, 1) / ReferenceResolution.X);
        float lh = MathF.Log2(MathF.Max(screen.Y, 1) / ReferenceResolution.Y);
        return MathF.Pow(2, MathUtil.Lerp(lw, lh, MatchWidthOrHeight));
    }

    public UIRect Rect => new(0, 0, Host.Input.ScreenSize.X, Host.Input.ScreenSize.Y);

    /// <summary>When the canvas joined its event system's list (earlier canvases of one sort order draw first).</summary>
    internal long Joined;

    protected internal override void Awake() => UIEventSystem.For(Host);

    protected internal override void OnEnable() => UIEventSystem.For(Host).Join(this);

    protected internal override void OnDisable() => UIEventSystem.For(Host).Leave(this);
}

/// <summary>Fades every widget below it and can switch their interaction and pointer hits off.</summary>
public sealed class AlphaGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}
