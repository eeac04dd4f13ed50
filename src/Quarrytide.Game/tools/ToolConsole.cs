/*
 * Registers console commands that drive the local player's tool gun and undo stack, and reports
 * their state as status lines. Each handler first fetches what it acts on through RequireCharacter
 * or Gun, which throw a ConsoleError when it is absent, then calls the tool and prints the
 * outcome. Refusals also leave as ConsoleError, so the Print calls carry ordinary results only.
 * StatusLines reads the same objects but yields nothing when there is no gun.
 */
using Quarrytide.Engine;
using Quarrytide.Game.Player;

namespace Quarrytide.Game.Tools;

/// <summary>
/// Console commands of the builder's tools: undo, unfreeze-all, the tool gun, the duplicator, cleanup.
/// </summary>
public static class ToolConsole
{
    public static void Register(GameHost host)
    {
        var c = host.Console;
        c.Register("undo", "undo", "takes back your last building action (spawn, part, weld, rope, freeze)", _ =>
        {
            RequireCharacter();
            c.Print(UndoStack.Of(host).Undo() is { } what ? $"undid the {what}" : "nothing to undo");
        });
        c.Register("unfreeze_all", "unfreeze_all", "unfreezes every frozen prop of yours", _ =>
            c.Print($"unfreezing {Gun().UnfreezeAll()} props"));
        c.Register("tool", "tool [MODE|off|key KEY]",
            $"takes the tool gun in hand with a mode ({string.Join(", ", ToolGun.AllModes.Select(ToolGun.ModeName))}); "
            + "'tool off' puts it away for the gravity gun, 'tool key KEY' sets the key new thrusters fire on", args =>
        {
            var gun = Gun();
            // Only a lone "off" matches here; "tool off now" falls through to the mode parser and
            // is refused, as is "tool key" without a key name.
            if (args.Length == 1 && args[0] == "off")
            {
                gun.SelectGravityGun();
                c.Print("tool = none");
                return;
            }
            if (args.Length >= 2 && args[0] == "key")
            {
                // Enum.TryParse also accepts numbers, even ones that match no member, so IsDefined
                // is needed; None is refused because the gun passes it for parts that have no key.
                if (!Enum.TryParse<Key>(args[1], ignoreCase: true, out var key) || key == Key.None
                    || !Enum.IsDefined(key))
                    throw new ConsoleError($"no key named '{args[1]}'");
                gun.ThrusterKey = key;
                c.Print($"thrusters fire on {key}");
                return;
            }
            if (args.Length > 0)
            {
                // Parsing comes before any change, so a mistyped mode leaves both the current mode
                // and the weapon in hand as they were.
                if (!ToolGun.TryParseMode(args[0], out var mode)) throw new ConsoleError($"no tool mode '{args[0]}'");
                gun.SetMode(mode);
            }
            // With no arguments this takes the gun in hand in the mode it already has.
            gun.Select();
            c.Print($"tool = {ToolGun.ModeName(gun.Mode)}");
        });
        c.Register("tool_use", "tool_use",
            "applies the tool gun to what the crosshair is on (twice for weld and rope)", _ =>
        {
            var gun = Gun();
            void Print(string line)
            {
                // Unsubscribing on the first report makes the handler print one line per command;
                // otherwise later uses would be echoed too.
                gun.Reported -= Print;
                c.Print(line);
            }
            // Subscribed before Use because a refusal reports during the call, while a change that
            // waits for control of the prop may report after it returns.
            gun.Reported += Print;
            gun.Use();
        });
        c.Register("dupe", "dupe copy|paste",
            "copies the construction under the crosshair, or pastes the copy where you aim", args =>
        {
            if (args.Length == 0) throw new ConsoleError("say 'dupe copy' or 'dupe paste'");
            var gun = Gun();
            string message;
            bool ok = args[0] switch
            {
                "copy" => gun.DupeCopy(out message),
                "paste" => gun.DupePaste(out message),
                _ => throw new ConsoleError("say 'dupe copy' or 'dupe paste'"),
            };
            if (!ok) throw new ConsoleError(message);
            c.Print(message);
        });
        c.Register("cleanup", "cleanup NAME", "removes every prop of a player (the master client and admins only)",
            args =>
        {
            if (args.Length == 0) throw new ConsoleError("a player name is needed");
            var gun = Gun();
            // Joining the arguments lets a name contain spaces: Big and Tom become "Big Tom".
            // Cleanup itself checks who may do this.
            if (!gun.Cleanup(string.Join(' ', args), out var message)) throw new ConsoleError(message);
            c.Print(message);
        });
    }

    /// <summary>The status lines of the builder's tools.</summary>
    public static IEnumerable<string> StatusLines()
    {
        var gun = ToolGun.Local;
        if (gun == null) yield break;
        // The gun keeps its mode while put away, so "none" depends on the weapon in hand.
        yield return $"tool = {(gun.IsSelected ? ToolGun.ModeName(gun.Mode) : "none")}";
        yield return $"tool.undo = {UndoStack.Of(gun.Host).Entries.Count}";
        yield return $"tool.clipboard = {Duplicator.Of(gun.Host).Clip.Count}";
        if (Quarrytide.Net.Network.InRoom && Quarrytide.Net.Network.LocalPlayer is { } me)
        {
            int mine = Core.PropShare.PropsOf(gun.Host, me.ActorNumber).Count;
            yield return $"props.mine = {mine}/{Core.PropShare.Share()}";
        }
    }

    private static void RequireCharacter()
    {
        if (PlayerMain.Instance == null) throw new ConsoleError("there is no local character");
    }

    private static ToolGun Gun() =>
        ToolGun.Local ?? throw new ConsoleError("there is no local character with a tool gun");
}
