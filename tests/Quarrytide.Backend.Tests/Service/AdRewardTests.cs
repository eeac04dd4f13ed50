/*
 * Checks that rewards for watching advertisements are paid once, to the right player, and not
 * before the advertisement has run its length. A client opens a session, the test moves the
 * backend's clock forward by hand instead of waiting, and the client completes the session by its
 * id. Balances are read by adding 0 of a currency, which returns the balance unchanged.
 */
using static Quarrytide.Backend.Tests.ResultAssert;

namespace Quarrytide.Backend.Tests;

public sealed class AdRewardTests
{
    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task An_advertisement_pays_its_case_draw_once_and_only_after_its_length(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();

        var ad = Ok(await c.OpenAdAsync("FreeCase"));
        Assert.Equal(("FreeCase", 30), (ad.Reward, ad.AdSeconds));
        // No time has passed since the session was opened, so the full 30 seconds are still to
        // wait.
        Assert.Equal(30, Fails(BackendErrorCode.AdNotFinished, await c.CompleteAdAsync(ad.AdSessionId)).RetryAfterSeconds);
        b.Clock.Advance(TimeSpan.FromSeconds(29.9));
        Fails(BackendErrorCode.AdNotFinished, await c.CompleteAdAsync(ad.AdSessionId));
        // 29.9 + 0.1 makes exactly 30 seconds; the limit itself counts as finished.
        b.Clock.Advance(TimeSpan.FromSeconds(0.1));

        var reward = Ok(await c.CompleteAdAsync(ad.AdSessionId));

        Assert.Equal(new CasePrize(0, "Money", "GM", 100, false), reward.Case!.Prize);
        Assert.Equal(("CaseFree", 1100), (reward.Case.CaseId, reward.VirtualCurrency["GM"]));
        // A repeat without a key and one with a new key are both refused, and the balance stays at
        // 1000 + 100.
        Fails(BackendErrorCode.AdSessionUsed, await c.CompleteAdAsync(ad.AdSessionId));
        Fails(BackendErrorCode.AdSessionUsed, await c.CompleteAdAsync(ad.AdSessionId, "another-key"));
        Assert.Equal(1100, Ok(await c.AddVirtualCurrencyAsync("GM", 0)).Balance);
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Forged_foreign_expired_and_given_up_sessions_pay_nothing(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var alice = await b.NewPlayerAsync();
        var bob = await b.NewPlayerAsync();
        var given = Ok(await alice.OpenAdAsync("Crystal"));
        // Opening a second session gives up the first: given is no longer found below, although it
        // is neither used nor expired.
        var open = Ok(await alice.OpenAdAsync("Crystal"));
        var bobs = Ok(await bob.OpenAdAsync("Crystal"));
        // 31 seconds is longer than the advertisement, so the refusals below cannot be due to
        // unfinished viewing.
        b.Clock.Advance(TimeSpan.FromSeconds(31));

        Fails(BackendErrorCode.AdSessionNotFound, await alice.CompleteAdAsync("forged-session-id"));
        Fails(BackendErrorCode.AdSessionNotFound, await alice.CompleteAdAsync(bobs.AdSessionId));
        Fails(BackendErrorCode.AdSessionNotFound, await alice.CompleteAdAsync(given.AdSessionId));
        // An id of 65 characters fails input checking, while the short forged id above is looked
        // up and not found.
        Fails(BackendErrorCode.InvalidParams, await alice.CompleteAdAsync(new string('x', 65)));
        Fails(BackendErrorCode.InvalidParams, await alice.OpenAdAsync("Diamonds"));
        // The remaining sessions are now 331 seconds old and have expired, even for their owners.
        b.Clock.Advance(TimeSpan.FromMinutes(5));
        Fails(BackendErrorCode.AdSessionNotFound, await alice.CompleteAdAsync(open.AdSessionId));

        Assert.Equal(10, Ok(await alice.AddVirtualCurrencyAsync("CR", 0)).Balance);
        Fails(BackendErrorCode.AdSessionNotFound, await bob.CompleteAdAsync(bobs.AdSessionId)); // bob's own, but expired
        Assert.Equal(10, Ok(await bob.AddVirtualCurrencyAsync("CR", 0)).Balance);
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_crystal_advertisement_pays_one_crystal_and_rewards_are_rationed_per_window(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();
        // Starting from 10 CR, the three rounds leave 11, 12 and 13, which is 11 + i.
        for (int i = 0; i < 3; i++)
        {
            var ad = Ok(await c.OpenAdAsync("Crystal"));
            b.Clock.Advance(TimeSpan.FromSeconds(30));
            var reward = Ok(await c.CompleteAdAsync(ad.AdSessionId));
            Assert.Equal(new Dictionary<string, int> { ["CR"] = 1 }, reward.Credited);
            Assert.Equal(11 + i, reward.VirtualCurrency["CR"]);
        }

        // The fourth reward is refused when the advertisement is opened, so the player does not
        // watch one that cannot pay. An hour later the window has moved on.
        Fails(BackendErrorCode.GrantLimitReached, await c.OpenAdAsync("Crystal"));
        b.Clock.Advance(TimeSpan.FromHours(1));
        Ok(await c.OpenAdAsync("Crystal"));
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_completion_retried_with_its_key_gets_the_same_reward_and_pays_once(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();
        var ad = Ok(await c.OpenAdAsync("FreeCase"));
        b.Clock.Advance(TimeSpan.FromSeconds(30));

        // Ten completions run at once with the same key. Each must succeed with the same answer,
        // unlike the keyless repeat, which gets AdSessionUsed.
        var results = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => c.CompleteAdAsync(ad.AdSessionId, "watch-1")));

        Assert.All(results, r => SameAnswer(Ok(results[0]), Ok(r)));
        // One payment gives 1000 + 100; ten would have given 2000.
        Assert.Equal(1100, Ok(await c.AddVirtualCurrencyAsync("GM", 0)).Balance);
    }
}
