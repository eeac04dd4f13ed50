using Quarrytide.Backend.Catalog;
using Quarrytide.Backend.Storage;

namespace Quarrytide.Backend;

// Cases: the service draws the prize from the case's loot table and grants it in the caller's transaction.
public sealed partial class EconomyService
{
    /// <summary>
    /// Opens a case for an account that has paid for it (a purchase or a watched advertisement): draws, then
    /// grants a currency prize, an item prize, or the duplicate currency for an item owned already.
    /// </summary>
    private async Task<CaseOpening> OpenCaseAsync(DbTx tx, string playerId, CatalogItem caseItem, long now, long seq)
    {
        var (index, entry) = DrawCase(caseItem.Case!);
        var items = new List<ItemInstance>();
        var credited = new Dictionary<string, int>(StringComparer.Ordinal);
        CasePrize? prize = null;
        if (entry != null)
        {
            bool duplicate = false;
            if (entry.IsMoney) credited[entry.ItemName] = entry.PrizeCount;
            else
            {
                var item = Catalog.Find(entry.Name, entry.ItemName)!;
                if (!item.Stackable && (await OwnedItemsAsync(tx, playerId)).Contains(item.ItemId))
                {
                    duplicate = true;
                    foreach (var (code, amount) in caseItem.Case!.DuplicateCurrency) credited[code] = amount;
                }
                else items.Add(await GrantItemAsync(tx, playerId, item, now, seq, 0));
            }
            foreach (var (code, amount) in credited) await CreditAsync(tx, playerId, code, amount);
            prize = new CasePrize(index, entry.Name, entry.ItemName, entry.PrizeCount, duplicate);
        }
        return new CaseOpening(caseItem.ItemId, prize, items, credited, await BalancesAsync(tx, playerId));
    }

    private (int Index, LootEntry? Entry) DrawCase(CaseDef def)
    {
        lock (_randomGate) return DrawCase(def, _random);
    }

    /// <summary>
    /// The chance gate (a random integer 0..100 above the case's chance draws nothing, so a case pays with
    /// probability (chance + 1) / 101), then one entry by weight. Index -1 when nothing is drawn.
    /// </summary>
    internal static (int Index, LootEntry? Entry) DrawCase(CaseDef def, Random random)
    {
        if (random.Next(0, 101) > def.DropChance) return (-1, null);
        double r = random.NextDouble() * def.LootTable.Sum(e => e.DropRarity);
        for (int i = 0; i < def.LootTable.Count; i++)
        {
            if (r < def.LootTable[i].DropRarity) return (i, def.LootTable[i]);
            r -= def.LootTable[i].DropRarity;
        }
        return (def.LootTable.Count - 1, def.LootTable[^1]);
    }

    private static CaseView? CaseViewOf(CatalogItem item) =>
        item.Case is not { } c
            ? null
            : new CaseView(c.DropChance,
                c.LootTable.Select(e => new LootEntryView(e.Name, e.ItemName, e.PrizeCount, e.DropRarity)).ToList());
}
