/*
 * Drives the player's HUD in a running game world and checks what the player would see, what is
 * stored and how the cameras react. Apart from the rounding check, the tests build a HudWorld of
 * their own, so no state passes between them; preferences that must exist at the start go in
 * through its constructor callback. A test then acts through keys, named buttons, text commands or
 * direct HUD calls, steps frames where the effect needs them, and reads the result back. Access to
 * game objects goes mostly through w.Do for actions and w.On for values. Frame steps between
 * action and assertion are part of the test.
 */
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Hud;
using Quarrytide.Game.Player;

namespace Quarrytide.Game.Tests.Hud;

public sealed class HudRuleTests
{
    /// <summary>
    /// The negative row separates truncation from flooring, which would turn -2.37 into -2.4. The
    /// 2.3 row guards a float edge: 2.3f is slightly below 2.3, so cutting its exact tenfold value,
    /// 22.9999995, would give 2.2.
    /// </summary>
    [Theory]
    [InlineData(2.37f, 2.3f)]
    [InlineData(2.3f, 2.3f)]
    [InlineData(0.99f, 0.9f)]
    [InlineData(0.05f, 0f)]
    [InlineData(-2.37f, -2.3f)]
    [InlineData(10f, 10f)]
    public void Sensitivity_is_cut_to_one_decimal_toward_zero(float value, float used) =>
        Assert.Equal(used, PlayerCanvas.CutToTenth(value));

    [Fact]
    public void A_stored_sensitivity_of_2_37_stays_stored_and_both_cameras_use_2_3()
    {
        // Seeded through the callback because the assertions that follow expect the player and
        // both rigs to hold the value already.
        using var w = new HudWorld(h => h.SecurePrefs.SetFloat(PrefKeys.Sensivity, 2.37f));
        var player = w.Player;
        Assert.Equal(2.3f, player.currentSensivity);
        Assert.Equal(2.3f, player.s_FreeLookCamCar!.m_TurnSpeed);
        Assert.Equal(2.3f, player.s_FreeLookCamPlayer!.m_TurnSpeed);
        // Only the value in use is cut. The preference keeps 2.37, so starting the game does not
        // wear the player's setting down.
        Assert.Equal(2.37f, w.On(() => w.Host.SecurePrefs.GetFloat(PrefKeys.Sensivity)));

        w.Do(() => w.Hud.ChangeSensivity(4.99f));
        // 4.99 tells cutting from rounding as well: the stored number is unchanged while the one
        // in use becomes 4.9, not 5.
        Assert.Equal(4.99f, w.On(() => w.Host.SecurePrefs.GetFloat(PrefKeys.Sensivity)));
        Assert.Equal(4.9f, player.currentSensivity);
        // The rigs take it when they are next reset to the player's sensitivity, not at once.
        Assert.Equal(2.3f, player.s_FreeLookCamPlayer.m_TurnSpeed);
    }

    [Fact]
    public void Without_a_stored_sensitivity_the_game_uses_2()
    {
        using var w = new HudWorld();
        Assert.Equal(2f, w.Player.currentSensivity);
        Assert.Equal(2f, w.Player.s_FreeLookCamPlayer!.m_TurnSpeed);
        // The fallback of 2 is used without being written, so a missing key stays distinguishable
        // from a chosen 2.
        Assert.False(w.On(() => w.Host.SecurePrefs.HasKey(PrefKeys.Sensivity)));
    }

    [Fact]
    public void Escape_with_the_graphics_page_open_closes_every_page_and_the_next_opens_the_options()
    {
        using var w = new HudWorld();
        w.Do(() => w.Hud.OpenPage(w.Hud.GraphicsMenuCanvas));
        Assert.Equal("GraphicsMenuCanvas", w.On(() => w.Hud.OpenMenuPage));

        // The named button and the Escape key used below are expected to share one toggle. With a
        // page open it closes everything, and does not step back from graphics to options.
        w.Tap("Escaper");
        Assert.False(w.On(() => w.Hud.IsMenuOpen));
        w.Key(Key.Escape);
        Assert.Equal("OptionMenuCanvas", w.On(() => w.Hud.OpenMenuPage));
        Assert.Contains("OptionMenuCanvas", w.Shown);
        w.Key(Key.Escape);
        Assert.DoesNotContain("OptionMenuCanvas", w.Shown);
    }

    [Fact]
    public void A_menu_frees_the_pointer_keeps_the_view_still_and_gives_the_lock_back_when_it_closes()
    {
        using var w = new HudWorld();
        // The lock is taken by hand first, since closing the menu can only give back a lock that
        // was held when it opened.
        w.Do(() => w.Host.Input.PointerLocked = true);
        w.Run("pause on");
        Assert.False(w.On(() => w.Host.Input.PointerLocked));
        float yaw = w.Player.s_FreeLookCamPlayer!.m_LookAngle;
        // Ten frames of movement, 50 units in all, so that a view which follows the mouse late or
        // gradually would still be caught moving.
        for (int i = 0; i < 10; i++)
        {
            w.Do(() => w.Host.Input.AddAxisDelta("Mouse X", 5f));
            w.Frames(1);
        }
        Assert.Equal(yaw, w.Player.s_FreeLookCamPlayer.m_LookAngle);
        w.Run("pause off");
        Assert.True(w.On(() => w.Host.Input.PointerLocked));
        // The same input now has to turn the view. Without this check the still view above could
        // simply mean that the mouse axis never reached the camera.
        w.Do(() => w.Host.Input.AddAxisDelta("Mouse X", 5f));
        w.Frames(1);
        Assert.NotEqual(yaw, w.Player.s_FreeLookCamPlayer.m_LookAngle);
    }

    [Fact]
    public void In_single_player_the_chat_button_is_hidden_and_the_hud_shows_the_on_foot_panels()
    {
        using var w = new HudWorld();
        // Splitting into lines makes the checks match whole entries. In the unsplit text "panel =
        // pricel" would also be found inside "panel = pricelAWP".
        var shown = w.Run("hud").Split('\n');
        Assert.Contains("panel = PlayerControlerCanvas", shown);
        Assert.Contains("panel = pricel", shown);
        Assert.Contains("panel = ChatLocalCanvas", shown);
        Assert.DoesNotContain("panel = ChatButtonCanvas", shown);
        Assert.DoesNotContain("panel = CarControlerCanvas", shown);
        Assert.DoesNotContain("panel = pricelAWP", shown);
    }

    [Fact]
    public void The_scope_narrows_the_on_foot_camera_and_slows_it_and_comes_off_at_the_players_sensitivity()
    {
        // 3.14 differs from the default of 2 and has a second decimal, so the final check can show
        // that the speed comes from the player's setting and in its cut form.
        using var w = new HudWorld(h => h.SecurePrefs.SetFloat(PrefKeys.Sensivity, 3.14f));
        var rig = w.Player.s_FreeLookCamPlayer!;
        w.Do(() => w.Hud.AWPZoom(true));
        Assert.Equal(5.5f, rig.FieldOfView);
        Assert.Equal(0.25f, rig.m_TurnSpeed);
        Assert.Contains("pricelAWP", w.Shown);
        Assert.DoesNotContain("pricel", w.Shown);
        // Taking the scope off must restore both values it replaced: the field of view goes from
        // 5.5 to 60, and the turn speed from 0.25 to 3.1.
        w.Do(() => w.Hud.AWPZoom(false));
        Assert.Equal(60f, rig.FieldOfView);
        Assert.Equal(3.1f, rig.m_TurnSpeed);
        Assert.Contains("pricel", w.Shown);
        Assert.DoesNotContain("pricelAWP", w.Shown);
    }

    [Fact]
    public void Graphics_options_are_stored_applied_to_every_main_camera_and_restored_on_the_next_map()
    {
        using var w = new HudWorld();
        // One option is switched off, one on and one set by index, while depth is left alone so
        // that its key can be checked for absence below.
        w.Do(() =>
        {
            w.Hud.SetBloom(false);
            w.Hud.SetSSAO(true);
            w.Hud.setQuality(3);
        });
        var cameras = w.On(() => w.Hud.FindCameras().ToList());
        // Assert.All passes on an empty list, so the count is checked first to keep the camera
        // checks from succeeding with nothing to test.
        Assert.True(cameras.Count >= 3, "the on-foot, car and tank cameras");
        Assert.All(cameras, c => Assert.False(c.Bloom));
        Assert.All(cameras, c => Assert.True(c.SSAO));
        Assert.Equal(QualityLevel.Ultra, w.On(() => w.Host.Render.Quality));
        Assert.Equal(3, w.On(() => w.Host.SecurePrefs.GetInt(PrefKeys.QualitySetting)));
        // Changing some options must not write the others; a key appears only for what the player
        // set.
        Assert.False(w.On(() => w.Host.SecurePrefs.HasKey(PrefKeys.Depth)));

        // The cameras are looked up again after the map starts, so the checks run on the ones the
        // new map uses and not on the list taken before.
        w.StartMap("f_SnowMap");
        Assert.All(w.On(() => w.Hud.FindCameras().ToList()), c =>
        {
            Assert.False(c.Bloom);
            Assert.True(c.SSAO);
        });
        // The switches on the graphics page must agree with the restored settings, or the player
        // would see one state and get another.
        Assert.False(w.On(() => w.Hud.ToggleBloom!.IsOn));
        Assert.True(w.On(() => w.Hud.ToggleSSAO!.IsOn));
    }

    [Fact]
    public void The_touch_scheme_is_stored_and_shows_the_stick_and_pads_instead_of_the_key_hints()
    {
        // Nothing is stored here, so the keyboard scheme is the default and the stick starts
        // hidden.
        using var w = new HudWorld();
        Assert.Equal(ControlScheme.KeyboardMouse, w.On(() => w.Hud.Scheme));
        Assert.DoesNotContain("m_Joystick", w.Shown);
        w.Do(() => w.Hud.SetControlScheme(ControlScheme.Touch));
        Assert.Contains("m_Joystick", w.Shown);
        Assert.True(w.On(() => w.Hud.MaintouchPad!.SceneObject.ActiveInHierarchy));
        // The touch scheme is kept as the integer 1, the value other tests store in order to start
        // in touch mode.
        Assert.Equal(1, w.On(() => w.Host.SecurePrefs.GetInt(PrefKeys.TouchControls)));

        w.StartMap("f_SnowMap");
        Assert.Equal(ControlScheme.Touch, w.On(() => w.Hud.Scheme));
        // The stick drives the walking axes.
        var stick = w.On(() => w.Hud.m_Joystick!);
        Assert.True(stick.AxesRegistered);
    }

    [Fact]
    public void Death_hides_the_controls_and_catalogue_shows_the_restart_panel_after_3_s_and_respawn_undoes_it()
    {
        using var w = new HudWorld();
        // The catalogue is opened beforehand so that death has an open panel to close.
        w.Do(() => w.Hud.ToggleSpawnMenu());
        Assert.Contains("PropsMenu", w.Shown);
        w.Run("damage 500");
        // Two frames are enough for the controls to go, yet far short of the delay, so the restart
        // panel must still be absent.
        w.Frames(2);
        Assert.DoesNotContain("PlayerControlerCanvas", w.Shown);
        Assert.DoesNotContain("PropsMenu", w.Shown);
        Assert.DoesNotContain("CanvasRestart", w.Shown);
        // Just past the 3 s delay, leaving a small margin for frame steps.
        w.Seconds(3.1f);
        Assert.Contains("CanvasRestart", w.Shown);
        // Respawn goes through the panel's own button, which also proves that the button is wired
        // up.
        var respawn = w.On(() => w.Hud.CanvasRestart!.FindChild("Respawn")!.GetComponent<Button>()!);
        w.Do(respawn.Click);
        w.Frames(2);
        Assert.DoesNotContain("CanvasRestart", w.Shown);
        Assert.Contains("PlayerControlerCanvas", w.Shown);
        Assert.False(w.Player.IsDead);
    }

    [Fact]
    public void Saving_needs_a_name_and_writes_the_construction_in_a_building_game()
    {
        using var w = new HudWorld();
        var saves = w.On(() => Quarrytide.Game.Core.GameManager.Instance!.s_SaveAndLoad!);
        // A folder with a random name under the temporary path keeps the test away from real saves
        // and from other runs, and lets it be deleted whole at the end.
        w.Do(() => saves.folder = Path.Combine(Path.GetTempPath(), "quarrytide-hud-" + Guid.NewGuid().ToString("N")));
        w.Run("spawn PropsCrate");
        w.Do(() => w.Hud.SaveMap());
        // Both a missing folder and an empty one count as nothing saved. The existence test comes
        // first because listing a missing folder throws.
        Assert.False(Directory.Exists(saves.folder) && Directory.EnumerateFiles(saves.folder).Any());
        w.Do(() =>
        {
            w.Hud.SaveNameText!.Text = "tower";
            w.Hud.SaveMap();
        });
        Assert.True(File.Exists(Path.Combine(saves.folder, "tower.xml")));
        // The name box is emptied after a successful save, so a second save needs a name again.
        Assert.Equal("", w.On(() => w.Hud.SaveNameText!.Text));
        Directory.Delete(saves.folder, recursive: true);
    }

    [Fact]
    public void Leaving_a_single_player_map_opens_the_menu_scene_and_lets_the_saves_holder_go()
    {
        using var w = new HudWorld(map: "f_SnowMap");
        Assert.Equal("Menu", w.On(() => Quarrytide.Game.Core.MenuScene.Target(w.Host)));
        // The reference is taken before leaving, because Instance may point to the menu's own
        // holder afterwards and this one's destruction could not be checked.
        var holder = w.On(() => Quarrytide.Game.Tools.SavesAllFunctions.Instance);
        Assert.NotNull(holder);
        w.Do(() => w.Hud.PlayerDisconnect());
        // The scene change takes an unknown number of steps, so the test waits for its outcome,
        // with a limit that turns a menu that never opens into a failure.
        Assert.True(w.Host.RunUntil(() => w.On(() => w.Host.Scenes.ActiveSceneName) == "Menu", 600), "the menu opens");
        w.Frames(5);
        // The map's holder went; the menu keeps one of its own.
        Assert.True(holder!.IsDestroyed);
        Assert.Null(w.On(() => PlayerCanvas.Instance));
        Assert.Null(w.On(() => PlayerMain.Instance));
        Assert.Empty(w.Host.Exceptions);
    }

    [Fact]
    public void The_board_button_swaps_the_on_foot_controls_for_the_cars_and_back()
    {
        using var w = new HudWorld();
        w.Frames(60); // the character lands
        // Placed relative to where the character landed, 3.5 units ahead and slightly raised, then
        // given 60 frames to settle before it is aimed at.
        var car = w.On(() => w.Host.Templates.Instantiate("Car01",
            w.Player.Transform.Position + w.Player.Transform.Forward * 3.5f + new System.Numerics.Vector3(0, 0.3f, 0),
                w.Player.Transform.Rotation)!);
        w.Frames(60);
        // Turning the view can also move the camera, which makes the computed angles slightly
        // stale. Each pass measures again from the new position, so the aim closes in on the car.
        for (int i = 0; i < 3; i++)
        {
            var d = w.On(() => car.Transform.Position + new System.Numerics.Vector3(0, 0.5f,
                0) - Camera.Main!.Transform.Position);
            // Yaw is 0 along +Z and 90 along +X, which is why X comes first in Atan2.
            float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            // Looking down is positive: a target 1 below and 1 away gives Atan2(-1, 1) = -45,
            // negated to 45.
            float pitch = -MathF.Atan2(d.Y, new System.Numerics.Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg;
            // The invariant culture keeps the decimal point; a culture with decimal commas would
            // write numbers in another form.
            w.Run(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"look {yaw:0.###} {pitch:0.###}"));
            w.Frames(5);
        }
        w.Tap("SitDown");
        w.Frames(30);
        Assert.True(w.Player.m_InCar);
        Assert.Contains("CarControlerCanvas", w.Shown);
        Assert.DoesNotContain("PlayerControlerCanvas", w.Shown);
        // The same button gets the player out, and the panels must swap back completely.
        w.Tap("SitDown");
        w.Frames(30);
        Assert.False(w.Player.m_InCar);
        Assert.DoesNotContain("CarControlerCanvas", w.Shown);
        Assert.Contains("PlayerControlerCanvas", w.Shown);
    }

    [Fact]
    public void The_fuel_bar_shows_while_the_jetpack_is_on_and_follows_the_fuel()
    {
        using var w = new HudWorld();
        Assert.DoesNotContain("jetpackFuelAmount", w.Shown);
        // The command is a toggle: this call turns the jetpack on and the one near the end turns
        // it off.
        w.Run("jetpack");
        w.Frames(2);
        Assert.Contains("jetpackFuelAmount", w.Shown);
        var bar = w.On(() => w.Hud.jetpackFuelAmount!);
        Assert.Equal(w.Player.jetpackController!.maxFuel, bar.MaxValue);
        w.Do(() => w.Host.Input.PressButton("Jump"));
        w.Seconds(2);
        // Jump is let go and one more frame run, so that the bar has a chance to show the latest
        // fuel before the two are compared to two decimals.
        w.Do(() => w.Host.Input.ReleaseButton("Jump"));
        w.Frames(1);
        Assert.True(bar.Value < bar.MaxValue, $"the bar shows {bar.Value} after flying");
        Assert.Equal(w.Player.jetpackController.fuel, bar.Value, 2);
        w.Run("jetpack");
        w.Frames(2);
        Assert.DoesNotContain("jetpackFuelAmount", w.Shown);
    }

    [Fact]
    public void Weapon_keys_and_the_detonate_button_act_once_through_the_hud()
    {
        using var w = new HudWorld();
        w.Key(Key.Alpha3);
        // The weapon index counts from 0, so key 3 selects index 2.
        Assert.Equal(2, w.Player.m_CurrentWeapon);
        Assert.Equal(WeaponState.Pistol, w.Player.s_WeaponState);
        Assert.Contains("Pistol", w.On(() => w.Hud.PlayerControlerCanvas!.SceneObject.FindChild("WeaponName")!
            .GetComponent<TextLabel>()!.Text));
        var bombs = w.On(() => (Quarrytide.Game.Combat.StickyBomb)w.Player.WeaponsFunctions[6]);
        // The count is compared with its earlier value plus exactly one, so a press handled twice
        // would fail as surely as one ignored.
        int before = bombs.Detonations;
        w.Tap("Bomb");
        Assert.Equal(before + 1, bombs.Detonations);
    }

    [Fact]
    public void The_grab_button_has_the_gravity_gun_take_the_prop_under_the_crosshair()
    {
        using var w = new HudWorld();
        w.Frames(60);
        w.Run("look 0 20");
        w.Frames(30);
        // Built from the camera's direction after the look has settled, which puts the crate under
        // the crosshair. It is kinematic so that it does not fall away before the grab.
        var crate = w.On(() =>
        {
            var cam = Camera.Main!.Transform;
            var o = w.Host.Templates.Instantiate("PropsCrate",
                cam.Position + cam.Forward * 8 - new System.Numerics.Vector3(0, 0.5f, 0),
                System.Numerics.Quaternion.Identity)!;
            o.GetComponent<Rigidbody>()!.IsKinematic = true;
            return o;
        });
        w.Frames(2);
        w.Do(() => w.Hud.GetObject());
        w.Frames(5);
        Assert.Same(crate, w.On(() => ((Quarrytide.Game.Tools.PlayerGravyGun)w.Player.s_PlayerGravyGun!).Holding));
        // The same HUD call that deals with kinematic state is expected to end the hold, leaving
        // the gun with nothing.
        w.Do(() => w.Hud.KinematickObject());
        w.Frames(2);
        Assert.Null(w.On(() => ((Quarrytide.Game.Tools.PlayerGravyGun)w.Player.s_PlayerGravyGun!).Holding));
    }

    [Fact]
    public void With_the_build_gun_in_hand_the_fire_button_builds()
    {
        using var w = new HudWorld();
        w.Key(Key.Alpha6);
        Assert.Equal(WeaponState.BuildGun, w.Player.s_WeaponState);
        w.Run("look 10 30");
        w.Frames(30);
        // Gives the build gun a crate to aim at. Both the item's own flag and the rigid body are
        // set, so the two agree that it is fixed in place.
        w.Do(() =>
        {
            var cam = w.Player.s_FreeLookCamPlayer!.RigCamera!.Transform;
            var crate = w.Host.Templates.Instantiate("PropsCrate",
                cam.Position + cam.Forward * 7 - new System.Numerics.Vector3(0, 1, 0),
                System.Numerics.Quaternion.Identity)!;
            crate.GetComponent<Quarrytide.Game.Vehicles.ItemFunctions>()!.m_ObjectIsKinematic = true;
            crate.GetComponent<Rigidbody>()!.IsKinematic = true;
        });
        w.Frames(2);
        // Counts top-level crates only, so a crate parented to something else is left out.
        int Crates() => w.On(() => w.Host.Objects.Active().Count(o => o.Parent == null
            && o.TemplateName == "PropsCrate"));
        w.Tap("Fire");
        // One crate is the target placed above, the other is what the single press added.
        Assert.Equal(2, Crates());
    }

    [Fact]
    public void In_russian_the_hud_reads_its_words_from_the_word_file_and_players_texts_stay_as_typed()
    {
        // Language is read from Prefs, unlike the settings kept in SecurePrefs; 1 selects Russian.
        using var w = new HudWorld(h => h.Prefs.SetInt(PrefKeys.Lang, 1));
        string Text(SceneObject o) => w.On(() => o.GetComponent<TextLabel>()!.Text);
        var title = w.On(() => w.Hud.OptionMenuCanvas!.SceneObject.FindChild("Title")!);
        Assert.Equal("Пауза", Text(title));
        var weapon = w.On(() => w.Hud.PlayerControlerCanvas!.SceneObject.FindChild("WeaponName")!);
        Assert.Equal("Гравипушка", Text(weapon));
        // The message is deliberately an ordinary HUD word, so the check fails if chat text is
        // passed through the translation.
        w.Do(() => w.Hud.ChatMessage("bob", "Paused", false, false, false, false));
        Assert.Contains("bob : Paused", w.On(() => w.Hud.ChatLog));
    }
}
