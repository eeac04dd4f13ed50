using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>Keyboard keys the game and the console know. The desktop layer maps real keys onto these.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete, LeftShift, RightShift, LeftControl, RightControl, LeftAlt,
    Up, Down, Left, Right, Home, End, PageUp, PageDown, BackQuote, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    MouseLeft, MouseRight, MouseMiddle,
}

/// <summary>
/// Input of one host: virtual buttons (named by the game), axes ("Horizontal", "Mouse X", ...), keys,
/// the pointer and its lock. The window, on-screen controls, the console and tests feed it; game code reads it.
/// Edges (down/up this frame) last until the end of the frame. Main thread only.
/// </summary>
public sealed class InputState
{
    /// <summary>The axes the input devices feed.</summary>
    public static IReadOnlyList<string> Axes { get; } = Array.AsReadOnly(["Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel"]);

    private readonly Dictionary<string, ButtonState> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _heldAxes = new(StringComparer.Ordinal);
    private readonly ButtonState[] _keys = new ButtonState[Enum.GetValues<Key>().Length];
    private readonly List<string> _releaseNextFrame = new();
    private readonly System.Text.StringBuilder _typed = new();

    private struct ButtonState
    {
        public bool Held, Down, Up;
        public int Sources; // several sources (key, on-screen button, script) may hold one button
    }

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>True when the pointer is locked to the window centre (mouse look).</summary>
    public bool PointerLocked { get; set; }

    public bool PointerVisible { get; set; } = true;

    /// <summary>Window size in pixels, for layout; the desktop layer keeps it current.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Characters typed this frame (for text fields).</summary>
    public string TypedText => _typed.ToString();

    public bool GetButton(string name) => _buttons.TryGetValue(name, out var b) && b.Held;
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var b) && b.Down;
    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var b) && b.Up;

    /// <summary>Axis value in -1..1 (mouse axes: movement this frame, unbounded).</summary>
    public float GetAxis(string name)
    {
        float v = _axes.TryGetValue(name, out var a) ? a : 0f;
        if (_heldAxes.TryGetValue(name, out var h)) v += h;
        return v;
    }

    public bool GetKey(Key key) => _keys[(int)key].Held;
    public bool GetKeyDown(Key key) => _keys[(int)key].Down;
    public bool GetKeyUp(Key key) => _keys[(int)key].Up;

    /// <summary>Presses a virtual button (one more source holds it).</summary>
    public void PressButton(string name)
    {
        _buttons.TryGetValue(name, out var b);
        if (!b.Held) b.Down = true;
        b.Held = true;
        b.Sources++;
        _buttons[name] = b;
    }

    /// <summary>Releases one source of a virtual button; the button goes up when no source holds it.</summary>
    public void ReleaseButton(string name)
    {
        if (!_buttons.TryGetValue(name, out var b) || !b.Held) return;
        b.Sources = Math.Max(0, b.Sources - 1);
        if (b.Sources == 0)
        {
            b.Held = false;
            b.Up = true;
        }
        _buttons[name] = b;
    }

    /// <summary>Presses a button for exactly one frame.</summary>
    public void TapButton(string name)
    {
        PressButton(name);
        _releaseNextFrame.Add(name);
    }

    /// <summary>Sets an axis for this frame only (mouse deltas, scroll).</summary>
    public void AddAxisDelta(string name, float value) => _axes[name] = (_axes.TryGetValue(name, out var a) ? a : 0f) + value;

    /// <summary>Drops what was added to an axis this frame (a menu that takes the pointer keeps the view
    /// still).</summary>
    public void ClearAxisDelta(string name) => _axes.Remove(name);

    /// <summary>Holds an axis at a value until changed (keyboard, joystick, scripts). 0 clears it.</summary>
    public void SetAxis(string name, float value)
    {
        if (value == 0) _heldAxes.Remove(name);
        else _heldAxes[name] = value;
    }

    public void SetKey(Key key, bool down)
    {
        ref var k = ref _keys[(int)key];
        if (down && !k.Held) k.Down = true;
        if (!down && k.Held) k.Up = true;
        k.Held = down;
    }

    public void TypeText(string text) => _typed.Append(text);

    /// <summary>Clears edges and per-frame deltas; called by the host at the end of every frame.</summary>
    internal void EndFrame()
    {
        foreach (var name in _buttons.Keys.ToArray())
        {
            var b = _buttons[name];
            b.Down = false;
            b.Up = false;
            _buttons[name] = b;
        }
        for (int i = 0; i < _keys.Length; i++)
        {
            _keys[i].Down = false;
            _keys[i].Up = false;
        }
        _axes.Clear();
        _typed.Clear();
        // A tapped button was held for this whole frame; it goes up for the next one.
        foreach (var n in _releaseNextFrame) ReleaseButton(n);
        _releaseNextFrame.Clear();
    }

    /// <summary>Releases every button, key and axis (focus lost, menu opened).</summary>
    public void ReleaseAll()
    {
        foreach (var name in _buttons.Keys.ToArray())
        {
            var b = _buttons[name];
            if (b.Held) b.Up = true;
            b.Held = false;
            b.Sources = 0;
            _buttons[name] = b;
        }
        for (int i = 0; i < _keys.Length; i++)
        {
            if (_keys[i].Held) _keys[i].Up = true;
            _keys[i].Held = false;
        }
        _heldAxes.Clear();
    }
}

/// <summary>Static access to the current host's input, as game code reads it.</summary>
public static class Input
{
    private static InputState S => GameHost.RequireCurrent.Input;
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
}
