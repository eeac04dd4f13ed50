/*
 * Checks the rules for spending and receiving currency: the price must match the catalogue, a
 * balance stops at zero, an item owned once is not sold again, and client grants are capped. Each
 * test starts a backend and a new player with 1000 GM and 10 CR, makes its calls through the
 * client, and then reads the inventory or adds 0 to see the stored balance. Refusals are followed
 * by such a read, because an error alone does not prove that nothing changed.
 */
using Quarrytide.Backend.Client;
using static Quarrytide.Backend.Tests.ResultAssert;

namespace Quarrytide.Backend.Tests;

public sealed class MoneyTests
{
    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Purchase_debits_the_catalogue_price_and_grants_the_item_together(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();

        var bought = Ok(await c.PurchaseItemAsync("Sword", 300, "GM", "Weapons"));

        var item = Assert.Single(bought.Items);
        Assert.Equal(("Sword", "Weapons"), (item.ItemId, item.CatalogVersion));
        var inv = Ok(await c.GetInventoryAsync());
        // Comparing whole items ties the purchase answer to the stored instance, not just to an
        // item of the same kind.
        Assert.Equal(item, Assert.Single(inv.Items));
        Assert.Equal(700, inv.VirtualCurrency["GM"]);
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_refused_purchase_changes_neither_balance_nor_inventory(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();

        // Spending 100 first leaves 900 GM, just short of the Shield's 1000, and gives the
        // inventory something that the refusals must leave alone.
        Ok(await c.PurchaseItemAsync("Crate", 100, "GM", "Others"));

        Fails(BackendErrorCode.InsufficientFunds, await c.PurchaseItemAsync("Shield", 1000, "GM", "Weapons"));
        // The price sent is a claim to be checked against the catalogue, never the amount charged.
        Fails(BackendErrorCode.WrongPrice, await c.PurchaseItemAsync("Shield", 1, "GM", "Weapons"));
        // The player holds exactly 10 CR, so this is refused because the Shield is not sold at
        // that price in CR, not for lack of funds.
        Fails(BackendErrorCode.WrongPrice, await c.PurchaseItemAsync("Shield", 10, "CR", "Weapons"));
        // An item is found by id and version together, so the right id and price under another
        // version match nothing.
        Fails(BackendErrorCode.ItemNotFound, await c.PurchaseItemAsync("Shield", 1000, "GM", "Others"));

        var inv = Ok(await c.GetInventoryAsync());
        Assert.Equal(["Crate"], inv.Items.Select(i => i.ItemId));
        Assert.Equal((900, 10), (inv.VirtualCurrency["GM"], inv.VirtualCurrency["CR"]));
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Buying_with_exactly_the_balance_leaves_zero(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();

        Ok(await c.PurchaseItemAsync("Shield", 1000, "GM", "Weapons"));

        Assert.Equal(0, Ok(await c.AddVirtualCurrencyAsync("GM", 0)).Balance);
        Fails(BackendErrorCode.InsufficientFunds, await c.PurchaseItemAsync("Crate", 100, "GM", "Others"));
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task An_item_owned_once_is_not_sold_twice(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();
        Ok(await c.PurchaseItemAsync("Sword", 300, "GM", "Weapons"));

        // 700 GM are left, enough for another Sword, so only ownership can refuse this.
        Fails(BackendErrorCode.ItemAlreadyOwned, await c.PurchaseItemAsync("Sword", 300, "GM", "Weapons"));
        Ok(await c.PurchaseItemAsync("Crate", 100, "GM", "Others"));
        // The Crate may be held more than once, so both are sold: 1000 - 300 - 200 = 500.
        Ok(await c.PurchaseItemAsync("Crate", 100, "GM", "Others"));

        Assert.Equal(500, Ok(await c.AddVirtualCurrencyAsync("GM", 0)).Balance);
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Subtraction_never_takes_a_balance_below_zero(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();

        Assert.Equal(400, Ok(await c.SubtractVirtualCurrencyAsync("GM", 600)).Balance);
        // One more than the 400 left is refused whole, not cut down to what is there; the next
        // line can then still take the full 400.
        Fails(BackendErrorCode.InsufficientFunds, await c.SubtractVirtualCurrencyAsync("GM", 401));
        Assert.Equal(0, Ok(await c.SubtractVirtualCurrencyAsync("GM", 400)).Balance);
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Client_grants_are_held_to_the_per_window_limit(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();

        // 3501 is refused with nothing granted yet and 3500 is accepted, so a single grant has its
        // own cap below the window's total.
        Fails(BackendErrorCode.GrantLimitReached, await c.AddVirtualCurrencyAsync("GM", 3501));
        Assert.Equal(4500, Ok(await c.AddVirtualCurrencyAsync("GM", 3500)).Balance);
        // 3500 + 1500 fills the window at 5000, after which even 1 GM is too much. The refused
        // 3501 did not count, or this would fail.
        Ok(await c.AddVirtualCurrencyAsync("GM", 1500));
        Fails(BackendErrorCode.GrantLimitReached, await c.AddVirtualCurrencyAsync("GM", 1));
        Fails(BackendErrorCode.GrantLimitReached, await c.AddVirtualCurrencyAsync("FM", 1));

        b.Clock.Advance(TimeSpan.FromMinutes(61));
        // Past the window the count starts afresh: 1000 + 5000 + 300 = 6300.
        Assert.Equal(6300, Ok(await c.AddVirtualCurrencyAsync("GM", 300)).Balance);
    }
}
