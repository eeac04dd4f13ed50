using Quarrytide.Backend;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game;

// The cases' loot tables and prices as the backend serves them, so the wheel shows the tables the backend draws from.
public sealed partial class Roullete
{
    /// <summary>The prices of each case by currency, as the backend's catalogue gives them (empty before it answered).</summary>
    public Dictionary<string, Dictionary<string, int>> CasePrices { get; } = new(StringComparer.Ordinal);

    /// <summary>Raised after the cases were read from the backend's catalogue.</summary>
    public event Action? CasesLoaded;

    /// <summary>Reads the cases from the backend's catalogue (after every login).</summary>
    public void LoadCases()
    {
        BackendConnection.Of(Host).Call((client, ct) => client.GetCatalogAsync("Case", ct), result =>
        {
            if (IsDestroyed) return;
            ApplyCases(result);
        }, _ => { });
    }

    /// <summary>Takes each case's chance, loot table and prices from a catalogue answer; the start speeds stay.</summary>
    public void ApplyCases(CatalogResult catalog)
    {
        foreach (var item in catalog.Items)
        {
            int index = IndexOfCase(item.ItemId);
            if (index < 0 || item.Case is not { } view) continue;
            CasePrices[item.ItemId] = new Dictionary<string, int>(item.Prices);
            var table = lootVariations[index].LootTable;
            for (int j = 0; j < view.LootTable.Count && j < Segments; j++)
            {
                while (table.Count <= j) table.Add(new DropCurrency { turnPower = DefaultTurnPower(table.Count) });
                var from = view.LootTable[j];
                var entry = table[j];
                entry.name = from.Name;
                entry.ItemName = from.ItemName;
                entry.prizeCount = from.PrizeCount;
                entry.dropRarity = (float)from.DropRarity;
                (entry.item, entry.itemColor) = PictureOf(from.Name, from.ItemName);
            }
            lootVariations[index].nameCase = item.DisplayName;
            if (index == (_laidOutCase < 0 ? 1 : _laidOutCase)) SetItemInfo(index);
        }
        CasesLoaded?.Invoke();
    }

    /// <summary>The position of a case's item id in <see cref="CaseIds"/>, or -1.</summary>
    public static int IndexOfCase(string caseId)
    {
        for (int i = 0; i < CaseIds.Count; i++)
            if (CaseIds[i] == caseId) return i;
        return -1;
    }

    /// <summary>The picture of a prize: coins, crystals, a character, a weapon or a vehicle.</summary>
    public static (SpriteIcon Sprite, Color Color) PictureOf(string name, string itemName) => name switch
    {
        DropCurrency.Money when itemName == BackendShop.Crystals => (SpriteIcon.Crystal, Color.FromHex("#7FD3FF")),
        DropCurrency.Money => (SpriteIcon.Coin, Color.FromHex("#FFD84A")),
        "Players" => (SpriteIcon.Person, Color.FromHex("#F2A65A")),
        "Weapons" => (SpriteIcon.Gun, Color.FromHex("#D8DEE9")),
        _ => (SpriteIcon.Car, Color.FromHex("#9CD67A")),
    };

    /// <summary>An item's display name from the shop's entries (on a hidden shop too), else its id.</summary>
    private string DisplayName(string itemId)
    {
        foreach (var o in Host.Objects.All())
            if (o.Name == itemId && o.GetComponent<ShopParamItems>() is { objectName.Length: > 0 } entry) return entry.DisplayName;
        return EconomyWords.Get(Host, EconomyWords.ItemKey(itemId), itemId);
    }
}
