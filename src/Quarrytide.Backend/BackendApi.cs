using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Quarrytide.Backend;

/// <summary>
/// The HTTP face of <see cref="EconomyService"/>: JSON bodies in, an envelope with <c>data</c> or <c>error</c>
/// out. Session tickets travel in the <see cref="TicketHeader"/> header. Logs name operations and error
/// codes only, never tickets, passwords, e-mail addresses or coupon codes.
/// </summary>
public static class BackendApi
{
    public const string TicketHeader = BackendWire.TicketHeader;

    /// <summary>Largest accepted request body, in bytes.</summary>
    public const int MaxBodyBytes = 16 * 1024;

    public static JsonSerializerOptions Json => BackendWire.Json;

    internal static void Map(IEndpointRouteBuilder app, EconomyService economy, ILogger log)
    {
        app.MapGet("/health", (HttpContext http) => Results.Text("ok").ExecuteAsync(http));

        Post<LoginWithCustomIdRequest, LoginResult>(app, "/v1/login/custom-id", log, null, (_, r, ct) => economy.LoginWithCustomIdAsync(r, ct));
        Post<LoginWithDeviceRequest, LoginResult>(app, "/v1/login/device", log, null, (_, r, ct) => economy.LoginWithDeviceAsync(r, ct));
        Post<LoginWithEmailRequest, LoginResult>(app, "/v1/login/email", log, null, (_, r, ct) => economy.LoginWithEmailAsync(r, ct));
        Post<RegisterRequest, LoginResult>(app, "/v1/register", log, null, (_, r, ct) => economy.RegisterAsync(r, ct));

        Post<CurrencyRequest, CurrencyResult>(app, "/v1/currency/add", log, economy, (id, r, ct) => economy.AddCurrencyAsync(id!, r, ct));
        Post<CurrencyRequest, CurrencyResult>(app, "/v1/currency/subtract", log, economy, (id, r, ct) => economy.SubtractCurrencyAsync(id!, r, ct));
        Post<PurchaseRequest, PurchaseResult>(app, "/v1/purchase", log, economy, (id, r, ct) => economy.PurchaseAsync(id!, r, ct));
        Post<CouponRequest, CouponResult>(app, "/v1/coupon", log, economy, (id, r, ct) => economy.RedeemCouponAsync(id!, r, ct));
        Post<UnlockContainerRequest, UnlockContainerResult>(app, "/v1/container/unlock", log, economy,
            (id, r, ct) => economy.UnlockContainerAsync(id!, r, ct));

        app.MapGet("/v1/session", (HttpContext http) =>
            Handle(http, log, "session", async ct => new SessionInfo(await economy.AuthenticateAsync(Ticket(http), ct))));
        app.MapGet("/v1/inventory", (HttpContext http) =>
            Handle(http, log, "inventory", async ct => await economy.GetInventoryAsync(await economy.AuthenticateAsync(Ticket(http), ct), ct)));
        app.MapGet("/v1/catalog/{version}", (HttpContext http) => Handle(http, log, "catalog", CatalogOf(economy, http)));
    }

    private static Func<CancellationToken, Task<CatalogResult>> CatalogOf(EconomyService economy, HttpContext http) =>
        _ => Task.FromResult(economy.GetCatalog(http.Request.RouteValues["version"] as string));

    private static string? Ticket(HttpContext http) =>
        http.Request.Headers.TryGetValue(TicketHeader, out var v) && v.Count == 1 ? v[0] : null;

    /// <summary>A POST operation; with <paramref name="auth"/> set, the session ticket is checked first.</summary>
    private static void Post<TReq, TRes>(IEndpointRouteBuilder app, string path, ILogger log, EconomyService? auth,
        Func<string?, TReq, CancellationToken, Task<TRes>> run) where TReq : class
    {
        string op = path["/v1/".Length..];
        app.MapPost(path, (HttpContext http) => Handle(http, log, op, async ct =>
        {
            string? id = auth == null ? null : await auth.AuthenticateAsync(Ticket(http), ct);
            var body = await ReadBodyAsync<TReq>(http, ct);
            return await run(id, body, ct);
        }));
    }

    private static async Task<T> ReadBodyAsync<T>(HttpContext http, CancellationToken ct) where T : class
    {
        if (http.Request.ContentLength > MaxBodyBytes) throw new BackendException(BackendError.Invalid("body", "is too large"));
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int n;
        while ((n = await http.Request.Body.ReadAsync(chunk, ct)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > MaxBodyBytes) throw new BackendException(BackendError.Invalid("body", "is too large"));
        }
        try
        {
            return JsonSerializer.Deserialize<T>(buffer.ToArray(), Json)
                   ?? throw new BackendException(BackendError.Invalid("body", "is empty"));
        }
        catch (JsonException e)
        {
            string field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "body" : e.Path.TrimStart('$', '.');
            if (field.Length > 0 && field != "body") field = char.ToUpperInvariant(field[0]) + field[1..];
            throw new BackendException(BackendError.Invalid(field, "is not valid JSON of the expected type"));
        }
    }

    private static async Task Handle<T>(HttpContext http, ILogger log, string op, Func<CancellationToken, Task<T>> run)
    {
        var result = await RunAsync(http, log, op, run);
        await result.ExecuteAsync(http);
    }

    private static async Task<IResult> RunAsync<T>(HttpContext http, ILogger log, string op, Func<CancellationToken, Task<T>> run)
    {
        try
        {
            var data = await run(http.RequestAborted);
            return Results.Json(new Envelope<T>(data, null), Json, statusCode: 200);
        }
        catch (BackendException e)
        {
            log.LogInformation("{Operation} refused: {ErrorName} ({Code})", op, e.Error.Name, e.Error.Code);
            return Results.Json(new Envelope<object>(null, e.Error), Json, statusCode: StatusFor(e.Error.KnownCode));
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            return Results.Empty;
        }
        catch (Exception e)
        {
            log.LogError("{Operation} failed: {ExceptionType}: {Message}", op, e.GetType().Name, e.Message);
            var error = BackendError.Of(BackendErrorCode.InternalError, "The service failed; nothing was changed.");
            return Results.Json(new Envelope<object>(null, error), Json, statusCode: 500);
        }
    }

    private static int StatusFor(BackendErrorCode code) => code switch
    {
        BackendErrorCode.NotAuthenticated => 401,
        BackendErrorCode.AccountBanned => 403,
        BackendErrorCode.AccountNotFound or BackendErrorCode.ItemNotFound or BackendErrorCode.CatalogVersionNotFound
            or BackendErrorCode.CouponNotFound => 404,
        BackendErrorCode.InternalError => 500,
        _ => 400,
    };
}
