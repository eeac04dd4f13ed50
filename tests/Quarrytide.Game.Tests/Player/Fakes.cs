/*
 * Stands in for the HUD, the adverts and the weapon slots so that player tests run without real
 * ones. The HUD and advert fakes only note what is asked of them. The slot fake also acts on the
 * controller, because weapon changes depend on the slot writing its state back.
 */
using Quarrytide.Engine;
using Quarrytide.Game.Player;

namespace Quarrytide.Game.Tests.Player;

/// <summary>Records what the character asks of the HUD.</summary>
public sealed class RecordingHud : IPlayerHud
{
    /// <summary>
    /// Holds calls in the order they came, as short texts that tests match by prefix, so changing a
    /// format here breaks those matches.
    /// </summary>
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Keeps only the last state per panel; reading one that was never set throws.
    /// </summary>
    public Dictionary<HudPanel, bool> Panels { get; } = new();
    public bool Zoom;

    public void SetStart() => Calls.Add("start");
    public void AWPZoom(bool zoom)
    {
        Zoom = zoom;
        Calls.Add($"zoom:{zoom}");
    }
    public void ChatMessage(string playerName, string text, bool admin, bool system1, bool money, bool system2) =>
        Calls.Add($"chat:{playerName}:{text}:{admin}");
    public void SetPanel(HudPanel panel, bool visible) => Panels[panel] = visible;
    public void BindWeaponSlot(int index, IWeaponSlot slot) => Calls.Add($"bind:{index}");
    public void SetFuelBar(bool visible, float maxValue, float value) { }
    public void SetJetpackTouchPad(bool enabled) { }
}

/// <summary>Counts interstitials; loaded or not as the test says.</summary>
public sealed class FakeAds(bool loaded) : IInterstitialAds
{
    public int Shown { get; private set; }
    public bool IsInterstitialLoaded => loaded;
    public void ShowInterstitial() => Shown++;
}

/// <summary>A weapon slot of a given kind that does what the controller expects of a slot.</summary>
public sealed class FakeWeaponSlot : Component, IWeaponSlot
{
    public WeaponState Kind;
    public int Refills;
    public WeaponState WeaponStatus => Kind;
    public void SetAnimator(Animator? animator) { }
    /// <summary>
    /// Switches the slot's object off; ChangeWeapon is the call that makes it visible.
    /// </summary>
    public void SetActiveWeapon() => SceneObject.SetActive(false);
    /// <summary>
    /// Writes its kind and index into the controller before showing itself. Tests read the current
    /// weapon from those two fields.
    /// </summary>
    public void ChangeWeapon(PlayerMain controller, int index)
    {
        controller.s_WeaponState = Kind;
        controller.m_CurrentWeapon = index;
        SceneObject.SetActive(true);
    }
    public void RefreshBolets() => Refills++;
    public void SetHudImageVisible(bool visible) { }

    /// <summary>
    /// Creates one child object per kind under the player and replaces the controller's whole slot
    /// array. The order of the arguments becomes the slot index.
    /// </summary>
    public static FakeWeaponSlot[] AddTo(PlayerMain main, params WeaponState[] kinds)
    {
        var slots = kinds.Select((k, i) =>
        {
            var o = new SceneObject(main.Host, $"Slot{i}");
            o.SetParent(main.SceneObject, keepWorld: false);
            var s = o.AddComponent<FakeWeaponSlot>();
            s.Kind = k;
            return s;
        }).ToArray();
        main.WeaponsFunctions = slots;
        return slots;
    }
}
