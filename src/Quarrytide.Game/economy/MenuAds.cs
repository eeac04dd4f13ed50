using Quarrytide.Backend;
using Quarrytide.Engine;

namespace Quarrytide.Game;

/// <summary>The currency a menu bonus video pays.</summary>
public enum GameMoney
{
    GM = 0,
    CR = 1,
}

/// <summary>
/// The menu's advertisements: the random advertisement of a menu control (an interstitial, now and then a
/// rewarded video that pays nothing; none at all when "AdsBlock" is owned) and the bonus videos, which pay 1 "CR"
/// or 3500 "GM". The backend pays a bonus video itself when its session for that view completes; the menu then
/// shows the new balance in its next frame. Only the videos the menu asked for report to it.
/// </summary>
public sealed class MenuAds : Component, IRewardedVideoListener
{
    public bool BonusRewarderVideo;
    public GameMoney gameMoney = GameMoney.GM;
    public bool isFinishedRewardVideo;

    public BackendShop? m_BackendShop;

    /// <summary>The menu controls whose press also plays the menu's random advertisement.</summary>
    public List<Quarrytide.Engine.UI.Button> ReklamaButtons = new();

    /// <summary>Draws 1..99 for <see cref="showReklama"/>; tests may give it a seed.</summary>
    public Random Random = new();

    private int _paidBalance = -1;

    private BackendShop? Backend => m_BackendShop ??= BackendManager.Instance?.s_BackendShop ?? BackendShop.Instance;

    protected override void Awake()
    {
        foreach (var button in ReklamaButtons)
            if (button != null) button.Clicked += PlayReklama;
    }

    protected override void OnDestroy()
    {
        foreach (var button in ReklamaButtons)
            if (button != null) button.Clicked -= PlayReklama;
    }

    /// <summary>The menu control's advertisement; nothing when "AdsBlock" is owned.</summary>
    public void PlayReklama()
    {
        if (Host.SecurePrefs.HasKey(PrefKeys.AdsBlock) && Host.SecurePrefs.GetInt(PrefKeys.AdsBlock) == 1) return;
        showReklama();
    }

    /// <summary>Nine times in ten an interstitial; otherwise a rewarded video that pays nothing, else an interstitial.</summary>
    public void showReklama()
    {
        int r = Random.Next(1, 100);
        var interstitials = InterstitialAds.Of(Host);
        if (r <= 90)
        {
            if (interstitials.IsInterstitialLoaded) interstitials.ShowInterstitial();
            return;
        }
        var rewarded = RewardedAds.Of(Host);
        if (rewarded.IsRewardedVideoLoaded)
        {
            BonusRewarderVideo = false;
            rewarded.ShowRewardedVideo(null, this);
        }
        else if (interstitials.IsInterstitialLoaded) interstitials.ShowInterstitial();
    }

    public void BonusCrystal()
    {
        gameMoney = GameMoney.CR;
        showRewarderVideo();
    }

    public void BonusMoneyGM()
    {
        gameMoney = GameMoney.GM;
        showRewarderVideo();
    }

    /// <summary>Shows a bonus video that the backend pays in the currency chosen (nothing happens when none is loaded).</summary>
    public void showRewarderVideo()
    {
        var rewarded = RewardedAds.Of(Host);
        if (!rewarded.IsRewardedVideoLoaded) return;
        BonusRewarderVideo = true;
        rewarded.ShowRewardedVideo(gameMoney == GameMoney.CR ? "Crystal" : "GameMoney", this);
    }

    protected override void Update()
    {
        if (!isFinishedRewardVideo) return;
        isFinishedRewardVideo = false;
        string currency = gameMoney == GameMoney.CR ? BackendShop.Crystals : BackendShop.GameMoney;
        if (_paidBalance >= 0) Log.Info("Money ADD" + _paidBalance);
        Backend?.ShowVirtualCurrency(currency);
    }

    public void OnRewardedVideoLoaded() => Log.Info("Video loaded");

    public void OnRewardedVideoFailedToLoad()
    {
        Log.Info("Video failed");
        isFinishedRewardVideo = false;
    }

    public void OnRewardedVideoShown()
    {
        Log.Info("Video shown");
        isFinishedRewardVideo = false;
    }

    public void OnRewardedVideoClicked() => Log.Info("Video clicked");

    public void OnRewardedVideoClosed(bool finished) => Log.Info("Video closed");

    public void OnRewardedVideoFinished(double amount, string name, AdRewardResult? reward)
    {
        if (!BonusRewarderVideo || reward == null) return;
        Log.Info("DASDAS");
        string currency = gameMoney == GameMoney.CR ? BackendShop.Crystals : BackendShop.GameMoney;
        _paidBalance = reward.VirtualCurrency.TryGetValue(currency, out int balance) ? balance : -1;
        isFinishedRewardVideo = true;
    }

    public void OnRewardedVideoExpired() => Log.Info("Video expired");
}
