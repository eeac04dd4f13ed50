namespace Quarrytide.Backend;

// The JSON bodies of the service's operations, shared by the service and its client.
// Names are serialized in camelCase.

public sealed record LoginWithCustomIdRequest(string? TitleId, string? CustomId, bool CreateAccount);

public sealed record LoginWithDeviceRequest(string? TitleId, string? DeviceId, string? DeviceModel, bool CreateAccount);

public sealed record LoginWithEmailRequest(string? TitleId, string? Email, string? Password);

public sealed record RegisterRequest(string? TitleId, string? Email, string? Password, string? Username,
    bool RequireBothUsernameAndEmail);

/// <summary>Answer of every login and of registration.</summary>
public sealed record LoginResult(string PlayerId, string SessionTicket, bool NewlyCreated);

public sealed record SessionInfo(string PlayerId);

// Operations that move money or items take an optional idempotency key (1-64 letters, digits, '_' or '-'):
// the same operation sent again with the same key, for example after a lost answer, gets the first answer
// and changes nothing more. A key is kept for 24 hours; one used for another request is refused.

public sealed record CurrencyRequest(string? Currency, int? Amount, string? IdempotencyKey = null);

/// <summary>Balance of one currency after an addition or subtraction.</summary>
public sealed record CurrencyResult(string Currency, int Balance, int BalanceChange);

/// <summary>One item instance held by an account.</summary>
public sealed record ItemInstance(string ItemId, string InstanceId, string CatalogVersion);

public sealed record InventoryResult(List<ItemInstance> Items, Dictionary<string, int> VirtualCurrency);

public sealed record PurchaseRequest(string? ItemId, int? Price, string? Currency, string? CatalogVersion,
    string? IdempotencyKey = null);

/// <summary>
/// Items a purchase granted, in grant order (a bundle grants several; the last is its last content). A case
/// is opened by its purchase: <see cref="Case"/> says what the service drew, and <see cref="Items"/> holds
/// the item prize if there is one.
/// </summary>
public sealed record PurchaseResult(List<ItemInstance> Items, CaseOpening? Case = null);

/// <summary>
/// What the service drew from a case's loot table. <see cref="Index"/> is the entry's position in the table
/// (the roulette's segment); <see cref="Name"/> is "Money" for a currency prize (<see cref="ItemName"/> the
/// currency code, <see cref="PrizeCount"/> the amount), otherwise the item's catalogue version
/// (<see cref="ItemName"/> the item id). <see cref="Duplicate"/>: the item was owned already and the case's
/// duplicate currency was paid instead.
/// </summary>
public sealed record CasePrize(int Index, string Name, string ItemName, int PrizeCount, bool Duplicate);

/// <summary>
/// One opened case: the prize (none when the chance gate drew nothing), the item instances it granted, the
/// currency amounts it credited and the balances afterwards.
/// </summary>
public sealed record CaseOpening(string CaseId, CasePrize? Prize, List<ItemInstance> Items, Dictionary<string, int> Credited,
    Dictionary<string, int> VirtualCurrency);

public sealed record CouponRequest(string? CouponCode, string? CatalogVersion, string? IdempotencyKey = null);

public sealed record CouponResult(List<ItemInstance> Items, Dictionary<string, int> VirtualCurrency);

public sealed record UnlockContainerRequest(string? ContainerItemId, string? CatalogVersion, string? IdempotencyKey = null);

public sealed record UnlockContainerResult(string UnlockedItemId, string UnlockedInstanceId, List<ItemInstance> GrantedItems,
    Dictionary<string, int> VirtualCurrency);

/// <summary>Public view of a catalogue item; a case carries its loot table.</summary>
public sealed record CatalogItemView(string ItemId, string CatalogVersion, string DisplayName, Dictionary<string, int> Prices,
    CaseView? Case = null);

/// <summary>A case's chance gate (0..100) and loot table, in table order.</summary>
public sealed record CaseView(int DropChance, List<LootEntryView> LootTable);

/// <summary>One loot-table entry: "Money" and a currency code and amount, or a catalogue version and an item id; its weight.</summary>
public sealed record LootEntryView(string Name, string ItemName, int PrizeCount, double DropRarity);

/// <summary>Opens a rewarded advertisement for one view; <see cref="Reward"/> names what it pays ("FreeCase", "Crystal", ...).</summary>
public sealed record AdOpenRequest(string? Reward);

/// <summary>An open advertisement: complete it once <see cref="AdSeconds"/> have passed.</summary>
public sealed record AdSession(string AdSessionId, string Reward, int AdSeconds);

public sealed record AdCompleteRequest(string? AdSessionId, string? IdempotencyKey = null);

/// <summary>
/// The reward of a completed advertisement: a case draw (<see cref="Case"/>) or a currency amount; what was
/// credited and the balances afterwards.
/// </summary>
public sealed record AdRewardResult(string AdSessionId, string Reward, CaseOpening? Case, Dictionary<string, int> Credited,
    Dictionary<string, int> VirtualCurrency);

public sealed record CatalogResult(string CatalogVersion, List<CatalogItemView> Items);

/// <summary>The envelope of every answer: <c>data</c> on success, <c>error</c> otherwise.</summary>
public sealed record Envelope<T>(T? Data, BackendError? Error);
