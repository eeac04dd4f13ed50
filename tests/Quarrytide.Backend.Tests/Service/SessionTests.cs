/*
 * Checks how stored sessions are limited and cleaned up, by counting rows in the sessions table
 * while the manual clock is moved forward. One test logs in to a single account more often than
 * the limit allows, the other lets the sessions of twenty accounts expire.
 */
using static Quarrytide.Backend.Tests.ResultAssert;

namespace Quarrytide.Backend.Tests;

public sealed class SessionTests
{
    /// <summary>
    /// Counts one account's sessions, or those of all accounts when no id is given; a null result
    /// counts as 0.
    /// </summary>
    private static Task<long> StoredSessionsAsync(TestBackend b, string? playerId = null) =>
        b.Economy.Database.RunAsync(false, async tx => await tx.LongAsync(
            playerId == null ? "SELECT COUNT(*) FROM sessions" : "SELECT COUNT(*) FROM sessions WHERE account_id = @id",
            ("@id", playerId)) ?? 0, CancellationToken.None);

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task An_account_keeps_only_its_newest_live_sessions(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        string device = "device-" + Guid.NewGuid().ToString("N");
        var logins = new List<LoginResult>();
        for (int i = 0; i < EconomyService.DefaultMaxSessionsPerAccount + 5; i++)
        {
            logins.Add(Ok(await b.NewClient().LoginWithCustomIdAsync(b.TitleId, device, true)));
            // Gives each login its own time, so which sessions are the newest is never a tie.
            b.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        Assert.Equal(EconomyService.DefaultMaxSessionsPerAccount, await StoredSessionsAsync(b, logins[0].PlayerId));
        var oldest = b.NewClient();
        oldest.SessionTicket = logins[0].SessionTicket;
        Fails(BackendErrorCode.NotAuthenticated, await oldest.GetSessionAsync());
        var newest = b.NewClient();
        newest.SessionTicket = logins[^1].SessionTicket;
        Assert.Equal(logins[0].PlayerId, Ok(await newest.GetSessionAsync()).PlayerId);
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Expired_sessions_of_every_account_are_purged(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        for (int i = 0; i < 20; i++) await b.NewPlayerAsync();
        Assert.Equal(20, await StoredSessionsAsync(b));

        // Eight days is past the seven-day lifetime that TestBackend sets. The next login must
        // clear out the 20 expired rows, leaving just its own.
        b.Clock.Advance(TimeSpan.FromDays(8));
        await b.NewPlayerAsync();

        Assert.Equal(1, await StoredSessionsAsync(b));
    }
}
