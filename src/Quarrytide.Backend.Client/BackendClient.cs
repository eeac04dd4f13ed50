using System.Net.Http.Json;
using System.Text.Json;

namespace Quarrytide.Backend.Client;

/// <summary>The outcome of one call: <see cref="Value"/> on success, <see cref="Error"/> otherwise.</summary>
public readonly record struct BackendResult<T>(T? Value, BackendError? Error)
{
    public bool Ok => Error == null;

    public static BackendResult<T> Success(T value) => new(value, null);
    public static BackendResult<T> Fail(BackendError error) => new(default, error);
}

/// <summary>
/// HTTP client of the backend service. Calls never throw for service, network or format failures: those
/// come back as a <see cref="BackendError"/> (ConnectionError when the service cannot be reached).
/// The session ticket of the last successful login is kept and sent with every later call.
/// Thread-safe; the continuation of a call runs on a thread-pool thread.
/// </summary>
public sealed class BackendClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly bool _ownsHttp;
    private volatile string? _ticket;

    /// <param name="baseUrl">Service address, for example "http://127.0.0.1:5080".</param>
    /// <param name="timeout">Per-call timeout; default 15 s.</param>
    public BackendClient(string baseUrl, TimeSpan? timeout = null)
        : this(new HttpClient { BaseAddress = new Uri(baseUrl.TrimEnd('/') + "/"), Timeout = timeout ?? TimeSpan.FromSeconds(15) }, true) { }

    public BackendClient(HttpClient http, bool ownsHttp = false)
    {
        _http = http;
        _ownsHttp = ownsHttp;
    }

    public Uri? BaseAddress => _http.BaseAddress;

    /// <summary>The session ticket of the last login, or null before it.</summary>
    public string? SessionTicket
    {
        get => _ticket;
        set => _ticket = value;
    }

    /// <summary>The player id of the last successful login.</summary>
    public string? PlayerId { get; private set; }

    /// <summary>Whether a login succeeded and the service has not refused its ticket since.</summary>
    public bool IsLoggedIn => _ticket != null;

    public Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(string titleId, string customId, bool createAccount, CancellationToken ct = default) =>
        LoginAsync("v1/login/custom-id", new LoginWithCustomIdRequest(titleId, customId, createAccount), ct);

    public Task<BackendResult<LoginResult>> LoginWithDeviceAsync(string titleId, string deviceId, string? deviceModel, bool createAccount,
        CancellationToken ct = default) =>
        LoginAsync("v1/login/device", new LoginWithDeviceRequest(titleId, deviceId, deviceModel, createAccount), ct);

    public Task<BackendResult<LoginResult>> LoginWithEmailAsync(string titleId, string email, string password, CancellationToken ct = default) =>
        LoginAsync("v1/login/email", new LoginWithEmailRequest(titleId, email, password), ct);

    public Task<BackendResult<LoginResult>> RegisterAsync(string titleId, string email, string password, string? username,
        bool requireBothUsernameAndEmail, CancellationToken ct = default) =>
        LoginAsync("v1/register", new RegisterRequest(titleId, email, password, username, requireBothUsernameAndEmail), ct);

    public Task<BackendResult<SessionInfo>> GetSessionAsync(CancellationToken ct = default) => SendAsync<SessionInfo>(HttpMethod.Get, "v1/session", null, ct);

    public Task<BackendResult<CurrencyResult>> AddVirtualCurrencyAsync(string currency, int amount, CancellationToken ct = default) =>
        SendAsync<CurrencyResult>(HttpMethod.Post, "v1/currency/add", new CurrencyRequest(currency, amount), ct);

    public Task<BackendResult<CurrencyResult>> SubtractVirtualCurrencyAsync(string currency, int amount, CancellationToken ct = default) =>
        SendAsync<CurrencyResult>(HttpMethod.Post, "v1/currency/subtract", new CurrencyRequest(currency, amount), ct);

    public Task<BackendResult<InventoryResult>> GetInventoryAsync(CancellationToken ct = default) =>
        SendAsync<InventoryResult>(HttpMethod.Get, "v1/inventory", null, ct);

    public Task<BackendResult<PurchaseResult>> PurchaseItemAsync(string itemId, int price, string currency, string catalogVersion,
        CancellationToken ct = default) =>
        SendAsync<PurchaseResult>(HttpMethod.Post, "v1/purchase", new PurchaseRequest(itemId, price, currency, catalogVersion), ct);

    public Task<BackendResult<CouponResult>> RedeemCouponAsync(string couponCode, string catalogVersion, CancellationToken ct = default) =>
        SendAsync<CouponResult>(HttpMethod.Post, "v1/coupon", new CouponRequest(couponCode, catalogVersion), ct);

    public Task<BackendResult<UnlockContainerResult>> UnlockContainerAsync(string containerItemId, string catalogVersion,
        CancellationToken ct = default) =>
        SendAsync<UnlockContainerResult>(HttpMethod.Post, "v1/container/unlock", new UnlockContainerRequest(containerItemId, catalogVersion), ct);

    /// <summary>A room pass for one connection: <paramref name="audience"/> is the room server's challenge for it,
    /// <paramref name="displayName"/> (optional) the name the player asks for, which the service keeps.</summary>
    public Task<BackendResult<RoomPassResult>> GetRoomPassAsync(string audience, string? displayName, CancellationToken ct = default) =>
        SendAsync<RoomPassResult>(HttpMethod.Post, "v1/room-pass", new RoomPassRequest(audience, displayName), ct);

    /// <summary>The public key room servers check passes with.</summary>
    public Task<BackendResult<RoomPassKeyResult>> GetRoomPassKeyAsync(CancellationToken ct = default) =>
        SendAsync<RoomPassKeyResult>(HttpMethod.Get, "v1/room-pass/key", null, ct);

    public Task<BackendResult<CatalogResult>> GetCatalogAsync(string catalogVersion, CancellationToken ct = default) =>
        SendAsync<CatalogResult>(HttpMethod.Get, "v1/catalog/" + Uri.EscapeDataString(catalogVersion), null, ct);

    // With an idempotency key (1-64 letters, digits, '_' or '-', new for each action of the player) a call
    // whose answer is lost on the way is sent once more with the same key; the service then answers with the
    // outcome of the first call instead of running it twice.

    public Task<BackendResult<CurrencyResult>> AddVirtualCurrencyAsync(string currency, int amount, string? idempotencyKey,
        CancellationToken ct = default) =>
        SendKeyedAsync<CurrencyResult>("v1/currency/add", new CurrencyRequest(currency, amount, idempotencyKey), idempotencyKey, ct);

    public Task<BackendResult<CurrencyResult>> SubtractVirtualCurrencyAsync(string currency, int amount, string? idempotencyKey,
        CancellationToken ct = default) =>
        SendKeyedAsync<CurrencyResult>("v1/currency/subtract", new CurrencyRequest(currency, amount, idempotencyKey), idempotencyKey, ct);

    public Task<BackendResult<PurchaseResult>> PurchaseItemAsync(string itemId, int price, string currency, string catalogVersion,
        string? idempotencyKey, CancellationToken ct = default) =>
        SendKeyedAsync<PurchaseResult>("v1/purchase", new PurchaseRequest(itemId, price, currency, catalogVersion, idempotencyKey),
            idempotencyKey, ct);

    public Task<BackendResult<CouponResult>> RedeemCouponAsync(string couponCode, string catalogVersion, string? idempotencyKey,
        CancellationToken ct = default) =>
        SendKeyedAsync<CouponResult>("v1/coupon", new CouponRequest(couponCode, catalogVersion, idempotencyKey), idempotencyKey, ct);

    public Task<BackendResult<UnlockContainerResult>> UnlockContainerAsync(string containerItemId, string catalogVersion,
        string? idempotencyKey, CancellationToken ct = default) =>
        SendKeyedAsync<UnlockContainerResult>("v1/container/unlock",
            new UnlockContainerRequest(containerItemId, catalogVersion, idempotencyKey), idempotencyKey, ct);

    /// <summary>
    /// Opens a rewarded advertisement for one view. Show the advertisement, then call
    /// <see cref="CompleteAdAsync"/> once it has played for the returned <see cref="AdSession.AdSeconds"/>.
    /// </summary>
    public Task<BackendResult<AdSession>> OpenAdAsync(string reward, CancellationToken ct = default) =>
        SendAsync<AdSession>(HttpMethod.Post, "v1/ads/open", new AdOpenRequest(reward), ct);

    /// <summary>Completes an opened advertisement and collects its reward (once).</summary>
    public Task<BackendResult<AdRewardResult>> CompleteAdAsync(string adSessionId, string? idempotencyKey = null,
        CancellationToken ct = default) =>
        SendKeyedAsync<AdRewardResult>("v1/ads/complete", new AdCompleteRequest(adSessionId, idempotencyKey), idempotencyKey, ct);

    /// <summary>A new idempotency key for one action of the player.</summary>
    public static string NewIdempotencyKey() => Guid.NewGuid().ToString("N");

    private async Task<BackendResult<T>> SendKeyedAsync<T>(string path, object body, string? idempotencyKey, CancellationToken ct)
        where T : class
    {
        var r = await SendAsync<T>(HttpMethod.Post, path, body, ct);
        if (idempotencyKey != null && r.Error?.KnownCode == BackendErrorCode.ConnectionError && !ct.IsCancellationRequested)
            r = await SendAsync<T>(HttpMethod.Post, path, body, ct);
        return r;
    }

    private async Task<BackendResult<LoginResult>> LoginAsync(string path, object body, CancellationToken ct)
    {
        var r = await SendAsync<LoginResult>(HttpMethod.Post, path, body, ct);
        if (r.Ok)
        {
            PlayerId = r.Value!.PlayerId;
            _ticket = r.Value.SessionTicket;
        }
        return r;
    }

    private async Task<BackendResult<T>> SendAsync<T>(HttpMethod method, string path, object? body, CancellationToken ct)
        where T : class
    {
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (body != null) request.Content = JsonContent.Create(body, body.GetType(), options: BackendWire.Json);
            var ticket = _ticket;
            if (ticket != null) request.Headers.TryAddWithoutValidation(BackendWire.TicketHeader, ticket);
            using var response = await _http.SendAsync(request, ct);
            Envelope<T>? envelope;
            try
            {
                envelope = await response.Content.ReadFromJsonAsync<Envelope<T>>(BackendWire.Json, ct);
            }
            catch (JsonException)
            {
                envelope = null;
            }
            if (envelope?.Error is { } error)
            {
                // A ticket the service no longer knows (expired, account banned) ends the login, so the
                // game's account component logs in again instead of failing every call.
                if (error.KnownCode == BackendErrorCode.NotAuthenticated && ticket != null)
                    Interlocked.CompareExchange(ref _ticket, null, ticket);
                return BackendResult<T>.Fail(error);
            }
            if (envelope?.Data is { } data && response.IsSuccessStatusCode) return BackendResult<T>.Success(data);
            return BackendResult<T>.Fail(BackendError.Of(BackendErrorCode.ConnectionError,
                $"The service answered {(int)response.StatusCode} without a readable body."));
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return BackendResult<T>.Fail(BackendError.Of(BackendErrorCode.ConnectionError, "The service did not answer in time."));
        }
        catch (HttpRequestException e)
        {
            return BackendResult<T>.Fail(BackendError.Of(BackendErrorCode.ConnectionError, "The service cannot be reached: " + e.Message));
        }
    }

    public void Dispose()
    {
        if (_ownsHttp) _http.Dispose();
    }
}
