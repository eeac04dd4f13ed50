using System.Text.RegularExpressions;
using Quarrytide.Backend;
using Quarrytide.Backend.Client;
using Quarrytide.Engine;

namespace Quarrytide.Game;

/// <summary>Where one shown advertisement stands.</summary>
public enum AdViewState
{
    /// <summary>A rewarded video waits for its session from the backend.</summary>
    Opening,
    Playing,

    /// <summary>A rewarded video has played to its end and waits for the backend to pay it.</summary>
    Completing,

    /// <summary>Played and (for a rewarded video) paid; waits to be closed.</summary>
    Finished,

    /// <summary>A rewarded video the backend would not pay; waits to be closed.</summary>
    Failed,
    Closed,
}

/// <summary>One showing of a house advertisement.</summary>
public sealed class AdView
{
    internal AdView(string kind, string clip, float seconds, float skipSeconds, string? reward, IRewardedVideoListener? listener)
    {
        Kind = kind;
        Clip = clip;
        Seconds = seconds;
        SkipSeconds = skipSeconds;
        Reward = reward;
        Listener = listener;
    }

    /// <summary>"interstitial" or "rewarded".</summary>
    public string Kind { get; }

    /// <summary>The id of the clip shown.</summary>
    public string Clip { get; internal set; }

    /// <summary>Length of the clip in seconds.</summary>
    public float Seconds { get; internal set; }

    /// <summary>Seconds before an interstitial may be closed (a rewarded video may be closed at any time, unpaid).</summary>
    public float SkipSeconds { get; }

    /// <summary>The backend reward the video pays, or null.</summary>
    public string? Reward { get; }

    /// <summary>The screen that asked for the video; it alone hears its callbacks.</summary>
    public IRewardedVideoListener? Listener { get; }

    /// <summary>The backend's session for this view (rewarded videos that pay).</summary>
    public string? SessionId { get; internal set; }

    public AdViewState State { get; internal set; }

    /// <summary>Seconds the clip has played.</summary>
    public float Elapsed { get; internal set; }

    /// <summary>What the backend paid, once it has.</summary>
    public AdRewardResult? Result { get; internal set; }

    /// <summary>The error of a view the backend would not open or pay.</summary>
    public BackendError? Error { get; internal set; }

    public bool IsRewarded => Kind == HouseAdView.Rewarded;

    /// <summary>Whether the close button may be used now.</summary>
    public bool CanClose => State != AdViewState.Closed && (IsRewarded || Elapsed >= SkipSeconds || State == AdViewState.Finished);

    internal string CompletionKey { get; } = BackendClient.NewIdempotencyKey();
    internal int CompletionTries;
}

/// <summary>
/// The game's own advertising service: the backend serves the list of house advertisements (clips the game makes
/// and plays), the start-up scene initializes the service with the application key and the types, and the game
/// shows interstitials and rewarded videos in an overlay (<see cref="AdPlayer"/>). A rewarded video that pays is
/// paid by the backend when the backend's own session for that view completes, after the video's length on the
/// backend's clock, and once: no client call can mint a reward. Every callback arrives on the host's main thread,
/// at the screen that asked for the video. One per host.
/// </summary>
public sealed partial class HouseAds : IInterstitialAds, IRewardedAds
{
    /// <summary>The overlay template the advertisements play in.</summary>
    public const string PlayerTemplate = "AdPlayer";

    /// <summary>Seconds between tries to fetch the advertisement list after a failed one.</summary>
    public const float RetrySeconds = 30f;

    /// <summary>How often a completion the backend finds early is sent again.</summary>
    public const int MaxCompletionTries = 5;

    private static readonly Regex AppKeyShape = new("^[0-9a-fA-F]{48}$", RegexOptions.CultureInvariant);

    private readonly GameHost _host;
    private readonly List<HouseAdView> _ads = new();
    private double _lastFetch = double.NegativeInfinity;
    private bool _fetching;

    private HouseAds(GameHost host) => _host = host;

    /// <summary>The host's service, or null before it was initialized.</summary>
    public static HouseAds? Of(GameHost host) => host.GetService<HouseAds>();

    /// <summary>
    /// Initializes the host's service with the application key and the advertisement types (<see cref="AdTypes"/>),
    /// registers it as the host's interstitial and rewarded-video service and fetches the list of advertisements.
    /// A key that is not 48 hexadecimal digits is refused, as an advertising service would: nothing loads then.
    /// Calling it again repeats the initialization.
    /// </summary>
    public static HouseAds Initialize(GameHost host, string appKey, int adTypes)
    {
        var ads = Of(host);
        if (ads == null) host.SetService(ads = new HouseAds(host));
        ads.AppKeyValid = AppKeyShape.IsMatch(appKey ?? "");
        ads.Types = adTypes;
        if (!ads.AppKeyValid)
        {
            host.Log.Error("The advertising application key is not 48 hexadecimal digits; no advertisements load");
            return ads;
        }
        InterstitialAds.Set(host, ads);
        RewardedAds.Set(host, ads);
        ads.Fetch();
        return ads;
    }

    public bool AppKeyValid { get; private set; }

    /// <summary>The advertisement types asked for at initialization.</summary>
    public int Types { get; private set; }

    /// <summary>The advertisements the backend serves (clips this game knows how to play).</summary>
    public IReadOnlyList<HouseAdView> Ads => _ads;

    /// <summary>The advertisement on screen now, or null.</summary>
    public AdView? Showing { get; private set; }

    /// <summary>Interstitials and rewarded videos shown since start (for the status lines and tests).</summary>
    public int InterstitialsShown { get; private set; }
    public int RewardedShown { get; private set; }

    /// <summary>The error of the last view the backend would not open or pay.</summary>
    public BackendError? LastError { get; private set; }

    private BackendConnection Connection => BackendConnection.Of(_host);

    private bool Has(string kind)
    {
        if (_ads.Count == 0) Fetch();
        foreach (var ad in _ads)
            if (ad.Kind == kind) return true;
        return false;
    }

    public bool IsInterstitialLoaded =>
        AppKeyValid && (Types & AdTypes.Interstitial) != 0 && Showing == null && Has(HouseAdView.Interstitial);

    public bool IsRewardedVideoLoaded =>
        AppKeyValid && (Types & AdTypes.RewardedVideo) != 0 && Showing == null && Connection.IsLoggedIn && Has(HouseAdView.Rewarded);

    /// <summary>Fetches the list of advertisements (at most once per <see cref="RetrySeconds"/> while it fails).</summary>
    public void Fetch()
    {
        double now = _host.Time.UnscaledTime;
        if (_fetching || now - _lastFetch < RetrySeconds) return;
        _fetching = true;
        _lastFetch = now;
        Connection.Call((client, ct) => client.GetHouseAdsAsync(ct), result =>
        {
            _fetching = false;
            _ads.Clear();
            foreach (var ad in result.Ads)
                if (AdClip.Knows(ad.Id)) _ads.Add(ad);
                else _host.Log.Warning($"The house advertisement \"{ad.Id}\" has no clip in this game; it is left out");
            _host.Log.Info($"House advertisements loaded: {_ads.Count}");
        }, error =>
        {
            _fetching = false;
            _host.Log.Info("The house advertisements could not be loaded: " + error.Name);
        });
    }

    /// <summary>Shows an interstitial now when one is loaded (one at random).</summary>
    public void ShowInterstitial() => ShowInterstitial(null);

    /// <summary>Shows an interstitial now when one is loaded: the one of id <paramref name="clip"/> when it is served, else one at random.</summary>
    public void ShowInterstitial(string? clip)
    {
        if (!IsInterstitialLoaded) return;
        var pick = Pick(HouseAdView.Interstitial, clip);
        var view = new AdView(HouseAdView.Interstitial, pick.Id, pick.Seconds, pick.SkipSeconds, null, null);
        InterstitialsShown++;
        Start(view);
    }

    public bool ShowRewardedVideo(string? reward, IRewardedVideoListener listener) => ShowRewardedVideo(reward, listener, null);

    /// <summary>As <see cref="ShowRewardedVideo(string?, IRewardedVideoListener)"/>, with the clip of id <paramref name="clip"/> when it is served.</summary>
    public bool ShowRewardedVideo(string? reward, IRewardedVideoListener listener, string? clip)
    {
        if (!IsRewardedVideoLoaded) return false;
        var pick = Pick(HouseAdView.Rewarded, clip);
        var view = new AdView(HouseAdView.Rewarded, pick.Id, pick.Seconds, 0, reward, listener) { State = AdViewState.Opening };
        Showing = view;
        RewardedShown++;
        if (reward == null)
        {
            // A video that pays nothing needs no session from the backend.
            listener.OnRewardedVideoLoaded();
            Start(view);
            return true;
        }
        Connection.Call((client, ct) => client.OpenAdAsync(reward, ct), session =>
        {
            if (view.State != AdViewState.Opening) return;
            view.SessionId = session.AdSessionId;
            view.Seconds = session.AdSeconds;
            if (clip == null && session.Ad is { } served && AdClip.Knows(served)) view.Clip = served;
            listener.OnRewardedVideoLoaded();
            Start(view);
        }, error =>
        {
            if (view.State != AdViewState.Opening) return;
            Fail(view, error);
            view.State = AdViewState.Closed;
            Showing = null;
            listener.OnRewardedVideoFailedToLoad();
        });
        return true;
    }

    private HouseAdView Pick(string kind, string? clip)
    {
        var choices = _ads.Where(a => a.Kind == kind).ToList();
        return choices.FirstOrDefault(a => a.Id == clip) ?? choices[Random.Shared.Next(choices.Count)];
    }

    private void Start(AdView view)
    {
        Showing = view;
        view.State = AdViewState.Playing;
        view.Elapsed = 0;
        using (_host.Enter())
        {
            var player = AdPlayer.Instance;
            if (player == null || player.IsDestroyed)
            {
                var obj = _host.Templates.Instantiate(PlayerTemplate);
                player = obj?.GetComponent<AdPlayer>() ?? (obj ?? new SceneObject(_host, PlayerTemplate)).AddComponent<AdPlayer>();
            }
            player.Play(this, view);
        }
        _host.Log.Info($"Advertisement shown: {view.Kind} {view.Clip}");
        view.Listener?.OnRewardedVideoShown();
    }

    private void Fail(AdView view, BackendError error)
    {
        view.Error = error;
        LastError = error;
        _host.Log.Info("The rewarded video is not paid: " + error.Name);
    }

    // ---- called by the overlay ----

    /// <summary>The clip has played to its end: an interstitial is done, a rewarded video asks the backend to pay.</summary>
    internal void ClipEnded(AdView view)
    {
        if (view.State != AdViewState.Playing) return;
        if (!view.IsRewarded)
        {
            view.State = AdViewState.Finished;
            return;
        }
        if (view.SessionId == null)
        {
            view.State = AdViewState.Finished;
            view.Listener?.OnRewardedVideoFinished(0, "", null);
            return;
        }
        view.State = AdViewState.Completing;
        Complete(view);
    }

    /// <summary>Sends the completion of a view's session; the same key makes a resent completion pay once.</summary>
    internal void Complete(AdView view)
    {
        string session = view.SessionId!, key = view.CompletionKey;
        view.CompletionTries++;
        Connection.Call((client, ct) => client.CompleteAdAsync(session, key, ct), result =>
        {
            if (view.State != AdViewState.Completing) return;
            view.Result = result;
            view.State = AdViewState.Finished;
            var (amount, name) = result.Credited.Count > 0 && result.Case == null
                ? (result.Credited.First().Value, result.Credited.First().Key)
                : (0, result.Reward);
            _host.Log.Info($"Rewarded video paid: {result.Reward}");
            view.Listener?.OnRewardedVideoFinished(amount, name, result);
        }, error =>
        {
            if (view.State != AdViewState.Completing) return;
            if (error.Code == (int)BackendErrorCode.AdNotFinished && view.CompletionTries < MaxCompletionTries)
            {
                // The backend's clock has not yet seen the whole video: ask again when it says it will have.
                AdPlayer.Instance?.RetryCompletion(view, Math.Max(0.5f, error.RetryAfterSeconds ?? 1));
                return;
            }
            Fail(view, error);
            view.State = AdViewState.Failed;
            if (error.Code is (int)BackendErrorCode.AdSessionNotFound or (int)BackendErrorCode.AdSessionUsed)
                view.Listener?.OnRewardedVideoExpired();
        });
    }

    /// <summary>The player pressed the advertisement's own button.</summary>
    internal void Clicked(AdView view)
    {
        if (view.State is AdViewState.Closed) return;
        _host.Log.Info($"Advertisement clicked: {view.Clip}");
        view.Listener?.OnRewardedVideoClicked();
    }

    /// <summary>The view goes away (closed by the player, or its overlay went with its scene).</summary>
    internal void Closed(AdView view)
    {
        if (view.State == AdViewState.Closed) return;
        bool finished = view.State == AdViewState.Finished;
        view.State = AdViewState.Closed;
        if (Showing == view) Showing = null;
        _host.Log.Info($"Advertisement closed: {view.Clip}{(finished ? "" : " (before its end)")}");
        view.Listener?.OnRewardedVideoClosed(finished && view.IsRewarded);
    }
}
