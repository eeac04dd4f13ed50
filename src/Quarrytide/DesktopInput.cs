using Raylib_cs;
using E = Quarrytide.Engine;

namespace Quarrytide.Desktop;

/// <summary>
/// Feeds the keyboard and mouse into the host's input every frame: keys, the virtual buttons and axes,
/// the pointer, typed text and pointer lock. While the console overlay is open the keys go to it instead.
/// </summary>
internal sealed class DesktopInput
{
    private static readonly (KeyboardKey Rl, E.Key Key)[] KeyMap = BuildKeyMap();

    /// <summary>Virtual buttons and the keys or mouse buttons that hold them.</summary>
    private static readonly (string Button, KeyboardKey Key, MouseButton? Mouse)[] ButtonMap =
    [
        ("Jump", KeyboardKey.Space, null),
        ("Fire", KeyboardKey.Null, MouseButton.Left),
        ("AIM", KeyboardKey.Null, MouseButton.Right),
        ("Reload", KeyboardKey.R, null),
        ("SitDown", KeyboardKey.F, null),
        ("Bomb", KeyboardKey.G, null),
        ("Escaper", KeyboardKey.Escape, null),
    ];

    private readonly bool[] _buttonHeld = new bool[ButtonMap.Length];
    private bool _cursorLocked;
    private float _lastH, _lastV;
    private readonly ConsoleOverlay _console;

    public DesktopInput(ConsoleOverlay console) => _console = console;

    // Kept from frame to frame, so reading the input allocates nothing.
    private readonly HashSet<KeyboardKey> _pressed = new();
    private readonly System.Text.StringBuilder _typed = new();

    private static readonly (MouseButton, E.Key)[] MouseMap =
        [(MouseButton.Left, E.Key.MouseLeft), (MouseButton.Right, E.Key.MouseRight), (MouseButton.Middle, E.Key.MouseMiddle)];

    private static (KeyboardKey, E.Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, E.Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, E.Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, E.Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, E.Key.F1 + i));
        list.AddRange([
            (KeyboardKey.Space, E.Key.Space), (KeyboardKey.Enter, E.Key.Enter), (KeyboardKey.KpEnter, E.Key.Enter),
            (KeyboardKey.Escape, E.Key.Escape), (KeyboardKey.Tab, E.Key.Tab), (KeyboardKey.Backspace, E.Key.Backspace),
            (KeyboardKey.Delete, E.Key.Delete), (KeyboardKey.LeftShift, E.Key.LeftShift), (KeyboardKey.RightShift, E.Key.RightShift),
            (KeyboardKey.LeftControl, E.Key.LeftControl), (KeyboardKey.RightControl, E.Key.RightControl),
            (KeyboardKey.LeftAlt, E.Key.LeftAlt), (KeyboardKey.Up, E.Key.Up), (KeyboardKey.Down, E.Key.Down),
            (KeyboardKey.Left, E.Key.Left), (KeyboardKey.Right, E.Key.Right), (KeyboardKey.Home, E.Key.Home),
            (KeyboardKey.End, E.Key.End), (KeyboardKey.PageUp, E.Key.PageUp), (KeyboardKey.PageDown, E.Key.PageDown),
            (KeyboardKey.Grave, E.Key.BackQuote),
        ]);
        return list.ToArray();
    }

    /// <summary>Reads this frame's keyboard and mouse into the host's input. Call before the host's step.</summary>
    public void Update(E.GameHost host)
    {
        var input = host.Input;
        input.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.PointerPosition = Raylib.GetMousePosition();

        // Presses come from the library's queue too, so a tap shorter than a frame is not lost.
        var pressed = _pressed;
        pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) pressed.Add((KeyboardKey)k);

        if (pressed.Contains(KeyboardKey.Grave))
        {
            host.Console.IsOpen = !host.Console.IsOpen;
            if (host.Console.IsOpen) input.ReleaseAll();
            else while (Raylib.GetCharPressed() != 0) { } // the backquote that closed it is not typed into the game
        }
        if (host.Console.IsOpen)
        {
            _console.HandleKeys(host, pressed);
            ApplyPointerLock(false);
            return;
        }

        foreach (var (rl, key) in KeyMap)
        {
            if (pressed.Contains(rl) || Raylib.IsKeyPressed(rl))
            {
                input.SetKey(key, true);
                if (!Raylib.IsKeyDown(rl)) input.SetKey(key, false); // pressed and let go within the frame
            }
            else if (Raylib.IsKeyPressedRepeat(rl))
            {
                // A held key repeats as a fresh press, so text fields move the caret and delete as expected.
                input.SetKey(key, false);
                input.SetKey(key, true);
            }
            else if (Raylib.IsKeyReleased(rl)) input.SetKey(key, false);
        }
        foreach (var (mouse, key) in MouseMap)
        {
            if (Raylib.IsMouseButtonPressed(mouse)) input.SetKey(key, true);
            else if (Raylib.IsMouseButtonReleased(mouse)) input.SetKey(key, false);
        }

        // While a text field has the keyboard, letters are text, not game buttons; a click that lands on a
        // widget belongs to the widget, not to the game's fire or aim buttons.
        var ui = host.GetService<Quarrytide.Engine.UI.UIEventSystem>();
        bool typing = ui?.IsTyping == true;
        bool overUi = ui?.HitTest(input.PointerPosition) != null && !input.PointerLocked;
        for (int i = 0; i < ButtonMap.Length; i++)
        {
            var (name, key, mouse) = ButtonMap[i];
            bool mouseHeld = mouse is { } m && Raylib.IsMouseButtonDown(m) && (_buttonHeld[i] || !overUi);
            bool held = (key != KeyboardKey.Null && !typing && Raylib.IsKeyDown(key)) || mouseHeld;
            if (held && !_buttonHeld[i]) input.PressButton(name);
            else if (!held && _buttonHeld[i]) input.ReleaseButton(name);
            else if (!held && key != KeyboardKey.Null && !typing && pressed.Contains(key)) input.TapButton(name);
            _buttonHeld[i] = held;
        }

        float h = typing ? 0 : (Down(KeyboardKey.D) || Down(KeyboardKey.Right) ? 1 : 0) - (Down(KeyboardKey.A) || Down(KeyboardKey.Left) ? 1 : 0);
        float v = typing ? 0 : (Down(KeyboardKey.W) || Down(KeyboardKey.Up) ? 1 : 0) - (Down(KeyboardKey.S) || Down(KeyboardKey.Down) ? 1 : 0);
        // Only changes are written, so an on-screen stick holding the same axes is not overridden.
        if (h != _lastH) input.SetAxis("Horizontal", h);
        if (v != _lastV) input.SetAxis("Vertical", v);
        _lastH = h;
        _lastV = v;
        var delta = Raylib.GetMouseDelta();
        // Mouse Y grows upwards, as mouse look expects; the window's Y grows downwards.
        input.AddAxisDelta("Mouse X", delta.X * 0.1f);
        input.AddAxisDelta("Mouse Y", -delta.Y * 0.1f);
        input.AddAxisDelta("Mouse ScrollWheel", Raylib.GetMouseWheelMove() * 0.1f);

        int ch;
        var typed = _typed.Clear();
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (ch >= 32) typed.Append(char.ConvertFromUtf32(ch));
        if (typed.Length > 0) input.TypeText(typed.ToString());

        ApplyPointerLock(input.PointerLocked);
    }

    private void ApplyPointerLock(bool locked)
    {
        if (locked == _cursorLocked) return;
        _cursorLocked = locked;
        if (locked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    private static bool Down(KeyboardKey k) => Raylib.IsKeyDown(k);
}
