using Quarrytide.Backend;
using Quarrytide.Engine;

namespace Quarrytide.Game;

/// <summary>The advertisement type codes the advertising service is initialized with.</summary>
public static class AdTypes
{
    public const int Interstitial = 3;
    public const int RewardedVideo = 128;

    /// <summary>Both kinds, as the start-up scene asks for them.</summary>
    public const int All = Interstitial | RewardedVideo;
}

/// <summary>
/// What a screen hears about one rewarded video it asked for. Every call comes on the host's main thread, and
/// only to the screen that asked for that video: another screen's video never reaches it.
/// </summary>
public interface IRewardedVideoListener
{
    /// <summary>The video is ready and is about to show.</summary>
    void OnRewardedVideoLoaded();

    /// <summary>The video could not be had (no session from the backend, nothing to show); it will not show.</summary>
    void OnRewardedVideoFailedToLoad();

    void OnRewardedVideoShown();

    /// <summary>The player pressed the video's own button.</summary>
    void OnRewardedVideoClicked();

    /// <summary>The video went away; <paramref name="finished"/> says whether it had played to its end and was paid.</summary>
    void OnRewardedVideoClosed(bool finished);

    /// <summary>
    /// The backend paid the video's reward: <paramref name="amount"/> of <paramref name="name"/> (a currency code, or
    /// the reward's name for a case draw), with what the backend answered (the opened case, the balances). A video
    /// that pays nothing finishes with 0 and no answer.
    /// </summary>
    void OnRewardedVideoFinished(double amount, string name, AdRewardResult? reward);

    /// <summary>The video's session ran out or was used already; nothing is paid.</summary>
    void OnRewardedVideoExpired();
}

/// <summary>Rewarded videos, as the screens ask for them.</summary>
public interface IRewardedAds
{
    /// <summary>True when a rewarded video can be shown now.</summary>
    bool IsRewardedVideoLoaded { get; }

    /// <summary>
    /// Shows one rewarded video that pays <paramref name="reward"/> (a reward of the backend's catalogue,
    /// "FreeCase", "Crystal", "GameMoney"; null pays nothing), and sends that video's callbacks to
    /// <paramref name="listener"/>. False when no video can be shown now (nothing is called then).
    /// </summary>
    bool ShowRewardedVideo(string? reward, IRewardedVideoListener listener);
}

/// <summary>The rewarded-video service of a host; until one registers, none is ever loaded.</summary>
public static class RewardedAds
{
    public static IRewardedAds Of(GameHost host)
    {
        var ads = host.GetService<IRewardedAds>();
        if (ads == null) host.SetService(ads = new NoRewardedAds());
        return ads;
    }

    public static void Set(GameHost host, IRewardedAds? ads) => host.SetService(ads);

    private sealed class NoRewardedAds : IRewardedAds
    {
        public bool IsRewardedVideoLoaded => false;

        public bool ShowRewardedVideo(string? reward, IRewardedVideoListener listener) => false;
    }
}
