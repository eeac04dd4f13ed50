using System.Collections;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game.Frontend;

/// <summary>
/// The advertising start-up scene <c>AdsDemo</c>: it readies the advertising service (the stand-in when none is
/// set up), shows its splash with a progress bar for 4.5 s and then loads the scene at build position
/// <see cref="sceneID"/>, the main menu, with the bar following the load.
/// </summary>
public sealed class AdsReklama : Component
{
    /// <summary>Seconds the splash stays before the menu loads.</summary>
    public const float SplashSeconds = 4.5f;

    /// <summary>Build position of the scene that follows (the main menu).</summary>
    public int sceneID = 1;

    /// <summary>The bar: it fills over the splash, then follows the load.</summary>
    public Slider? m_Slider;

    /// <summary>The menu's load, once it has begun.</summary>
    public SceneLoadOperation? Operation { get; private set; }

    protected override void Awake()
    {
        Host.Time.TargetFrameRate = 60;
        InterstitialAds.Of(Host);
    }

    protected override void Start() => StartSequence(nameof(Splash));

    public IEnumerator Splash()
    {
        float shown = 0;
        while (shown < SplashSeconds)
        {
            shown += Host.Time.UnscaledDeltaTime;
            // The splash half of the bar: the service's start-up, which the player waits for.
            if (m_Slider != null) m_Slider.Value = 0.5f * MathUtil.Clamp01(shown / SplashSeconds);
            yield return null;
        }
        StartSequence(nameof(LoadMenu));
    }

    public IEnumerator LoadMenu()
    {
        if (Host.Content.FindScene(sceneID) == null)
        {
            Log.Error($"No scene at build position {sceneID} to follow the advertising start-up");
            yield break;
        }
        var op = Operation = Host.Scenes.LoadSceneAsync(sceneID);
        while (!op.IsDone)
        {
            if (m_Slider != null) m_Slider.Value = 0.5f + 0.5f * MathUtil.Clamp01(op.Progress / 0.9f);
            yield return null;
        }
    }
}
