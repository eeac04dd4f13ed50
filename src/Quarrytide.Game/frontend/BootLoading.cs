using Quarrytide.Engine;

namespace Quarrytide.Game.Frontend;

/// <summary>
/// The boot scene's component: on the first start (no consent answer stored under "result_gdpr") it opens the
/// consent scene "GDPR", afterwards straight the advertising start-up scene, unless another scene was already asked for.
/// </summary>
#pragma warning disable CS8981 // the boot component keeps the game's own lower-case name
public sealed class loading : Component
#pragma warning restore CS8981
{
    public const string ConsentScene = "GDPR";
    public const string AdsScene = "AdsDemo";

    protected override void Start()
    {
        // The stored window settings and volume hold from the first scene on.
        DisplayPrefs.Apply(Host);
        if (Host.SecurePrefs.HasKey(PrefKeys.MainVolume))
            AudioListener.SetVolume(Host, Setting.Percent(Host.SecurePrefs.GetFloat(PrefKeys.MainVolume)) / 100f);
        // A scene asked for before the boot ran (a start-up script's `map NAME`, say) goes ahead: the boot
        // only decides where a plain start goes.
        if (Host.Scenes.IsLoading) return;
        var prefs = Host.Prefs;
        int answered = prefs.HasKey(PrefKeys.ResultGdpr) ? prefs.GetInt(PrefKeys.ResultGdpr) : 0;
        Host.Scenes.LoadScene(answered != 0 ? AdsScene : ConsentScene);
    }
}
