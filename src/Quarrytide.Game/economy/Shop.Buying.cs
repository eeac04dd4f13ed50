using System.Collections;
using Quarrytide.Engine;

namespace Quarrytide.Game;

// Buying and the buttons that follow ownership: an item is owned when the protected store holds 1 under its id.
public sealed partial class Shop
{
    /// <summary>Shown on a vehicle tab while its entry is owned.</summary>
    public SceneObject? ownedCar, ownedHeli, ownedMoto, ownedTank, ownedAir;

    /// <summary>Seconds the "owned already" message stays.</summary>
    public const float OwnedMessageSeconds = 2f;

    /// <summary>The ownership flag of an item id: 1 owned, another value, or -1 when there is none.</summary>
    public int FlagOf(string itemId) => Prefs.HasKey(itemId) ? Prefs.GetInt(itemId) : -1;

    public bool IsOwned(string itemId) => FlagOf(itemId) == 1;

    public void CheckBuyCar() => CheckBuy(TabOf(CatalogVersion.Car)!, ownedCar);

    public void CheckBuyHeli() => CheckBuy(TabOf(CatalogVersion.Helicopters)!, ownedHeli);

    public void CheckBuyMoto() => CheckBuy(TabOf(CatalogVersion.Bikes)!, ownedMoto);

    public void CheckBuyTank() => CheckBuy(TabOf(CatalogVersion.Tanks)!, ownedTank);

    public void CheckBuyAir() => CheckBuy(TabOf(CatalogVersion.Others)!, ownedAir);

    /// <summary>Entries outside the tabs have no buttons to set.</summary>
    public void CheckBuyOthers() { }

    private void CheckBuy(TabView tab, SceneObject? ownedMark)
    {
        if (tab.Current is not { } entry) return;
        int flag = FlagOf(entry.ItemId);
        ownedMark?.SetActive(flag == 1);
        if (entry.inCase) return;
        tab.Buy?.SetActive(flag != 1);
    }

    /// <summary>The buy and equip buttons of the weapon tab, by the ownership of the skin shown.</summary>
    public void CheckBuyOrAcceptWeapon()
    {
        if (CurrentEntry(Weapons) is not { } skin) return;
        bool owned = IsOwned(skin.ItemId);
        ButonAcceptWeapon?.SetActive(owned);
        ButonBuyWeapon?.SetActive(!owned && !skin.inCase);
        AcceptWeaponIM?.SetActive(owned && (uint)currentWeapon < (uint)CurrentSkins.Count && CurrentSkins[currentWeapon] == currentWeaponSkin);
    }

    /// <summary>The equipped mark and the buy and equip buttons of the character tab.</summary>
    public void CheckAcceptPlayerChange()
    {
        ShowPlayerTaken();
        if (CurrentEntry(Characters) is not { } entry) return;
        int flag = FlagOf(entry.ItemId);
        if (flag == -1)
        {
            ButonAcceptPlayer?.SetActive(false);
            ButonBuyPlayer?.SetActive(!entry.inCase);
        }
        else if (flag == 1)
        {
            ButonBuyPlayer?.SetActive(false);
            ButonAcceptPlayer?.SetActive(true);
        }
    }

    /// <summary>Equips the character shown (after it was bought).</summary>
    public void AcceptPlayerSkin()
    {
        Log.Info("AcceptPlayerSkin");
        Prefs.SetInt(PrefKeys.CurrentPlayer, currentPlayer);
        takeCurrentPlayer = currentPlayer;
        CheckAcceptPlayerChange();
    }

    public void BuyCar() => BuyBackend(CarItems, currentCar);

    public void BuyHeli() => BuyBackend(HelicopterItems, currentHeli);

    public void BuyMoto() => BuyBackend(MotoItems, currentMoto);

    public void BuyTank() => BuyBackend(TankItems, currentTank);

    public void BuyAir() => BuyBackend(AirItems, currentAir);

    public void BuyPlayer() => BuyBackend(PlayerItems, currentPlayer);

    public void BuyWeapon() => BuyBackend(WeaponItems, currentWeapon);

    /// <summary>Buys an entry sold outside the tabs by its item id ("AdsBlock").</summary>
    public void BuyOther(string itemId)
    {
        int i = OtherItems.FindIndex(e => e.ItemId == itemId);
        if (i >= 0) BuyBackend(OtherItems, i);
    }

    /// <summary>Buys entry <paramref name="index"/> of a list through the backend (once: an owned item is not bought again).</summary>
    public void BuyBackend(List<ShopParamItems> list, int index)
    {
        if (!BackendConnection.Of(Host).IsLoggedIn || (uint)index >= (uint)list.Count || Backend is not { } backend) return;
        var entry = list[index];
        Log.Info(" SA " + entry.objectName);
        backend.purch = entry.catalogVersion switch
        {
            CatalogVersion.Helicopters => CheckBuyHeli,
            CatalogVersion.Players => AcceptPlayerSkin,
            CatalogVersion.Weapons => CheckBuyOrAcceptWeapon,
            CatalogVersion.Car => CheckBuyCar,
            CatalogVersion.Others => list == AirItems ? CheckBuyAir : CheckBuyOthers,
            CatalogVersion.Tanks => CheckBuyTank,
            CatalogVersion.Bikes => CheckBuyMoto,
            _ => null,
        };
        backend.PurchaseItem(entry.CurrencyCode, entry.Price, entry.ItemId, entry.catalogVersion.ToString());
    }

    /// <summary>Buys the skin shown of the weapon shown through the backend.</summary>
    public void BuyBackendWeapon()
    {
        if (!BackendConnection.Of(Host).IsLoggedIn || Backend is not { } backend || CurrentEntry(Weapons) is not { } skin) return;
        Log.Info("BUY ITEMID " + skin.ItemId);
        backend.purch = CheckBuyOrAcceptWeapon;
        backend.PurchaseItem(skin.CurrencyCode, skin.Price, skin.ItemId, skin.catalogVersion.ToString());
    }

    /// <summary>
    /// The older purchase of the skin shown with the local "Coins" balance. The ownership flag is written under
    /// the skin's item id, as every other purchase writes it, so the skin bought is the skin owned.
    /// </summary>
    public void BuyWeapons()
    {
        if (CurrentEntry(Weapons) is not { } skin) return;
        if (IsOwned(skin.ItemId))
        {
            StopSequence(nameof(IEYouHaveCar));
            StartSequence(nameof(IEYouHaveCar));
            return;
        }
        if (!Prefs.HasKey(PrefKeys.Coins)) return;
        int coins = Prefs.GetInt(PrefKeys.Coins);
        if (coins < skin.Price) return;
        Prefs.SetInt(skin.ItemId, 1);
        Prefs.SetInt(PrefKeys.Coins, coins - skin.Price);
        Prefs.SetInt(PrefKeys.CurrentWeaponOf(currentWeapon), currentWeaponSkin);
        if ((uint)currentWeapon < (uint)CurrentSkins.Count) CurrentSkins[currentWeapon] = currentWeaponSkin;
        CheckBuyOrAcceptWeapon();
    }

    /// <summary>Shows the "owned already" message for two seconds.</summary>
    public IEnumerator IEYouHaveCar()
    {
        YouHaveCar?.SetActive(true);
        yield return new WaitForSeconds(OwnedMessageSeconds);
        YouHaveCar?.SetActive(false);
    }

    /// <summary>Shows the "you do not have this character" message for two seconds.</summary>
    public IEnumerator IEYouDontHaveThisPlayer()
    {
        YouDontHaveThisPlayer?.SetActive(true);
        yield return new WaitForSeconds(OwnedMessageSeconds);
        YouDontHaveThisPlayer?.SetActive(false);
    }
}
