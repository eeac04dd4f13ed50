/*
 * Drives the main menu of a lone game and checks what its controls store, show and open. A typical
 * test starts a host with Lone, loads the menu scene with OpenMenu, acts on the menu or its
 * widgets inside On, and then reads the stored prefs, the widget texts or the platform's record.
 * Persistence is checked in two ways: by loading the menu again in the same host, or by starting a
 * second host on the same data folder once the first is disposed. Key presses, panels and map
 * loads get their frames from explicit RunFrames calls.
 */
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Frontend;
using Quarrytide.Game.Tools;
using static Quarrytide.Game.Tests.Frontend.MenuWorld;

namespace Quarrytide.Game.Tests.Frontend;

public sealed class MenuTests
{
    [Theory]
    [InlineData("PhysichGun")]
    [InlineData("Sniper Rifle")]
    [InlineData("Playerskin1")]
    public void A_starter_item_taken_away_is_owned_again_at_the_next_menu_load(string item)
    {
        using var host = Lone();
        OpenMenu(host);
        On(host, () =>
        {
            // Checked before anything is taken away, so the later result proves a repair and not
            // just a value that was there from the first load.
            Assert.All(PrefKeys.StarterItems, k => Assert.Equal(1, host.SecurePrefs.GetInt(k)));
            host.SecurePrefs.SetInt(item, 0);
        });
        // Same host and same prefs, so the 0 written above is what this load finds; a check that
        // only looked for a missing key would leave it at 0.
        OpenMenu(host);
        Assert.Equal(1, On(host, () => host.SecurePrefs.GetInt(item)));
        // The device's data wiped: every starter item comes back with the menu.
        On(host, () => host.SecurePrefs.DeleteAll());
        OpenMenu(host);
        On(host, () => Assert.All(PrefKeys.StarterItems, k => Assert.Equal(1, host.SecurePrefs.GetInt(k))));
    }

    [Fact]
    public void Volume_37_is_stored_as_0_37_and_shown_as_37_at_the_next_start_and_none_stored_starts_at_100()
    {
        // Both hosts get this folder, and the first is disposed at the end of its block before the
        // second starts, so the volume can reach the second one only through stored data.
        var dir = TempDir();
        using (var host = Lone(dir))
        {
            OpenMenu(host);
            On(host, () =>
            {
                var setting = MenuScript.Instance!.SettingScript!;
                Assert.Equal(100, setting.AudioSlider!.Value);
                Assert.Equal("100", setting.AudioVolumeText!.Text);
                // 37.3 lies between two whole steps: it is stored as 0.37, not 0.373, and shown as
                // "37". The next start turns 0.37 back into a slider value of exactly 37.
                setting.AudioSlider.Value = 37.3f;
                Assert.Equal(0.37f, host.SecurePrefs.GetFloat("MainVolume"));
                Assert.Equal(0.37f, AudioListener.VolumeOf(host));
                Assert.Equal("37", setting.AudioVolumeText.Text);
            });
        }
        using var again = Lone(dir);
        OpenMenu(again);
        On(again, () =>
        {
            var setting = MenuScript.Instance!.SettingScript!;
            Assert.Equal("37", setting.AudioVolumeText!.Text);
            Assert.Equal(37, setting.AudioSlider!.Value);
            Assert.Equal(0.37f, AudioListener.VolumeOf(again));
        });
    }

    /// <summary>
    /// The text is cut, not rounded: 2.79 reads "2.7" where rounding would give "2.8". 2.3f and
    /// 0.7f guard the other side, since as floats they lie just below 2.3 and 0.7 (about 2.29999995
    /// and 0.69999999), and a plain cut of the exact value would show "2.2" and "0.6".
    /// </summary>
    [Theory]
    [InlineData(2.79f, "2.7")]
    [InlineData(3f, "3")]
    [InlineData(2.5f, "2.5")]
    [InlineData(2.3f, "2.3")]
    [InlineData(0.7f, "0.7")]
    public void Sensitivity_is_stored_as_set_and_shown_cut_to_one_decimal(float value, string shown)
    {
        using var host = Lone();
        OpenMenu(host);
        On(host, () => MenuScript.Instance!.OpenSettings());
        host.RunFrames(2);
        On(host, () =>
        {
            var setting = MenuScript.Instance!.SettingScript!;
            setting.SensivitySlider!.Value = value;
            // The pref keeps the full value, here compared without tolerance; the cut to one
            // decimal belongs to the text alone.
            Assert.Equal(value, host.SecurePrefs.GetFloat("Sensivity"));
            Assert.Equal(shown, setting.currentSensivityText!.Text);
        });
        // A new load of the scene makes the panel fill its text from the stored value, which must
        // give the same cut as moving the slider did.
        OpenMenu(host);
        On(host, () => MenuScript.Instance!.OpenSettings());
        host.RunFrames(2);
        Assert.Equal(shown, On(host, () => MenuScript.Instance!.SettingScript!.currentSensivityText!.Text));
    }

    [Fact]
    public void The_time_of_day_button_goes_to_code_2_first_and_wraps_to_1_after_the_night()
    {
        using var host = Lone();
        OpenMenu(host);
        On(host, () =>
        {
            var menu = MenuScript.Instance!;
            var icon = menu.TimeDayImages[0];
            var codes = new List<int>();
            // Five presses take in the whole cycle and its wrap: 2, 3, 4, then 1, then 2 again. A
            // start at 2 or a wrap to 0 would change the list.
            for (int i = 0; i < 5; i++)
            {
                menu.ChangeTimeDay(icon);
                codes.Add(SavesAllFunctions.TimeDay);
            }
            Assert.Equal([2, 3, 4, 1, 2], codes);
            Assert.Equal(SpriteIcon.Sun, icon.Sprite);
            // The loop ended on code 2 with the sun, so these two presses pass 3 and stop at 4,
            // the night, whose icon is the star.
            menu.ChangeTimeDay(icon);
            menu.ChangeTimeDay(icon);
            Assert.Equal(SpriteIcon.Star, icon.Sprite);
            Assert.Equal("Night", menu.TimeDayTexts[0].Text);
        });
    }

    /// <summary>
    /// Level 9 lies above the highest choice and ends as Ultra, the same as level 3. The pref must
    /// hold that limited value too, not the 9 that was passed in.
    /// </summary>
    [Theory]
    [InlineData(0, QualityLevel.Low)]
    [InlineData(3, QualityLevel.Ultra)]
    [InlineData(9, QualityLevel.Ultra)]
    public void The_quality_choice_is_applied_and_stored(int level, QualityLevel expected)
    {
        using var host = Lone();
        OpenMenu(host);
        On(host, () =>
        {
            MenuScript.Instance!.setQuality(level);
            Assert.Equal(expected, host.Render.Quality);
            Assert.Equal((int)expected, host.SecurePrefs.GetInt("QualitySetting"));
        });
    }

    [Fact]
    public void The_share_link_escapes_its_texts_and_keeps_the_descriptions_closing_blank()
    {
        using var host = Lone();
        OpenMenu(host);
        On(host, () =>
        {
            var vk = host.Objects.FindComponent<VK>()!;
            string link = vk.ShareLink();
            var uri = new Uri(link);
            Assert.Equal("https", uri.Scheme);
            Assert.DoesNotContain(" ", link);
            // Splitting at the first '=' only keeps any further one inside the value. The parts
            // stay in link order, so the check on the keys below also fixes their order, and the
            // indexes 0 to 2 can be relied on after it.
            var query = uri.Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).ToList();
            Assert.Equal(["url", "title", "description"], query.Select(p => p[0]));
            Assert.Equal(vk.StorePage, Uri.UnescapeDataString(query[0][1]));
            Assert.Equal("Quarrytide", Uri.UnescapeDataString(query[1][1]));
            Assert.Equal("Привет я играю в эту игру! Присоединяйся!(Multyplayer) ", Uri.UnescapeDataString(query[2][1]));
            // The description ends in a blank, which has to reach the link as %20; trimming the
            // text or writing the blank as a plus sign would fail here.
            Assert.EndsWith("%20", link);
            vk.Vkshare();
            Assert.Equal(link, Platform.Of(host).OpenedUrls[^1]);
        });
    }

    [Theory]
    [InlineData("ShareLink", "https://m.vk.com/share.php?url=https%3A%2F%2Fquarrytide.itch.io%2F&title=Quarrytide&description=")]
    [InlineData("FanPageLink", "https://vk.com/quarrytide")]
    [InlineData("StoreLink", "https://quarrytide.itch.io/")]
    [InlineData("DeveloperLink", "https://www.instagram.com/quarrytide/")]
    public void Each_link_button_opens_the_address_the_menu_scene_sets_for_it(string button, string start)
    {
        // The expected text is only the start of the address because the share link goes on with
        // its escaped description. Single also shows that one click opens one address and that
        // loading the menu opens none.
        using var host = Lone();
        OpenMenu(host);
        On(host, () => Shown<Button>(host, button).Click());
        var opened = Platform.Of(host).OpenedUrls;
        Assert.Single(opened);
        Assert.StartsWith(start, opened[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://quarrytide.example/games", true)]
    [InlineData("http://quarrytide.example/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://quarrytide.example/", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("calc.exe", false)]
    [InlineData("", false)]
    public void Links_open_only_with_http_and_https(string url, bool opens)
    {
        using var host = Lone();
        var platform = Platform.Of(host);
        var opened = new List<Uri>();
        // The opener is replaced by the list before the first call, so accepted addresses are
        // collected here. Checking the count as well as the returned bool shows that a refused
        // address does not reach the opener.
        platform.UrlOpener = opened.Add;
        Assert.Equal(opens, platform.OpenUrl(url));
        Assert.Equal(opens ? 1 : 0, opened.Count);
    }

    [Fact]
    public void Escape_goes_back_one_panel_and_never_quits_from_the_main_panel()
    {
        using var host = Lone();
        OpenMenu(host);
        // One full key press: down for a frame, then up for a frame. Without the release the key
        // would still be held at the next call, and that call would not be a new press.
        void Escape()
        {
            host.Input.SetKey(Key.Escape, true);
            host.RunFrames(1);
            host.Input.SetKey(Key.Escape, false);
            host.RunFrames(1);
        }
        string Panel() => On(host, () => MenuScript.Instance!.CurrentPanel);

        On(host, () => Shown<Button>(host, "SettingsButton").Click());
        Assert.Equal("Settings", Panel());
        Escape();
        Assert.Equal("Main", Panel());
        On(host, () => Shown<Button>(host, "PlayButton").Click());
        Assert.Equal("Play", Panel());
        Escape();
        Assert.Equal("Main", Panel());
        On(host, () => Shown<Button>(host, "SavesButton").Click());
        Assert.Equal("Saves", Panel());
        Escape();
        Assert.Equal("Main", Panel());
        // This press comes with the main panel already showing: there is no panel to go back to,
        // and the null QuitCode below shows that the game was not asked to end.
        Escape();
        Assert.Equal("Main", Panel());
        Assert.Null(host.QuitCode);
        On(host, () => MenuScript.Instance!.ShowMessage("hello"));
        Escape();
        Assert.Equal("Main", Panel());

        On(host, () => Shown<Button>(host, "QuitButton").Click());
        Assert.Equal(0, host.QuitCode);
    }

    [Fact]
    public void Window_settings_are_stored_and_handed_to_the_window_at_the_next_start()
    {
        var dir = TempDir();
        using (var host = Lone(dir))
        {
            OpenMenu(host);
            On(host, () => MenuScript.Instance!.OpenSettings());
            host.RunFrames(2);
            On(host, () =>
            {
                var setting = MenuScript.Instance!.SettingScript!;
                var sizes = setting.ResolutionDropdown!.Options;
                // IndexOf gives -1 when the size is not offered. The assert stops there and prints
                // the sizes, instead of letting -1 go into the dropdown.
                int index = sizes.IndexOf("1920x1080");
                Assert.True(index >= 0, string.Join(", ", sizes));
                setting.ResolutionDropdown.Value = index;
                setting.FullScreenToggle!.IsOn = true;
                setting.VSyncToggle!.IsOn = true;
                var display = Platform.Of(host).Display;
                Assert.Equal(new Resolution(1920, 1080), display.Resolution);
                Assert.True(display.FullScreen && display.VSync);
            });
        }
        using var again = Lone(dir);
        // The second host loads scene 0 and does not open the settings panel, so size, full screen
        // and vertical sync must be handed to the display from the stored values during the start
        // itself.
        On(again, () => again.Scenes.LoadSceneNow(again.Scenes.Resolve(0)));
        again.RunFrames(2);
        var shown = Platform.Of(again).Display;
        Assert.Equal(new Resolution(1920, 1080), shown.Resolution);
        Assert.True(shown.FullScreen && shown.VSync);
    }

    [Fact]
    public void The_console_prints_and_sets_the_stored_settings_and_switches_the_language()
    {
        using var host = Lone(systemLanguage: "en");
        OpenMenu(host);
        Say(host, "settings volume 37");
        Say(host, "settings sensitivity 2.79");
        Say(host, "settings quality High");
        Say(host, "lang ru");
        Say(host, "settings");
        var output = Output(host);
        Assert.Contains("volume = 37 (stored 0.37)", output);
        // The console prints the sensitivity in full, unlike the settings panel, which would show
        // 2.7 for it.
        Assert.Contains("sensitivity = 2.79", output);
        Assert.Contains("quality = High", output);
        Assert.Contains("lang = ru", output);
        // The menu was not loaded again after "lang ru", so the switch must reach the texts of
        // widgets that already exist.
        Assert.Equal("Играть", Shown<Button>(host, "PlayButton").Text);
        // These lines are meant to fail, so they go straight to Execute; Say would end the test on
        // the first false. 101 is just above the volume's top of 100.
        using (host.Enter())
        {
            Assert.False(host.Console.Execute("lang de"));
            Assert.False(host.Console.Execute("settings volume 101"));
            Assert.False(host.Console.Execute("settings resolution big"));
        }
        Assert.Contains("error: lang: LANG must be ru or en", Output(host));
        Say(host, "status");
        Assert.Contains("menu.panel = Main", Output(host));
    }

    [Fact]
    public void The_menu_command_leaves_a_single_player_map_for_the_menu()
    {
        using var host = Lone();
        Say(host, "map f_SandGround");
        // The map load needs frames to finish; the scene name is checked first so that the menu
        // command really starts from a map and not from a menu that never closed.
        host.RunFrames(40);
        Assert.Equal("f_SandGround", host.Scenes.ActiveSceneName);
        Say(host, "menu");
        host.RunFrames(3);
        Assert.Equal("Menu", host.Scenes.ActiveSceneName);
        Assert.Equal("Main", On(host, () => MenuScript.Instance!.CurrentPanel));
        // One holder of the menu's choices, the menu's own.
        Assert.Single(On(host, () => host.Objects.All().SelectMany(o => o.GetComponents<SavesAllFunctions>()).ToList()));
        Assert.Empty(On(host, () => LocalManager.Instance!.MissingKeys));
    }
}
