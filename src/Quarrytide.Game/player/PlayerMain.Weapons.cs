namespace Quarrytide.Game.Player;

public sealed partial class PlayerMain
{
    /// <summary>Switches the sniper zoom on or off as "AIM" does, and tells the HUD.</summary>
    public void SetWeaponZoom(bool zoom)
    {
        if (b_WeaponZoom == zoom) return;
        b_WeaponZoom = zoom;
        Hud?.AWPZoom(zoom);
    }
}
