/*
 * Exercises room passes from request to decoded content: a logged-in client sends a challenge and
 * perhaps a name, and the service answers with a dot-separated pass bound to that challenge. The
 * tests cover the claims inside it, how the name is cleaned and stored, who is refused, and the
 * signing key's storage and publication. The last one runs the operator commands on the data
 * folder of a running service, which must then see the changed admin flags.
 */
using System.Text.Json;
using static Quarrytide.Backend.Tests.ResultAssert;

namespace Quarrytide.Backend.Tests;

public sealed class RoomPassTests
{
    /// <summary>
    /// Long enough and free of spaces and dots, so the service accepts it; it comes back as the
    /// pass's "aud" claim.
    /// </summary>
    private const string Challenge = "challenge-of-one-connection";

    /// <summary>
    /// Reads the claims from the third dot-separated part of the pass. That part is base64url
    /// without padding, so the two substituted characters are put back and "=" is added up to a
    /// multiple of four: length 6 gets (4 - 2) % 4 = 2, and length 8 gets (4 - 0) % 4 = 0.
    /// </summary>
    private static JsonElement PayloadOf(string pass)
    {
        var part = pass.Split('.')[2].Replace('-', '+').Replace('_', '/');
        var padded = part + new string('=', (4 - part.Length % 4) % 4);
        return JsonDocument.Parse(Convert.FromBase64String(padded)).RootElement;
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_pass_says_the_accounts_stored_name_and_admin_flag_for_one_connection_and_runs_out(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();
        var first = Ok(await c.GetRoomPassAsync(Challenge, "Alice"));
        Assert.Equal(("Alice", false, c.PlayerId), (first.DisplayName, first.IsAdmin, first.PlayerId));
        // Changed after the first pass was issued, so the second shows that the flag is read anew
        // for each request and not remembered from login.
        await b.Economy.SetAdminAsync(c.PlayerId!, true);
        // Without a name the stored one is used; the admin flag is the one held now.
        var second = Ok(await c.GetRoomPassAsync(Challenge, null));
        Assert.Equal(("Alice", true), (second.DisplayName, second.IsAdmin));

        var payload = PayloadOf(second.Pass);
        Assert.Equal(c.PlayerId, payload.GetProperty("sub").GetString());
        Assert.Equal("Alice", payload.GetProperty("name").GetString());
        Assert.True(payload.GetProperty("adm").GetBoolean());
        Assert.Equal(Challenge, payload.GetProperty("aud").GetString());
        // Exact equality holds because the service runs on the manual clock, which stands still
        // between issuing the pass and this line.
        long expires = b.Clock.GetUtcNow().ToUnixTimeSeconds() + second.ExpiresInSeconds;
        Assert.Equal(expires, payload.GetProperty("exp").GetInt64());
        Assert.InRange(second.ExpiresInSeconds, 1, 600);
        Assert.Equal(b.Economy.RoomPasses.KeyId, second.Pass.Split('.')[1]);
    }

    /// <summary>
    /// The cases are trimming of outer spaces, removal of control and invisible characters (NUL,
    /// right-to-left override, zero-width space), letters outside ASCII left as they are, and a cut
    /// from 36 characters to 32.
    /// </summary>
    [Theory]
    [InlineData("  Alice  ", "Alice")]
    [InlineData("Bo\u0000b\u202E\u200B", "Bob")]
    [InlineData("Игрок 7", "Игрок 7")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghij", "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdef")]
    public async Task The_name_asked_for_is_kept_as_other_players_will_see_it(string asked, string kept)
    {
        await using var b = await TestBackend.StartAsync(Databases.Sqlite);
        var c = await b.NewPlayerAsync();
        Assert.Equal(kept, Ok(await c.GetRoomPassAsync(Challenge, asked)).DisplayName);
        // The cleaned name is also written to the account, so a later pass asked for without a
        // name carries it.
        Assert.Equal(kept, (await b.Economy.GetProfileAsync(c.PlayerId!)).Name);
    }

    [Fact]
    public async Task A_name_of_nothing_but_invisible_characters_keeps_the_stored_one()
    {
        await using var b = await TestBackend.StartAsync(Databases.Sqlite);
        var c = await b.NewPlayerAsync();
        // No name was ever given to this account, so the answer is the one the service made up for
        // it.
        string given = Ok(await c.GetRoomPassAsync(Challenge, null)).DisplayName;
        Assert.Matches("^Player[0-9]{1,5}$", given);
        // Once the spaces, the zero-width space and the bell character are gone nothing remains,
        // which counts as no name asked for and not as an empty name.
        Assert.Equal(given, Ok(await c.GetRoomPassAsync(Challenge, " \u200B\u0007 ")).DisplayName);
    }

    [Fact]
    public async Task No_pass_without_a_session_for_a_bad_challenge_or_for_a_banned_account()
    {
        await using var b = await TestBackend.StartAsync(Databases.Sqlite);
        Fails(BackendErrorCode.NotAuthenticated, await b.NewClient().GetRoomPassAsync(Challenge, "Eve"));
        var c = await b.NewPlayerAsync();
        Fails(BackendErrorCode.InvalidParams, await c.GetRoomPassAsync("short", "Eve"));
        // At 26 characters this is only one shorter than the accepted challenge, so the refusal
        // comes from its characters and not from its length.
        Fails(BackendErrorCode.InvalidParams, await c.GetRoomPassAsync("no spaces or dots allowed.", "Eve"));
        await b.Economy.SetBannedAsync(c.PlayerId!, true);
        // The client still holds the ticket from before the ban and sends a valid challenge, so
        // the ban alone causes the refusal.
        Fails(BackendErrorCode.NotAuthenticated, await c.GetRoomPassAsync(Challenge, "Eve"));
    }

    [Fact]
    public async Task The_signing_key_is_for_its_owner_alone_survives_a_restart_and_its_public_half_is_served()
    {
        await using var b = await TestBackend.StartAsync(Databases.Sqlite);
        string keyFile = Path.Combine(b.DataDir!, "room-pass-key.pem");
        string id = b.Economy.RoomPasses.KeyId;
        Assert.Contains("PRIVATE KEY", await File.ReadAllTextAsync(keyFile));
        // .NET does not support reading Unix file modes on Windows, so the owner-only check runs
        // elsewhere.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        var served = Ok(await b.NewClient().GetRoomPassKeyAsync());
        Assert.Equal((id, "ES256"), (served.KeyId, served.Algorithm));
        Assert.Equal(b.Economy.RoomPasses.PublicKey, Convert.FromBase64String(served.PublicKey));
        await b.RestartAsync();
        // The restart replaced the server and with it the Economy object, so this id was loaded
        // again from the data folder.
        Assert.Equal(id, b.Economy.RoomPasses.KeyId);
    }

    [Fact]
    public async Task Operator_commands_grant_revoke_and_list_admins_and_refuse_unknown_accounts_and_bad_words()
    {
        await using var b = await TestBackend.StartAsync(Databases.Sqlite);
        var c = await b.NewPlayerAsync();
        // Asking for a pass is what stores the name that the admin list has to print below.
        Ok(await c.GetRoomPassAsync(Challenge, "Operator's friend"));
        var options = new BackendOptions { DataDir = b.DataDir };

        // Runs one command in this process with captured output. The exit codes expected below are
        // 0 for success, 1 for an unknown account and 2 for words that form no valid command.
        async Task<(int Code, string Out, string Err)> Run(params string[] words)
        {
            var output = new StringWriter();
            var error = new StringWriter();
            int code = await OperatorCommands.RunAsync(words, options, output, error);
            return (code, output.ToString(), error.ToString());
        }

        Assert.Equal(0, (await Run("admin", "grant", c.PlayerId!)).Code);
        var list = await Run("admin", "list");
        Assert.Contains($"{c.PlayerId} Operator's friend", list.Out);
        Assert.Contains("admins = 1", list.Out);
        // Read through the running service, although the command opened the same data folder by
        // itself.
        Assert.True((await b.Economy.GetProfileAsync(c.PlayerId!)).Admin);
        Assert.Equal(0, (await Run("admin", "revoke", c.PlayerId!)).Code);
        Assert.Contains("admins = 0", (await Run("admin", "list")).Out);

        var unknown = await Run("admin", "grant", "NO-SUCH-ACCOUNT");
        Assert.Equal(1, unknown.Code);
        Assert.Contains("no account with id \"NO-SUCH-ACCOUNT\"", unknown.Err);
        // In order: no verb, a verb without its account id, an unknown verb, and one word too
        // many.
        foreach (var bad in new[] { new[] { "admin" }, ["admin", "grant"], ["admin", "promote", "X"], ["admin", "list",
            "extra"] })
            Assert.Equal(2, (await Run(bad)).Code);
        Assert.Contains("BEGIN PUBLIC KEY", (await Run("room-key")).Out);
    }
}
