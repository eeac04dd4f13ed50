/*
 * Covers registration, the email and device logins, bans, and how credentials are stored. Each
 * service test starts its own backend, and those marked with Databases.Both run once per database.
 * Clients are created anew for most logins, so a result comes from the account on the service and
 * not from a session the client already holds. The last test calls the password hashing directly,
 * without a service.
 */
using Microsoft.Data.Sqlite;
using static Quarrytide.Backend.Tests.ResultAssert;

namespace Quarrytide.Backend.Tests;

public sealed class AccountTests
{
    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Email_accounts_register_log_in_and_refuse_wrong_passwords(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = b.NewClient();
        string email = $"p{Guid.NewGuid():N}@example.com";

        // An unknown address gives the same error as a wrong password does further down.
        Fails(BackendErrorCode.InvalidUsernameOrPassword, await c.LoginWithEmailAsync(b.TitleId, email, "584061"));
        var reg = Ok(await c.RegisterAsync(b.TitleId, email, "584061", null, false));
        Assert.True(reg.NewlyCreated);
        // Addresses are compared without regard to case, so the upper-case form counts as taken.
        Fails(BackendErrorCode.EmailAddressNotAvailable, await c.RegisterAsync(b.TitleId, email.ToUpperInvariant(), "584061", null, false));

        var login = Ok(await b.NewClient().LoginWithEmailAsync(b.TitleId, email, "584061"));
        Assert.Equal((reg.PlayerId, false), (login.PlayerId, login.NewlyCreated));
        Fails(BackendErrorCode.InvalidUsernameOrPassword, await b.NewClient().LoginWithEmailAsync(b.TitleId, email, "584062"));
    }

    /// <summary>
    /// The passwords have 5 and 25 characters, one outside either end of the 6 to 24 range. "ab" is
    /// one short of the 3 a username needs, "bad name!" has characters it may not contain, and the
    /// last row omits a username that requireBoth demands.
    /// </summary>
    [Theory]
    [InlineData("12345", null, false, "Password")]
    [InlineData("1234567890123456789012345", null, false, "Password")]
    [InlineData("584061", "ab", false, "Username")]
    [InlineData("584061", "bad name!", false, "Username")]
    [InlineData("584061", null, true, "Username")]
    public async Task Registration_names_the_field_that_is_invalid(string password, string? username, bool requireBoth, string field)
    {
        await using var b = await TestBackend.StartAsync(Databases.Sqlite);

        var e = Fails(BackendErrorCode.InvalidParams,
            await b.NewClient().RegisterAsync(b.TitleId, "someone@example.com", password, username, requireBoth));

        Assert.True(e.DetailsMention(field), e.ToString());
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Device_logins_find_or_create_and_banned_accounts_are_refused(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        string id = "device-" + Guid.NewGuid().ToString("N");

        // Without the create flag an unknown device is an error; with it, the first login creates
        // the account and the second finds the same one.
        Fails(BackendErrorCode.AccountNotFound, await b.NewClient().LoginWithDeviceAsync(b.TitleId, id, "phone", false));
        var first = Ok(await b.NewClient().LoginWithDeviceAsync(b.TitleId, id, "phone", true));
        var second = Ok(await b.NewClient().LoginWithDeviceAsync(b.TitleId, id, "phone", true));
        Assert.Equal((first.PlayerId, true, false), (second.PlayerId, first.NewlyCreated, second.NewlyCreated));
        Fails(BackendErrorCode.InvalidTitleId, await b.NewClient().LoginWithDeviceAsync("OTHER", id, "phone", true));

        await b.Economy.SetBannedAsync(first.PlayerId, true);
        Fails(BackendErrorCode.AccountBanned, await b.NewClient().LoginWithDeviceAsync(b.TitleId, id, "phone", true));
        // A ticket issued before the ban must stop working too, so it is put into a fresh client
        // and tried on an ordinary call.
        var old = b.NewClient();
        old.SessionTicket = second.SessionTicket;
        Fails(BackendErrorCode.NotAuthenticated, await old.GetInventoryAsync());
    }

    [Fact]
    public async Task Neither_passwords_nor_tickets_are_stored_in_the_clear()
    {
        await using var b = await TestBackend.StartAsync(Databases.Sqlite);
        const string password = "Zq7!unique-pw";
        var reg = Ok(await b.NewClient().RegisterAsync(b.TitleId, "secret@example.com", password, null, false));
        // The server is stopped and the pooled SQLite connections are closed, so that the database
        // files are no longer held open when they are read.
        await b.Server.DisposeAsync();
        SqliteConnection.ClearAllPools();

        // Latin-1 maps each byte to exactly one character, so ASCII text can be searched for in
        // binary files without decoding errors.
        var bytes = string.Join("\n", Directory.GetFiles(b.DataDir!).Select(f => System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(f))));

        Assert.DoesNotContain(password, bytes);
        Assert.DoesNotContain(reg.SessionTicket, bytes);
        // Logging in after the restart proves the account really was in the files just searched.
        await b.RestartAsync();
        Ok(await b.NewClient().LoginWithEmailAsync(b.TitleId, "secret@example.com", password));
    }

    /// <summary>
    /// Stored text with an unknown scheme, a count that is not a number or broken Base64 must give
    /// false rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("pbkdf2-sha256$1000$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$x$AAAA$AAAA")]
    [InlineData("md5$1$a$b")]
    [InlineData("pbkdf2-sha256$1000$@@@$AAAA")]
    [InlineData("")]
    public void A_wrong_or_malformed_hash_never_matches(string stored)
    {
        Assert.False(Passwords.Verify("584061", stored));
        // The counterpart: a hash made from the same password does match, so Verify does not
        // simply refuse everything.
        Assert.True(Passwords.Verify("584061", Passwords.Hash("584061", 1000)));
    }
}
