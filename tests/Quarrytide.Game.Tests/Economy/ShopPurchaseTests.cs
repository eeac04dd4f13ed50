/*
 * Buys items and redeems codes in the shop against a loopback backend, then checks that the
 * backend's balance and inventory agree with the client's ownership flags, labels and buttons. A
 * test opens a tab with the "shop" command, acts through "buy" or a method of the screen, and
 * asserts after EconomyWorld has settled the answers. Every account starts with 10000 GM.
 */
namespace Quarrytide.Game.Tests.Economy;

public sealed class ShopPurchaseTests
{
    [Fact]
    public void Buying_an_owned_item_sends_no_purchase_and_the_tab_shows_it_owned()
    {
        using var w = new EconomyWorld();
        w.Run("shop cars Car01");
        var shop = w.Shop;
        Assert.True(shop.ButonBuyCar!.ActiveSelf);

        w.Run("buy Car01");
        // Run asserts that the command is accepted, so buying again is no error; the single
        // success line and the single 6000 GM spent show that nothing was sent twice.
        w.Run("buy Car01");

        Assert.Equal(["Car01"], w.Inventory());
        Assert.Equal(10000 - 6000, w.Balance("GM"));
        Assert.Equal(1, w.Logged("Dummy Purchase success"));
        Assert.Equal(1, w.Logged("Check 1 False"));
        Assert.Equal(1, w.Flag("Car01"));
        Assert.False(shop.ButonBuyCar.ActiveSelf);
        Assert.True(shop.ownedCar!.ActiveSelf);
        Assert.False(w.BackendShop.PurchaseItemLoading!.ActiveSelf);
    }

    [Fact]
    public void A_purchase_of_exactly_the_balance_leaves_zero_on_every_label()
    {
        using var w = new EconomyWorld();
        w.Run("shop characters");
        // Opening a case builds the roulette, whose label must follow too. It may also pay
        // something out, so the balance is set afterwards; SetBalance can only lower it.
        w.Run("case 1");
        w.SetBalance("GM", 3000);
        // The client has not heard of the change made on the backend, so it has to read the
        // balance again.
        w.Do(w.BackendShop.SetPlayerItemsAndMoney);
        Assert.All(w.BalanceLabels("GM"), l => Assert.Equal("3000", l.Text));

        // The price is 3000, equal to the balance, so a check that demanded more than the price
        // would refuse it.
        w.Run("buy Player2");

        Assert.Equal(0, w.Balance("GM"));
        Assert.True(w.BalanceLabels("GM").Count >= 2); // the shop's and the roulette's
        Assert.All(w.BalanceLabels("GM"), l => Assert.Equal("0", l.Text));
        Assert.Contains("money.GM = 0", w.Run("status"));
        // A bought character is equipped at once.
        Assert.Equal(1, w.Host.SecurePrefs.GetInt("CurrentPlayer"));
    }

    [Fact]
    public void The_shop_takes_its_prices_from_the_backend_catalogue()
    {
        // The price is changed before the backend starts; the shop shows it only after
        // RefreshFromCatalog.
        using var w = new EconomyWorld(c => c.Find("Car", "Car02")!.Prices["GM"] = 7777);
        var shop = w.Shop;
        w.Do(shop.RefreshFromCatalog);

        w.Run("shop cars Car02");
        Assert.Equal("7777", shop.m_priceCar!.Text);
        w.Run("buy Car02");

        Assert.Equal(10000 - 7777, w.Balance("GM"));
        Assert.Equal(1, w.Flag("Car02"));
    }

    [Fact]
    public void An_item_only_found_in_cases_has_no_price_or_buy_button_and_the_next_entry_shows_them_again()
    {
        using var w = new EconomyWorld();
        var shop = w.Shop;
        w.Run("shop cars Car07");

        Assert.True(shop.inCaseCar!.ActiveSelf);
        Assert.False(shop.m_priceCar!.SceneObject.ActiveSelf);
        Assert.False(shop.ButonBuyCar!.ActiveSelf);
        // The command is refused here, which Run would report as a failed assertion, hence Try.
        Assert.Contains("only found in cases", Try(w, "buy Car07"));

        w.Run("shop next");
        Assert.False(shop.inCaseCar.ActiveSelf);
        Assert.True(shop.m_priceCar.SceneObject.ActiveSelf);
        Assert.True(shop.ButonBuyCar.ActiveSelf);
        Assert.DoesNotContain("Car07", w.Inventory());
    }

    [Fact]
    public void The_code_field_is_checked_by_the_backend_and_grants_no_rights_of_its_own()
    {
        using var w = new EconomyWorld();
        var shop = w.Shop;
        w.Run("shop cars");

        // An unknown code must leave neither a flag nor local coins behind.
        shop.i_InputKeyCode!.Text = "ADMIN-CODE";
        w.Do(shop.EnterKeyCode);
        Assert.Equal(-1, w.Flag("ADMIN1"));
        Assert.False(w.Host.SecurePrefs.HasKey("Coins"));
        Assert.Contains("errorLabel Unknown Error.", w.Host.Log.Texts);

        // This code grants Car03 and 5000 GM, and the field is emptied once it is accepted.
        shop.i_InputKeyCode.Text = "QUARRYTIDE";
        w.Do(shop.EnterKeyCode);

        Assert.Equal((1, 10000 + 5000), (w.Flag("Car03"), w.Balance("GM")));
        Assert.Equal("", shop.i_InputKeyCode.Text);
        Assert.All(w.BalanceLabels("GM"), l => Assert.Equal("15000", l.Text));
        Assert.Equal(-1, w.Flag("ADMIN1"));
    }

    [Fact]
    public void The_coupon_field_of_the_backend_shop_is_a_text_field_that_shows_what_it_granted()
    {
        using var w = new EconomyWorld();
        w.Run("shop cars");
        var backend = w.BackendShop;
        var field = w.Find("ShopPanel/Footer/CodeField").GetComponent<Quarrytide.Engine.UI.TextField>()!;
        backend.couponsInputField = field;

        // The spaces around the code must not matter: it grants the same car and 5000 GM.
        field.Text = " QUARRYTIDE ";
        w.Do(backend.EnterCoupon);

        Assert.Equal(1, w.Flag("Car03"));
        Assert.All(w.BalanceLabels("GM"), l => Assert.Equal("15000", l.Text));
    }

    /// <summary>
    /// Works like EconomyWorld.Run but ignores whether the command succeeded. The output length
    /// taken beforehand cuts off earlier text, so only what this command and its answers printed is
    /// returned.
    /// </summary>
    private static string Try(EconomyWorld w, string command)
    {
        var before = w.Output.ToString().Length;
        using (w.Host.Enter()) w.Host.Console.Execute(command);
        w.Settle();
        return w.Output.ToString()[before..];
    }
}
