using System.Numerics;

namespace Quarrytide.Engine.UI;

/// <summary>
/// Routes one host's pointer and keyboard to its widgets at the start of every frame, before the
/// components' updates: the topmost widget under the pointer takes presses, drags and releases; clicking a
/// text field gives it the keyboard; the wheel scrolls the view under the pointer. Main thread only.
/// </summary>
public sealed class UIEventSystem
{
    private readonly GameHost _host;
    private Vector2 _lastPointer;
    private readonly MemoryClipboard _fallbackClipboard = new();

    private UIEventSystem(GameHost host)
    {
        _host = host;
        host.FrameStarted += Process;
    }

    /// <summary>The host's event system, made on first use.</summary>
    public static UIEventSystem For(GameHost host)
    {
        var s = host.GetService<UIEventSystem>();
        if (s == null)
        {
            s = new UIEventSystem(host);
            host.SetService(s);
        }
        return s;
    }

    /// <summary>The widget under the pointer, or null.</summary>
    public Widget? Hovered { get; private set; }

    /// <summary>The widget being held down, or null.</summary>
    public Widget? Pressed { get; private set; }

    /// <summary>The widget with the keyboard (a text field or an open dropdown), or null.</summary>
    public Widget? Focused { get; private set; }

    /// <summary>True when the pointer is over a widget, so game code can leave the click to the UI.</summary>
    public bool IsPointerOverUI => Hovered != null;

    /// <summary>True while a text field takes the keyboard, so game keys should be left alone.</summary>
    public bool IsTyping => Focused is TextField { IsFocused: true };

    public IClipboard Clipboard => _host.GetService<IClipboard>() ?? _fallbackClipboard;

    /// <summary>Moves keyboard focus (null clears it); the widget that loses it is told.</summary>
    public void SetFocus(Widget? widget)
    {
        if (Focused == widget) return;
        var old = Focused;
        Focused = widget;
        old?.OnFocusLost();
        if (widget is TextField tf) tf.BeginEdit();
    }

    private readonly List<Widget> _ordered = new();

    /// <summary>Widgets of the active canvases in drawing order (later ones are on top), in a new list.</summary>
    public List<Widget> WidgetsInOrder() => new(OrderedWidgets());

    /// <summary>
    /// The same widgets in a list the system keeps and refills on every call, so a frame allocates nothing for
    /// them; read it at once, before anything else asks for it.
    /// </summary>
    internal List<Widget> OrderedWidgets()
    {
        // The canvases keep a list of their own, so a scene full of objects is not walked every frame.
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled) _sorted.Add(c);
        _sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Joined.CompareTo(b.Joined));
        _ordered.Clear();
        foreach (var c in _sorted) Collect(c.SceneObject, _ordered);
        return _ordered;
    }

    private readonly List<UICanvas> _canvases = new();
    private readonly List<UICanvas> _sorted = new();
    private long _joins;

    internal void Join(UICanvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        // A canvas keeps its place from its first enabling, so switching it off and on does not reorder it.
        if (canvas.Joined == 0) canvas.Joined = ++_joins;
        _canvases.Add(canvas);
    }

    internal void Leave(UICanvas canvas) => _canvases.Remove(canvas);

    private static void Collect(SceneObject o, List<Widget> list)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.ComponentList)
            if (c is Widget { Enabled: true, IsDestroyed: false } w) list.Add(w);
        foreach (var child in o.ChildList) Collect(child, list);
    }

    private Dictionary<Widget, UIRect>? _rects;
    private int _rectScopes;

    /// <summary>
    /// While the returned scope lasts every widget's rectangle is worked out once and then kept, so a pass over
    /// all widgets (drawing, hit tests) costs one layout of each instead of one per child. Only for passes that
    /// change no widget: a change inside the scope is not seen until it ends.
    /// </summary>
    public RectScope KeepRects()
    {
        _rectScopes++;
        _rects ??= new Dictionary<Widget, UIRect>(ReferenceEqualityComparer.Instance);
        return new RectScope(this);
    }

    /// <summary>Ends a <see cref="KeepRects"/> pass.</summary>
    public readonly struct RectScope(UIEventSystem events) : IDisposable
    {
        public void Dispose()
        {
            if (--events._rectScopes > 0) return;
            events._rectScopes = 0;
            events._rects?.Clear();
        }
    }

    internal bool KeepingRects => _rectScopes > 0;

    internal bool TryGetRect(Widget w, out UIRect rect)
    {
        rect = default;
        return _rectScopes > 0 && _rects!.TryGetValue(w, out rect);
    }

    internal void KeepRect(Widget w, UIRect rect)
    {
        if (_rectScopes > 0) _rects![w] = rect;
    }

    /// <summary>The topmost widget that takes the pointer at a window point.</summary>
    public Widget? HitTest(Vector2 point, List<Widget>? ordered = null)
    {
        using var keep = KeepRects();
        ordered ??= OrderedWidgets();
        // An open list is drawn over everything else, so it is hit first.
        for (int i = ordered.Count - 1; i >= 0; i--)
            if (ordered[i] is Dropdown { IsExpanded: true } d && d.OptionAt(point) >= 0) return d;
        for (int i = ordered.Count - 1; i >= 0; i--)
        {
            var w = ordered[i];
            if (w.BlocksPointer && w.EffectiveAlpha > 0 && w.HitTest(point) && !ClippedAway(w, point)) return w;
        }
        return null;
    }

    // A widget scrolled out of its scroll view's window cannot be hit there.
    private static bool ClippedAway(Widget w, Vector2 point)
    {
        for (var o = w.SceneObject.Parent; o != null; o = o.Parent)
            if (o.GetComponent<ScrollView>() is { } view && !view.Rect.Contains(point)) return true;
        return false;
    }

    private static bool Scrolls(SceneObject o, float wheel)
    {
        foreach (var w in o.GetComponents<Widget>())
            if (w.OnScroll(wheel)) return true;
        return false;
    }

    private static Widget? Handler(Widget? w)
    {
        for (var o = w?.SceneObject; o != null; o = o.Parent)
            foreach (var c in o.GetComponents<Widget>())
                if (c.HandlesPointer && c.Enabled) return c;
        return null;
    }

    /// <summary>Milliseconds the last frame's routing of the pointer and keys took (frame statistics).</summary>
    public double LastRouteMilliseconds { get; private set; }

    private void Process()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            Route();
        }
        finally
        {
            long ticks = System.Diagnostics.Stopwatch.GetTimestamp() - started;
            LastRouteMilliseconds = ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        }
    }

    private void Route()
    {
        var input = _host.Input;
        var ordered = OrderedWidgets();
        var p = input.PointerPosition;
        if (input.PointerLocked)
        {
            Hovered = null;
        }
        else
        {
            Hovered = HitTest(p, ordered);
            if (Hovered is Dropdown { IsExpanded: true } open) open.HoveredOption = open.OptionAt(p);
        }

        if (Pressed != null && (Pressed.IsDestroyed || !Pressed.IsActiveAndEnabled)) Pressed = null;
        if (Focused != null && (Focused.IsDestroyed || !Focused.IsActiveAndEnabled)) SetFocus(null);

        if (input.GetKeyDown(Key.MouseLeft) && !input.PointerLocked)
        {
            var handler = Handler(Hovered);
            if (handler != null && !handler.IsInteractable) handler = null;
            for (int i = 0; i < ordered.Count; i++)
                if (ordered[i] is Dropdown d && d != handler && d.IsExpanded) d.Hide();
            SetFocus(handler is TextField or Dropdown ? handler : null);
            Pressed = handler;
            _lastPointer = p;
            handler?.OnPointerDown(p);
        }
        else if (Pressed != null && input.GetKey(Key.MouseLeft))
        {
            var delta = p - _lastPointer;
            if (delta != Vector2.Zero) Pressed.OnPointerDrag(p, delta);
            _lastPointer = p;
        }
        if (Pressed != null && (input.GetKeyUp(Key.MouseLeft) || !input.GetKey(Key.MouseLeft)))
        {
            var w = Pressed;
            Pressed = null;
            w.OnPointerUp(p, w.HitTest(p));
        }

        float wheel = input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0)
            for (var o = Hovered?.SceneObject; o != null; o = o.Parent)
                if (Scrolls(o, wheel)) break;

        if (Focused is TextField { IsFocused: true } field) field.HandleKeys(input, Clipboard);
    }
}
