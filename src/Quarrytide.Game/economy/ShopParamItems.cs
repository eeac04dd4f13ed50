using System.Globalization;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game;

/// <summary>The currency of a shop price; the member name is the backend currency code.</summary>
public enum VirtualCurrency
{
    GM = 0,
    CR = 1,
}

/// <summary>The backend catalogue version of a shop entry (member name).</summary>
public enum CatalogVersion
{
    Car = 0,
    Bikes = 1,
    Helicopters = 2,
    Players = 3,
    Weapons = 4,
    Others = 5,
    Tanks = 6,
}

/// <summary>The rarity grade of a shop entry.</summary>
public enum QualityWeapon
{
    common = 0,
    rare = 1,
    mystical = 2,
    Legendary = 3,
    Immortal = 4,
}

/// <summary>One skin of a weapon entry: the skin's own entry (its object name is its item id).</summary>
public sealed class WeaponShopSkin
{
    public ShopParamItems? Weaponskin;
}

/// <summary>
/// One entry of the shop: a scene object whose name is the item's id on the backend, with its price, currency,
/// catalogue version, rarity, in-case flag and display name; a weapon entry also lists its skins (skin 0 is the
/// weapon itself). The object is shown while the entry is the tab's current one.
/// </summary>
public sealed class ShopParamItems : Component
{
    public VirtualCurrency virtualCurrency;
    public ProtectedInt Price;
    public CatalogVersion catalogVersion;
    public QualityWeapon qualityWeapon;

    /// <summary>Obtainable only from roulette cases: no price and no buy button.</summary>
    public bool inCase;

    /// <summary>The display name.</summary>
    public string objectName = "";

    public Image? WeaponSprite;
    public List<WeaponShopSkin> WeaponSkins = new();

    /// <summary>The template the preview shows (a vehicle); empty takes the item id.</summary>
    public string PreviewTemplate = "";

    /// <summary>The item's id on the backend: the entry's object name.</summary>
    public string ItemId => SceneObject.Name;

    /// <summary>The backend currency code of the price.</summary>
    public string CurrencyCode => virtualCurrency.ToString();

    /// <summary>The display name in the scene's language (the word file's "Item" + id, else <see cref="objectName"/>).</summary>
    public string DisplayName => EconomyWords.Get(Host, EconomyWords.ItemKey(ItemId), objectName);

    /// <summary>The price in decimal digits.</summary>
    public string PriceText => ((int)Price).ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows this entry as the tab's current one: its price, its name, its object, then the in-case rule.</summary>
    public void ChangeItemShop(Shop shop, TextLabel? price, TextLabel? name)
    {
        if (price != null) price.Text = PriceText;
        if (name != null)
        {
            name.RichText = false;
            name.Text = DisplayName;
        }
        SceneObject.SetActive(true);
        IsObjectInCase(shop);
    }

    /// <summary>Shows skin <paramref name="numberSkin"/> of this weapon entry with the weapon's object.</summary>
    public void ChangeWeaponShop(Shop shop, int numberSkin, TextLabel? price, TextLabel? name)
    {
        var skins = GetAllSkins();
        if ((uint)numberSkin >= (uint)skins.Count)
        {
            ChangeItemShop(shop, price, name);
            return;
        }
        var skin = skins[numberSkin];
        if (price != null) price.Text = skin.PriceText;
        if (name != null)
        {
            name.RichText = false;
            name.Text = skin.DisplayName;
        }
        SceneObject.SetActive(true);
        skin.SceneObject.SetActive(true);
        bool inCaseSkin = skin.inCase;
        shop.inCaseWeapon?.SetActive(inCaseSkin);
        shop.m_priceWeapon?.SceneObject.SetActive(!inCaseSkin);
        shop.valuteWeapon?.SceneObject.SetActive(!inCaseSkin);
        shop.ButonBuyWeapon?.SetActive(!inCaseSkin);
    }

    /// <summary>The in-case rule of the entry's tab: an entry only found in cases shows its marker and no price or buy button.</summary>
    public void IsObjectInCase(Shop shop)
    {
        var tab = shop.TabOf(catalogVersion);
        if (tab == null) return;
        switch (catalogVersion)
        {
            case CatalogVersion.Car or CatalogVersion.Bikes or CatalogVersion.Helicopters or CatalogVersion.Players
                or CatalogVersion.Tanks or CatalogVersion.Others:
                // Every tab resets the marker, price and buy button for an entry outside the cases, so nothing the
                // previous entry showed is left behind.
                tab.InCase?.SetActive(inCase);
                tab.Price?.SceneObject.SetActive(!inCase);
                tab.Currency?.SceneObject.SetActive(!inCase);
                if (inCase) tab.Buy?.SetActive(false);
                break;
        }
    }

    /// <summary>The <see cref="WeaponShopSkin.Weaponskin"/> entries of the skins, in order.</summary>
    public List<ShopParamItems> GetAllSkins()
    {
        var list = new List<ShopParamItems>(WeaponSkins.Count);
        foreach (var s in WeaponSkins)
            if (s.Weaponskin != null) list.Add(s.Weaponskin);
        return list;
    }
}
