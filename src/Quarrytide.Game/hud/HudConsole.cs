/*
 * Adds the HUD's console commands and prints its part of the status output. Register hands the
 * host's console one handler each for the controls, chat, the pause menu and the build gun; a
 * handler runs only when its command is entered. Handlers look up the HUD or the local character
 * afresh on each run, so registering needs no running map, and a missing one ends the command with
 * a ConsoleError. PrintStatus reads the same HUD but reports its absence as a line instead of
 * throwing.
 */
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tools;

namespace Quarrytide.Game.Hud;

/// <summary>Console commands and status lines of the HUD: what it shows, chat, the pause menu and the build
/// gun.</summary>
public static class HudConsole
{
    public static void Register(GameHost host)
    {
        var c = host.Console;
        c.Register("hud", "hud [keys|touch]",
            "prints one line 'panel = NAME' for every panel of the HUD that is shown; keys or touch switches the "
            + "controls first", a =>
            {
                var hud = Hud(host);
                // The word is matched before SetControlScheme is called, so an unknown one throws
                // and leaves the controls as they were.
                if (a.Length > 0)
                    hud.SetControlScheme(a[0].ToLowerInvariant() switch
                    {
                        "keys" => ControlScheme.KeyboardMouse,
                        "touch" => ControlScheme.Touch,
                        _ => throw new ConsoleError($"expected keys or touch, not '{a[0]}'"),
                    });
                foreach (var name in hud.ShownPanels) c.Print($"panel = {name}");
            });
        c.Register("chat", "chat TEXT", "says TEXT in the room's chat, as the chat field does", a =>
        {
            if (a.Length == 0) throw new ConsoleError("usage: chat TEXT");
            // The console has split the text into arguments; joining them with single spaces makes
            // one message again.
            Hud(host).EnterMessage(string.Join(' ', a));
        });
        c.Register("pause", "pause on|off|graphics|room|save",
            "opens or closes the pause menu, as Escape does, or opens one of its pages", a =>
        {
            var hud = Hud(host);
            // Without an argument the command toggles: an open menu gives "off", a closed one
            // "on". The default case can therefore read a[0], since an empty list never reaches
            // it.
            string what = a.Length == 0 ? (hud.IsMenuOpen ? "off" : "on") : a[0].ToLowerInvariant();
            switch (what)
            {
                case "on" or "1" or "true": hud.OpenOptions(); break;
                case "off" or "0" or "false": hud.CloseMenus(); break;
                case "graphics": hud.OpenPage(hud.GraphicsMenuCanvas); break;
                case "room":
                    hud.OpenPage(hud.RoomMenuCanvas);
                    hud.Refresh();
                    break;
                case "save": hud.OpenPage(hud.SaveMenuCanvas); break;
                default: throw new ConsoleError($"expected on, off, graphics, room or save, not '{a[0]}'");
            }
            // Read back from the HUD after the switch, so a page name such as "graphics" is also
            // answered with on or off.
            c.Print($"pause = {(hud.IsMenuOpen ? "on" : "off")}");
        });
        c.Register("build", "build",
            "presses the build button: a copy of the aimed buildable prop against the aimed face", _ =>
        {
            var player = PlayerMain.Instance ?? throw new ConsoleError("there is no local character");
            if (player.buildGun is not BuildGun gun) throw new ConsoleError("the character has no build gun");
            gun.BuilldGun();
            // BuilldGun returns nothing used here; the result is taken from LastBuild, so it must
            // be read after the press.
            c.Print($"build = {BuildWord(gun.LastBuild)}");
        });
    }

    /// <summary>
    /// The IsDestroyed check keeps a HUD that is set but already destroyed from being used.
    /// </summary>
    private static PlayerCanvas Hud(GameHost host) =>
        PlayerCanvas.Instance is { IsDestroyed: false } hud ? hud
            : throw new ConsoleError("there is no HUD (no map is running)");

    private static string BuildWord(BuildOutcome outcome) => outcome switch
    {
        BuildOutcome.Placed => "placed",
        BuildOutcome.Requested => "requested",
        BuildOutcome.CoolingDown => "refused cooldown",
        BuildOutcome.NothingAimed => "refused no-aim",
        BuildOutcome.NotBuildable => "refused not-buildable",
        BuildOutcome.NoSize => "refused no-size",
        BuildOutcome.WrongMode => "refused mode",
        BuildOutcome.PropsLimit => "refused limit",
        BuildOutcome.Dead => "refused dead",
        _ => "refused",
    };

    /// <summary>The HUD's lines of the status command.</summary>
    public static void PrintStatus(GameHost host)
    {
        var c = host.Console;
        var hud = PlayerCanvas.Instance;
        if (hud == null || hud.IsDestroyed)
        {
            c.Print("hud = none");
            return;
        }
        c.Print($"hud.controls = {(hud.Scheme == ControlScheme.Touch ? "touch" : "keys")}");
        c.Print($"hud.menu = {hud.OpenMenuPage ?? "closed"}");
        c.Print($"hud.chat_lines = {hud.ChatLog.Count}");
        // Comparing with true makes a missing PropsMenu count as closed.
        string catalogue = hud.PropsMenu?.ActiveSelf == true ? hud.ShownGroup.ToString().ToLowerInvariant() : "closed";
        c.Print($"hud.catalogue = {catalogue}");
        // A mode is named only when the row is visible, parents included, and a local tool gun
        // exists.
        string tool = hud.ToolModeRow is { ActiveInHierarchy: true } && ToolGun.Local is { } gun
            ? ToolGun.ModeName(gun.Mode) : "hidden";
        c.Print($"hud.tool_modes = {tool}");
        // The invariant culture keeps the decimal point in every language; 0.256 prints as 0.26
        // and 0 as 0.
        if (hud.m_ControlPanel is Vehicles.HeliControlPanel { IsShown: true } heli)
            c.Print(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"hud.heli_sticks = {heli.Lift:0.##} {heli.Yaw:0.##} {heli.Pitch:0.##} {heli.Roll:0.##}"));
        if (hud.BikeControls is { } bike && bike.SceneObject.ActiveInHierarchy)
        {
            // The values come from the control hub, while the bike controls only decide whether
            // the line appears.
            var hub = Vehicles.controlHub.Of(host);
            c.Print(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"hud.bike_stick = {hub.Vertical:0.##} {hub.Horizontal:0.##}{(hub.rearBrakeOn ? " brake" : "")}"));
        }
    }
}
