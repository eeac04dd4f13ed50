/*
 * Plays advertising videos in an EconomyWorld and checks who is paid, which listener hears of it
 * and when an ad may appear. Ads starts the service and loads its list; a menu, a case or a death
 * then opens a video, which WatchToTheEnd plays out or the overlay's Close ends. The backend has a
 * clock of its own, w.Time, so a video that is to be paid needs both frames and that clock moved
 * on. Amounts below build on starting balances of 10000 GM and 10 CR.
 */
using Quarrytide.Backend;
using Quarrytide.Backend.Client;
using Quarrytide.Engine;

namespace Quarrytide.Game.Tests.Economy;

public sealed class AdvertisingTests
{
    /// <summary>The advertising service, initialized as the start-up scene does, with its list loaded.</summary>
    private static HouseAds Ads(EconomyWorld w)
    {
        HouseAds ads;
        using (w.Host.Enter()) ads = HouseAds.Initialize(w.Host, BackendSettings.For(w.Host).AdsAppKey, AdTypes.All);
        // The list comes from the backend, so its answer has to be in before the ads are counted.
        w.Settle();
        Assert.Equal(4, ads.Ads.Count);
        return ads;
    }

    /// <summary>A listener that writes down what it hears.</summary>
    private sealed class Ear : IRewardedVideoListener
    {
        /// <summary>
        /// Kept in the order of arrival, so a test can compare the whole sequence of callbacks.
        /// </summary>
        public List<string> Heard { get; } = new();
        public AdRewardResult? Reward { get; private set; }
        public void OnRewardedVideoLoaded() => Heard.Add("loaded");
        public void OnRewardedVideoFailedToLoad() => Heard.Add("failed");
        public void OnRewardedVideoShown() => Heard.Add("shown");
        public void OnRewardedVideoClicked() => Heard.Add("clicked");
        public void OnRewardedVideoClosed(bool finished) => Heard.Add(finished ? "closed" : "closed early");

        public void OnRewardedVideoFinished(double amount, string name, AdRewardResult? reward)
        {
            Heard.Add($"finished {amount} {name}");
            Reward = reward;
        }

        public void OnRewardedVideoExpired() => Heard.Add("expired");
    }

    private static AdPlayer Overlay(EconomyWorld w)
    {
        using (w.Host.Enter()) return AdPlayer.Instance!;
    }

    /// <summary>A single-player game on the green hills with the own character in it.</summary>
    private static Quarrytide.Game.Player.PlayerMain Map(EconomyWorld w)
    {
        w.Run("map f_GreenMap");
        // The character appears some frames after the command; the limit of 600 frames makes a
        // start that fails end the test.
        Assert.True(w.Host.RunUntil(() => Quarrytide.Game.Player.PlayerMain.Instance != null, 600));
        w.Frames(10);
        using (w.Host.Enter()) return Quarrytide.Game.Player.PlayerMain.Instance!;
    }

    private static MenuAds Menu(EconomyWorld w)
    {
        w.Run("shop cars");
        using (w.Host.Enter()) return new SceneObject(w.Host, "MenuController").AddComponent<MenuAds>();
    }

    /// <summary>Plays the video on screen to its end, the backend's clock going along with it.</summary>
    private static void WatchToTheEnd(EconomyWorld w, HouseAds ads)
    {
        // A video must already be on screen. The view is kept in a local because its state is read
        // on after it has ended.
        var view = ads.Showing!;
        w.Time.Advance(TimeSpan.FromSeconds(view.Seconds));
        // "or" joins the two patterns inside "is", so the step limit applies to both states. The
        // 60 * 40 = 2400 steps outlast a 30 second video at 60 frames a second and end the loop if
        // the view gets stuck.
        for (int i = 0; i < 60 * 40 && view.State is AdViewState.Playing or AdViewState.Completing; i++)
        {
            w.Host.Step();
            // While completing, the view waits for the backend's answer, which frames alone do not
            // bring.
            if (view.State == AdViewState.Completing) w.Settle();
        }
    }

    [Fact]
    public async Task A_bonus_video_for_crystals_pays_one_crystal_once_and_its_replayed_or_forged_completion_pays_nothing()
    {
        using var w = new EconomyWorld();
        var ads = Ads(w);
        var menu = Menu(w);

        w.Do(menu.BonusCrystal);
        var view = ads.Showing!;
        Assert.Equal(("Crystal", 30f), (view.Reward, view.Seconds));
        Assert.NotNull(view.SessionId);
        // Ten seconds into the 30 second video, nothing may have been paid yet.
        w.Host.RunFrames(60 * 10);
        Assert.Equal(10, w.Balance("CR"));
        WatchToTheEnd(w, ads);

        Assert.Equal(AdViewState.Finished, view.State);
        Assert.Equal(11, w.Balance("CR"));
        w.Frames(1);
        Assert.All(w.BalanceLabels("CR"), l => Assert.Equal("11", l.Text));
        Assert.Equal(1, w.Logged("DASDAS"));
        Assert.Equal(1, w.Logged("Money ADD11"));
        Assert.Contains("+1 CR", Overlay(w).Note!.Text);

        // The same completion again, with its own key or another, and a made-up session: nothing more is paid.
        var client = w.Connection.Client;
        // Repeating the completion with its own key is answered as a success but pays nothing
        // more. A new key on the same session is refused as used, and an unknown session as not
        // found.
        var again = await client.CompleteAdAsync(view.SessionId!, view.CompletionKey);
        var other = await client.CompleteAdAsync(view.SessionId!, BackendClient.NewIdempotencyKey());
        var forged = await client.CompleteAdAsync("forged0session0id0", BackendClient.NewIdempotencyKey());
        Assert.True(again.Ok);
        Assert.Equal(nameof(BackendErrorCode.AdSessionUsed), other.Error!.Name);
        Assert.Equal(nameof(BackendErrorCode.AdSessionNotFound), forged.Error!.Name);
        Assert.Equal(11, w.Balance("CR"));

        w.Do(() => Overlay(w).Close());
        Assert.Null(ads.Showing);
        Assert.Contains("Video closed", w.Host.Log.Texts);
    }

    [Fact]
    public void A_bonus_video_closed_before_its_end_pays_nothing()
    {
        using var w = new EconomyWorld();
        var ads = Ads(w);
        var menu = Menu(w);
        w.Do(menu.BonusMoneyGM);
        var view = ads.Showing!;
        w.Host.RunFrames(60 * 5);

        w.Do(() => Overlay(w).Close());
        // Moves the backend well past the video's length and runs more frames, so a late payment
        // for the closed video would show up.
        w.Time.Advance(TimeSpan.FromMinutes(2));
        w.Frames(60);

        Assert.Equal(AdViewState.Closed, view.State);
        Assert.Equal(10000, w.Balance("GM"));
        Assert.Equal(0, w.Logged("DASDAS"));
    }

    [Fact]
    public void Callbacks_reach_only_the_screen_that_asked_so_a_menu_video_that_pays_nothing_opens_no_free_case()
    {
        using var w = new EconomyWorld();
        var ads = Ads(w);
        var menu = Menu(w);
        var roulette = w.Roulette;
        w.Run("case 0");
        var freeCase = ads.Showing!;
        Assert.Equal("FreeCase", freeCase.Reward);
        Assert.Same(roulette, freeCase.Listener);
        w.Do(() => Overlay(w).Close());
        Assert.True(roulette.casesPanel!.ActiveSelf); // closed early: the case list is back

        var ear = new Ear();
        w.Do(() => ads.ShowRewardedVideo(null, ear));
        WatchToTheEnd(w, ads);
        w.Do(() => Overlay(w).Close());

        // Without a named reward the amount is 0 and the name is blank, which leaves the space at
        // the end of "finished 0 ".
        Assert.Equal(["loaded", "shown", "finished 0 ", "closed"], ear.Heard);
        // The roulette was the listener of the earlier video. Had it stayed registered, this
        // finished one would have drawn a prize for it.
        Assert.Null(roulette.DrawnPrize);
        Assert.False(roulette.openCase);
        Assert.Equal((10000, 10), (w.Balance("GM"), w.Balance("CR")));
        Assert.Empty(w.Inventory());
    }

    [Fact]
    public void The_free_case_is_drawn_by_the_backend_when_its_video_completes_and_the_wheel_shows_that_draw()
    {
        using var w = new EconomyWorld(c =>
        {
            var def = c.Find("Case", "CaseOne")!.Case!;
            def.DropChance = 100;
            // All the weight lies on entry 2 and the drop chance is 100, so the draw is certain
            // and the wheel's final position can be checked.
            for (int i = 0; i < def.LootTable.Count; i++) def.LootTable[i].DropRarity = i == 2 ? 1 : 0;
        });
        var ads = Ads(w);
        var roulette = w.Roulette;
        w.Run("case 0");
        Assert.False(roulette.casesPanel!.ActiveSelf);

        WatchToTheEnd(w, ads);
        Assert.True(roulette.openCase);
        // openCase stays true while the wheel turns; the limit of 3600 steps ends the test if it
        // never stops.
        for (int i = 0; i < 60 * 60 && roulette.openCase; i++) w.Host.Step();

        // The backend's draw and the segment the wheel stops at are separate values, and both must
        // be entry 2.
        Assert.Equal((2, 2), (roulette.DrawnPrize!.Index, roulette.SegmentUnderPointer));
        Assert.True(roulette.PrizePanel!.ActiveSelf);
        Assert.Equal(10000 + 1000, w.Balance("GM"));
        Assert.Contains("+1000 GM", roulette.LootText!.Text);
    }

    [Fact]
    public void With_ads_block_owned_neither_the_menu_nor_a_respawn_shows_an_interstitial()
    {
        // At a price of 5 CR the starting 10 CR are enough to buy the block.
        using var w = new EconomyWorld(c => c.Find("Others", "AdsBlock")!.Prices["CR"] = 5);
        var ads = Ads(w);
        var menu = Menu(w);
        w.Do(w.Shop.RefreshFromCatalog);

        w.Run("buy AdsBlock");
        Assert.Equal((1, 10 - 5), (w.Flag("AdsBlock"), w.Balance("CR")));
        // Repeated, so an ad that appears only on some of the calls would be caught too.
        for (int i = 0; i < 20; i++) w.Do(menu.PlayReklama);
        var player = Map(w);
        for (int i = 0; i < 2; i++)
        {
            w.Do(player.Dead);
            // Without the block an interstitial appears within these 4 seconds after a death, as
            // the next test shows.
            w.Frames(60 * 4);
            w.Do(player.RespawnPlayer);
        }

        Assert.Equal(0, ads.InterstitialsShown);
        Assert.Equal(0, ads.RewardedShown);
        Assert.Equal(0, w.Logged("REKLAMA"));
        // The bonus videos still play.
        MenuAds mapMenu;
        using (w.Host.Enter()) mapMenu = new SceneObject(w.Host, "Bonus").AddComponent<MenuAds>();
        w.Do(mapMenu.BonusCrystal);
        Assert.Equal("Crystal", ads.Showing?.Reward);
    }

    [Fact]
    public void Two_respawns_within_forty_seconds_show_at_most_one_interstitial()
    {
        using var w = new EconomyWorld();
        var ads = Ads(w);
        var player = Map(w);

        w.Do(player.Dead);
        w.Frames(60 * 4);
        Assert.Equal(1, ads.InterstitialsShown);
        Assert.NotNull(ads.Showing);
        w.Frames(60 * 7); // the interstitial ends by itself
        Assert.Null(ads.Showing);
        w.Do(player.RespawnPlayer);
        w.Do(player.Dead);
        w.Frames(60 * 4);
        w.Do(player.RespawnPlayer);

        // The second death falls about 11 seconds after the first and its wait ends at about 15,
        // well within the forty seconds, so the count stays at 1.
        Assert.Equal(1, ads.InterstitialsShown);
        Assert.Equal(1, w.Logged("REKLAMA"));
        // Brings the time since the first death to about 45 seconds, so the next death may show an
        // ad again.
        w.Frames(60 * 30);
        w.Do(player.Dead);
        w.Frames(60 * 4);
        Assert.Equal(2, ads.InterstitialsShown);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_skip_time_and_a_wrong_application_key_loads_nothing()
    {
        using var w = new EconomyWorld();
        var ads = Ads(w);
        w.Do(ads.ShowInterstitial);
        var view = ads.Showing!;
        var player = Overlay(w);
        Assert.False(player.CloseButton!.SceneObject.ActiveSelf);
        // Close is called directly, past the hidden button, and must be ignored until the skip
        // time is over.
        w.Do(player.Close);
        Assert.Same(view, ads.Showing);

        // Three seconds of frames and two more, so the check does not sit exactly on the limit.
        w.Host.RunFrames(60 * 3 + 2);
        Assert.True(player.CloseButton.SceneObject.ActiveSelf);
        w.Do(player.Close);
        Assert.Null(ads.Showing);
        Assert.Equal(AdViewState.Closed, view.State);

        using (w.Host.Enter()) HouseAds.Initialize(w.Host, "not-a-key", AdTypes.All);
        // The reference obtained earlier is checked, so starting with a wrong key must also empty
        // the service already in use.
        Assert.False(ads.IsInterstitialLoaded);
        Assert.False(ads.IsRewardedVideoLoaded);
    }
}
