/*
 * Moves a tab's current index and brings the scene objects, labels, currency icon and buttons into
 * line with it. Tabs other than weapons all run through Change, which works on a TabView that
 * reads and writes the shop's own index fields. Weapons keep two indices, currentWeapon and
 * currentWeaponSkin, and CurrentEntry derives the shown entry from both, so the old skin has to be
 * hidden before either one changes.
 */
namespace Quarrytide.Game;

// The arrows of the tabs: one entry to the left (-1) or right (+1), wrapping around at both ends.
public sealed partial class Shop
{
    public void ShopChangeCar(int LR) => Change(TabOf(CatalogVersion.Car)!, LR, CheckBuyCar);

    public void ShopChangeHeli(int LR) => Change(TabOf(CatalogVersion.Helicopters)!, LR, CheckBuyHeli);

    public void ShopChangeMoto(int LR) => Change(TabOf(CatalogVersion.Bikes)!, LR, CheckBuyMoto);

    public void ShopChangeTank(int LR) => Change(TabOf(CatalogVersion.Tanks)!, LR, CheckBuyTank);

    public void ShopChangeAir(int LR) => Change(TabOf(CatalogVersion.Others)!, LR, CheckBuyAir);

    public void ShopChangePlayer(int LR) => ChangePlayer(LR);

    /// <summary>Steps the weapon and keeps the skin index (0 when the new weapon has no such skin).</summary>
    public void ShopChangeWeapon(int LR)
    {
        var tab = TabOf(CatalogVersion.Weapons)!;
        if (tab.Items.Count == 0) return;
        HideCurrentSkin();
        ChangeWeapon(LR);
        var weapon = WeaponItems[currentWeapon];
        // The unsigned compare also catches a negative index. Skin 3 carried to a weapon with two
        // skins becomes 0.
        if ((uint)currentWeaponSkin >= (uint)weapon.GetAllSkins().Count) currentWeaponSkin = 0;
        SetVirtualCurrencyImage(valuteWeapon, CurrentEntry(Weapons)!.CurrencyCode);
        weapon.ChangeWeaponShop(this, currentWeaponSkin, m_priceWeapon, m_nameWeapon);
        CheckBuyOrAcceptWeapon();
    }

    /// <summary>Steps the weapon and shows its first skin (the weapon's own look).</summary>
    public void ShopChangeWeaponf(int LR)
    {
        if (WeaponItems.Count == 0) return;
        HideCurrentSkin();
        // Reset before ChangeWeapon, whose ShowQuality call reads this index to find the rarity.
        currentWeaponSkin = 0;
        ChangeWeapon(LR);
        var weapon = WeaponItems[currentWeapon];
        SetVirtualCurrencyImage(valuteWeapon, weapon.CurrencyCode);
        weapon.ChangeWeaponShop(this, 0, m_priceWeapon, m_nameWeapon);
        CheckBuyOrAcceptWeapon();
    }

    /// <summary>Steps through the current weapon's skins (nothing when it has none).</summary>
    public void ShopChangeWeaponSkin(int LR)
    {
        if (WeaponItems.Count == 0) return;
        var weapon = WeaponItems[Math.Clamp(currentWeapon, 0, WeaponItems.Count - 1)];
        var skins = weapon.GetAllSkins();
        if (skins.Count == 0) return;
        if (YouHaveCar is { ActiveSelf: true } owned) owned.SetActive(false);
        HideCurrentSkin();
        currentWeaponSkin = Wrap(currentWeaponSkin + LR, skins.Count);
        SetVirtualCurrencyImage(valuteWeapon, skins[currentWeaponSkin].CurrencyCode);
        weapon.ChangeWeaponShop(this, currentWeaponSkin, m_priceWeapon, m_nameWeapon);
        // Needed here because this path skips ChangeWeapon, which otherwise refreshes the rarity.
        ShowQuality();
        CheckBuyOrAcceptWeapon();
    }

    /// <summary>
    /// Leaves the weapon's own entry alone: ChangeWeapon hides that object when the weapon itself
    /// changes.
    /// </summary>
    private void HideCurrentSkin()
    {
        if (CurrentEntry(Weapons) is { } skin && WeaponItems.Count > 0 && skin != WeaponItems[currentWeapon])
            skin.SceneObject.SetActive(false);
    }

    private void Change(TabView tab, int LR, Action check)
    {
        if (tab.Items.Count == 0) return;
        // Hiding comes before showing: in a tab with one entry both act on the same object, which
        // must end up visible.
        tab.Items[tab.Index].SceneObject.SetActive(false);
        int next = Wrap(tab.Index + LR, tab.Items.Count);
        tab.SetIndex(next);
        var entry = tab.Items[next];
        SetVirtualCurrencyImage(tab.Currency, entry.CurrencyCode);
        entry.ChangeItemShop(this, tab.Price, tab.NameLabel);
        check();
    }

    private void ChangePlayer(int LR) => Change(TabOf(CatalogVersion.Players)!, LR, CheckAcceptPlayerChange);

    /// <summary>
    /// Callers must rule out an empty list first, since Math.Clamp throws when its upper bound is
    /// -1.
    /// </summary>
    private void ChangeWeapon(int LR)
    {
        WeaponItems[Math.Clamp(currentWeapon, 0, WeaponItems.Count - 1)].SceneObject.SetActive(false);
        currentWeapon = Wrap(currentWeapon + LR, WeaponItems.Count);
        ShowQuality();
    }

    internal void ShowQuality()
    {
        if (m_qualityWeapon == null || CurrentEntry(Weapons) is not { } skin) return;
        // The enum member's name forms the word key, so rare looks up "Qualityrare"; renaming a
        // member changes its key.
        string quality = skin.qualityWeapon.ToString();
        m_qualityWeapon.Text = EconomyWords.Get(Host, "Quality" + quality, quality);
    }

    /// <summary>
    /// Not a modulo: any overshoot lands on the opposite end. With 5 entries, index 5 gives 0 and
    /// -1 gives 4, but 7 also gives 0.
    /// </summary>
    private static int Wrap(int index, int count)
    {
        if (count <= 0) return 0;
        if (index > count - 1) return 0;
        if (index < 0) return count - 1;
        return index;
    }
}
