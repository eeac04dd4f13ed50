/*
 * Registers console commands that act on the local character through the same calls the game's own
 * controls use. Each handler checks its arguments, looks up PlayerMain.Instance where it needs the
 * character, and reports a failure by throwing ConsoleError. Input goes to the host's input state
 * instead of the character, so it works without one. Movement axes pass through ScriptedAxes, one
 * instance per host kept as a service, which writes held values again whenever a frame starts.
 */
using System.Globalization;
using Quarrytide.Engine;

namespace Quarrytide.Game.Player;

/// <summary>Console commands that drive the local character like a player: buttons, axes and the view.</summary>
public static class PlayerConsole
{
    /// <summary>
    /// The handlers fetch the character when a command runs, not here, so registration can come
    /// before a character exists and the commands keep working after it is replaced.
    /// </summary>
    public static void Register(GameHost host)
    {
        var console = host.Console;
        console.Register("input", "input press|hold|release BUTTON | input axis NAME VALUE",
            "presses (one frame), holds or releases a virtual button or key, or holds an axis at a value", args => Input(host, args));
        console.Register("look", "look YAW PITCH", "turns the local character's camera to a yaw and pitch in degrees", args => Look(host, args));
        console.Register("jetpack", "jetpack", "switches the local character's jetpack on or off, as the HUD's jetpack button does", _ =>
        {
            var player = PlayerMain.Instance ?? throw new ConsoleError("there is no local character");
            player.UseJetpack();
            console.Print($"jetpack = {(player.jetpackController?.useJetpack == true ? "on" : "off")}");
        });
        console.Register("spawn", "spawn NAME", "asks for a prop or vehicle where the camera looks, as the spawn menu does", args =>
        {
            if (args.Length < 1) throw new ConsoleError("usage: spawn NAME ('props' lists the names)");
            var player = PlayerMain.Instance ?? throw new ConsoleError("there is no local character");
            player.SpawnObject(args[0]);
            // LastSpawn is read straight after the request, so the printed word belongs to this
            // call.
            console.Print($"spawn = {SpawnWord(player.LastSpawn)}");
        });
        console.Register("damage", "damage AMOUNT [WEAPON]",
            "damages the local character by AMOUNT with no attacker, as a blast does; WEAPON is the kill feed's text, such as [EXPLOSION]", args =>
        {
            if (args.Length < 1) throw new ConsoleError("usage: damage AMOUNT [WEAPON]");
            if (!float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float amount))
                throw new ConsoleError($"'{args[0]}' is not a number");
            var player = PlayerMain.Instance ?? throw new ConsoleError("there is no local character");
            player.DamageSelf(amount, args.Length > 1 ? args[1] : "");
        });
        console.Register("respawn", "respawn [here]",
            "brings the local character back at a spawn point, as the respawn button does; 'here' keeps it where it is", args =>
        {
            var player = PlayerMain.Instance ?? throw new ConsoleError("there is no local character");
            // The position is saved before the respawn because RespawnPlayer may move the
            // character. With 'here' the position alone is put back; the rotation stays as the
            // respawn left it.
            var at = player.Transform.Position;
            player.RespawnPlayer();
            if (args.Length > 0 && args[0] == "here") player.Transform.Position = at;
        });
    }

    private static string SpawnWord(SpawnOutcome outcome) => outcome switch
    {
        SpawnOutcome.Spawned => "spawned",
        SpawnOutcome.Requested => "requested",
        SpawnOutcome.CoolingDown => "refused cooldown",
        SpawnOutcome.Dead => "refused dead",
        SpawnOutcome.PropsLimit => "refused limit",
        SpawnOutcome.WrongMode => "refused mode",
        SpawnOutcome.Seated => "refused seated",
        SpawnOutcome.NoAim => "refused no-aim",
        SpawnOutcome.NoVehicleSlot => "refused vehicles",
        _ => "refused name",
    };

    /// <summary>
    /// The name is resolved before the verb is checked, so a line with both wrong reports the name.
    /// Unlike the verb, which is lowered to small letters, names are matched by FindName or the Key
    /// enum.
    /// </summary>
    private static void Input(GameHost host, string[] args)
    {
        if (args.Length < 2) throw new ConsoleError("usage: input press|hold|release BUTTON, or input axis NAME VALUE");
        var input = host.Input;
        string verb = args[0].ToLowerInvariant();
        if (verb == "axis")
        {
            if (args.Length < 3) throw new ConsoleError("usage: input axis NAME VALUE");
            string axis = FindName(InputState.Axes, args[1]) ?? throw new ConsoleError($"no axis named '{args[1]}' (axes: {string.Join(", ", InputState.Axes)})");
            if (!float.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
                throw new ConsoleError($"'{args[2]}' is not a number");
            // Mouse axes are movements, so the value is added once and neither clamped nor held.
            // Other axes are positions from -1 to 1 that stay until changed: 'input axis NAME 3'
            // holds 1.
            if (axis is "Mouse X" or "Mouse Y" or "Mouse ScrollWheel") input.AddAxisDelta(axis, value);
            else ScriptedAxes.Of(host).Hold(axis, Math.Clamp(value, -1f, 1f));
            return;
        }
        string? button = FindName(PlayerButtons.All, args[1]);
        Key key = Key.None;
        // Virtual buttons win over keys of the same name. Enum.TryParse also accepts plain
        // numbers, so IsDefined is needed to turn away a number that matches no key, and Key.None
        // is refused because it names no key.
        if (button == null && (!Enum.TryParse(args[1], ignoreCase: true, out key) || key == Key.None || !Enum.IsDefined(key)))
            throw new ConsoleError($"no button or key named '{args[1]}' (buttons: {string.Join(", ", PlayerButtons.All)})");
        switch (verb)
        {
            case "press":
                if (button != null) input.TapButton(button);
                else
                {
                    input.SetKey(key, true);
                    // The release is posted from within a posted action, so it comes a step later
                    // than a single post and the key stays down long enough to be seen.
                    host.Post(() => host.Post(() => input.SetKey(key, false)));
                }
                break;
            case "hold":
                if (button != null) input.PressButton(button);
                else input.SetKey(key, true);
                break;
            case "release":
                if (button != null) input.ReleaseButton(button);
                else input.SetKey(key, false);
                break;
            default:
                throw new ConsoleError($"unknown input action '{args[0]}' (press, hold, release, axis)");
        }
    }

    /// <summary>
    /// Returns the list's own spelling, or null. A match that ignores case comes first; then spaces
    /// are dropped from the listed names, so 'mousex' finds "Mouse X" and can be typed as one word.
    /// </summary>
    private static string? FindName(IReadOnlyList<string> names, string wanted) =>
        names.FirstOrDefault(n => string.Equals(n, wanted, StringComparison.OrdinalIgnoreCase))
        ?? names.FirstOrDefault(n => string.Equals(n.Replace(" ", ""), wanted, StringComparison.OrdinalIgnoreCase));

    private static void Look(GameHost host, string[] args)
    {
        if (args.Length < 2) throw new ConsoleError("usage: look YAW PITCH");
        if (!float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float yaw) || !float.IsFinite(yaw) ||
            !float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float pitch) || !float.IsFinite(pitch))
            throw new ConsoleError("YAW and PITCH must be numbers (degrees)");
        var player = PlayerMain.Instance;
        var rig = player?.s_FreeLookCamPlayer;
        // The camera rig is checked as well as the player, since the rig is what gets turned and
        // it can be destroyed separately.
        if (player == null || rig == null || rig.IsDestroyed) throw new ConsoleError("there is no local character");
        rig.SetLook(yaw, pitch);
    }
}

/// <summary>
/// Axes held by console commands. The window sets the movement axes from the keyboard every frame, so a
/// scripted value is put back at the start of each frame for as long as it is held (0 lets go).
/// </summary>
internal sealed class ScriptedAxes
{
    private readonly GameHost _host;
    /// <summary>
    /// Keys can be case-sensitive because the input command passes names already resolved by
    /// FindName.
    /// </summary>
    private readonly Dictionary<string, float> _held = new(StringComparer.Ordinal);

    /// <summary>
    /// Subscribes to the host's frame event, so instances must come from Of; a second one would
    /// write its own values over the first's.
    /// </summary>
    private ScriptedAxes(GameHost host)
    {
        _host = host;
        host.FrameStarted += Apply;
    }

    public static ScriptedAxes Of(GameHost host)
    {
        var s = host.GetService<ScriptedAxes>();
        if (s == null) host.SetService(s = new ScriptedAxes(host));
        return s;
    }

    /// <summary>
    /// Writes the value at once as well as storing it, so it does not wait for the next frame. Zero
    /// removes the entry and writes 0 one time, after which the keyboard's values stand again.
    /// </summary>
    public void Hold(string axis, float value)
    {
        if (value == 0) _held.Remove(axis);
        else _held[axis] = value;
        _host.Input.SetAxis(axis, value);
    }

    private void Apply()
    {
        foreach (var (axis, value) in _held) _host.Input.SetAxis(axis, value);
    }
}
