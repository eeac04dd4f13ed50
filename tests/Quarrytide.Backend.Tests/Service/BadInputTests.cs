/*
 * Sends malformed, out-of-range and unauthorised requests to the service and checks that each gets
 * a defined error. Two tables hold raw request bodies, one for calls that need a session and one
 * for logins, and each row runs against both databases. The bodies go out through a plain
 * HttpClient, because the typed client could not produce most of them. The remaining tests use the
 * typed client for tickets that are missing, altered or expired, and for connections where no
 * proper answer comes back.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Quarrytide.Backend.Tests;

public sealed class BadInputTests
{
    /// <summary>
    /// Gives the database, the path, the raw body and the expected numeric error code. Each body
    /// goes to both databases, so a new row adds two test cases.
    /// </summary>
    public static TheoryData<string, string, string, int> Cases()
    {
        var d = new TheoryData<string, string, string, int>();
        // Code 1000 is for input refused by its form: broken JSON, missing fields, wrong types or
        // values out of range. Well-formed requests get past that and fail with a specific code,
        // so "gm" gives 1000 but "XX" gives 1010. Likewise 2147483648 does not fit an int and
        // gives 1000, whereas subtracting 2147483647 is valid input and gives 1059.
        var rows = new (string Path, string Body, int Code)[]
        {
            ("v1/purchase", "{\"itemId\": \"Sword\", ", 1000),
            ("v1/purchase", "[1, 2]", 1000),
            ("v1/purchase", "", 1000),
            ("v1/purchase", "{\"price\": 300, \"currency\": \"GM\", \"catalogVersion\": \"Weapons\"}", 1000),
            ("v1/purchase", "{\"itemId\": \"Sword\", \"price\": 1e30, \"currency\": \"GM\", \"catalogVersion\": \"Weapons\"}", 1000),
            ("v1/purchase", "{\"itemId\": \"Sword\", \"price\": 99999999999, \"currency\": \"GM\", \"catalogVersion\": \"Weapons\"}", 1000),
            ("v1/purchase", "{\"itemId\": \"Sword\", \"price\": \"300\", \"currency\": \"GM\", \"catalogVersion\": \"Weapons\"}", 1000),
            ("v1/purchase", "{\"itemId\": \"Sword\", \"price\": -300, \"currency\": \"GM\", \"catalogVersion\": \"Weapons\"}", 1000),
            ("v1/purchase", "{\"itemId\": \"Nope\", \"price\": 1, \"currency\": \"GM\", \"catalogVersion\": \"Weapons\"}", 1012),
            ("v1/purchase", "{\"itemId\": \"Sword\", \"price\": 300, \"currency\": \"GM\", \"catalogVersion\": \"Nope\"}", 1011),
            ("v1/purchase", "{\"itemId\": \"Sword\", \"price\": 300, \"currency\": \"XX\", \"catalogVersion\": \"Weapons\"}", 1010),
            ("v1/purchase", "{\"itemId\": \"Sword'; DROP TABLE balances; --\", \"price\": 1, \"currency\": \"GM\", \"catalogVersion\": \"Weapons\"}", 1000),
            ("v1/currency/add", "{\"currency\": \"GM\", \"amount\": -5}", 1000),
            ("v1/currency/add", "{\"currency\": \"GM\"}", 1000),
            ("v1/currency/add", "{\"currency\": \"GM\", \"amount\": 2147483648}", 1000),
            ("v1/currency/add", "{\"currency\": \"gm\", \"amount\": 1}", 1000),
            ("v1/currency/subtract", "{\"currency\": \"GM\", \"amount\": 2147483647}", 1059),
            ("v1/coupon", "{\"couponCode\": \"NOPE\", \"catalogVersion\": \"Car\"}", 1020),
            ("v1/coupon", "{\"couponCode\": \"WELCOME\", \"catalogVersion\": \"Weapons\"}", 1020),
            ("v1/coupon", "{\"couponCode\": \"\"}", 1000),
            ("v1/container/unlock", "{\"containerItemId\": \"Sword\", \"catalogVersion\": \"Weapons\"}", 1030),
            ("v1/container/unlock", "{\"containerItemId\": \"Box\", \"catalogVersion\": \"Car\"}", 1031),
            ("v1/purchase", "{\"itemId\": \"" + new string('x', 20000) + "\"}", 1000),
        };
        foreach (var db in new[] { Databases.Sqlite, Databases.Postgres })
            foreach (var (path, body, code) in rows)
                d.Add(db, path, body, code);
        return d;
    }

    [SkippableTheory, MemberData(nameof(Cases))]
    public async Task Bad_requests_get_a_clear_error_and_change_nothing(string db, string path, string body, int code)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();
        using var http = new HttpClient { BaseAddress = new Uri(b.Url + "/") };
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // A valid ticket is sent, so a refusal is caused by the body and not by a missing login.
        request.Headers.Add(BackendApi.TicketHeader, c.SessionTicket);

        using var response = await http.SendAsync(request);
        // The answer has to be JSON even when the request was not; otherwise Parse throws and the
        // test fails.
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        Assert.False(response.IsSuccessStatusCode);
        var error = json.RootElement.GetProperty("error");
        Assert.Equal(code, error.GetProperty("code").GetInt32());
        Assert.Equal(((BackendErrorCode)code).ToString(), error.GetProperty("name").GetString());
        // Read through the typed client with the same player: no item was granted and the starting
        // 1000 GM are untouched.
        var inv = ResultAssert.Ok(await c.GetInventoryAsync());
        Assert.Empty(inv.Items);
        Assert.Equal(1000, inv.VirtualCurrency["GM"]);
    }

    /// <summary>
    /// Kept apart from Cases because these calls need no ticket and all expect the same error, so
    /// the rows carry no code.
    /// </summary>
    public static TheoryData<string, string, string> LoginCases()
    {
        var d = new TheoryData<string, string, string>();
        var rows = new (string Path, string Body)[]
        {
            // Lone surrogate halves have no UTF-8 form: stored, "\ud800" and "\udbff" would become one id.
            ("v1/login/custom-id", """{"titleId": "T1", "customId": "player\ud800", "createAccount": true}"""),
            ("v1/login/device", """{"titleId": "T1", "deviceId": "\udc00phone", "createAccount": true}"""),
            ("v1/register", """{"titleId": "T1", "email": "a@b.example", "password": "secret\ud800"}"""),
            ("v1/login/custom-id", """{"titleId": "T1", "customId": "x", "createAccount": "yes"}"""),
            ("v1/login/custom-id", """{"titleId": "T1", "customId": ["x"], "createAccount": true}"""),
            ("v1/login/custom-id", """{"titleId": "T1", "customId": "\u0000", "createAccount": true}"""),
            ("v1/login/email", """{"titleId": "T1", "email": "a@b.example"}"""),
            ("v1/register", "null"),
            // Invisible characters would let two ids that look the same name different accounts.
            ("v1/login/custom-id", """{"titleId": "T1", "customId": "player\u202Eevil", "createAccount": true}"""),
            ("v1/login/custom-id", """{"titleId": "T1", "customId": "play\u200Ber", "createAccount": true}"""),
            ("v1/login/custom-id", """{"titleId": "T1", "customId": "\u2066player\u2069", "createAccount": true}"""),
            ("v1/login/device", """{"titleId": "T1", "deviceId": "\uFEFFphone", "createAccount": true}"""),
            ("v1/login/device", """{"titleId": "T1", "deviceId": "ph\u200Done\u2028", "createAccount": true}"""),
        };
        foreach (var db in new[] { Databases.Sqlite, Databases.Postgres })
            foreach (var (path, body) in rows)
                d.Add(db, path, body);
        return d;
    }

    /// <summary>
    /// Here the C# compiler resolves the escapes, so IsDeviceId gets the characters themselves. The
    /// emoji is a complete surrogate pair and passes, as do Cyrillic letters and an inner space; a
    /// string of spaces only does not.
    /// </summary>
    [Theory]
    [InlineData("desktop-0123abcd", true)]
    [InlineData("Игрок 7", true)]
    [InlineData("player\U0001F600", true)]
    [InlineData("a\u202Eb", false)]
    [InlineData("a\u200Bb", false)]
    [InlineData("a\u200Db", false)]
    [InlineData("a\u2060b", false)]
    [InlineData("\uFEFFa", false)]
    [InlineData("a\u2029", false)]
    [InlineData("   ", false)]
    public void Device_ids_are_visible_text(string id, bool valid) => Assert.Equal(valid, Validation.IsDeviceId(id));

    [SkippableTheory, MemberData(nameof(LoginCases))]
    public async Task Odd_login_bodies_are_refused_as_invalid_input_and_make_no_account(string db, string path, string body)
    {
        await using var b = await TestBackend.StartAsync(db);
        using var http = new HttpClient { BaseAddress = new Uri(b.Url + "/") };
        using var response = await http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        // Both the HTTP status and the code in the body are checked, since a client may look at
        // either.
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal((int)BackendErrorCode.InvalidParams, json.RootElement.GetProperty("error").GetProperty("code").GetInt32());
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Missing_wrong_and_expired_tickets_are_refused(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();
        var stranger = b.NewClient();

        ResultAssert.Fails(BackendErrorCode.NotAuthenticated, await stranger.GetInventoryAsync());
        // One extra character makes a real ticket worthless, so no prefix of the text is enough to
        // match.
        stranger.SessionTicket = c.SessionTicket + "x";
        ResultAssert.Fails(BackendErrorCode.NotAuthenticated, await stranger.PurchaseItemAsync("Sword", 300, "GM", "Weapons"));
        // An overlong ticket is treated like an unknown one and gives the same NotAuthenticated.
        stranger.SessionTicket = new string('a', 5000);
        ResultAssert.Fails(BackendErrorCode.NotAuthenticated, await stranger.AddVirtualCurrencyAsync("GM", 1));

        // Shows that the ticket works up to this point, so the refusal after the jump of 7.01 days
        // comes from its age.
        ResultAssert.Ok(await c.GetSessionAsync());
        b.Clock.Advance(TimeSpan.FromDays(7.01));
        ResultAssert.Fails(BackendErrorCode.NotAuthenticated, await c.GetInventoryAsync());
        // The client gives up its logged-in state once the service has refused its ticket.
        Assert.False(c.IsLoggedIn);
    }

    [Fact]
    public async Task An_answer_that_is_not_the_service_s_is_a_connection_error()
    {
        await using var b = await TestBackend.StartAsync(Databases.Sqlite);
        // The base address points below the health path, so the login call lands where no login
        // answer is given. The client must report that as ConnectionError and not as a login.
        using var c = new Client.BackendClient(b.Url + "/health/");

        ResultAssert.Fails(BackendErrorCode.ConnectionError, await c.LoginWithCustomIdAsync("T1", "x", true));
        Assert.False(c.IsLoggedIn);
    }

    [Fact]
    public async Task An_unreachable_service_is_a_connection_error_not_an_exception()
    {
        // Port 0 lets the system pick a free port. The listener is then stopped, which leaves a
        // port number where nothing is listening.
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var c = new Client.BackendClient($"http://127.0.0.1:{port}");

        ResultAssert.Fails(BackendErrorCode.ConnectionError, await c.LoginWithCustomIdAsync("T1", "x", true));
        Assert.False(c.IsLoggedIn);
    }
}
