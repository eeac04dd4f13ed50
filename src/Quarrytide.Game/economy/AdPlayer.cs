using System.Collections;
using System.Globalization;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game;

/// <summary>
/// The overlay a house advertisement plays in: its clip on a stage of its own, the headline and line of text, an
/// "AD" badge, a countdown, the close button and the advertisement's own button. An interstitial may be closed
/// after its skip time and ends by itself; a rewarded video may be closed at any time (then it pays nothing) and,
/// once paid, says what it paid. The timer runs on unscaled time. One per host.
/// </summary>
public sealed class AdPlayer : Component
{
    public static AdPlayer? Instance => Singleton<AdPlayer>.Instance;

    public ModelView? ClipView;
    public TextLabel? Title;
    public TextLabel? Text;
    public TextLabel? Countdown;
    public TextLabel? Note;
    public Button? CloseButton;
    public Button? ActionButton;

    /// <summary>What the overlay covers while it plays (hidden otherwise); default its own object.</summary>
    public SceneObject? Screen;

    private HouseAds? _service;
    private AdClip? _clip;
    private ModelStage? _stage;
    private bool _pointerLocked, _pointerVisible;

    /// <summary>The view playing now, or null.</summary>
    public AdView? View { get; private set; }

    /// <summary>The clip's stage while one plays.</summary>
    public ModelStage? Stage => _stage;

    protected override void Awake()
    {
        Singleton<AdPlayer>.Claim(this);
        if (CloseButton != null) CloseButton.Clicked += Close;
        if (ActionButton != null) ActionButton.Clicked += Click;
    }

    protected override void OnDestroy()
    {
        // A view whose overlay goes with its scene ends there, unpaid unless the backend paid it already.
        if (View is { State: not AdViewState.Closed } view) _service?.Closed(view);
        View = null;
        if (ClipView != null) ClipView.Stage = null;
        _stage?.Dispose();
        _stage = null;
        Singleton<AdPlayer>.Release(this);
    }

    internal void Play(HouseAds service, AdView view)
    {
        if (View is { State: not AdViewState.Closed } previous) service.Closed(previous);
        _service = service;
        View = view;
        _stage?.Dispose();
        _stage = new ModelStage(Host, "ad-" + view.Clip);
        _clip = AdClip.Create(view.Clip);
        _clip.Build(_stage);
        _clip.Animate(_stage, 0);
        if (ClipView != null) ClipView.Stage = _stage;
        if (Title != null) Title.Text = EconomyWords.Get(Host, "Ad" + _clip.Id + "Title", _clip.Title);
        if (Text != null) Text.Text = EconomyWords.Get(Host, "Ad" + _clip.Id + "Text", _clip.Text);
        if (Note != null) Note.Text = "";
        (Screen ?? SceneObject).SetActive(true);
        if (Screen != null && Screen != SceneObject) SceneObject.SetActive(true);
        var input = Host.Input;
        _pointerLocked = input.PointerLocked;
        _pointerVisible = input.PointerVisible;
        input.PointerLocked = false;
        input.PointerVisible = true;
        Refresh();
    }

    protected override void Update()
    {
        if (View is not { } view || _stage == null || _clip == null) return;
        if (view.State == AdViewState.Playing)
        {
            view.Elapsed = MathF.Min(view.Seconds, view.Elapsed + Host.Time.UnscaledDeltaTime);
            _clip.Animate(_stage, view.Elapsed);
            if (view.Elapsed >= view.Seconds) _service?.ClipEnded(view);
            // An interstitial that has played to its end goes by itself.
            if (!view.IsRewarded && view.State == AdViewState.Finished)
            {
                Close();
                return;
            }
        }
        Refresh();
    }

    private (AdView? View, AdViewState State, int Left) _shown;

    private void Refresh()
    {
        if (View is not { } view) return;
        CloseButton?.SceneObject.SetActive(view.CanClose);
        int left = (int)MathF.Ceiling(MathF.Max(0, (view.IsRewarded ? view.Seconds : view.SkipSeconds) - view.Elapsed));
        // The texts change once a second at most: they are written only then.
        if (_shown == (view, view.State, left)) return;
        _shown = (view, view.State, left);
        string n = left.ToString(CultureInfo.InvariantCulture);
        if (Countdown != null)
            Countdown.Text = view.State switch
            {
                AdViewState.Playing when view.IsRewarded && view.Reward != null =>
                    EconomyWords.Get(Host, "AdRewardIn", "Reward in {0} s").Replace("{0}", n),
                AdViewState.Playing when view.IsRewarded => n,
                AdViewState.Playing when left > 0 => EconomyWords.Get(Host, "AdCloseIn", "Close in {0}").Replace("{0}", n),
                AdViewState.Completing => EconomyWords.Get(Host, "AdPaying", "Collecting the reward..."),
                _ => "",
            };
        if (Note != null)
            Note.Text = view.State switch
            {
                AdViewState.Finished when view.Result is { } result => RewardText(result),
                AdViewState.Failed => EconomyWords.Get(Host, "AdNotPaid", "The reward could not be paid."),
                _ => "",
            };
    }

    private string RewardText(Quarrytide.Backend.AdRewardResult result)
    {
        if (result.Case != null) return EconomyWords.Get(Host, "AdRewardCase", "Reward: a free case");
        var parts = result.Credited.Select(c => "+" + c.Value.ToString(CultureInfo.InvariantCulture) + " " + c.Key);
        return EconomyWords.Get(Host, "AdReward", "Reward: {0}").Replace("{0}", string.Join(", ", parts));
    }

    /// <summary>The close button: ends the view (a rewarded video closed before it was paid pays nothing).</summary>
    public void Close()
    {
        if (View is not { } view) return;
        if (!view.CanClose) return;
        View = null;
        StopAllSequences();
        if (ClipView != null) ClipView.Stage = null;
        _stage?.Dispose();
        _stage = null;
        _clip = null;
        (Screen ?? SceneObject).SetActive(false);
        Host.Input.PointerLocked = _pointerLocked;
        Host.Input.PointerVisible = _pointerVisible;
        _service?.Closed(view);
    }

    /// <summary>The advertisement's own button.</summary>
    public void Click()
    {
        if (View is { } view) _service?.Clicked(view);
    }

    internal void RetryCompletion(AdView view, float seconds)
    {
        StopSequence(nameof(Retry));
        StartSequence(nameof(Retry), Retry(view, seconds));
    }

    private IEnumerator Retry(AdView view, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (View == view && view.State == AdViewState.Completing) _service?.Complete(view);
    }
}
