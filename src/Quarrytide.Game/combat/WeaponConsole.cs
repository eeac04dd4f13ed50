using System.Globalization;
using Quarrytide.Engine;
using Quarrytide.Game.Player;

namespace Quarrytide.Game.Combat;

/// <summary>Console commands that use the local character's weapons as a player does, and their status lines.</summary>
public static class WeaponConsole
{
    public static void Register(GameHost host)
    {
        var console = host.Console;
        console.Register("weapon", "weapon N", "takes weapon slot N in hand (0 gravity gun, 1 rifle, 2 pistol, 3 sniper rifle, "
            + "4 rocket launcher, 5 build gun, 6 sticky bombs, 7 knife)", args =>
        {
            var player = Own();
            if (args.Length < 1 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                throw new ConsoleError("usage: weapon N");
            if ((uint)n >= (uint)player.WeaponsFunctions.Length)
                throw new ConsoleError($"no weapon slot {n} (slots 0 to {player.WeaponsFunctions.Length - 1})");
            player.ChangeWeapon(n);
            console.Print($"player.weapon = {player.m_CurrentWeapon}");
        });
        console.Register("fire", "fire SECONDS", "holds the fire button for SECONDS (the weapon in hand fires at its own rate)", args =>
        {
            Own();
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
            if (on && CurrentSlot(player)?.WeaponStatus != WeaponState.Sniper)
                throw new ConsoleError("the scope needs the sniper rifle in hand ('weapon 3')");
            player.SetWeaponZoom(on);
            console.Print($"aim = {(player.b_WeaponZoom ? "on" : "off")}");
        });
        console.Register("bomb", "bomb", "throws a sticky bomb where the camera looks", _ =>
        {
            var bombs = Bombs(Own());
            int before = bombs.Rounds;
            bombs.Fire(true);
            console.Print(bombs.Rounds < before ? $"bombs = {bombs.bombList.Count} placed, {bombs.Rounds} left" : "bombs = none left");
        });
        console.Register("detonate", "detonate", "sets off every placed sticky bomb, as the detonate button does", _ =>
        {
            var bombs = Bombs(Own());
            int placed = bombs.bombList.Count(b => !b.IsDestroyed);
            bombs.Boom();
            console.Print($"detonated = {placed}");
        });
    }

    /// <summary>The status lines: the slot in hand and its magazine ("none" for slots without one).</summary>
    public static IEnumerable<string> StatusLines()
    {
        var player = PlayerMain.Instance;
        if (player == null) yield break;
        yield return $"player.weapon = {player.m_CurrentWeapon}";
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

    public void Hold(float seconds)
    {
        _until = _host.Time.Time + seconds;
        _holding = true;
        _host.Input.PressButton("Fire");
    }

    private void Tick()
    {
        if (!_holding || _host.Time.Time < _until) return;
        _holding = false;
        _host.Input.ReleaseButton("Fire");
    }
}
