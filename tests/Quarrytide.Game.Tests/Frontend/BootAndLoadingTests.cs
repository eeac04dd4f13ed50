/*
 * Follows the scenes from a cold start to the menu and from the menu into a single-player map.
 * Boot loads the first scene at once, but the scene's own logic and any scene it asks for need
 * frames, so tests run a few before reading the active scene. On runs code in the host's scope,
 * which preferences, buttons and static state are read through. The consent answer decides where
 * the boot scene leads, and it lasts from one host to the next when both use the same directory.
 */
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Game.Frontend;
using Quarrytide.Game.Tools;
using static Quarrytide.Game.Tests.Frontend.MenuWorld;

namespace Quarrytide.Game.Tests.Frontend;

public sealed class BootAndLoadingTests
{
    /// <summary>
    /// Build index 0 is the boot scene; the menu is index 1.
    /// </summary>
    private static void Boot(GameHost host)
    {
        using (host.Enter()) host.Scenes.LoadSceneNow(host.Scenes.Resolve(0));
    }

    [Theory]
    [InlineData(null, "GDPR")]
    [InlineData(0, "GDPR")]
    [InlineData(1, "AdsDemo")]
    [InlineData(5, "AdsDemo")]
    public void The_boot_scene_shows_the_consent_dialog_until_it_was_answered(int? stored, string expected)
    {
        // With null the key is never written, as on a first start. A stored 0 still counts as
        // unanswered, while both 1 and 5 skip the dialog.
        using var host = Lone();
        if (stored is { } s) On(host, () => host.Prefs.SetInt("result_gdpr", s));
        Boot(host);
        host.RunFrames(3);
        Assert.Equal(expected, host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_map_asked_for_before_the_boot_runs_is_loaded_instead_of_the_consent_dialog()
    {
        using var host = Lone();
        // As a start-up script does: the boot scene is up and the script's first line runs in the first frame.
        Boot(host);
        On(host, () => host.Console.QueueScript(["map f_GreenMap"]));
        host.RunFrames(3);
        Assert.Equal("f_GreenMap", host.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("ConsentAccept", 1)]
    [InlineData("ConsentDecline", 0)]
    public void Answering_the_consent_dialog_stores_the_answer_and_opens_the_advertising_start_up(string button, int consent)
    {
        var dir = TempDir();
        // The first host is disposed before the second opens the same directory, so the second can
        // know the answer only from what was saved.
        using (var host = Lone(dir))
        {
            Boot(host);
            host.RunFrames(3);
            On(host, () => Shown<Button>(host, button).Click());
            host.RunFrames(2);
            Assert.Equal("AdsDemo", host.Scenes.ActiveSceneName);
            // The two keys differ: result_gdpr becomes 1 for either button because it records that
            // an answer was given, and result_gdpr_sdk holds the answer itself. Declining
            // therefore stores 1 and 0, and the dialog stays away on the next start.
            Assert.Equal(1, On(host, () => host.Prefs.GetInt("result_gdpr")));
            Assert.Equal(consent, On(host, () => host.Prefs.GetInt("result_gdpr_sdk")));
        }
        using var again = Lone(dir);
        Boot(again);
        again.RunFrames(3);
        Assert.Equal("AdsDemo", again.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_first_start_reaches_the_menu_through_consent_and_the_splash_which_lasts_four_and_a_half_seconds()
    {
        using var host = Lone();
        Boot(host);
        host.RunFrames(3);
        On(host, () => Shown<Button>(host, "ConsentAccept").Click());
        host.RunFrames(2);
        Assert.Equal("AdsDemo", host.Scenes.ActiveSceneName);
        Assert.Equal(60, host.Time.TargetFrameRate);
        var bar = On(host, () => Shown<Slider>(host, "Progress"));
        var seen = new List<float>();
        // 4 s of the splash: still the splash, its bar filling.
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            seen.Add(bar.Value);
        }
        Assert.Equal("AdsDemo", host.Scenes.ActiveSceneName);
        // Neighbouring values are compared in pairs, so the bar may pause but not fall back. The
        // comparison with the eleventh value rules out a bar that never moves.
        Assert.True(seen[^1] > seen[10] && seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "the bar fills as the splash runs");
        // 240 frames have passed, so 4.5 s is reached about 30 frames on; 120 leaves room without
        // waiting forever.
        Assert.True(host.RunUntil(() => host.Scenes.ActiveSceneName == "Menu", 120), "the menu follows the splash");
        Assert.Equal(1, host.Scenes.ActiveScene!.BuildIndex);
        host.RunFrames(2);
        Assert.Equal("Main", On(host, () => MenuScript.Instance!.CurrentPanel));
        Assert.Empty(host.Exceptions);
    }

    [Fact]
    public void A_single_player_map_is_reached_through_the_loading_scene_whose_bar_waits_for_the_first_part_of_the_load()
    {
        using var host = Lone();
        OpenMenu(host);
        On(host, () =>
        {
            // A map name left from earlier must be cleared by the choice, or it would remain
            // beside the map picked here.
            host.SecurePrefs.SetString("LoadMap", "old house");
            Shown<Button>(host, "PlayButton").Click();
            Shown<Button>(host, "Map3").Click();
        });
        // The text has to match the logged line letter for letter, spelling included.
        Assert.True(host.Log.Contains("LoadingSignle"));
        Assert.True(On(host, () => SavesAllFunctions.Local));
        Assert.Equal("", On(host, () => host.SecurePrefs.GetString("LoadMap")));
        Assert.Equal(LoadingScene.f_GreenMap, On(host, () => Loading._nextScene));
        Assert.True(On(host, () => Loading._single));

        host.RunFrames(1);
        Assert.Equal("LoadingScene", host.Scenes.ActiveSceneName);
        var bar = On(host, () => Shown<Slider>(host, "LoadingBar"));
        float first = bar.Value;
        var values = new List<float>();
        // Each value is taken before its step, so values[0] is the bar's place before the loading
        // moves on. The limit of 100 ends the loop if the map never arrives.
        while (host.Scenes.ActiveSceneName == "LoadingScene" && values.Count < 100)
        {
            values.Add(bar.Value);
            host.Step();
        }
        Assert.Equal("f_GreenMap", host.Scenes.ActiveSceneName);
        // The bar keeps its first place until the load is past 14 % of its scale, and is full at the end.
        Assert.Equal(first, values[0]);
        Assert.Equal(1f, bar.Value);
        // The map needs some frames after its scene is active before the manager has a local
        // player.
        host.RunFrames(40);
        Assert.True(On(host, () => GameManager.Instance!.single));
        Assert.NotNull(On(host, () => GameManager.Instance!.LocalPlayer));
    }

    /// <summary>
    /// 0 lies just below the table and 11 above it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void A_map_number_outside_the_table_loads_nothing(int number)
    {
        using var host = Lone();
        OpenMenu(host);
        On(host, () => NetMultiplayer.Instance!.LoadingSingleScene(number));
        host.RunFrames(3);
        Assert.Equal("Menu", host.Scenes.ActiveSceneName);
        // A refused number must leave the clock running at normal speed as well as the menu in
        // place.
        Assert.Equal(1f, host.Time.TimeScale);
    }
}
