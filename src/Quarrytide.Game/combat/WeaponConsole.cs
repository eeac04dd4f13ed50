/*
 * Drives the local character's weapons from console commands and reports the slot in hand as
 * status lines. Register only wires up the handlers; each one that needs the character looks it up
 * when it runs, so commands can be registered before a character exists. Bad arguments, or a
 * missing character, end a command with a ConsoleError. Firing outlasts its command: HeldFire,
 * kept as a service of the host, presses the button at once and releases it from the host's frame
 * event when the time is up.
 */
using System.Globalization;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Player;

namespace Quarrytide.Game.Combat;

/// <summary>Console commands that use the local character's weapons as a player does, and their status lines.</summary>
public static class WeaponConsole
{
    public static void Register(GameHost host)
    {
        var console = host.Console;
        console.Register("range", "range", "builds a firing range in front of the local character (a wall and a row of props)", _ => BuildRange(host));
        console.Register("weapon", "weapon N", "takes weapon slot N in hand (0 gravity gun, 1 rifle, 2 pistol, 3 sniper rifle, "
            + "4 rocket launcher, 5 build gun, 6 sticky bombs, 7 knife)", args =>
        {
            var player = Own();
            if (args.Length < 1 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                throw new ConsoleError("usage: weapon N");
            // The unsigned cast lets one comparison refuse both ends: -1 becomes 4294967295, which
            // is past any array length.
            if ((uint)n >= (uint)player.WeaponsFunctions.Length)
                throw new ConsoleError($"no weapon slot {n} (slots 0 to {player.WeaponsFunctions.Length - 1})");
            player.ChangeWeapon(n);
            console.Print($"player.weapon = {player.m_CurrentWeapon}");
        });
        console.Register("fire", "fire SECONDS", "holds the fire button for SECONDS (the weapon in hand fires at its own rate)", args =>
        {
            // The result is dropped; the call is here only to refuse the command when there is no
            // character.
            Own();
            // NaN parses as a float and would pass both range comparisons, so the finite test has
            // to stay.
            if (args.Length < 1 || !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds)
                || !float.IsFinite(seconds) || seconds < 0 || seconds > 600)
                throw new ConsoleError("usage: fire SECONDS (0 to 600)");
            HeldFire.Of(host).Hold(seconds);
        });
        console.Register("reload", "reload", "presses the reload button", _ =>
        {
            Own();
            host.Input.TapButton("Reload");
        });
        console.Register("aim", "aim on|off", "switches the sniper rifle's scope on or off", args =>
        {
            var player = Own();
            if (args.Length < 1 || args[0] is not ("on" or "off")) throw new ConsoleError("usage: aim on|off");
            bool on = args[0] == "on";
            // Only switching on needs the sniper rifle; "off" is accepted with any slot in hand.
            // An empty or unknown slot gives null here and is refused too.
            if (on && CurrentSlot(player)?.WeaponStatus != WeaponState.Sniper)
                throw new ConsoleError("the scope needs the sniper rifle in hand ('weapon 3')");
            player.SetWeaponZoom(on);
            console.Print($"aim = {(player.b_WeaponZoom ? "on" : "off")}");
        });
        console.Register("bomb", "bomb", "throws a sticky bomb where the camera looks", _ =>
        {
            var bombs = Bombs(Own());
            // Fire returns nothing, so a drop in the round count is what shows that a bomb was
            // thrown.
            int before = bombs.Rounds;
            bombs.Fire(true);
            console.Print(bombs.Rounds < before ? $"bombs = {bombs.bombList.Count} placed, {bombs.Rounds} left" : "bombs = none left");
        });
        console.Register("detonate", "detonate", "sets off every placed sticky bomb, as the detonate button does", _ =>
        {
            var bombs = Bombs(Own());
            // Counted before Boom runs, leaving out list entries whose object is already
            // destroyed.
            int placed = bombs.bombList.Count(b => !b.IsDestroyed);
            bombs.Boom();
            console.Print($"detonated = {placed}");
        });
    }

    /// <summary>
    /// A firing range in front of the local character: a concrete wall 12 m ahead across the view, with a row
    /// of crates and barrels before it, and the camera turned to it. For trying weapons out and for pictures.
    /// </summary>
    private static void BuildRange(GameHost host)
    {
        var player = Own();
        var t = player.Transform;
        // Yaw is measured from +Z towards +X: a forward of (1, 0, 0) gives 90 degrees.
        float yaw = MathF.Atan2(t.Forward.X, t.Forward.Z) * MathUtil.Rad2Deg;
        // The tiny Z term keeps Normalize from dividing by zero when the character faces straight
        // up or down; the range then lies along +Z.
        var flat = Vector3.Normalize(new Vector3(t.Forward.X, 0, t.Forward.Z) + new Vector3(0, 0, 1e-4f));
        var right = Vector3.Cross(Vector3.UnitY, flat);
        var wall = new SceneObject(host, "RangeWall");
        wall.Transform.SetPositionAndRotation(t.Position + flat * 12 + Vector3.UnitY * 2.5f, MathUtil.FromEuler(0, yaw, 0));
        wall.AddComponent<BoxCollider>().Size = new Vector3(16, 5, 0.6f);
        var look = wall.AddComponent<MeshRenderer>();
        // Must match the collider's size, so that shots stop where the wall is seen.
        look.Size = new Vector3(16, 5, 0.6f);
        look.Color = Color.FromHex("#9A968C");
        look.Pattern = SurfacePattern.Bricks;
        look.PatternColor = Color.FromHex("#6E6A62");
        look.PatternScale = 3;
        string[] props = ["PropsCrate", "PropsBarrel", "PropsCrateSmall", "PropsCrate", "PropsBarrel"];
        // The 2 in (i - 2) centres five props, at -4.4, -2.2, 0, 2.2 and 4.4 m across; change it
        // with the array's length. They stand 4 m before the wall.
        for (int i = 0; i < props.Length; i++)
            host.Templates.Instantiate(props[i], t.Position + flat * 8 + right * (i - 2) * 2.2f, MathUtil.FromEuler(0, yaw + i * 17, 0));
        player.s_FreeLookCamPlayer?.SetLook(yaw, 4);
    }

    /// <summary>The status lines: the slot in hand and its magazine ("none" for slots without one).</summary>
    public static IEnumerable<string> StatusLines()
    {
        var player = PlayerMain.Instance;
        if (player == null) yield break;
        yield return $"player.weapon = {player.m_CurrentWeapon}";
        // Melee slots are also WeaponShootOption, so they must be excluded by name to report
        // "none".
        yield return CurrentSlot(player) is WeaponShootOption gun && gun is not WeaponMelle
            ? $"player.ammo = {gun.WeaponSpecific.boletsСurent}/{gun.WeaponSpecific.boletsMax}"
            : "player.ammo = none";
    }

    private static PlayerMain Own() => PlayerMain.Instance ?? throw new ConsoleError("there is no local character");

    private static WeaponFunctions? CurrentSlot(PlayerMain player) =>
        (uint)player.m_CurrentWeapon < (uint)player.WeaponsFunctions.Length ? player.WeaponsFunctions[player.m_CurrentWeapon] as WeaponFunctions : null;

    private static StickyBomb Bombs(PlayerMain player) =>
        player.WeaponsFunctions.Length > 6 && player.WeaponsFunctions[6] is StickyBomb b ? b
            : throw new ConsoleError("the character has no sticky bombs");
}

/// <summary>Holds the fire button for a while on the host's clock, for the console's "fire".</summary>
internal sealed class HeldFire
{
    private readonly GameHost _host;
    private double _until = double.NegativeInfinity;
    private bool _holding;

    private HeldFire(GameHost host)
    {
        _host = host;
        host.FrameStarted += Tick;
    }

    public static HeldFire Of(GameHost host)
    {
        var h = host.GetService<HeldFire>();
        if (h == null) host.SetService(h = new HeldFire(host));
        return h;
    }

    /// <summary>
    /// A second call replaces the deadline instead of adding to it: Hold(5) at time 10 ends at 15,
    /// but Hold(1) at 12 moves the end to 13.
    /// </summary>
    public void Hold(float seconds)
    {
        _until = _host.Time.Time + seconds;
        _holding = true;
        _host.Input.PressButton("Fire");
    }

    private void Tick()
    {
        // Release comes on the first frame at or after the deadline, so the hold can run over by
        // up to a frame.
        if (!_holding || _host.Time.Time < _until) return;
        _holding = false;
        _host.Input.ReleaseButton("Fire");
    }
}
