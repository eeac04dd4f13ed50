/*
 * Covers items that arrive other than by a plain paid purchase: from coupons, bundles and
 * containers, with the limits on each. Every test starts its own backend and player, takes the
 * grant through the client, and checks the returned items, the currency and the inventory. A
 * container is a two-step affair, first obtained and then unlocked, and unlocking consumes it. The
 * daily limit is tested by moving the backend's manual clock.
 */
using static Quarrytide.Backend.Tests.ResultAssert;

namespace Quarrytide.Backend.Tests;

public sealed class ItemGrantTests
{
    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_coupon_is_redeemed_once_per_account_and_within_its_total(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var alice = await b.NewPlayerAsync();
        var bob = await b.NewPlayerAsync();

        var got = Ok(await alice.RedeemCouponAsync("WELCOME", "Car"));
        Assert.Equal("Shield", Assert.Single(got.Items).ItemId);
        Assert.Equal(1100, got.VirtualCurrency["GM"]);
        Fails(BackendErrorCode.CouponAlreadyRedeemed, await alice.RedeemCouponAsync("WELCOME", "Car"));
        Ok(await bob.RedeemCouponAsync("WELCOME", "Car"));

        Ok(await alice.RedeemCouponAsync("LIMITED", "Car"));
        // Bob has never used LIMITED, so it is the coupon's overall total, used up by Alice, that
        // stops him.
        Fails(BackendErrorCode.CouponExhausted, await bob.RedeemCouponAsync("LIMITED", "Car"));
        // Both started with 10 CR: the refused redemption gave Bob nothing, and Alice got 1.
        Assert.Equal(10, Ok(await bob.AddVirtualCurrencyAsync("CR", 0)).Balance);
        Assert.Equal(11, Ok(await alice.AddVirtualCurrencyAsync("CR", 0)).Balance);
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_bundle_grants_its_contents_in_order_and_the_container_unlocks_once(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();

        var pack = Ok(await c.PurchaseItemAsync("Pack", 0, "FM", "Car"));
        // The order matters below, where the last item of the pack is taken to be the Box.
        Assert.Equal(["Sword", "Box"], pack.Items.Select(i => i.ItemId));

        var opened = Ok(await c.UnlockContainerAsync("Box", "Car"));
        Assert.Equal(pack.Items[^1].InstanceId, opened.UnlockedInstanceId);
        Assert.Equal("Shield", Assert.Single(opened.GrantedItems).ItemId);
        Assert.Equal(1050, opened.VirtualCurrency["GM"]);
        // The Box is gone once opened and its Shield stands after the Sword, so a second unlock
        // has no container to work on.
        Assert.Equal(["Sword", "Shield"], Ok(await c.GetInventoryAsync()).Items.Select(i => i.ItemId));
        Fails(BackendErrorCode.ContainerNotOwned, await c.UnlockContainerAsync("Box", "Car"));
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_free_container_is_taken_once_a_day_and_a_duplicate_pays_currency(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();
        // Owning the Shield beforehand turns the Box's Shield into a duplicate. It also spends the
        // whole 1000 GM, so the 3050 seen later comes from the Box alone.
        Ok(await c.PurchaseItemAsync("Shield", 1000, "GM", "Weapons"));

        Ok(await c.PurchaseItemAsync("Box", 0, "FM", "Car"));
        // The price is 0, so funds cannot be the reason; the limit on taking the Box is.
        Fails(BackendErrorCode.GrantLimitReached, await c.PurchaseItemAsync("Box", 0, "FM", "Car"));
        var opened = Ok(await c.UnlockContainerAsync("Box", "Car"));

        Assert.Empty(opened.GrantedItems);
        Assert.Equal(50 + 3000, opened.VirtualCurrency["GM"]);
        // The extra 0.1 hour puts the clock clearly past the day instead of on its edge.
        b.Clock.Advance(TimeSpan.FromHours(24.1));
        Ok(await c.PurchaseItemAsync("Box", 0, "FM", "Car"));
    }
}
