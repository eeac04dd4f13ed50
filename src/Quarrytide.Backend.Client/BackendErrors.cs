using System.Text.Json.Serialization;

namespace Quarrytide.Backend;

/// <summary>
/// The numeric error codes of the service. The name of a member is the error name sent with the code
/// (<see cref="BackendError.Name"/>); clients branch on the number and log the name.
/// </summary>
public enum BackendErrorCode
{
    /// <summary>A request field is missing, malformed or out of range; <see cref="BackendError.Details"/> names it.</summary>
    InvalidParams = 1000,
    AccountNotFound = 1001,
    AccountBanned = 1002,
    InvalidUsernameOrPassword = 1003,
    InvalidTitleId = 1004,
    /// <summary>No session ticket, an unknown one, or one that has expired.</summary>
    NotAuthenticated = 1005,
    EmailAddressNotAvailable = 1006,
    UsernameNotAvailable = 1007,
    UnknownCurrency = 1010,
    CatalogVersionNotFound = 1011,
    ItemNotFound = 1012,
    /// <summary>The item has no price in the asked currency, or the asked price is not the catalogue's.</summary>
    WrongPrice = 1013,
    ItemAlreadyOwned = 1014,
    CouponNotFound = 1020,
    CouponAlreadyRedeemed = 1021,
    CouponExhausted = 1022,
    NotAContainer = 1030,
    ContainerNotOwned = 1031,
    /// <summary>A grant the client asked for exceeds what the account may receive in the current window.</summary>
    GrantLimitReached = 1040,
    /// <summary>The balance would pass the largest amount an account can hold.</summary>
    BalanceLimitReached = 1041,
    /// <summary>
    /// Too many attempts from this address or at this account or coupon lately (failed logins, new
    /// accounts, redemptions); <see cref="BackendError.RetryAfterSeconds"/> says when to try again.
    /// </summary>
    TooManyRequests = 1042,
    InsufficientFunds = 1059,
    /// <summary>No such advertisement is open for this account (unknown, another account's, or expired).</summary>
    AdSessionNotFound = 1070,
    /// <summary>The advertisement's length has not passed yet; the session stays open.</summary>
    AdNotFinished = 1071,
    /// <summary>The advertisement has been rewarded already.</summary>
    AdSessionUsed = 1072,
    /// <summary>Client side only: the service could not be reached or did not answer in time.</summary>
    ConnectionError = 1090,
    /// <summary>The service failed while handling the request; nothing was changed.</summary>
    InternalError = 1099,
}

/// <summary>An error answer: code, name, a readable message and per-field details.</summary>
public sealed record BackendError
{
    public required int Code { get; init; }
    public required string Name { get; init; }
    public string Message { get; init; } = "";

    /// <summary>Field name → problems with it (for example "Password" → "must be 6-24 characters").</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Dictionary<string, string[]>? Details { get; init; }

    /// <summary>When the same request may succeed again, in seconds (limits and unfinished advertisements).</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? RetryAfterSeconds { get; init; }

    [JsonIgnore]
    public BackendErrorCode KnownCode => (BackendErrorCode)Code;

    public static BackendError Of(BackendErrorCode code, string message, Dictionary<string, string[]>? details = null) =>
        new() { Code = (int)code, Name = code.ToString(), Message = message, Details = details };

    public static BackendError Invalid(string field, string problem) =>
        Of(BackendErrorCode.InvalidParams, $"Invalid input parameters: {field} {problem}.",
            new Dictionary<string, string[]> { [field] = [problem] });

    /// <summary>Whether any detail key or text mentions <paramref name="text"/> (ordinal).</summary>
    public bool DetailsMention(string text) =>
        Details != null && Details.Any(kv => kv.Key.Contains(text, StringComparison.Ordinal)
                                             || kv.Value.Any(v => v.Contains(text, StringComparison.Ordinal)));

    public override string ToString() => $"{Name} ({Code}): {Message}";
}

/// <summary>Thrown inside the service to end a request with an error answer; the transaction is rolled back.</summary>
public sealed class BackendException(BackendError error) : Exception(error.Message)
{
    public BackendError Error { get; } = error;

    public BackendException(BackendErrorCode code, string message) : this(BackendError.Of(code, message)) { }
}
