/*
 * Exposes EconomyService over HTTP: Map registers the routes, and requests other than the health
 * check run through Handle and RunAsync. Post builds the POST handlers, which settle who is
 * calling, then read the body, then run the operation. RunAsync wraps the result in an envelope
 * and turns exceptions into error envelopes with a matching status, so operations report refusal
 * by throwing. The class keeps no state between requests; BackendServer calls Map once, before the
 * listener starts.
 */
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

    /// <summary>
    /// The auth argument of Post decides what the first lambda parameter is: null gives the address
    /// key, economy gives the player id that the ticket stands for.
    /// </summary>
    internal static void Map(IEndpointRouteBuilder app, EconomyService economy, ILogger log)
    {
        // Bypasses Handle, so the answer is plain text without an envelope and needs no ticket.
        app.MapGet("/health", (HttpContext http) => Results.Text("ok").ExecuteAsync(http));

        // Logins and registration are limited per client address; they get the address in place of a player id.
        Post<LoginWithCustomIdRequest, LoginResult>(app, "/v1/login/custom-id", log, null, (a, r, ct) => economy.LoginWithCustomIdAsync(r, a, ct));
        Post<LoginWithDeviceRequest, LoginResult>(app, "/v1/login/device", log, null, (a, r, ct) => economy.LoginWithDeviceAsync(r, a, ct));
        Post<LoginWithEmailRequest, LoginResult>(app, "/v1/login/email", log, null, (a, r, ct) => economy.LoginWithEmailAsync(r, a, ct));
        Post<RegisterRequest, LoginResult>(app, "/v1/register", log, null, (a, r, ct) => economy.RegisterAsync(r, a, ct));

        // Here and in the routes below, id! holds because economy is passed as auth. With null
        // there, the operation would take an address key for a player id.
        Post<CurrencyRequest, CurrencyResult>(app, "/v1/currency/add", log, economy, (id, r, ct) => economy.AddCurrencyAsync(id!, r, ct));
        Post<CurrencyRequest, CurrencyResult>(app, "/v1/currency/subtract", log, economy, (id, r, ct) => economy.SubtractCurrencyAsync(id!, r, ct));
        Post<PurchaseRequest, PurchaseResult>(app, "/v1/purchase", log, economy, (id, r, ct) => economy.PurchaseAsync(id!, r, ct));
        Post<CouponRequest, CouponResult>(app, "/v1/coupon", log, economy, (id, r, ct) => economy.RedeemCouponAsync(id!, r, ct));
        Post<UnlockContainerRequest, UnlockContainerResult>(app, "/v1/container/unlock", log, economy,
            (id, r, ct) => economy.UnlockContainerAsync(id!, r, ct));
        Post<AdOpenRequest, AdSession>(app, "/v1/ads/open", log, economy, (id, r, ct) => economy.OpenAdAsync(id!, r, ct));
        Post<AdCompleteRequest, AdRewardResult>(app, "/v1/ads/complete", log, economy, (id, r, ct) => economy.CompleteAdAsync(id!, r, ct));
        Post<RoomPassRequest, RoomPassResult>(app, "/v1/room-pass", log, economy, (id, r, ct) => economy.IssueRoomPassAsync(id!, r, ct));
        // Reads no ticket, so a room server can fetch the key without a session.
        app.MapGet("/v1/room-pass/key", (HttpContext http) => Handle(http, log, "room-pass/key", KeyOf(economy)));

        // The ticket is checked inside the delegate, not before Handle, so that a refusal is
        // caught by RunAsync and answered as an envelope.
        app.MapGet("/v1/session", (HttpContext http) =>
            Handle(http, log, "session", async ct => new SessionInfo(await economy.AuthenticateAsync(Ticket(http), ct))));
        app.MapGet("/v1/inventory", (HttpContext http) =>
            Handle(http, log, "inventory", async ct => await economy.GetInventoryAsync(await economy.AuthenticateAsync(Ticket(http), ct), ct)));
        app.MapGet("/v1/catalog/{version}", (HttpContext http) => Handle(http, log, "catalog", CatalogOf(economy, http)));
    }

    /// <summary>
    /// Defers the synchronous lookup until RunAsync invokes it, so an exception from GetCatalog is
    /// caught there. The lookup ignores the cancellation token.
    /// </summary>
    private static Func<CancellationToken, Task<CatalogResult>> CatalogOf(EconomyService economy, HttpContext http) =>
        _ => Task.FromResult(economy.GetCatalog(http.Request.RouteValues["version"] as string));

    private static Func<CancellationToken, Task<RoomPassKeyResult>> KeyOf(EconomyService economy) =>
        _ => Task.FromResult(economy.GetRoomPassKey());

    /// <summary>
    /// Returns null when the header is missing or sent more than once; a repeated ticket is not
    /// resolved by picking one.
    /// </summary>
    private static string? Ticket(HttpContext http) =>
        http.Request.Headers.TryGetValue(TicketHeader, out var v) && v.Count == 1 ? v[0] : null;

    /// <summary>
    /// A POST operation; with <paramref name="auth"/> set, the session ticket is checked first and
    /// <paramref name="run"/> gets the player id, without it the client's address key.
    /// </summary>
    private static void Post<TReq, TRes>(IEndpointRouteBuilder app, string path, ILogger log, EconomyService? auth,
        Func<string?, TReq, CancellationToken, Task<TRes>> run) where TReq : class
    {
        // The path must begin with "/v1/", since the slice drops that many characters unchecked:
        // "/v1/ads/open" is logged as "ads/open".
        string op = path["/v1/".Length..];
        app.MapPost(path, (HttpContext http) => Handle(http, log, op, async ct =>
        {
            // Identity comes before the body, so a caller refused here does not have its body read
            // and parsed first.
            string? id = auth == null
                ? EconomyService.AddressKey(http.Connection.RemoteIpAddress)
                : await auth.AuthenticateAsync(Ticket(http), ct);
            var body = await ReadBodyAsync<TReq>(http, ct);
            return await run(id, body, ct);
        }));
    }

    /// <summary>
    /// Collects the body up to the limit, then parses it. Transport faults throw BodyException with
    /// their own status; bad JSON throws BackendException, whose status comes from StatusFor.
    /// </summary>
    private static async Task<T> ReadBodyAsync<T>(HttpContext http, CancellationToken ct) where T : class
    {
        // Refuses early by the declared length. A chunked request has none, and comparing null is
        // false, so the loop below has to count as well.
        if (http.Request.ContentLength > MaxBodyBytes) throw BodyTooLarge();
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        // BadHttpRequestException is itself an IOException, so its catch must stay first;
        // otherwise the 413 case would be answered as 400.
        try
        {
            int n;
            while ((n = await http.Request.Body.ReadAsync(chunk, ct)) > 0)
            {
                buffer.Write(chunk, 0, n);
                // Checked after each chunk, so the buffer never exceeds 16384 + 4096 bytes. A body
                // of exactly 16384 bytes passes.
                if (buffer.Length > MaxBodyBytes) throw BodyTooLarge();
            }
        }
        catch (BadHttpRequestException e)
        {
            // The server's own limit on chunked bodies, or a body that ended before its length or its last chunk.
            if (e.StatusCode == StatusCodes.Status413PayloadTooLarge) throw BodyTooLarge();
            throw new BodyException(StatusCodes.Status400BadRequest, BackendError.Invalid("body", "is cut off or malformed"));
        }
        catch (IOException) when (!http.RequestAborted.IsCancellationRequested)
        {
            throw new BodyException(StatusCodes.Status400BadRequest, BackendError.Invalid("body", "is cut off"));
        }
        try
        {
            // Only the JSON literal null reaches the "is empty" error; a body of zero bytes throws
            // JsonException instead.
            return JsonSerializer.Deserialize<T>(buffer.ToArray(), Json)
                   ?? throw new BackendException(BackendError.Invalid("body", "is empty"));
        }
        catch (JsonException e)
        {
            // Turns the JSON path into a field name: "$.displayName" becomes "displayName", then
            // "DisplayName" below. A missing path or the root "$" is reported as "body".
            string field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "body" : e.Path.TrimStart('$', '.');
            if (field.Length > 0 && field != "body") field = char.ToUpperInvariant(field[0]) + field[1..];
            throw new BackendException(BackendError.Invalid(field, "is not valid JSON of the expected type"));
        }
    }

    private static BodyException BodyTooLarge() =>
        new(StatusCodes.Status413PayloadTooLarge, BackendError.Invalid("body", $"is larger than {MaxBodyBytes} bytes"));

    /// <summary>A request body refused before it is read as JSON, with the HTTP status that says why.</summary>
    private sealed class BodyException(int status, BackendError error) : Exception(error.Message)
    {
        public int Status { get; } = status;
        public BackendError Error { get; } = error;
    }

    /// <summary>
    /// The response is written after RunAsync has returned, outside its try, so a failure while
    /// sending does not produce a second envelope.
    /// </summary>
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
            // Logged as information because a refusal is a normal answer; it does not raise the
            // CountingLogger error count.
            log.LogInformation("{Operation} refused: {ErrorName} ({Code})", op, e.Error.Name, e.Error.Code);
            if (e.Error.RetryAfterSeconds is int wait)
                http.Response.Headers.RetryAfter = wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Results.Json(new Envelope<object>(null, e.Error), Json, statusCode: StatusFor(e.Error.KnownCode));
        }
        catch (BodyException e)
        {
            log.LogInformation("{Operation} refused: {ErrorName} ({Code}), HTTP {Status}", op, e.Error.Name, e.Error.Code, e.Status);
            return Results.Json(new Envelope<object>(null, e.Error), Json, statusCode: e.Status);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The client has gone, so nothing is written. A cancellation from another source fails
            // the filter and ends as a 500 below.
            return Results.Empty;
        }
        catch (Exception e)
        {
            // This error line is what BackendServer.ErrorLines counts. The client gets a fixed
            // text, while the exception type and message go to the log only.
            log.LogError("{Operation} failed: {ExceptionType}: {Message}", op, e.GetType().Name, e.Message);
            var error = BackendError.Of(BackendErrorCode.InternalError, "The service failed; nothing was changed.");
            return Results.Json(new Envelope<object>(null, error), Json, statusCode: 500);
        }
    }

    /// <summary>
    /// Codes not listed fall to 400, so a new code that needs another status must be added here.
    /// </summary>
    private static int StatusFor(BackendErrorCode code) => code switch
    {
        BackendErrorCode.NotAuthenticated => 401,
        BackendErrorCode.AccountBanned => 403,
        BackendErrorCode.AccountNotFound or BackendErrorCode.ItemNotFound or BackendErrorCode.CatalogVersionNotFound
            or BackendErrorCode.CouponNotFound or BackendErrorCode.AdSessionNotFound => 404,
        BackendErrorCode.TooManyRequests => 429,
        BackendErrorCode.AdSessionUsed => 409,
        BackendErrorCode.InternalError => 500,
        _ => 400,
    };
}
