/*
 * Checks both ends of catalogue loading: the default catalogue must hold certain items, currencies
 * and cases, and a malformed document must be refused with a CatalogException whose message gives
 * the cause. The default is loaded into one static field that the lookup tests only read. The
 * refusal cases pass small inline documents to CatalogData.Parse, so no test here starts a backend
 * or a database.
 */
using Quarrytide.Backend.Catalog;

namespace Quarrytide.Backend.Tests;

public sealed class CatalogTests
{
    /// <summary>
    /// If loading throws, the tests that read this field fail with a TypeInitializationException
    /// that wraps the loader's own error.
    /// </summary>
    private static readonly CatalogData BuiltIn = CatalogData.LoadDefault();

    [Theory]
    [InlineData("Car01", "Car")]
    [InlineData("Player43", "Players")]
    [InlineData("AirCraft01", "Others")]
    [InlineData("AdsBlock", "Others")]
    [InlineData("Heli01", "Helicopters")]
    [InlineData("Bike01", "Bikes")]
    [InlineData("Tank01", "Tanks")]
    [InlineData("PhysichGun", "Weapons")]
    [InlineData("Sniper Rifle", "Weapons")]
    [InlineData("Playerskin1", "Players")]
    [InlineData("CaseTwo", "Case")]
    [InlineData("CaseSix", "Case")]
    public void The_built_in_catalogue_holds_the_items_the_game_names(string itemId, string version)
    {
        // Find takes the version first and the item id second, the reverse of the data rows; both
        // are strings, so a swap would still compile.
        Assert.NotNull(BuiltIn.Find(version, itemId));
    }

    [Fact]
    public void The_built_in_catalogue_has_the_currencies_cases_and_a_free_container()
    {
        // The comparison is ordered, so moving a currency in the catalogue breaks this as surely
        // as removing one.
        Assert.Equal(["GM", "CR", "FM"], BuiltIn.Currencies.Keys);
        foreach (var id in new[] { "CaseTwo", "CaseThree", "CaseFour", "CaseFive", "CaseSix" })
            Assert.NotNull(BuiltIn.Find("Case", id)?.Case);
        // The fallback of -1 keeps an item without an FM price from passing as free, which the
        // usual default of 0 would let through.
        var free = BuiltIn.Items.Where(i => i.CatalogVersion == "Car" && i.Prices.GetValueOrDefault("FM", -1) == 0 && i.Container != null);
        // Assert.All passes on an empty sequence, so the check after it is what proves that a free
        // container exists.
        Assert.All(free, i => Assert.NotNull(i.Limit));
        Assert.NotEmpty(free);
    }

    /// <summary>
    /// A zero price is judged by its context: the stackable item at 0 GM is refused outright, while
    /// the item at 0 FM is refused for having no limit. The reasons are matched as fragments, so
    /// the rest of a message may change freely.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not a valid catalogue")]
    [InlineData("""{"titleIds": ["T"], "currencies": [{"code": "GM"}], "items": [{"itemId": "A", "catalogVersion": "V", "prices": {"XX": 1}}]}""", "unknown currency 'XX'")]
    [InlineData("""{"titleIds": ["T"], "currencies": [{"code": "GM"}], "items": [{"itemId": "A", "catalogVersion": "V", "bundle": ["B"]}]}""", "unknown item 'B'")]
    [InlineData("""{"titleIds": ["T"], "currencies": [{"code": "GM"}], "items": [{"itemId": "A", "catalogVersion": "V", "stackable": true, "prices": {"GM": 0}}]}""", "may cost 0")]
    [InlineData("""{"titleIds": [], "currencies": []}""", "no title ids")]
    [InlineData("""{"titleIds": ["T"], "currencies": [{"code": "FM"}], "items": [{"itemId": "A", "catalogVersion": "V", "prices": {"FM": 0}}]}""", "needs a limit")]
    [InlineData("""{"titleIds": ["T"], "currencies": [{"code": "GM"}], "items": [{"itemId": "C", "catalogVersion": "Case", "case": {}}]}""", "needs a loot table")]
    [InlineData("""{"titleIds": ["T"], "currencies": [{"code": "GM"}], "items": [{"itemId": "C", "catalogVersion": "Case", "case": {"lootTable": [{"name": "Car", "itemName": "A"}]}}]}""", "unknown item 'A'")]
    [InlineData("""{"titleIds": ["T"], "currencies": [{"code": "GM"}], "items": [{"itemId": "C", "catalogVersion": "Case", "case": {"dropChance": 101, "lootTable": [{"itemName": "GM", "prizeCount": 5}]}}]}""", "dropChance")]
    [InlineData("""{"titleIds": ["T"], "currencies": [{"code": "GM"}], "ads": {"rewards": [{"name": "R", "case": "X"}]}}""", "is not a case")]
    [InlineData("""{"titleIds": ["T"], "currencies": [{"code": "GM"}], "coupons": [{"code": "K", "window": {"windowSeconds": 0, "maxPerWindow": 1}}]}""", "bad window")]
    public void A_broken_catalogue_is_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<CatalogException>(() => CatalogData.Parse(json, "x.json"));
        Assert.Contains(reason, e.Message);
    }
}
