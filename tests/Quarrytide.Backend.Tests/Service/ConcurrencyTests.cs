/*
 * Sends many requests at once and checks that the result is one that handling them in turn could
 * have given: no money spent twice, no lost update, no second account. Each test runs for the
 * databases in Databases.Both against a backend of its own, collects the answers with Task.WhenAll
 * and then compares them with the stored state. The sums rest on a new player starting with 1000
 * GM.
 */
using static Quarrytide.Backend.Tests.ResultAssert;

namespace Quarrytide.Backend.Tests;

public sealed class ConcurrencyTests
{
    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Fifty_parallel_purchases_never_spend_the_same_money_twice(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();

        var results = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => c.PurchaseItemAsync("Crate", 100, "GM", "Others")));

        // 1000 GM pays for exactly ten Crates at 100. The other forty must fail for lack of funds,
        // so a database conflict that leaked out as some other error would be caught on the next
        // line.
        Assert.Equal(10, results.Count(r => r.Ok));
        Assert.All(results.Where(r => !r.Ok), r => Assert.Equal((int)BackendErrorCode.InsufficientFunds, r.Error!.Code));
        var inv = Ok(await c.GetInventoryAsync());
        Assert.Equal(10, inv.Items.Count(i => i.ItemId == "Crate"));
        Assert.Equal(0, inv.VirtualCurrency["GM"]);
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Parallel_purchases_of_an_item_owned_once_charge_once(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();

        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => c.PurchaseItemAsync("Sword", 300, "GM", "Weapons")));

        // 1000 GM would cover three Swords at 300, so a single success shows the ownership rule at
        // work and not an empty purse.
        Assert.Single(results, r => r.Ok);
        var inv = Ok(await c.GetInventoryAsync());
        Assert.Single(inv.Items);
        Assert.Equal(700, inv.VirtualCurrency["GM"]);
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Parallel_additions_and_subtractions_add_up(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();

        // Both sequences are lazy: nothing is sent until WhenAll enumerates them, and enumerating
        // them again would send the requests again.
        var adds = Enumerable.Range(0, 25).Select(_ => c.AddVirtualCurrencyAsync("GM", 100));
        // Even if all 25 subtractions ran first they would take 750 of the 1000 GM, so no ordering
        // can reach zero and every call has to succeed.
        var subs = Enumerable.Range(0, 25).Select(_ => c.SubtractVirtualCurrencyAsync("GM", 30));
        var results = await Task.WhenAll(adds.Concat(subs));

        Assert.All(results, r => Assert.True(r.Ok, r.Error?.ToString()));
        // Adding 0 reads the balance without changing it; here that is 2750.
        Assert.Equal(1000 + 2500 - 750, Ok(await c.AddVirtualCurrencyAsync("GM", 0)).Balance);
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Parallel_first_logins_with_one_id_make_one_account(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        string id = "device-" + Guid.NewGuid().ToString("N");

        var results = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => b.NewClient().LoginWithCustomIdAsync(b.TitleId, id, true)));

        Assert.All(results, r => Assert.True(r.Ok, r.Error?.ToString()));
        Assert.Single(results.Select(r => r.Value!.PlayerId).Distinct());
        // Nine of the ten callers lose the race to create the account, and they must be logged in
        // to the winner's account instead of getting an error.
        Assert.Single(results, r => r.Value!.NewlyCreated);
    }
}
