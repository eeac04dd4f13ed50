using Quarrytide.Backend;
using Quarrytide.Backend.Client;
using Quarrytide.Engine;

namespace Quarrytide.Game;

// Opening the shop on a tab, finding an entry by its item id, and prices kept in line with the backend's catalogue.
public sealed partial class Shop
{
    /// <summary>Opens the shop on its first tab (the shop button).</summary>
    public void OpenShop() => OpenTab(CurrentTab.Length > 0 ? CurrentTab : TabNames[0]);

    /// <summary>Opens the shop on the tab of that name; false when there is no such tab.</summary>
    public bool OpenTab(string name)
    {
        if (!ShopTabs.Any(t => t.Name == name) && !TabNames.Contains(name)) return false;
        OnStart();
        ReturnPanel?.SetActive(false);
        ShopPanel?.SetActive(true);
        foreach (var tab in ShopTabs)
        {
            tab.Panel?.SetActive(tab.Name == name);
            if (tab.Button != null) tab.Button.Interactable = tab.Name != name;
        }
        CurrentTab = name;
        YouHaveCar?.SetActive(false);
        RefreshButtons();
        return true;
    }

    /// <summary>Closes the shop and shows the panel it was opened from.</summary>
    public void CloseShop()
    {
        ShopPanel?.SetActive(false);
        ReturnPanel?.SetActive(true);
        CurrentTab = "";
    }

    /// <summary>Whether the shop is open now.</summary>
    public bool IsOpen => ShopPanel is { ActiveInHierarchy: true } && CurrentTab.Length > 0;

    /// <summary>Where an item id is shown: its tab, its index there and, for a weapon skin, the skin's index.</summary>
    public (string Tab, int Index, int Skin)? Find(string itemId)
    {
        foreach (var tab in Tabs())
            for (int i = 0; i < tab.Items.Count; i++)
            {
                var entry = tab.Items[i];
                if (entry.ItemId == itemId) return (tab.Name, i, 0);
                if (tab.Version != CatalogVersion.Weapons) continue;
                var skins = entry.GetAllSkins();
                for (int s = 0; s < skins.Count; s++)
                    if (skins[s].ItemId == itemId) return (tab.Name, i, s);
            }
        return null;
    }

    /// <summary>Opens the tab of an item and steps to it; false when the shop has no such item.</summary>
    public bool Select(string itemId)
    {
        if (Find(itemId) is not { } at) return false;
        OpenTab(at.Tab);
        var tab = TabNamed(at.Tab)!;
        if (tab.Version == CatalogVersion.Weapons)
        {
            while (currentWeapon != at.Index) ShopChangeWeaponf(at.Index > currentWeapon ? 1 : -1);
            while (currentWeaponSkin != at.Skin) ShopChangeWeaponSkin(1);
            return true;
        }
        Action<int> step = tab.Version switch
        {
            CatalogVersion.Car => ShopChangeCar,
            CatalogVersion.Helicopters => ShopChangeHeli,
            CatalogVersion.Bikes => ShopChangeMoto,
            CatalogVersion.Tanks => ShopChangeTank,
            CatalogVersion.Players => ShopChangePlayer,
            _ => ShopChangeAir,
        };
        while (tab.Index != at.Index) step(at.Index > tab.Index ? 1 : -1);
        return true;
    }

    /// <summary>
    /// Takes prices and currencies from the backend's catalogue for every entry it sells, so that the price shown
    /// is the price the backend asks (a purchase at another price would be refused). Runs after each login.
    /// </summary>
    public void RefreshFromCatalog()
    {
        var connection = BackendConnection.Of(Host);
        foreach (var version in Enum.GetValues<CatalogVersion>())
        {
            string name = version.ToString();
            connection.Call((client, ct) => client.GetCatalogAsync(name, ct), result =>
            {
                if (IsDestroyed) return;
                ApplyCatalog(result);
            }, _ => { });
        }
    }

    /// <summary>Sets the prices of the entries the catalogue lists (an entry keeps its currency when the catalogue offers it).</summary>
    public void ApplyCatalog(CatalogResult catalog)
    {
        var byId = catalog.Items.ToDictionary(i => i.ItemId, StringComparer.Ordinal);
        foreach (var entry in AllEntries())
        {
            if (entry.catalogVersion.ToString() != catalog.CatalogVersion || !byId.TryGetValue(entry.ItemId, out var item)) continue;
            if (item.Prices.TryGetValue(entry.CurrencyCode, out int same)) entry.Price = same;
            else if (item.Prices.FirstOrDefault(p => Enum.TryParse<VirtualCurrency>(p.Key, out _)) is { Key: not null } other)
            {
                entry.virtualCurrency = Enum.Parse<VirtualCurrency>(other.Key);
                entry.Price = other.Value;
            }
        }
        foreach (var tab in Tabs())
        {
            if (tab.Current is not { } entry) continue;
            var shown = tab.Version == CatalogVersion.Weapons ? CurrentEntry(Weapons)! : entry;
            if (tab.Price != null) tab.Price.Text = shown.PriceText;
            SetVirtualCurrencyImage(tab.Currency, shown.CurrencyCode);
        }
    }

    /// <summary>Every entry of every tab, weapon skins and the entries sold outside the tabs included.</summary>
    public IEnumerable<ShopParamItems> AllEntries()
    {
        foreach (var tab in Tabs())
            foreach (var entry in tab.Items)
            {
                yield return entry;
                if (tab.Version != CatalogVersion.Weapons) continue;
                foreach (var skin in entry.GetAllSkins())
                    if (skin != entry) yield return skin;
            }
        foreach (var entry in OtherItems) yield return entry;
    }
}
