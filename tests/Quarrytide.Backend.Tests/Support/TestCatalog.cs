/*
 * Holds the catalogue that TestBackend uses when a test passes none. The JSON text is parsed once,
 * and the result is shared by the tests, which rely on its exact prices, limits and balances.
 */
using Quarrytide.Backend.Catalog;

namespace Quarrytide.Backend.Tests;

/// <summary>A small catalogue whose numbers make the rules easy to see.</summary>
public static class TestCatalog
{
    /// <summary>
    /// Changing a number here can change what a test proves. GM allows 3500 per grant and 5000 per
    /// 3600 seconds, so after a grant of 3000 another of 2001 breaks only the window limit. Pack
    /// bundles Sword and Box, and Shield is the only drop in Box, so its roll has one possible
    /// outcome. Pack and Box cost 0 FM, which lets a player with no FM take them and leaves their
    /// limits as the reason for a refusal.
    /// </summary>
    public const string Json = """
    {
      "titleIds": ["T1"],
      "currencies": [
        {"code": "GM", "initialBalance": 1000}, {"code": "CR", "initialBalance": 10}, {"code": "FM", "initialBalance": 0}],
      "grantPolicy": {
        "currencies": {
          "GM": {"maxPerGrant": 3500, "windowSeconds": 3600, "maxPerWindow": 5000}}},
      "ads": {"adSeconds": 30, "sessionSeconds": 300, "rewardsPerWindow": {"windowSeconds": 3600, "maxPerWindow": 3},
        "rewards": [{"name": "FreeCase", "case": "CaseFree"}, {"name": "Crystal", "currency": "CR", "amount": 1}]},
      "items": [
        {"itemId": "Sword", "catalogVersion": "Weapons", "prices": {"GM": 300}},
        {"itemId": "Shield", "catalogVersion": "Weapons", "prices": {"GM": 1000}},
        {"itemId": "Crate", "catalogVersion": "Others", "prices": {"GM": 100}, "stackable": true},
        {"itemId": "Gem", "catalogVersion": "Others", "prices": {"CR": 10}},
        {"itemId": "CaseMoney", "catalogVersion": "Case", "prices": {"GM": 200, "CR": 2},
         "case": {"lootTable": [{"name": "Money", "itemName": "GM", "prizeCount": 150}]}},
        {"itemId": "CaseSword", "catalogVersion": "Case", "prices": {"GM": 200},
         "case": {"lootTable": [{"name": "Weapons", "itemName": "Sword"}], "duplicateCurrency": {"GM": 50}}},
        {"itemId": "CaseFree", "catalogVersion": "Case", "prices": {},
         "case": {"lootTable": [{"name": "Money", "itemName": "GM", "prizeCount": 100}]}},
        {"itemId": "Box", "catalogVersion": "Car", "prices": {"FM": 0}, "stackable": true,
         "limit": {"windowSeconds": 86400, "maxPerWindow": 1},
         "container": {"currencies": {"GM": 50}, "rolls": [{"drops": [{"itemId": "Shield", "weight": 1}]}],
                       "duplicateCurrency": {"GM": 3000}}},
        {"itemId": "Pack", "catalogVersion": "Car", "prices": {"FM": 0}, "limit": {"windowSeconds": 0, "maxPerWindow": 1},
         "bundle": ["Sword", "Box"]}
      ],
      "coupons": [
        {"code": "WELCOME", "catalogVersion": "Car", "items": ["Shield"], "currencies": {"GM": 100}},
        {"code": "LIMITED", "catalogVersion": "Car", "currencies": {"CR": 1}, "maxRedemptions": 1},
        {"code": "SHARED", "catalogVersion": "Car", "currencies": {"GM": 10}, "maxRedemptions": 1000,
         "window": {"windowSeconds": 3600, "maxPerWindow": 3}}
      ]
    }
    """;

    /// <summary>
    /// Json is a constant, so it is ready before this initializer runs. If parsing throws, the
    /// first use of this field reports it as a type initialization error.
    /// </summary>
    public static readonly CatalogData Rules = CatalogData.Parse(Json, "test catalogue");
}
