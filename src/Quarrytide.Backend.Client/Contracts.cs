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

public sealed record CurrencyRequest(string? Currency, int? Amount);

/// <summary>Balance of one currency after an addition or subtraction.</summary>
public sealed record CurrencyResult(string Currency, int Balance, int BalanceChange);

/// <summary>One item instance held by an account.</summary>
public sealed record ItemInstance(string ItemId, string InstanceId, string CatalogVersion);

public sealed record InventoryResult(List<ItemInstance> Items, Dictionary<string, int> VirtualCurrency);

public sealed record PurchaseRequest(string? ItemId, int? Price, string? Currency, string? CatalogVersion);

/// <summary>Items a purchase granted, in grant order (a bundle grants several; the last is its last content).</summary>
public sealed record PurchaseResult(List<ItemInstance> Items);

public sealed record CouponRequest(string? CouponCode, string? CatalogVersion);

public sealed record CouponResult(List<ItemInstance> Items, Dictionary<string, int> VirtualCurrency);

public sealed record UnlockContainerRequest(string? ContainerItemId, string? CatalogVersion);

public sealed record UnlockContainerResult(string UnlockedItemId, string UnlockedInstanceId, List<ItemInstance> GrantedItems,
    Dictionary<string, int> VirtualCurrency);

/// <summary>Public view of a catalogue item.</summary>
public sealed record CatalogItemView(string ItemId, string CatalogVersion, string DisplayName, Dictionary<string, int> Prices);

public sealed record CatalogResult(string CatalogVersion, List<CatalogItemView> Items);

/// <summary>The envelope of every answer: <c>data</c> on success, <c>error</c> otherwise.</summary>
public sealed record Envelope<T>(T? Data, BackendError? Error);
