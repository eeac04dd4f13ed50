/*
 * Checks the shop menu from the player's side: what labels, panels, log lines and saved flags show
 * after purchases, coupons, grants and errors. The tests share one service, but each builds its
 * own MenuClient and relies on starting as a new player with 1000 GM and 10 CR. Most log in, run a
 * shop call through Do, which waits for the answer, and then compare local state. Calls made
 * before login run directly in the host's scope instead, so that the number of pending calls can
 * be read before anything is delivered.
 */
using Quarrytide.Backend.Client;
using Quarrytide.Game;

namespace Quarrytide.Backend.Tests;

public sealed class ShopComponentTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Finds the service's id for the menu's player by logging in a second client with the same
    /// device id. The last argument forbids creating an account, so the menu must have logged in
    /// first.
    /// </summary>
    private async Task<string> PlayerIdOf(MenuClient menu) =>
        ResultAssert.Ok(await fixture.Backend.NewClient().LoginWithCustomIdAsync("T1", menu.Connection.DeviceId, false)).PlayerId;

    [Fact]
    public void Cached_balances_show_before_the_answer_and_the_answer_replaces_them()
    {
        using var menu = new MenuClient(fixture.Backend.Url);
        // The cached values differ from the starting balances of 1000 and 10, so each label
        // reveals whether it was filled from the cache or from the answer.
        menu.Host.SecurePrefs.SetInt("CoinsSC", 77);
        menu.Host.SecurePrefs.SetInt("CoinsCR", 3);

        // A single step shows the cache without waiting for the service; only Settle below
        // delivers the real balances.
        menu.Host.Step();
        Assert.Equal(["77", "77", "3"], [menu.GmLabels[0].Text, menu.GmLabels[1].Text, menu.CrLabel.Text]);

        menu.Settle();
        Assert.Equal(["1000", "1000", "10"], [menu.GmLabels[0].Text, menu.GmLabels[1].Text, menu.CrLabel.Text]);
        Assert.Equal((1000, 10), (menu.Flag("CoinsSC"), menu.Flag("CoinsCR")));
    }

    [Fact]
    public async Task The_inventory_mirror_sets_flags_and_never_clears_them()
    {
        using var menu = new MenuClient(fixture.Backend.Url).LogIn();
        string id = await PlayerIdOf(menu);
        // The coupon is redeemed directly on the service, so the menu has not heard of the new
        // item until SetItemsInventory runs.
        await fixture.Backend.Economy.RedeemCouponAsync(id, new CouponRequest("WELCOME", "Car"));
        menu.Host.SecurePrefs.SetInt("Gem", 1);

        menu.Do(menu.Shop.SetItemsInventory);

        // Shield comes from the service's inventory, Gem keeps the flag set by hand above, and
        // Sword was never written, hence -1.
        Assert.Equal((1, 1, -1), (menu.Flag("Shield"), menu.Flag("Gem"), menu.Flag("Sword")));
    }

    [Fact]
    public void Buying_with_the_exact_balance_shows_zero_and_a_second_buy_sends_nothing()
    {
        using var menu = new MenuClient(fixture.Backend.Url).LogIn();
        int bought = 0;
        menu.Shop.purch = () => bought++;

        // The price equals the whole starting balance, which tests the edge of the affordability
        // check: 1000 - 1000 leaves 0, and 0 must be shown and stored.
        menu.Do(() => menu.Shop.PurchaseItem("GM", 1000, "Shield", "Weapons"));

        Assert.True(menu.Logged("Check 2 True"));
        Assert.True(menu.Logged("Dummy Purchase success"));
        Assert.Equal((1, "0", 0), (menu.Flag("Shield"), menu.GmLabels[1].Text, menu.Flag("CoinsSC")));
        Assert.Equal((false, true, true), (menu.Loading.ActiveSelf, menu.Main.ActiveSelf, menu.Items.ActiveSelf));

        menu.Do(() => menu.Shop.PurchaseItem("GM", 1000, "Shield", "Weapons"));

        // With 0 GM left the client's own check stops the purchase. The log keeps the lines of the
        // first purchase, so success is counted rather than searched for.
        Assert.True(menu.Logged("Check 1 False"));
        Assert.Equal(1, bought);
        Assert.Equal(1, menu.Host.Log.Count("Dummy Purchase success"));
        Assert.False(menu.Loading.ActiveSelf);
    }

    [Fact]
    public void A_failed_purchase_restores_the_shop_and_sets_the_error_label()
    {
        using var menu = new MenuClient(fixture.Backend.Url).LogIn();

        // Sword costs 300. An offer of 1 is within the balance of 1000, so it passes the local
        // check and the refusal comes from the service.
        menu.Do(() => menu.Shop.PurchaseItem("GM", 1, "Sword", "Weapons"));

        Assert.True(menu.Logged("Got an error: WrongPrice"));
        Assert.True(menu.Logged("errorLabel Unknown Error."));
        using (menu.Host.Enter()) Assert.Equal("Unknown Error.", BackendFunction.errorLabel);
        Assert.Equal((-1, false, true), (menu.Flag("Sword"), menu.Loading.ActiveSelf, menu.Main.ActiveSelf));
    }

    [Fact]
    public void A_container_purchase_unlocks_the_last_granted_item()
    {
        using var menu = new MenuClient(fixture.Backend.Url).LogIn();

        menu.Do(() => menu.Shop.PurchaContainer("Pack"));

        // Only the prefix and the length, 5 + 16 characters, are compared, and Single also fails
        // if a second such line was logged.
        Assert.Single(menu.Host.Log.Texts, t => t.StartsWith("da : ", StringComparison.Ordinal) && t.Length == "da : ".Length + 16);
        Assert.True(menu.Logged("SUCCES UNLOCK"));
        // The pack sets both item flags and adds 50 GM to the starting 1000.
        Assert.Equal((1, 1, "1050"), (menu.Flag("Sword"), menu.Flag("Shield"), menu.GmLabels[0].Text));
        Assert.False(menu.Loading.ActiveSelf);

        // A second unlock is refused by the service, and the loading panel must be hidden on this
        // error path too.
        menu.Do(() => menu.Shop.PurchaContainer("Pack"));
        Assert.True(menu.Logged("Got an error: GrantLimitReached"));
        Assert.False(menu.Loading.ActiveSelf);
    }

    [Fact]
    public void Coupons_succeed_once_and_report_errors()
    {
        using var menu = new MenuClient(fixture.Backend.Url).LogIn();
        menu.Coupon.Text = "WELCOME";

        menu.Do(menu.Shop.EnterCoupon);
        // The same code is sent again; the service refuses it, so the success count stays at 1.
        menu.Do(menu.Shop.EnterCoupon);

        Assert.Equal(1, menu.Host.Log.Count("Dummy Purchase success"));
        Assert.True(menu.Logged("Got an error: CouponAlreadyRedeemed"));
    }

    [Fact]
    public void Money_is_added_only_when_logged_in_and_other_currency_codes_change_nothing()
    {
        using var menu = new MenuClient(fixture.Backend.Url);
        // Before login the call is dropped, not queued, so no call is pending and the money does
        // not turn up after LogIn.
        using (menu.Host.Enter()) BackendFunction.AddVirtualCurrency("GM", 3500);
        Assert.Equal(0, menu.Connection.PendingCalls);

        menu.LogIn();
        // The service's new balance, 1000 + 3500 = 4500, appears only in the log line; label and
        // cached value stay at 1000.
        menu.Do(() => BackendFunction.AddVirtualCurrency("GM", 3500));
        menu.Do(() => menu.Shop.SetMyCoins("FM", 5));

        Assert.True(menu.Logged("Money ADD4500"));
        Assert.Equal("1000", menu.GmLabels[0].Text); // AddVirtualCurrency refreshes no label
        Assert.False(menu.Host.SecurePrefs.HasKey("CoinsFM"));
        Assert.Equal(1000, menu.Flag("CoinsSC"));

        // An amount beyond what the service grants to a client is refused and logged, not cut down
        // to the limit.
        menu.Do(() => BackendFunction.AddVirtualCurrency("GM", 99999));
        Assert.True(menu.Logged("PVUELog - There was an error Adding User Virtual Currency (Client)! The error is: 'GrantLimitReached'!"));
    }

    [Fact]
    public void Not_logged_in_reads_and_purchases_do_nothing_but_coupons_are_sent()
    {
        using var menu = new MenuClient(fixture.Backend.Url);
        menu.Coupon.Text = "WELCOME";

        // Enter is used without Settle, so any call sent by these three methods would still be
        // counted as pending below.
        using (menu.Host.Enter())
        {
            menu.Shop.ShowVirtualCurrency("GM");
            menu.Shop.SetItemsInventory();
            menu.Shop.PurchaseItem("GM", 300, "Sword", "Weapons");
        }
        Assert.Equal((0, false), (menu.Connection.PendingCalls, menu.Loading.ActiveSelf));

        menu.Do(menu.Shop.EnterCoupon);
        Assert.True(menu.Logged("Got an error: NotAuthenticated"));
    }

    [Fact]
    public async Task After_the_local_data_is_lost_the_next_login_restores_the_ownership_flags()
    {
        string device = "device-" + Guid.NewGuid().ToString("N");
        using (var first = new MenuClient(fixture.Backend.Url))
        {
            // The device id is what ties both hosts to one account, so it has to be set before
            // LogIn.
            first.Host.GetService<BackendSettings>()!.DeviceId = device;
            first.LogIn();
            first.Do(() => first.Shop.PurchaseItem("GM", 300, "Sword", "Weapons"));
            Assert.Equal(1, first.Flag("Sword"));
        }

        using var fresh = new MenuClient(fixture.Backend.Url);
        fresh.Host.GetService<BackendSettings>()!.DeviceId = device;
        Assert.Equal(-1, fresh.Flag("Sword"));
        fresh.LogIn();
        fresh.Host.Step(0);

        // The second host bought nothing itself: the flag and the balance, 1000 - 300 = 700, can
        // only come from the service.
        Assert.Equal((1, "700"), (fresh.Flag("Sword"), fresh.GmLabels[0].Text));
        var inventory = await fixture.Backend.Economy.GetInventoryAsync(fresh.Account.m_BackendId!);
        Assert.Equal("Sword", Assert.Single(inventory.Items).ItemId);
    }

    /// <summary>
    /// The detail key matters only for code 1000, where Password and Username have messages of
    /// their own. Another key, no key, or a code without its own text ends in "Unknown Error."
    /// </summary>
    public static TheoryData<int, string?, string> Errors => new()
    {
        { 1000, "Password", "Password is invalid (6-24 characters)." },
        { 1000, "Username", "Username is invalid (3-24 characters)." },
        { 1000, "Email", "Unknown Error." },
        { 1000, null, "Unknown Error." },
        { 1001, null, "That account could not be found." },
        { 1002, null, "That account has been banned." },
        { 1003, null, "Wrong password for that user." },
        { 1059, null, "Unknown Error." },
        { 1090, null, "Unknown Error." },
    };

    [Theory, MemberData(nameof(Errors))]
    public void Backend_errors_become_the_player_facing_message(int code, string? detail, string message)
    {
        using var host = new Engine.GameHost();
        using var scope = host.Enter();
        var error = BackendError.Of((BackendErrorCode)code, "x", detail == null ? null : new() { [detail] = ["is invalid"] });

        BackendFunction.OnBackendError(error);

        Assert.Equal(message, BackendFunction.errorLabel);
        // The whole log is compared, so an extra line or a changed order fails as well.
        Assert.Equal(["Got an error: " + error.Name, "errorLabel " + message], host.Log.Texts);
    }
}
