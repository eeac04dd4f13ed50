/*
 * Checks that confirmed changes are in the database and not just in memory. One player spends,
 * receives currency and redeems a coupon; after a restart on the same database, a new client with
 * the old session ticket must see the same inventory and meet the same refusals.
 */
using static Quarrytide.Backend.Tests.ResultAssert;

namespace Quarrytide.Backend.Tests;

public sealed class RestartTests
{
    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_restart_loses_nothing_that_was_answered_as_done(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();
        Ok(await c.PurchaseItemAsync("Sword", 300, "GM", "Weapons"));
        Ok(await c.PurchaseItemAsync("Pack", 0, "FM", "Car"));
        Ok(await c.AddVirtualCurrencyAsync("GM", 3000));
        Ok(await c.RedeemCouponAsync("WELCOME", "Car"));
        var before = Ok(await c.GetInventoryAsync());

        await b.RestartAsync();
        var again = b.NewClient();
        again.SessionTicket = c.SessionTicket;

        var after = Ok(await again.GetInventoryAsync());
        Assert.Equal(before.Items, after.Items);
        Assert.Equal(before.VirtualCurrency, after.VirtualCurrency);
        // The limits and one-time uses survive too.
        Fails(BackendErrorCode.CouponAlreadyRedeemed, await again.RedeemCouponAsync("WELCOME", "Car"));
        Fails(BackendErrorCode.GrantLimitReached, await again.PurchaseItemAsync("Pack", 0, "FM", "Car"));
        // 3000 before the restart plus 2001 makes 5001, one over the window's 5000, while 2001
        // alone is within the 3500 allowed per grant.
        Fails(BackendErrorCode.GrantLimitReached, await again.AddVirtualCurrencyAsync("GM", 2001));
    }
}
