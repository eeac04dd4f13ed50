/*
 * Checks the player controller's weapons, zoom, death, respawn and advert timing against fakes for
 * the HUD, the weapon slots and the adverts. The fakes must be installed before the action under
 * test, since they record only what reaches them afterwards. Commands such as "input press AIM"
 * need frames to take effect, while direct calls on the controller are made inside Host.Enter.
 * Results are read from the controller's fields and from what the fakes noted.
 */
using Quarrytide.Game.Tests.Support;
using Quarrytide.Engine;
using Quarrytide.Game.Player;

namespace Quarrytide.Game.Tests.Player;

public class ControllerTests
{
    /// <summary>
    /// The HUD is installed after the world is built, so it misses calls made during setup. The
    /// caller has to dispose the world.
    /// </summary>
    private static (PlayerWorld World, RecordingHud Hud) WithHud()
    {
        var w = new PlayerWorld();
        var hud = new RecordingHud();
        PlayerHud.Set(w.Host, hud);
        return (w, hud);
    }

    [Fact]
    public void Aim_twice_with_the_sniper_turns_the_zoom_on_and_off_and_changing_weapon_ends_it()
    {
        var (w, hud) = WithHud();
        using var _ = w;
        using (w.Host.Enter())
        {
            // The position in this list is the slot index, so index 3 is the sniper and index 1
            // the automatic.
            FakeWeaponSlot.AddTo(w.Main, WeaponState.GravyGun, WeaponState.Automate, WeaponState.Pistol, WeaponState.Sniper);
            w.Main.ChangeWeapon(3);
        }
        Assert.Equal(WeaponState.Sniper, w.Main.s_WeaponState);
        w.Run("input press AIM");
        w.Frames(2);
        Assert.True(w.Main.b_WeaponZoom);
        Assert.True(hud.Zoom);
        w.Run("input press AIM");
        w.Frames(2);
        Assert.False(w.Main.b_WeaponZoom);
        Assert.False(hud.Zoom);

        w.Run("input press AIM");
        w.Frames(2);
        Assert.True(w.Main.b_WeaponZoom);
        // Changing the weapon has to end the zoom by itself, without another AIM press. The press
        // that follows shows that the automatic does not zoom at all.
        using (w.Host.Enter()) w.Main.ChangeWeapon(1);
        Assert.False(w.Main.b_WeaponZoom);
        Assert.False(hud.Zoom);
        w.Run("input press AIM");
        w.Frames(2);
        Assert.False(w.Main.b_WeaponZoom);
    }

    [Fact]
    public void Weapon_set_shows_exactly_the_chosen_slot()
    {
        using var w = new PlayerWorld();
        FakeWeaponSlot[] slots;
        using (w.Host.Enter())
        {
            slots = FakeWeaponSlot.AddTo(w.Main, WeaponState.GravyGun, WeaponState.Automate, WeaponState.Pistol);
            w.Main.WeaponSet(2);
        }
        Assert.Equal(2, w.Main.m_CurrentWeapon);
        Assert.Equal(new[] { false, false, true }, slots.Select(s => s.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Two_deaths_within_40_seconds_show_one_interstitial_and_a_later_death_another()
    {
        var (w, hud) = WithHud();
        using var _ = w;
        var ads = new FakeAds(loaded: true);
        InterstitialAds.Set(w.Host, ads);
        using (w.Host.Enter()) w.Main.Dead();
        // Four seconds cover the delay between the death and the restart panel with its advert.
        w.Frames(60 * 4);
        Assert.True(hud.Panels[HudPanel.CanvasRestart]);
        Assert.False(hud.Panels[HudPanel.PlayerControlerCanvas]);
        Assert.Equal(1, ads.Shown);
        using (w.Host.Enter()) w.Main.RespawnPlayer();
        Assert.False(hud.Panels[HudPanel.CanvasRestart]);
        Assert.True(hud.Panels[HudPanel.PlayerControlerCanvas]);

        // This death comes about four seconds after the first, well inside the 40, so the count
        // must stay at 1.
        using (w.Host.Enter()) w.Main.Dead();
        w.Frames(60 * 4);
        Assert.Equal(1, ads.Shown);
        // 4 + 4 + 35 = 43 seconds have passed since the first death when the third one comes, so
        // an advert is allowed again.
        w.Frames(60 * 35);
        using (w.Host.Enter()) w.Main.Dead();
        w.Frames(60 * 4);
        Assert.Equal(2, ads.Shown);
        Assert.Contains("REKLAMA", w.Host.Log.Texts);
    }

    /// <summary>
    /// Each row leaves one reason for showing nothing: an advert is loaded but blocked, or nothing
    /// is blocked but none is loaded.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void No_interstitial_with_ads_blocked_or_none_loaded_and_the_gate_stays_open(bool loaded, bool blocked)
    {
        var (w, _) = WithHud();
        using var __ = w;
        var ads = new FakeAds(loaded);
        InterstitialAds.Set(w.Host, ads);
        if (blocked) w.Host.SecurePrefs.SetInt("AdsBlock", 1);
        using (w.Host.Enter()) w.Main.Dead();
        w.Frames(60 * 4);
        Assert.Equal(0, ads.Shown);
        // An advert that was not shown must not start the waiting time, so the flag stays true.
        Assert.True(w.Main.b_ReklamaReload);
    }

    [Fact]
    public void Respawn_refills_every_slot_and_puts_the_weapon_back_in_hand()
    {
        using var w = new PlayerWorld();
        FakeWeaponSlot[] slots;
        using (w.Host.Enter())
        {
            slots = FakeWeaponSlot.AddTo(w.Main, WeaponState.GravyGun, WeaponState.Pistol);
            w.Main.ChangeWeapon(1);
            w.Main.Dead();
        }
        w.Frames(200);
        using (w.Host.Enter()) w.Main.RespawnPlayer();
        // Both slots are refilled exactly once, not just the one that was in hand.
        Assert.All(slots, s => Assert.Equal(1, s.Refills));
        // Slot 1 was held at the time of death, so it alone is visible again.
        Assert.True(slots[1].SceneObject.ActiveSelf);
        Assert.False(slots[0].SceneObject.ActiveSelf);
        Assert.False(w.Main.anim!.GetBool("Dead_b"));
    }

    [Fact]
    public void Single_player_takes_skin_and_admin_from_the_protected_store()
    {
        var host = GameKits.Headless();
        using var _ = host;
        // Both values are stored before the character is created, so they are in place when it
        // reads them during its first frames.
        host.SecurePrefs.SetInt("CurrentPlayer", 3);
        host.SecurePrefs.SetInt("ADMIN1", 1);
        PlayerMain main;
        using (host.Enter()) main = host.Templates.Instantiate("PlayerFirst", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!
            .GetComponent<PlayerMain>()!;
        host.RunFrames(2);
        Assert.Equal(3, main.currentSkinsPlayer);
        Assert.True(main.admin);
        // The stored number is the index into DefaultSkins, so 3 must give the skin at index 3.
        Assert.Equal(HumanoidBody.DefaultSkins[3], main.PlayerSkinnedrMeshRenderer!.Skin);
    }
}
