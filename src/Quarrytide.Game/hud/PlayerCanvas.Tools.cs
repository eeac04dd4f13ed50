using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tools;
using static Quarrytide.Game.Hud.HudWidgets;

namespace Quarrytide.Game.Hud;

/// <summary>
/// The tool gun's row of mode buttons: shown while the tool gun is in hand, one button per mode with the mode in
/// use marked; a click switches the mode, as R and the console do.
/// </summary>
public sealed partial class PlayerCanvas
{
    private SceneObject? _toolModes;
    private readonly List<(ToolMode Mode, Button Button)> _toolModeButtons = new();
    private (bool Shown, ToolMode Mode) _toolShown = (true, (ToolMode)(-1));

    /// <summary>Width of one mode button in canvas units.</summary>
    private const float ToolModeWidth = 116;

    /// <summary>A tool mode as the HUD's button names it (the word file translates it).</summary>
    public static string ToolModeLabel(ToolMode mode) => mode switch
    {
        ToolMode.Weld => "Weld",
        ToolMode.Thruster => "Thruster",
        ToolMode.HoverBall => "Hover ball",
        ToolMode.Wheel => "Wheel",
        ToolMode.Rope => "Rope",
        ToolMode.Remover => "Remover",
        _ => mode.ToString(),
    };

    /// <summary>The row of tool modes (shown while the tool gun is in hand).</summary>
    public SceneObject? ToolModeRow => _toolModes;

    /// <summary>The mode buttons, in the tool gun's order.</summary>
    public IReadOnlyList<(ToolMode Mode, Button Button)> ToolModeButtons => _toolModeButtons;

    private void BuildToolModes(SceneObject foot)
    {
        var modes = ToolGun.AllModes;
        float width = modes.Length * (ToolModeWidth + 6) - 6;
        var row = Add<Widget>(foot, "ToolModes", Anchor.Bottom, new Vector2(0, -124), new Vector2(width, 40));
        row.RaycastTarget = false;
        var layout = row.SceneObject.AddComponent<LayoutGroup>();
        layout.Vertical = false;
        layout.Spacing = 6;
        layout.StretchAcross = true;
        layout.PaddingLeft = layout.PaddingRight = layout.PaddingTop = layout.PaddingBottom = 0;
        foreach (var mode in modes)
        {
            var m = mode;
            var b = Button(row.SceneObject, "Tool" + mode, ToolModeLabel(mode), Anchor.Left, Vector2.Zero,
                new Vector2(ToolModeWidth, 40), () => SetToolMode(m), fontSize: 16);
            b.Color = Backdrop;
            b.CornerRadius = 8;
            b.Shadow = false;
            _toolModeButtons.Add((mode, b));
        }
        _toolModes = row.SceneObject;
        _toolModes.SetActive(false);
    }

    /// <summary>A mode button: the own tool gun switches to <paramref name="mode"/>.</summary>
    public void SetToolMode(ToolMode mode)
    {
        if (Player?.s_ToolGun is not ToolGun gun || !gun.IsSelected) return;
        gun.SetMode(mode);
        UpdateToolModes();
    }

    // The row follows the tool gun: shown while it is in hand, its mode marked.
    private void UpdateToolModes()
    {
        if (_toolModes == null) return;
        var gun = Player?.s_ToolGun as ToolGun;
        bool shown = gun is { IsSelected: true } && Player is { m_InCar: false, IsDead: false };
        var now = (shown, gun?.Mode ?? (ToolMode)(-1));
        if (now == _toolShown) return;
        _toolShown = now;
        if (_toolModes.ActiveSelf != shown) _toolModes.SetActive(shown);
        foreach (var (mode, button) in _toolModeButtons)
            button.Color = shown && mode == now.Item2 ? UITheme.Accent : Backdrop;
    }

    // The row sits above the weapon's name: at the bottom for the keys, under it at the top for touch.
    private void PlaceToolModes(bool touch)
    {
        if (_toolModes?.GetComponent<Widget>() is not { } row) return;
        UIFactory.Place(row, touch ? Anchor.Top : Anchor.Bottom, new Vector2(0, touch ? 120 : -124), row.Size);
    }
}
