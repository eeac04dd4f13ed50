/*
 * Checks the limits on failed logins per account and per address, on new accounts per address, and
 * on redemptions of a shared coupon. Each test lowers just the limit it studies, uses it up, and
 * then shows what is refused and what still works; advancing the manual clock opens the limit
 * again. PasswordWork, a counter on the backend's economy, is read before and after a call to tell
 * whether a password was hashed.
 */
using static Quarrytide.Backend.Tests.ResultAssert;

namespace Quarrytide.Backend.Tests;

/// <summary>Password guessing, account farming and coupon draining from one address, over HTTP on loopback.</summary>
public sealed class LoginLimitTests
{
    /// <summary>
    /// The defaults of 100 are far above what any test here uses, so a refusal can only come from
    /// the limit the caller lowered.
    /// </summary>
    private static BackendLimits Limits(int perAccount = 100, int perAddress = 100, int accounts = 100) => new()
    {
        FailedLoginsPerAccount = new RateLimit(perAccount, TimeSpan.FromMinutes(1)),
        FailedLoginsPerAddress = new RateLimit(perAddress, TimeSpan.FromMinutes(1)),
        AccountsPerAddress = new RateLimit(accounts, TimeSpan.FromMinutes(1)),
    };

    /// <summary>
    /// The address holds a new Guid, so registrations do not collide. Only the address is returned;
    /// callers must log in with the same password that was registered.
    /// </summary>
    private static async Task<string> RegisterAsync(TestBackend b, string password = "584061")
    {
        string email = $"p{Guid.NewGuid():N}@example.com";
        Ok(await b.NewClient().RegisterAsync(b.TitleId, email, password, null, false));
        return email;
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Failed_logins_at_one_account_are_limited_and_refused_before_any_hashing(string db)
    {
        await using var b = await TestBackend.StartAsync(db, limits: Limits(perAccount: 3));
        string email = await RegisterAsync(b);
        for (int i = 0; i < 3; i++)
            Fails(BackendErrorCode.InvalidUsernameOrPassword, await b.NewClient().LoginWithEmailAsync(b.TitleId, email, "000000"));
        // Read after the three wrong passwords, which do cost hashing, so that only the refused
        // tries below are measured.
        long work = b.Economy.PasswordWork;

        for (int i = 0; i < 20; i++)
        {
            // The password is the right one, so the refusal shows that the limit is checked before
            // the password is.
            var refused = Fails(BackendErrorCode.TooManyRequests, await b.NewClient().LoginWithEmailAsync(b.TitleId, email, "584061"));
            // The wait is in whole seconds and at least 1, so a client that obeys it does not
            // retry at once; 60 is the minute given in Limits.
            Assert.InRange(refused.RetryAfterSeconds!.Value, 1, 60);
        }

        Assert.Equal(work, b.Economy.PasswordWork);
        b.Clock.Advance(TimeSpan.FromMinutes(1));
        Ok(await b.NewClient().LoginWithEmailAsync(b.TitleId, email, "584061"));
        // The address in capitals must find the same account, otherwise changing case would give
        // each spelling its own count of failures.
        Ok(await b.NewClient().LoginWithEmailAsync(b.TitleId, email.ToUpperInvariant(), "584061"));
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Failed_logins_from_one_address_are_limited_across_accounts(string db)
    {
        await using var b = await TestBackend.StartAsync(db, limits: Limits(perAddress: 5));

        // Five different unknown accounts fail once each, so no account comes near its own limit
        // and only the count for the address can refuse the sixth.
        for (int i = 0; i < 5; i++)
            Fails(BackendErrorCode.InvalidUsernameOrPassword, await b.NewClient().LoginWithEmailAsync(b.TitleId, $"x{i}@example.com", "000000"));

        Fails(BackendErrorCode.TooManyRequests, await b.NewClient().LoginWithEmailAsync(b.TitleId, "other@example.com", "000000"));
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_wrong_address_and_a_wrong_password_get_the_same_answer_after_the_same_work(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        string email = await RegisterAsync(b);

        long before = b.Economy.PasswordWork;
        var wrongPassword = Fails(BackendErrorCode.InvalidUsernameOrPassword, await b.NewClient().LoginWithEmailAsync(b.TitleId, email, "000000"));
        long afterWrongPassword = b.Economy.PasswordWork;
        var unknown = Fails(BackendErrorCode.InvalidUsernameOrPassword,
            await b.NewClient().LoginWithEmailAsync(b.TitleId, "nobody" + email, "000000"));

        // Equal errors keep the answer from telling whether an address is registered; the equal
        // work checked next keeps the response time from telling it.
        Assert.Equal(wrongPassword, unknown);
        // Each login must hash exactly once, including the one for which there is no stored
        // password to compare.
        Assert.Equal((1, 1), (afterWrongPassword - before, b.Economy.PasswordWork - afterWrongPassword));
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Registration_refuses_a_taken_address_before_hashing(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        string email = await RegisterAsync(b);
        // Taken after the first registration, so the comparison below covers the second one alone.
        long work = b.Economy.PasswordWork;

        Fails(BackendErrorCode.EmailAddressNotAvailable, await b.NewClient().RegisterAsync(b.TitleId, email, "123456", null, false));

        Assert.Equal(work, b.Economy.PasswordWork);
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task New_accounts_from_one_address_are_limited_and_existing_ones_still_log_in(string db)
    {
        await using var b = await TestBackend.StartAsync(db, limits: Limits(accounts: 3));
        var ids = Enumerable.Range(0, 3).Select(i => $"farm-{i}-{Guid.NewGuid():N}").ToArray();
        foreach (var id in ids) Assert.True(Ok(await b.NewClient().LoginWithCustomIdAsync(b.TitleId, id, true)).NewlyCreated);

        // Custom id, device and e-mail are three ways to create an account, and all draw on one
        // limit; separate limits would let one address make three times as many.
        Fails(BackendErrorCode.TooManyRequests, await b.NewClient().LoginWithCustomIdAsync(b.TitleId, "farm-more", true));
        Fails(BackendErrorCode.TooManyRequests, await b.NewClient().LoginWithDeviceAsync(b.TitleId, "farm-phone", "phone", true));
        Fails(BackendErrorCode.TooManyRequests, await b.NewClient().RegisterAsync(b.TitleId, "farm@example.com", "584061", null, false));
        // The create flag is set, but the id exists, so nothing is created and the used-up limit
        // does not apply.
        Assert.False(Ok(await b.NewClient().LoginWithCustomIdAsync(b.TitleId, ids[0], true)).NewlyCreated);

        b.Clock.Advance(TimeSpan.FromMinutes(1));
        // This id was refused above and now counts as new, so the refused try left no account
        // behind.
        Assert.True(Ok(await b.NewClient().LoginWithCustomIdAsync(b.TitleId, "farm-more", true)).NewlyCreated);
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_shared_coupon_is_redeemed_at_most_its_window_s_count_by_any_number_of_accounts(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var players = new List<Client.BackendClient>();
        for (int i = 0; i < 6; i++) players.Add(await b.NewPlayerAsync());

        // Each of the six accounts redeems only once, so the limit of one redemption per account
        // cannot be what stops three of them.
        var results = await Task.WhenAll(players.Select(p => p.RedeemCouponAsync("SHARED", "Car")));

        Assert.Equal(3, results.Count(r => r.Ok));
        Assert.All(results.Where(r => !r.Ok), r => Assert.Equal((int)BackendErrorCode.TooManyRequests, r.Error!.Code));
        // WhenAll returns results in the order of its tasks, so index i names the same player in
        // both lists.
        var refused = players.Where((_, i) => !results[i].Ok).ToList();
        Fails(BackendErrorCode.TooManyRequests, await refused[0].RedeemCouponAsync("SHARED", "Car"));
        b.Clock.Advance(TimeSpan.FromMinutes(61));
        // Success here shows that the refused tries were not recorded as redemptions, which would
        // have barred this account for good.
        Ok(await refused[0].RedeemCouponAsync("SHARED", "Car"));
        // 1000 + 10: the coupon paid once despite two refusals before it.
        Assert.Equal(1010, Ok(await refused[0].AddVirtualCurrencyAsync("GM", 0)).Balance);
    }
}
