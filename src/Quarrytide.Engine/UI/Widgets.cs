using System.Numerics;

namespace Quarrytide.Engine.UI;

/// <summary>A coloured, optionally rounded rectangle that holds other widgets.</summary>
public sealed class Panel : Widget
{
    public Color Color = UITheme.Panel;

    /// <summary>Corner rounding radius in canvas units (half the height gives round ends).</summary>
    public float CornerRadius = UITheme.CornerRadius;

    public Color BorderColor = Color.Clear;
    public float BorderWidth;

    /// <summary>Panels catch the pointer so clicks do not fall through to the game.</summary>
    public Panel() => RaycastTarget = true;
}

/// <summary>Icons drawn procedurally (no image files).</summary>
public enum SpriteIcon
{
    None, Circle, Square, RoundedSquare, Heart, Star, Coin, Crystal, Arrow, Cross, Check, Gear, Crosshair, Scope,
    Car, Gun, Bomb, Magnet, Person, Lock, Play, Pause, Plus, Minus,
    /// <summary>A red glow from the edges of the rectangle inwards (damage overlays); stretches, never square.</summary>
    Vignette,
    /// <summary>A sun with rays.</summary>
    Sun,
    /// <summary>Language flags, 3:2 inside the rectangle, in their own colours (the image colour gives only the alpha).</summary>
    FlagRu, FlagEn,
}

/// <summary>How an image fills itself up (health bars, cooldowns).</summary>
public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>An icon or a flat colour, optionally filled only partly.</summary>
public sealed class Image : Widget
{
    public SpriteIcon Sprite = SpriteIcon.None;
    public Color Color = Color.White;

    /// <summary>0..1: how much of the image shows, along <see cref="Fill"/>.</summary>
    public float FillAmount = 1f;

    public FillMethod Fill = FillMethod.Horizontal;

    /// <summary>Keeps the icon square inside a non-square rectangle.</summary>
    public bool PreserveAspect = true;

    /// <summary>
    /// The name of a template whose picture fills the image instead of <see cref="Sprite"/>: the window renders a
    /// small picture of the template once and keeps it. Without a window (or until the picture is made) the
    /// sprite shows, so it stands in as the placeholder.
    /// </summary>
    public string? TemplatePicture;

    public Image() => RaycastTarget = false;
}

/// <summary>
/// Names a method to call on another object when a widget's event fires, as the screens' data files wire
/// buttons to their components: every component on <see cref="Target"/> with a public method of that name
/// is called, with <see cref="Argument"/> converted to the method's parameter type when it takes one.
/// </summary>
public sealed class UIAction
{
    public SceneObject? Target;
    public string Method = "";
    public string? Argument;

    public void Invoke(object? value = null) => UIActions.Send(Target, Method, Argument, value);
}

/// <summary>Calls named methods on objects for widget events.</summary>
public static class UIActions
{
    /// <summary>Calls <paramref name="method"/> on every component of <paramref name="target"/> that has it.</summary>
    public static int Send(SceneObject? target, string method, string? argument, object? value = null)
    {
        if (target == null || string.IsNullOrEmpty(method)) return 0;
        int called = 0;
        foreach (var c in target.Components.ToArray())
        {
            foreach (var m in c.GetType().GetMethods().Where(m => m.Name == method))
            {
                var ps = m.GetParameters();
                object?[]? args;
                if (ps.Length == 0) args = null;
                else if (ps.Length == 1 && TryConvert(argument, value, ps[0].ParameterType, out var a)) args = [a];
                else continue;
                m.Invoke(c, args);
                called++;
                break;
            }
        }
        if (called == 0) target.Host.Log.Warning($"UI: no method \"{method}\" on {target.Name}");
        return called;
    }

    private static bool TryConvert(string? argument, object? value, Type type, out object? result)
    {
        result = null;
        if (argument == null && value != null && type.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }
        var text = argument ?? value?.ToString();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (type == typeof(string)) { result = text ?? ""; return true; }
        if (type == typeof(int) && int.TryParse(text, System.Globalization.NumberStyles.Integer, inv, out var i)) { result = i; return true; }
        if (type == typeof(float) && float.TryParse(text, System.Globalization.NumberStyles.Float, inv, out var f)) { result = f; return true; }
        if (type == typeof(bool) && bool.TryParse(text, out var b)) { result = b; return true; }
        if (type == typeof(SceneObject) && value is SceneObject so) { result = so; return true; }
        return false;
    }
}

/// <summary>
/// A button. <see cref="Pressed"/> fires when the pointer goes down on it and <see cref="Released"/> when it
/// comes up (held buttons: fire, throttle); <see cref="Clicked"/> fires on release over the button.
/// </summary>
public sealed class Button : Widget
{
    public string Text = "";
    public int FontSize = UITheme.FontSize;
    public Color Color = UITheme.Accent;
    public Color HoverColor = UITheme.AccentHover;
    public Color PressedColor = UITheme.AccentPressed;
    public Color TextColor = UITheme.Text;
    public SpriteIcon Icon = SpriteIcon.None;
    public float CornerRadius = UITheme.CornerRadius;

    /// <summary>Draws a soft shadow under the button (off for flat rows such as a weapon bar).</summary>
    public bool Shadow = true;

    /// <summary>Methods called from data files: on click, on press, on release.</summary>
    public UIAction? OnClick;
    public UIAction? OnPress;
    public UIAction? OnRelease;

    /// <summary>A virtual input button held while this button is held ("Fire", "Jump").</summary>
    public string? HoldsInputButton;

    public event Action? Clicked;
    public event Action? Pressed;
    public event Action? Released;

    public bool IsPressed { get; private set; }

    public override bool HandlesPointer => true;

    /// <summary>Clicks the button from code, as the pointer would.</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        Clicked?.Invoke();
        OnClick?.Invoke();
    }

    protected internal override void OnPointerDown(Vector2 point)
    {
        if (!IsInteractable) return;
        IsPressed = true;
        if (!string.IsNullOrEmpty(HoldsInputButton)) Host.Input.PressButton(HoldsInputButton);
        Pressed?.Invoke();
        OnPress?.Invoke();
    }

    protected internal override void OnPointerUp(Vector2 point, bool inside)
    {
        if (!IsPressed) return;
        IsPressed = false;
        if (!string.IsNullOrEmpty(HoldsInputButton)) Host.Input.ReleaseButton(HoldsInputButton);
        Released?.Invoke();
        OnRelease?.Invoke();
        if (inside) Click();
    }

    protected internal override void OnDisable()
    {
        // A button hidden while held must not leave its input button stuck down.
        if (IsPressed) OnPointerUp(default, false);
    }
}

/// <summary>An on/off switch with a check box and a label.</summary>
public sealed class Toggle : Widget
{
    private bool _isOn;

    public string Text = "";
    public int FontSize = UITheme.FontSize;
    public Color Color = UITheme.Accent;
    public UIAction? OnValueChanged;

    /// <summary>
    /// Toggles of one group under the same parent act as radio buttons: switching one on switches the others
    /// off, and clicking the one that is on leaves it on. Empty for an independent toggle.
    /// </summary>
    public string Group = "";

    public event Action<bool>? ValueChanged;

    public override bool HandlesPointer => true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            if (value && Group.Length > 0 && SceneObject.Parent is { } parent)
                foreach (var other in parent.Children.SelectMany(c => c.GetComponents<Toggle>()))
                    if (other != this && other.Group == Group) other.IsOn = false;
            ValueChanged?.Invoke(value);
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the change events (restoring saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    protected internal override void OnPointerUp(Vector2 point, bool inside)
    {
        if (!inside || !IsInteractable) return;
        if (Group.Length > 0 && IsOn) return;
        IsOn = !IsOn;
    }
}

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by dragging a handle.</summary>
public sealed class Slider : Widget
{
    private float _value;

    public float MinValue;
    public float MaxValue = 1f;

    /// <summary>Only whole numbers (rounded to the nearest).</summary>
    public bool WholeNumbers;

    /// <summary>Vertical sliders grow upwards.</summary>
    public bool Vertical;

    public Color FillColor = UITheme.Accent;
    public Color BackgroundColor = UITheme.Field;
    public Color HandleColor = UITheme.Text;
    public bool ShowHandle = true;
    public UIAction? OnValueChanged;

    public event Action<float>? ValueChanged;

    public override bool HandlesPointer => true;

    public float Value
    {
        get => Constrain(_value);
        set
        {
            float v = Constrain(value);
            if (v == Constrain(_value)) return;
            _value = v;
            ValueChanged?.Invoke(v);
            OnValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + MathUtil.Clamp01(value) * (MaxValue - MinValue);
    }

    public void SetValueWithoutNotify(float value) => _value = Constrain(value);

    private float Constrain(float v)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    protected internal override void OnPointerDown(Vector2 point) => SetFromPointer(point);

    protected internal override void OnPointerDrag(Vector2 point, Vector2 delta) => SetFromPointer(point);

    private void SetFromPointer(Vector2 point)
    {
        if (!IsInteractable) return;
        var r = Rect;
        NormalizedValue = Vertical
            ? (r.Height > 0 ? 1f - (point.Y - r.Y) / r.Height : 0f)
            : (r.Width > 0 ? (point.X - r.X) / r.Width : 0f);
    }
}

/// <summary>A scroll bar: <see cref="Value"/> 0 at the bottom (or left) to 1 at the top (or right).</summary>
public sealed class ScrollBar : Widget
{
    private float _value;

    public bool Vertical = true;

    /// <summary>Handle length as a fraction of the bar.</summary>
    public float HandleSize = 0.2f;

    public Color Color = UITheme.Field;
    public Color HandleColor = UITheme.TextDim;
    public event Action<float>? ValueChanged;

    public override bool HandlesPointer => true;

    public float Value
    {
        get => _value;
        set
        {
            float v = MathUtil.Clamp01(float.IsNaN(value) ? 0 : value);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float value) => _value = MathUtil.Clamp01(value);

    protected internal override void OnPointerDown(Vector2 point) => SetFromPointer(point);
    protected internal override void OnPointerDrag(Vector2 point, Vector2 delta) => SetFromPointer(point);

    private void SetFromPointer(Vector2 point)
    {
        if (!IsInteractable) return;
        var r = Rect;
        float h = MathUtil.Clamp01(HandleSize);
        if (Vertical)
        {
            float travel = r.Height * (1 - h);
            Value = travel > 0 ? 1f - (point.Y - r.Y - r.Height * h * 0.5f) / travel : 0f;
        }
        else
        {
            float travel = r.Width * (1 - h);
            Value = travel > 0 ? (point.X - r.X - r.Width * h * 0.5f) / travel : 0f;
        }
    }
}

/// <summary>
/// A clipped view onto a taller content widget (its child named "Content", or its first child widget).
/// <see cref="VerticalPosition"/> 1 shows the top, 0 the bottom; the wheel and dragging scroll it, and an
/// optional scroll bar follows it both ways.
/// </summary>
public sealed class ScrollView : Widget
{
    private float _position = 1f;
    private ScrollBar? _boundBar;

    public ScrollBar? ScrollBar;

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep = 40f;

    public Color Color = Color.Clear;

    public event Action<float>? Scrolled;

    public override bool HandlesPointer => true;

    public float VerticalPosition
    {
        get => _position;
        set
        {
            float v = MathUtil.Clamp01(float.IsNaN(value) ? 0 : value);
            if (v == _position) return;
            _position = v;
            ScrollBar?.SetValueWithoutNotify(v);
            Scrolled?.Invoke(v);
        }
    }

    public Widget? Content
    {
        get
        {
            Widget? first = null;
            foreach (var c in SceneObject.ChildList)
            {
                if (c.GetComponent<Widget>() is not { } w || w == ScrollBar) continue;
                if (c.Name == "Content") return w;
                first ??= w;
            }
            return first;
        }
    }

    /// <summary>Height of the content in canvas units (its layout's length, or its own size).</summary>
    public float ContentHeight
    {
        get
        {
            var c = Content;
            if (c == null) return 0;
            var layout = c.GetComponent<LayoutGroup>();
            return layout != null && layout.Vertical ? MathF.Max(layout.ContentLength, c.Size.Y) : c.Size.Y;
        }
    }

    /// <summary>How far the content can move, in canvas units.</summary>
    public float ScrollRange => MathF.Max(0, ContentHeight - Rect.Height / MathF.Max(Scale, 1e-6f));

    protected internal override void Update()
    {
        if (ScrollBar != _boundBar)
        {
            if (_boundBar != null) _boundBar.ValueChanged -= OnBar;
            _boundBar = ScrollBar;
            if (_boundBar != null) _boundBar.ValueChanged += OnBar;
        }
        if (ScrollBar != null)
        {
            float view = Rect.Height / MathF.Max(Scale, 1e-6f);
            ScrollBar.HandleSize = ContentHeight > 0 ? MathUtil.Clamp01(view / ContentHeight) : 1f;
            ScrollBar.SetValueWithoutNotify(_position);
        }
    }

    private void OnBar(float v) => VerticalPosition = v;

    protected internal override UIRect ContentRectFor(Widget child)
    {
        var r = Rect;
        if (child != Content) return r;
        float scale = Scale;
        float offset = ScrollRange * (1 - _position) * scale;
        return new UIRect(r.X, r.Y - offset, r.Width, MathF.Max(r.Height, ContentHeight * scale));
    }

    protected internal override bool OnScroll(float amount)
    {
        float range = ScrollRange;
        if (range <= 0) return false;
        VerticalPosition += amount * 10f * WheelStep / range;
        return true;
    }

    protected internal override void OnPointerDrag(Vector2 point, Vector2 delta)
    {
        float range = ScrollRange * Scale;
        if (range > 0) VerticalPosition += delta.Y / range;
    }
}

/// <summary>A choice among <see cref="Options"/>; clicking opens the list below it, clicking an option picks it.</summary>
public sealed class Dropdown : Widget
{
    private int _value;

    public List<string> Options = new();
    public int FontSize = UITheme.FontSize;

    /// <summary>Height of one option in the open list, canvas units.</summary>
    public float ItemHeight = 36f;

    public Color Color = UITheme.PanelLight;
    public UIAction? OnValueChanged;

    public event Action<int>? ValueChanged;

    public bool IsExpanded { get; private set; }

    /// <summary>The option under the pointer while open, or -1.</summary>
    public int HoveredOption { get; internal set; } = -1;

    public override bool HandlesPointer => true;

    public int Value
    {
        get => Options.Count == 0 ? 0 : Math.Clamp(_value, 0, Options.Count - 1);
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == Value && v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
            OnValueChanged?.Invoke(v);
        }
    }

    public string CaptionText => Options.Count > 0 ? Options[Value] : "";

    public void SetValueWithoutNotify(int value) => _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);

    public void Show() => IsExpanded = Options.Count > 0 && IsInteractable;

    public void Hide()
    {
        IsExpanded = false;
        HoveredOption = -1;
    }

    /// <summary>Rectangle of option <paramref name="index"/> in the open list.</summary>
    public UIRect OptionRect(int index)
    {
        var r = Rect;
        float h = ItemHeight * Scale;
        return new UIRect(r.X, r.Y + r.Height + index * h, r.Width, h);
    }

    /// <summary>The option at a window point while open, or -1.</summary>
    public int OptionAt(Vector2 point)
    {
        if (!IsExpanded) return -1;
        for (int i = 0; i < Options.Count; i++)
            if (OptionRect(i).Contains(point)) return i;
        return -1;
    }

    public override bool HitTest(Vector2 point) => Rect.Contains(point) || OptionAt(point) >= 0;

    protected internal override void OnPointerUp(Vector2 point, bool inside)
    {
        if (!IsInteractable) return;
        int option = OptionAt(point);
        if (option >= 0)
        {
            Value = option;
            Hide();
        }
        else if (Rect.Contains(point))
        {
            if (IsExpanded) Hide();
            else Show();
        }
    }

    protected internal override void OnFocusLost() => Hide();
}
