using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quarrytide.Backend.Catalog;

/// <summary>One virtual currency and the balance a new account starts with.</summary>
public sealed class CurrencyDef
{
    public string Code { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public int InitialBalance { get; set; }
}

/// <summary>At most <see cref="MaxPerWindow"/> (count or amount) per account in any window; a window of 0 s means ever.</summary>
public sealed class WindowLimit
{
    public int WindowSeconds { get; set; }
    public long MaxPerWindow { get; set; }
}

/// <summary>How much of a currency a client may add to its own account without paying for it.</summary>
public sealed class CurrencyGrantLimit
{
    public int MaxPerGrant { get; set; }
    public int WindowSeconds { get; set; } = 3600;
    public long MaxPerWindow { get; set; }
}

/// <summary>The checks on currency grants that the game asks for itself (time rewards).</summary>
public sealed class GrantPolicy
{
    /// <summary>Currency code → limit. A currency without an entry cannot be added by a client.</summary>
    public Dictionary<string, CurrencyGrantLimit> Currencies { get; set; } = new();
}

/// <summary>
/// One entry of a case's loot table, in the roulette's terms: <see cref="Name"/> is "Money" for a currency
/// prize (<see cref="ItemName"/> the currency code, <see cref="PrizeCount"/> the amount), otherwise the
/// catalogue version of an item prize (<see cref="ItemName"/> the item id).
/// </summary>
public sealed class LootEntry
{
    public const string Money = "Money";

    public string Name { get; set; } = Money;
    public string ItemName { get; set; } = "";
    public int PrizeCount { get; set; }

    /// <summary>Weight of the entry in the draw.</summary>
    public double DropRarity { get; set; } = 12.5;

    [JsonIgnore] public bool IsMoney => Name == Money;
}

/// <summary>
/// A case: the service draws its prize when it is bought (or paid by a watched advertisement). A random
/// integer 0..100 above <see cref="DropChance"/> draws nothing; otherwise one entry of
/// <see cref="LootTable"/> is drawn by weight. An item prize already owned pays <see cref="DuplicateCurrency"/>.
/// </summary>
public sealed class CaseDef
{
    public int DropChance { get; set; } = 100;
    public List<LootEntry> LootTable { get; set; } = new();
    public Dictionary<string, int> DuplicateCurrency { get; set; } = new();
}

/// <summary>What one watched advertisement pays: a draw of a case, or an amount of a currency.</summary>
public sealed class AdReward
{
    public string Name { get; set; } = "";
    public string? Case { get; set; }
    public string? Currency { get; set; }
    public int Amount { get; set; }
}

/// <summary>Rewarded advertisements: how long one lasts, how long its session stays open, what they pay and how often.</summary>
public sealed class AdPolicy
{
    /// <summary>Length of one advertisement; a completion before it has passed on the service's clock is refused.</summary>
    public int AdSeconds { get; set; } = 30;

    /// <summary>How long an opened advertisement can be completed.</summary>
    public int SessionSeconds { get; set; } = 900;

    public List<AdReward> Rewards { get; set; } = new();

    /// <summary>Rewards one account may collect per window.</summary>
    public WindowLimit RewardsPerWindow { get; set; } = new() { WindowSeconds = 3600, MaxPerWindow = 20 };
}

/// <summary>One roll of a container: one entry is drawn by weight.</summary>
public sealed class DropRoll
{
    public List<DropEntry> Drops { get; set; } = new();
}

/// <summary>A drop: an item id, or a currency and amount, with a weight.</summary>
public sealed class DropEntry
{
    public string? ItemId { get; set; }
    public string? Currency { get; set; }
    public int Amount { get; set; }
    public double Weight { get; set; } = 1;
}

/// <summary>The contents of a container item, granted when it is unlocked.</summary>
public sealed class ContainerDef
{
    public List<string> Items { get; set; } = new();
    public Dictionary<string, int> Currencies { get; set; } = new();
    public List<DropRoll> Rolls { get; set; } = new();

    /// <summary>Paid instead of an item the account already owns.</summary>
    public Dictionary<string, int> DuplicateCurrency { get; set; } = new();
}

/// <summary>One catalogue item. An item without <see cref="Stackable"/> is owned at most once.</summary>
public sealed class CatalogItem
{
    public string ItemId { get; set; } = "";
    public string CatalogVersion { get; set; } = "";
    public string DisplayName { get; set; } = "";

    /// <summary>Currency code → price. "FM" 0 marks an item that is granted as a prize or for free.</summary>
    public Dictionary<string, int> Prices { get; set; } = new();

    public bool Stackable { get; set; }

    /// <summary>Items granted by buying this one (in order), instead of the item itself.</summary>
    public List<string>? Bundle { get; set; }

    public ContainerDef? Container { get; set; }
    public CaseDef? Case { get; set; }

    /// <summary>How often an account may take this item at price 0.</summary>
    public WindowLimit? Limit { get; set; }

    [JsonIgnore] public bool IsBundle => Bundle is { Count: > 0 };
}

/// <summary>A coupon code and what it grants; each account redeems a code once.</summary>
public sealed class CouponDef
{
    public string Code { get; set; } = "";
    public string CatalogVersion { get; set; } = "";
    public List<string> Items { get; set; } = new();
    public Dictionary<string, int> Currencies { get; set; } = new();

    /// <summary>Redemptions over all accounts; 0 means no limit.</summary>
    public long MaxRedemptions { get; set; }

    /// <summary>Redemptions over all accounts within any window; none means no such limit.</summary>
    public WindowLimit? Window { get; set; }
}

/// <summary>The catalogue file as read from JSON.</summary>
public sealed class CatalogFile
{
    public List<string> TitleIds { get; set; } = new();
    public long MaxBalance { get; set; } = 2_000_000_000;
    public List<CurrencyDef> Currencies { get; set; } = new();
    public GrantPolicy GrantPolicy { get; set; } = new();
    public AdPolicy Ads { get; set; } = new();
    public List<CatalogItem> Items { get; set; } = new();
    public List<CouponDef> Coupons { get; set; } = new();
}

/// <summary>
/// The loaded and checked catalogue: currencies, items by version and id, coupons and the grant policy.
/// Immutable after loading; safe to share between request threads.
/// </summary>
public sealed class CatalogData
{
    /// <summary>The currency of price-0 grants.</summary>
    public const string FreeCurrency = "FM";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<(string Version, string Id), CatalogItem> _items = new();
    private readonly Dictionary<string, CatalogItem> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CouponDef> _coupons = new(StringComparer.Ordinal);

    private CatalogData(CatalogFile file)
    {
        File = file;
        Currencies = file.Currencies.ToDictionary(c => c.Code, StringComparer.Ordinal);
        foreach (var item in file.Items)
        {
            _items[(item.CatalogVersion, item.ItemId)] = item;
            _byId.TryAdd(item.ItemId, item);
        }
        foreach (var c in file.Coupons) _coupons[c.Code] = c;
        Versions = file.Items.Select(i => i.CatalogVersion).ToHashSet(StringComparer.Ordinal);
    }

    public CatalogFile File { get; }
    public IReadOnlyDictionary<string, CurrencyDef> Currencies { get; }
    public IReadOnlySet<string> Versions { get; }
    public IReadOnlyCollection<string> TitleIds => File.TitleIds;
    public long MaxBalance => File.MaxBalance;
    public GrantPolicy GrantPolicy => File.GrantPolicy;
    public AdPolicy Ads => File.Ads;
    public IEnumerable<CatalogItem> Items => File.Items;

    public CatalogItem? Find(string version, string itemId) => _items.GetValueOrDefault((version, itemId));

    /// <summary>An item by id in whichever version holds it (bundle and drop contents name ids only).</summary>
    public CatalogItem? FindAny(string itemId) => _byId.GetValueOrDefault(itemId);

    public CouponDef? FindCoupon(string code) => _coupons.GetValueOrDefault(code);

    public AdReward? FindAdReward(string name) => File.Ads.Rewards.FirstOrDefault(r => r.Name == name);

    /// <summary>The catalogue built into the service.</summary>
    public static CatalogData LoadDefault()
    {
        using var s = typeof(CatalogData).Assembly.GetManifestResourceStream("Quarrytide.Backend.catalog.json")
                      ?? throw new InvalidOperationException("The built-in catalogue is missing from the assembly.");
        return Parse(s, "built-in catalogue");
    }

    public static CatalogData LoadFile(string path)
    {
        using var s = System.IO.File.OpenRead(path);
        return Parse(s, path);
    }

    public static CatalogData Parse(Stream json, string source)
    {
        CatalogFile? file;
        try
        {
            file = JsonSerializer.Deserialize<CatalogFile>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new CatalogException($"{source}: not a valid catalogue file: {e.Message}");
        }
        if (file == null) throw new CatalogException($"{source}: empty catalogue file");
        var problems = Validate(file);
        if (problems.Count > 0) throw new CatalogException($"{source}: " + string.Join("; ", problems));
        return new CatalogData(file);
    }

    public static CatalogData Parse(string json, string source = "catalogue") =>
        Parse(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json)), source);

    private static List<string> Validate(CatalogFile f)
    {
        var p = new List<string>();
        if (f.TitleIds.Count == 0) p.Add("no title ids");
        if (f.MaxBalance <= 0 || f.MaxBalance > int.MaxValue) p.Add("maxBalance must be 1..2147483647");
        var codes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in f.Currencies)
        {
            if (!Validation.IsCurrencyCode(c.Code)) p.Add($"bad currency code '{c.Code}'");
            if (!codes.Add(c.Code)) p.Add($"currency '{c.Code}' twice");
            if (c.InitialBalance < 0 || c.InitialBalance > f.MaxBalance) p.Add($"bad initial balance of '{c.Code}'");
        }
        void CheckCurrencies(IEnumerable<KeyValuePair<string, int>> amounts, string where, bool allowZero)
        {
            foreach (var (code, amount) in amounts)
            {
                if (!codes.Contains(code)) p.Add($"{where}: unknown currency '{code}'");
                if (amount < 0 || (!allowZero && amount == 0) || amount > f.MaxBalance) p.Add($"{where}: bad amount {amount} of '{code}'");
            }
        }
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in f.Items)
        {
            string where = $"item '{item.ItemId}'";
            if (!Validation.IsItemId(item.ItemId)) p.Add($"bad item id '{item.ItemId}'");
            if (!Validation.IsItemId(item.CatalogVersion)) p.Add($"{where}: bad catalog version");
            if (!ids.Add(item.ItemId)) p.Add($"{where} twice");
            CheckCurrencies(item.Prices, where, allowZero: true);
            if (item.Limit is { MaxPerWindow: < 1 } || item.Limit is { WindowSeconds: < 0 }) p.Add($"{where}: bad limit");
            // A price of 0 outside "FM" is not held to any limit, so it may only give a plain item owned once.
            if (item.Prices.Any(kv => kv.Value == 0 && kv.Key != CatalogData.FreeCurrency)
                && (item.Stackable || item.IsBundle || item.Container != null || item.Case != null))
                p.Add($"{where}: only a plain item owned once may cost 0 outside {CatalogData.FreeCurrency}");
            // Nothing else limits a price-0 "FM" purchase: prizes come from case draws, not from such purchases.
            if (item.Prices.TryGetValue(CatalogData.FreeCurrency, out int free) && free == 0 && item.Limit == null)
                p.Add($"{where}: a price of 0 {CatalogData.FreeCurrency} needs a limit");
            if (item.Case != null)
            {
                if (item.Case.DropChance is < 0 or > 100) p.Add($"{where}: dropChance must be 0..100");
                if (item.Case.LootTable.Count == 0) p.Add($"{where}: a case needs a loot table");
                CheckCurrencies(item.Case.DuplicateCurrency, where, allowZero: false);
                foreach (var e in item.Case.LootTable)
                {
                    if (!(e.DropRarity > 0) || double.IsInfinity(e.DropRarity)) p.Add($"{where}: bad dropRarity");
                    if (e.IsMoney) CheckCurrencies([new(e.ItemName, e.PrizeCount)], where, allowZero: false);
                    if (e.IsMoney && e.ItemName == CatalogData.FreeCurrency) p.Add($"{where}: a money prize cannot be {CatalogData.FreeCurrency}");
                }
            }
            if (item.Container != null)
            {
                CheckCurrencies(item.Container.Currencies, where, allowZero: false);
                CheckCurrencies(item.Container.DuplicateCurrency, where, allowZero: false);
                foreach (var roll in item.Container.Rolls)
                {
                    if (roll.Drops.Count == 0) p.Add($"{where}: empty roll");
                    foreach (var d in roll.Drops)
                    {
                        if (!(d.Weight > 0) || double.IsInfinity(d.Weight)) p.Add($"{where}: bad drop weight");
                        if ((d.ItemId == null) == (d.Currency == null)) p.Add($"{where}: a drop names an item or a currency");
                        if (d.Currency != null) CheckCurrencies([new(d.Currency, d.Amount)], where, allowZero: false);
                    }
                }
            }
        }
        var allIds = ids;
        foreach (var item in f.Items)
        {
            foreach (var id in item.Bundle ?? [])
                if (!allIds.Contains(id)) p.Add($"item '{item.ItemId}': bundle names unknown item '{id}'");
            foreach (var id in item.Container?.Items ?? [])
                if (!allIds.Contains(id)) p.Add($"item '{item.ItemId}': container names unknown item '{id}'");
            foreach (var d in item.Container?.Rolls.SelectMany(r => r.Drops) ?? [])
                if (d.ItemId != null && !allIds.Contains(d.ItemId)) p.Add($"item '{item.ItemId}': drop names unknown item '{d.ItemId}'");
            foreach (var e in item.Case?.LootTable.Where(e => !e.IsMoney) ?? [])
            {
                var prize = f.Items.FirstOrDefault(i => i.ItemId == e.ItemName && i.CatalogVersion == e.Name);
                if (prize == null) p.Add($"item '{item.ItemId}': loot names unknown item '{e.ItemName}' in '{e.Name}'");
                else if (prize.IsBundle || prize.Case != null) p.Add($"item '{item.ItemId}': loot '{e.ItemName}' is a bundle or a case");
            }
        }
        var couponCodes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in f.Coupons)
        {
            if (!Validation.IsCouponCode(c.Code)) p.Add($"bad coupon code '{c.Code}'");
            if (!couponCodes.Add(c.Code)) p.Add($"coupon '{c.Code}' twice");
            if (c.MaxRedemptions < 0) p.Add($"coupon '{c.Code}': bad maxRedemptions");
            CheckCurrencies(c.Currencies, "coupon", allowZero: false);
            if (c.Window is { MaxPerWindow: < 1 } or { WindowSeconds: < 1 }) p.Add($"coupon '{c.Code}': bad window");
            foreach (var id in c.Items)
                if (!allIds.Contains(id)) p.Add($"coupon '{c.Code}' names unknown item '{id}'");
        }
        if (f.Ads.AdSeconds < 1 || f.Ads.SessionSeconds <= f.Ads.AdSeconds) p.Add("ads: adSeconds must be at least 1 and below sessionSeconds");
        if (f.Ads.RewardsPerWindow is { MaxPerWindow: < 1 } or { WindowSeconds: < 0 }) p.Add("ads: bad rewardsPerWindow");
        var rewardNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in f.Ads.Rewards)
        {
            string where = $"ad reward '{r.Name}'";
            if (!Validation.IsItemId(r.Name)) p.Add($"bad ad reward name '{r.Name}'");
            if (!rewardNames.Add(r.Name)) p.Add($"{where} twice");
            if ((r.Case == null) == (r.Currency == null)) p.Add($"{where}: names a case or a currency");
            if (r.Case != null && f.Items.FirstOrDefault(i => i.ItemId == r.Case)?.Case == null) p.Add($"{where}: '{r.Case}' is not a case");
            if (r.Currency != null) CheckCurrencies([new(r.Currency, r.Amount)], where, allowZero: false);
        }
        foreach (var (code, limit) in f.GrantPolicy.Currencies)
        {
            if (!codes.Contains(code)) p.Add($"grant policy: unknown currency '{code}'");
            if (limit.MaxPerGrant < 0 || limit.MaxPerWindow < 0 || limit.WindowSeconds < 0) p.Add($"grant policy of '{code}': bad limit");
        }
        return p;
    }
}

public sealed class CatalogException(string message) : Exception(message);
