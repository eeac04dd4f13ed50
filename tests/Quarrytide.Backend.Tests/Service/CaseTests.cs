/*
 * Checks that the service alone decides what a case contains and that a purchase pays out exactly
 * that draw. The first tests buy cases from the test catalogue, whose prizes are known in advance;
 * two others load the built-in catalogue, where a draw can turn out in several ways, so they
 * compare against the loot table. Balances are worked out as start minus price plus prize. The
 * last test calls the draw function directly and compares its frequencies with the expected odds.
 */
using Quarrytide.Backend.Catalog;
using static Quarrytide.Backend.Tests.ResultAssert;

namespace Quarrytide.Backend.Tests;

public sealed class CaseTests
{
    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_bought_case_pays_the_prize_the_service_draws_and_nothing_the_client_asks_for(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();

        var bought = Ok(await c.PurchaseItemAsync("CaseMoney", 200, "GM", "Case"));
        var byCrystals = Ok(await c.PurchaseItemAsync("CaseMoney", 2, "CR", "Case"));

        Assert.Equal(new CasePrize(0, "Money", "GM", 150, false), bought.Case!.Prize);
        Assert.Equal(new Dictionary<string, int> { ["GM"] = 150 }, bought.Case.Credited);
        Assert.Empty(bought.Items);
        // GM goes 1000 - 200 + 150 = 950, then + 150 = 1100, since the second case is paid in
        // crystals: 10 - 2 = 8 CR.
        Assert.Equal((1000 - 200 + 150 + 150, 8), (byCrystals.Case!.VirtualCurrency["GM"], byCrystals.Case.VirtualCurrency["CR"]));
        // A bought case leaves no right to a prize of the client's choosing.
        Fails(BackendErrorCode.GrantLimitReached, await c.AddVirtualCurrencyAsync("GM", 3501));
        Fails(BackendErrorCode.WrongPrice, await c.PurchaseItemAsync("Sword", 0, "FM", "Weapons"));
        Assert.Empty(Ok(await c.GetInventoryAsync()).Items);
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_drawn_item_is_granted_once_and_drawn_again_pays_the_duplicate_currency(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();

        var first = Ok(await c.PurchaseItemAsync("CaseSword", 200, "GM", "Case"));
        var second = Ok(await c.PurchaseItemAsync("CaseSword", 200, "GM", "Case"));

        Assert.Equal(new CasePrize(0, "Weapons", "Sword", 0, false), first.Case!.Prize);
        Assert.Equal("Sword", Assert.Single(first.Items).ItemId);
        // Sword is already owned, so the second draw grants no item and pays 50 GM instead.
        Assert.True(second.Case!.Prize!.Duplicate);
        Assert.Empty(second.Items);
        var inv = Ok(await c.GetInventoryAsync());
        Assert.Equal(["Sword"], inv.Items.Select(i => i.ItemId));
        // Two cases at 200 and one duplicate payment: 1000 - 400 + 50 = 650.
        Assert.Equal(1000 - 400 + 50, inv.VirtualCurrency["GM"]);
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task With_the_built_in_catalogue_no_request_turns_a_case_into_more_than_its_draw(string db)
    {
        await using var b = await TestBackend.StartAsync(db, CatalogData.LoadDefault());
        var c = await b.NewPlayerAsync();
        var table = b.Economy.Catalog.Find("Case", "CaseTwo")!.Case!.LootTable;

        var opened = Ok(await c.PurchaseItemAsync("CaseTwo", 3000, "GM", "Case")).Case!;

        // This draw is random and may win nothing, in which case Prize is null and there is no
        // table entry to compare.
        if (opened.Prize is { } prize)
            Assert.Equal((table[prize.Index].Name, table[prize.Index].ItemName), (prize.Name, prize.ItemName));
        // Having paid for a case does not raise what a client may add by itself, either in GM or
        // in CR.
        Fails(BackendErrorCode.GrantLimitReached, await c.AddVirtualCurrencyAsync("GM", 8000));
        Fails(BackendErrorCode.GrantLimitReached, await c.AddVirtualCurrencyAsync("CR", 8));
        foreach (var car in new[] { "Car01", "Car04", "Car11" })
            Fails(BackendErrorCode.WrongPrice, await c.PurchaseItemAsync(car, 0, "FM", "Car"));
        var inv = Ok(await c.GetInventoryAsync());
        // The built-in catalogue starts a player with 10000 GM. A draw that credits no GM counts
        // as 0 here, so the sum holds for any outcome.
        Assert.Equal(10000 - 3000 + opened.Credited.GetValueOrDefault("GM"), inv.VirtualCurrency["GM"]);
        Assert.Equal(opened.Items, inv.Items);
    }

    [Fact]
    public async Task The_catalogue_serves_each_case_s_loot_table_in_order()
    {
        await using var b = await TestBackend.StartAsync(Databases.Sqlite, CatalogData.LoadDefault());

        var cases = Ok(await b.NewClient().GetCatalogAsync("Case")).Items;

        Assert.Equal(["CaseOne", "CaseTwo", "CaseThree", "CaseFour", "CaseFive", "CaseSix"], cases.Select(i => i.ItemId));
        foreach (var view in cases)
        {
            // The served view is compared with the catalogue in memory, entry by entry and in
            // order, because a prize refers to its entry by index.
            var def = b.Economy.Catalog.Find("Case", view.ItemId)!.Case!;
            Assert.Equal(def.DropChance, view.Case!.DropChance);
            Assert.Equal(def.LootTable.Select(e => (e.Name, e.ItemName, e.PrizeCount, e.DropRarity)),
                view.Case.LootTable.Select(e => (e.Name, e.ItemName, e.PrizeCount, e.DropRarity)));
        }
        Assert.Empty(cases[0].Prices); // the free case is paid by an advertisement only
    }

    /// <summary>
    /// The expected rates match a whole number drawn from 0 to 100 that wins when it is not above
    /// DropChance. So 50 wins 51 times in 101, 100 always wins, and 0 still wins once in 101.
    /// </summary>
    [Theory]
    [InlineData(100, 1.0)]
    [InlineData(50, 51.0 / 101)]
    [InlineData(0, 1.0 / 101)]
    public void The_chance_gate_then_the_weights_decide_the_draw(int chance, double expectedWinRate)
    {
        var def = new CaseDef
        {
            DropChance = chance,
            LootTable = Enumerable.Range(0, 8).Select(i => new LootEntry { ItemName = "GM", PrizeCount = i + 1 }).ToList(),
        };
        // The weights add up to 7 × 12.5 + 25 = 112.5, so this entry should take 25 / 112.5 = 2/9
        // of the wins and each other entry 1/9.
        def.LootTable[7].DropRarity = 25; // twice the default 12.5
        // The fixed seed repeats the same draws on each run, so the tolerances below cannot fail
        // by chance now and then.
        var random = new Random(42);
        const int draws = 40_000;
        var counts = new int[8];
        int won = 0;

        for (int i = 0; i < draws; i++)
        {
            var (index, entry) = EconomyService.DrawCase(def, random);
            // A null entry means the chance gate was lost. Such draws count towards the total but
            // not towards the wins.
            if (entry == null) continue;
            Assert.Same(def.LootTable[index], entry);
            counts[index]++;
            won++;
        }

        Assert.InRange(won / (double)draws, expectedWinRate - 0.01, expectedWinRate + 0.01);
        // With a chance of 0 only about 40000 / 101, or 396, draws win, too few to judge shares to
        // within 0.01. The weights are therefore checked only in the other two cases.
        if (won < 10_000) return;
        for (int i = 0; i < 7; i++) Assert.InRange(counts[i] / (double)won, 1 / 9.0 - 0.01, 1 / 9.0 + 0.01);
        Assert.InRange(counts[7] / (double)won, 2 / 9.0 - 0.015, 2 / 9.0 + 0.015);
    }
}
