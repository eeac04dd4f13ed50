using Quarrytide.Backend.Catalog;

namespace Quarrytide.Backend.Tests;

/// <summary>A small catalogue whose numbers make the rules easy to see.</summary>
public static class TestCatalog
{
    public const string Json = """
    {
      "titleIds": ["T1"],
      "currencies": [
        {"code": "GM", "initialBalance": 1000}, {"code": "CR", "initialBalance": 10}, {"code": "FM", "initialBalance": 0}],
      "grantPolicy": {
        "currencies": {
          "GM": {"maxPerGrant": 3500, "windowSeconds": 3600, "maxPerWindow": 5000},
          "CR": {"maxPerGrant": 1, "windowSeconds": 3600, "maxPerWindow": 3}},
        "freePrizes": {"windowSeconds": 3600, "maxPerWindow": 1},
        "caseCreditSeconds": 600},
      "items": [
        {"itemId": "Sword", "catalogVersion": "Weapons", "prices": {"GM": 300, "FM": 0}},
        {"itemId": "Shield", "catalogVersion": "Weapons", "prices": {"GM": 1000}},
        {"itemId": "Crate", "catalogVersion": "Others", "prices": {"GM": 100}, "stackable": true},
        {"itemId": "Gem", "catalogVersion": "Others", "prices": {"CR": 10}},
        {"itemId": "CaseA", "catalogVersion": "Case", "prices": {"GM": 200},
         "case": {"moneyPrizeMax": {"GM": 5000}, "prizeItems": ["Sword"]}},
        {"itemId": "Box", "catalogVersion": "Car", "prices": {"FM": 0}, "stackable": true,
         "limit": {"windowSeconds": 86400, "maxPerWindow": 1},
         "container": {"currencies": {"GM": 50}, "rolls": [{"drops": [{"itemId": "Shield", "weight": 1}]}],
                       "duplicateCurrency": {"GM": 3000}}},
        {"itemId": "Pack", "catalogVersion": "Car", "prices": {"FM": 0}, "limit": {"windowSeconds": 0, "maxPerWindow": 1},
         "bundle": ["Sword", "Box"]}
      ],
      "coupons": [
        {"code": "WELCOME", "catalogVersion": "Car", "items": ["Shield"], "currencies": {"GM": 100}},
        {"code": "LIMITED", "catalogVersion": "Car", "currencies": {"CR": 1}, "maxRedemptions": 1}
      ]
    }
    """;

    public static readonly CatalogData Rules = CatalogData.Parse(Json, "test catalogue");
}
