using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game.Frontend;

/// <summary>
/// The consent dialog of the scene "GDPR", shown on the first start: it says what the game stores on this machine
/// and what the advertising stand-in does, and takes the player's answer. Either answer stores "result_gdpr" = 1
/// and the answer under "result_gdpr_sdk" (1 yes, 0 no) in the plain store, then opens the advertising start-up.
/// </summary>
public sealed class GdprConsent : Component
{
    /// <summary>Images that show the current language's flag.</summary>
    public List<Image> Flags = new();

    /// <summary>Whether the dialog was answered (the scene change follows at the next frame).</summary>
    public bool Answered { get; private set; }

    /// <summary>The accept button.</summary>
    public void Accept() => Answer(true);

    /// <summary>The decline button: the game runs the same, the advertising service is told no.</summary>
    public void Decline() => Answer(false);

    private void Answer(bool consent)
    {
        if (Answered) return;
        Answered = true;
        Host.Prefs.SetInt(PrefKeys.ResultGdpr, 1);
        Host.Prefs.SetInt(PrefKeys.ResultGdprSdk, consent ? 1 : 0);
        Log.Info(consent ? "Consent given" : "Consent refused");
        Host.Scenes.LoadScene(loading.AdsScene);
    }

    protected override void Start()
    {
        ShowFlag();
        LocalManager.Ensure(Host).LanguageChanged += _ => ShowFlag();
    }

    /// <summary>The language button of the dialog.</summary>
    public void ChangeLanguage() => LocalManager.Ensure(Host).NextLanguage();

    private void ShowFlag()
    {
        var flag = LocalManager.Ensure(Host).GetFlag();
        foreach (var image in Flags) image.Sprite = flag;
    }
}
