/*
 * Plays the roulette through an EconomyWorld and compares what the wheel and its panels show with
 * what the backend holds. Each test builds its own world, whose account starts with 10000 GM and
 * 10 CR. Most of them open a case with the "case" console command, which returns once the backend
 * has answered; the draw is then known while the wheel still turns, so tests that need the prize
 * run SpinOut first. Always fixes the draw where a test depends on a certain item. The last test
 * needs no account and checks only the wheel's geometry.
 */
using Quarrytide.Backend.Catalog;

namespace Quarrytide.Game.Tests.Economy;

public sealed class RouletteTests
{
    /// <summary>A catalogue whose "CaseTwo" always draws entry <paramref name="entry"/> of its table.</summary>
    private static Action<CatalogData> Always(int entry, string caseId = "CaseTwo") => c =>
    {
        var def = c.Find("Case", caseId)!.Case!;
        def.DropChance = 100;
        // The chosen entry is left as the sole one with any weight: for entry 4, LootTable[4] gets
        // 1 and the others 0, whatever the seed of the draw.
        for (int i = 0; i < def.LootTable.Count; i++) def.LootTable[i].DropRarity = i == entry ? 1 : 0;
    };

    /// <summary>Runs the wheel until it rests (at most a minute of frames).</summary>
    private static void SpinOut(EconomyWorld w, Roullete r)
    {
        // The loop normally ends through openCase after about 1,290 frames; the cap of 3,600 keeps
        // a wheel that never rests from hanging the run.
        for (int i = 0; i < 60 * 60 && r.openCase; i++) w.Host.Step();
        w.Settle();
    }

    [Fact]
    public void A_case_bought_with_too_little_money_shows_no_money_and_the_case_list_again()
    {
        using var w = new EconomyWorld();
        // This changes the backend directly, so the refusal has to come from the real balance.
        w.SetBalance("GM", 100);

        w.Run("case 2");

        var r = w.Roulette;
        Assert.Equal("NO MONEY", r.ErrorText!.Text);
        Assert.True(r.ErrorText.GetComponent<FlashText>()!.Playing);
        Assert.Equal((true, true, false, false), (r.casesPanel!.ActiveSelf, r.donatPanel!.ActiveSelf, r.purchasingPanel!.ActiveSelf,
            r.roulleteOpenPanel!.ActiveSelf));
        Assert.Equal(1, w.Logged("NoMoney"));
        Assert.False(r.openCase);
        Assert.Equal(100, w.Balance("GM"));
    }

    [Fact]
    public void A_drawn_item_owned_already_pays_3000_GM_and_the_wheel_stops_on_its_segment_before_the_prize_shows()
    {
        using var w = new EconomyWorld(Always(4)); // entry 4 of "CaseTwo" is the character "Player2"
        // Owning the character first is what turns the later draw into a duplicate.
        w.Run("buy Player2");
        Assert.Equal(10000 - 3000, w.Balance("GM"));

        w.Run("case 1");
        var r = w.Roulette;
        Assert.True(r.openCase);
        Assert.False(r.PrizePanel!.ActiveSelf);
        Assert.Equal(4, r.DrawnPrize!.Index);
        Assert.True(r.DrawnPrize.Duplicate);
        // 300 frames are 5 s, far less than the wheel needs, so the prize must still be hidden
        // although it is already drawn.
        w.Host.RunFrames(300);
        Assert.True(r.openCase);
        Assert.False(r.PrizePanel.ActiveSelf);
        Assert.Contains("roulette = spinning", w.Run("status"));

        SpinOut(w, r);

        Assert.Equal(4, r.SegmentUnderPointer);
        Assert.True(r.PrizePanel.ActiveSelf);
        Assert.True(r.isplay);
        // 3000 went on the character and 3000 on the case, and the duplicate paid 3000 back, which
        // leaves 7000.
        Assert.Equal(10000 - 3000 - 3000 + 3000, w.Balance("GM"));
        Assert.Contains("+3000 GM", r.LootText!.Text);
        Assert.All(w.BalanceLabels("GM"), l => Assert.Equal("7000", l.Text));
        Assert.Equal(["Player2"], w.Inventory());

        // Taking the prize also turns the wheel back to angle 0.
        w.Do(r.GetPrize);
        Assert.Equal((false, true, false), (r.PrizePanel.ActiveSelf, r.casesPanel!.ActiveSelf, r.roulleteOpenPanel!.ActiveSelf));
        Assert.Equal(0, r.WheelAngle);
    }

    [Fact]
    public void A_drawn_item_is_owned_at_once_and_a_case_bought_with_crystals_is_paid_in_crystals()
    {
        using var w = new EconomyWorld(Always(7)); // entry 7 of "CaseTwo" is the car "Car01"

        // The last word picks the currency: this case costs 3 CR instead of 3000 GM, so only the
        // crystals may change.
        w.Run("case 1 CR");
        var r = w.Roulette;
        SpinOut(w, r);

        Assert.Equal(7, r.SegmentUnderPointer);
        Assert.Equal((10000, 10 - 3), (w.Balance("GM"), w.Balance("CR")));
        Assert.Equal(1, w.Flag("Car01"));
        Assert.Contains("Car 1", r.LootText!.Text);
        Assert.All(w.BalanceLabels("CR"), l => Assert.Equal("7", l.Text));
    }

    [Fact]
    public void A_case_that_draws_nothing_shows_the_no_loot_notice_for_four_seconds_and_the_case_list()
    {
        // A DropChance of -1 makes the draw come back empty, the opposite of the 100 that Always
        // sets.
        using var w = new EconomyWorld(c => c.Find("Case", "CaseTwo")!.Case!.DropChance = -1);
        w.Run("case 1");
        var r = w.Roulette;

        Assert.True(r.noLootPanel!.ActiveSelf);
        Assert.True(r.casesPanel!.ActiveSelf);
        Assert.False(r.openCase);
        Assert.Equal(1, w.Logged("No loot for me"));
        // 242 frames are just over the notice's four seconds. The case stays paid although it held
        // nothing.
        w.Frames(60 * 4 + 2);
        Assert.False(r.noLootPanel.ActiveSelf);
        Assert.Equal(10000 - 3000, w.Balance("GM"));
    }

    [Fact]
    public void A_refused_case_says_why_and_never_spins()
    {
        using var w = new EconomyWorld();
        var r = w.Roulette;
        w.Do(r.OpenRoulette);
        // Offers 1 GM for case 3 by calling the screen's methods directly; the price does not
        // match the catalogue's, so the backend answers WrongPrice and takes nothing.
        w.Do(() =>
        {
            r.SetPrice(1);
            r.SetPrice("GM");
            r.OpenCaseIndex(3);
        });

        Assert.Contains("WrongPrice", r.ErrorText!.Text);
        Assert.Equal((true, false, false), (r.casesPanel!.ActiveSelf, r.purchasingPanel!.ActiveSelf, r.openCase));
        Assert.Equal(10000, w.Balance("GM"));
    }

    [Fact]
    public void Logged_out_no_case_opens_and_the_free_case_shows_the_video_error_without_a_prize()
    {
        using var w = new EconomyWorld(logIn: false);
        // The ads are started by hand so that HouseAds.Of finds a service; a null Showing then
        // means that no video was opened.
        using (w.Host.Enter()) HouseAds.Initialize(w.Host, BackendSettings.For(w.Host).AdsAppKey, AdTypes.All);
        w.Settle();
        var r = w.Roulette;

        w.Run("case 0");
        Assert.Equal(Roullete.VideoErrorEn, r.ErrorText!.Text);
        Assert.Null(HouseAds.Of(w.Host)!.Showing);
        w.Run("case 2");

        Assert.False(r.openCase);
        Assert.False(r.isplay);
        Assert.Null(r.DrawnPrize);
        Assert.True(r.casesPanel!.ActiveSelf);
        Assert.Contains("Not connected", r.ErrorText.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void The_wheel_puts_each_segment_where_its_entry_s_start_speed_comes_to_rest(int entry)
    {
        using var w = new EconomyWorld(logIn: false);
        var r = w.Roulette;
        w.Do(() => r.SetItemInfo(1));
        float power = Roullete.DefaultTurnPower(entry);

        // Worked example for entry 7: 338.4 + 44.7 * 7 = 651.3, which is 291.3 degrees after the
        // full turn is taken off.
        float turn = Roullete.SpinTurn(power, r.rotateTime, out int frames);

        // The rest positions the loot wheel is known for: 338.4, 23.1, 67.8, ... degrees, about 1,290 frames.
        Assert.Equal((338.4 + 44.7 * entry) % 360, turn % 360, 0.15);
        Assert.InRange(frames, 1280, 1300);
        // The segment's own angle plus the turn must end at the pointer, which is 0 degrees.
        // Rounding can land on either side, so 359.995 passes as well as 0.005.
        float angle = (r.SegmentAngle(entry) + turn) % 360;
        Assert.True(angle < 0.01f || angle > 359.99f, $"segment {entry} rests {angle} degrees from the pointer");
    }
}
