/*
 * Registers console commands that drive the local player's gravity gun through its own methods and
 * fields. Each command looks the gun up through Gun when it runs, so registering needs no
 * character yet and a replaced character is picked up. Drop, throw and freeze need something held,
 * grab needs nothing held, and a command that cannot act throws ConsoleError with the reason.
 * StatusLine reads the same gun but reports "none" where the commands would throw.
 */
using System.Globalization;
using Quarrytide.Engine;
using Quarrytide.Game.Player;

namespace Quarrytide.Game.Tools;

/// <summary>Console commands that work the local player's gravity gun as its buttons do.</summary>
public static class GravyGunConsole
{
    public static void Register(GameHost host)
    {
        var c = host.Console;
        c.Register("grab", "grab", "grabs the prop or empty vehicle under the crosshair with the gravity gun", _ =>
        {
            var gun = Gun();
            if (gun.Holding is { } held) throw new ConsoleError($"already holding {held.Name} (use 'drop')");
            if (PlayerMain.Instance?.Seat is { } seat && seat != SeatKind.None)
                throw new ConsoleError("seated: the gravity gun does nothing until you get up (use 'board')");
            gun.GetObject();
            // Success is read back from Holding, so a grab that catches nothing prints "none" and
            // raises no error.
            c.Print($"holding = {gun.Holding?.Name ?? "none"}");
        });
        c.Register("drop", "drop", "lets go of what the gravity gun holds", _ =>
        {
            var gun = Gun();
            var held = gun.Holding ?? throw new ConsoleError("holding nothing");
            gun.DropObject(false);
            c.Print($"dropped {held.Name}");
        });
        c.Register("throw", "throw [CHARGE_SECONDS]", "throws what the gravity gun holds after charging (0 to 0.75 s, full by default)", args =>
        {
            var gun = Gun();
            var held = gun.Holding ?? throw new ConsoleError("holding nothing");
            float charge = args.Length > 0 ? DevConsole.ArgFloat(args, 0, "CHARGE_SECONDS") : gun.MaxChargeTime;
            if (charge < 0) throw new ConsoleError("CHARGE_SECONDS cannot be negative");
            gun.GetButtonDownFire();
            // Stands in for the time the button is held: minimum force plus ChargeSpeed times the
            // seconds, capped at the maximum. A charge of 0 gives the minimum, and seconds past
            // the cap add nothing.
            gun.CurrentLaunchForce = Math.Min(gun.MaxLaunchForce, gun.MinLaunchForce + gun.ChargeSpeed * charge);
            float speed = gun.CurrentLaunchForce * PlayerGravyGun.ThrowMultiplier;
            gun.ForceObjcet();
            c.Print(string.Create(CultureInfo.InvariantCulture, $"threw {held.Name} at {speed:0.0} m/s"));
        });
        c.Register("freeze", "freeze", "lets go of what the gravity gun holds and freezes it in place", _ =>
        {
            var gun = Gun();
            var held = gun.Holding ?? throw new ConsoleError("holding nothing");
            gun.KinematickObject();
            c.Print($"froze {held.Name}");
        });
        c.Register("delete", "delete", "removes the prop or vehicle under the crosshair once the aim has been held on it for the full time", _ =>
        {
            var gun = Gun();
            gun.DeleteObject();
            // Checked before subscribing, so an aim at nothing leaves no handler behind on the
            // gun.
            if (!gun.m_delObject) throw new ConsoleError("nothing under the crosshair can be deleted");
            void Ended(SceneObject obj, bool removed)
            {
                // The handler removes itself first, so this command reports one outcome and stays
                // silent on later deletions.
                gun.DeleteEnded -= Ended;
                c.Print(removed ? $"deleted {obj.Name}" : $"not deleted: the aim left {obj.Name}");
            }
            gun.DeleteEnded += Ended;
            c.Print("deleting: keep the aim on it");
        });
        c.Register("distance", "distance METRES", "sets the gravity gun's hold distance (1 to 100 m)", args =>
        {
            var gun = Gun();
            // A value out of range is moved to the nearer limit, not refused: 250 becomes 100, and
            // the line printed shows the value stored.
            gun.distObject = Math.Clamp(DevConsole.ArgFloat(args, 0, "METRES"), PlayerGravyGun.MinDistance, PlayerGravyGun.MaxDistance);
            c.Print(string.Create(CultureInfo.InvariantCulture, $"distance = {gun.distObject:0.##}"));
        });
    }

    /// <summary>The status line of the gravity gun.</summary>
    public static string StatusLine() =>
        $"player.holding = {(PlayerMain.Instance?.s_PlayerGravyGun as PlayerGravyGun)?.Holding?.Name ?? "none"}";

    private static PlayerGravyGun Gun() =>
        PlayerMain.Instance?.s_PlayerGravyGun as PlayerGravyGun ?? throw new ConsoleError("there is no local character with a gravity gun");
}
