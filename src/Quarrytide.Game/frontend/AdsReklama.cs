using System.Collections;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game.Frontend;

/// <summary>
/// The advertising start-up scene <c>AdsDemo</c>: it initializes the advertising service (the game's house
/// advertisements, served by the backend) with the application key and both advertisement types, shows its splash
/// with a progress bar for 4.5 s and then loads the scene at build position <see cref="sceneID"/>, the main menu,
/// with the bar following the load.
/// </summary>
public sealed class AdsReklama : Component
{
    /// <summary>The advertising service's application key; empty takes the deployment setting.</summary>
    public string appKey = "";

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
        MyInit();
    }

    /// <summary>Initializes the advertising service (again, when called again).</summary>
    public void MyInit()
    {
        string key = appKey.Length > 0 ? appKey : BackendSettings.For(Host).AdsAppKey;
        HouseAds.Initialize(Host, key, AdTypes.All);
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
