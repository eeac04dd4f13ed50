using Quarrytide.Engine;

namespace Quarrytide.Game;

/// <summary>Full-screen advertisements between games, as the game asks for them.</summary>
public interface IInterstitialAds
{
    /// <summary>True when an interstitial is loaded and can be shown now.</summary>
    bool IsInterstitialLoaded { get; }

    void ShowInterstitial();
}

/// <summary>
/// The interstitial service of a host. Until an advertising service registers itself with <see cref="Set"/>,
/// a stand-in answers that nothing is loaded and logs each request, so the game runs without advertising.
/// </summary>
public static class InterstitialAds
{
    public static IInterstitialAds Of(GameHost host)
    {
        var ads = host.GetService<IInterstitialAds>();
        if (ads == null) host.SetService(ads = new NoInterstitialAds(host));
        return ads;
    }

    public static void Set(GameHost host, IInterstitialAds? ads) => host.SetService(ads);

    private sealed class NoInterstitialAds(GameHost host) : IInterstitialAds
    {
        public bool IsInterstitialLoaded
        {
            get
            {
                host.Log.Info("No advertising service: no interstitial is loaded");
                return false;
            }
        }

        public void ShowInterstitial() => host.Log.Info("No advertising service: the interstitial is not shown");
    }
}
