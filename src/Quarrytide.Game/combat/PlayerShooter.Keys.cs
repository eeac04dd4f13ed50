using System.Collections;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tools;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Combat;

public sealed partial class PlayerShooter
{
    /// <summary>Skins a weapon of the shop can wear (skin 0 and the three bought ones).</summary>
    public const int SkinsPerWeapon = 4;

    /// <summary>Weapons of the shop, by shop index: gravity gun, rifle, pistol, sniper rifle, rocket launcher.</summary>
    public const int ShopWeapons = 5;

    /// <summary>
    /// The weapon keys while the game runs without its on-screen interface (which otherwise owns them): the
    /// digit keys 1 to 8 take slots 0 to 7 in hand, the "Bomb" button detonates the placed sticky bombs.
    /// </summary>
    protected override void Update()
    {
        var setup = s_PlayerSetup;
        if (setup == null || !IsMine || PlayerHud.Of(Host) != null || setup.IsDead || setup.m_InCar) return;
        for (int i = 0; i < 8 && i < setup.WeaponsFunctions.Length; i++)
            if (Input.GetKeyDown(Key.Alpha1 + i)) setup.ChangeWeapon(i);
        if (Input.GetButtonDown("Bomb") && setup.WeaponsFunctions.Length > 6 && setup.WeaponsFunctions[6] is StickyBomb bombs)
            bombs.Boom();
    }

    /// <summary>The skin chosen in the shop for the weapon at <paramref name="shopIndex"/>, 0 when none is.</summary>
    public int ChosenSkin(int shopIndex)
    {
        var chosen = SavesAllFunctions.CurrentWeaponSkins;
        int skin = 0;
        if ((uint)shopIndex < (uint)chosen.Length) skin = chosen[shopIndex];
        else if (Host.SecurePrefs.HasKey(PrefKeys.CurrentWeaponOf(shopIndex)))
            skin = Host.SecurePrefs.GetInt(PrefKeys.CurrentWeaponOf(shopIndex));
        return (uint)skin < SkinsPerWeapon ? skin : 0;
    }

    /// <summary>The chosen skins of the five shop weapons, two bits each.</summary>
    public int PackedSkins()
    {
        int packed = 0;
        for (int i = 0; i < ShopWeapons; i++) packed |= ChosenSkin(i) << (2 * i);
        return packed;
    }

    /// <summary>Dresses the own weapons in the chosen skins and tells the other clients (late joiners too).</summary>
    public IEnumerator SendWeaponSkins()
    {
        yield return null;
        int packed = PackedSkins();
        ApplySkins(packed);
        if (Network.InRoom && !Network.OfflineMode && _view != null && _view.ViewId != 0)
            _view.RPC(nameof(WeaponSkins), RpcTarget.AllBuffered, packed);
    }

    /// <summary>The skins of a character's weapons, sent by the character's owner.</summary>
    [RemoteCall]
    public void WeaponSkins(int packed, NetworkMessageInfo info)
    {
        if (!SenderCheck.IsViewOwner(info, _view, nameof(WeaponSkins))) return;
        ApplySkins(packed);
    }

    private void ApplySkins(int packed)
    {
        foreach (var model in GetComponentsInChildren<WeaponModel>(true))
            if ((uint)model.ShopIndex < ShopWeapons) model.SetSkin((packed >> (2 * model.ShopIndex)) & 3);
    }
}
