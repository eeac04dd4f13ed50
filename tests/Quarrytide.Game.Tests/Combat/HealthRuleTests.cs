/*
 * Checks the rules of player health, the blood overlay, the health bar and the kill feed. Tests
 * that need a running game build their own PlayerWorld, act on it, advance frames and then read
 * the components, so no state passes from one test to the next. Damage, template creation and kill
 * feed calls run inside Host.Enter(), while frames are advanced outside it. The kill feed lines
 * can be read only after the PlayerCanvas template has been instantiated, because they are found
 * through PlayerCanvas.Instance.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Game.Hud;
using Quarrytide.Game.Tests.Player;

namespace Quarrytide.Game.Tests.Combat;

public class HealthRuleTests
{
    private static PlayerHealthFirst Health(PlayerWorld w) => w.Player.GetComponent<PlayerHealthFirst>()!;

    private static void Damage(PlayerWorld w, float amount)
    {
        using (w.Host.Enter()) Health(w).TakeDamage(amount, new Vector3(0, 1, 0), null, "");
    }

    /// <summary>
    /// 12.9 is cut to 12 and leaves 188 of 200; 0.5 is cut to 0. Negative, NaN, infinite and 1e9
    /// amounts leave health at 200, so a huge hit is refused outright instead of killing.
    /// </summary>
    [Theory]
    [InlineData(12.9f, 188f)]
    [InlineData(0.5f, 200f)]
    [InlineData(60f, 140f)]
    [InlineData(-30f, 200f)]
    [InlineData(float.NaN, 200f)]
    [InlineData(float.NegativeInfinity, 200f)]
    [InlineData(1e9f, 200f)]
    public void Damage_takes_the_whole_number_part_and_refuses_broken_amounts(float amount, float left)
    {
        using var w = new PlayerWorld();
        Damage(w, amount);
        Assert.Equal(left, Health(w).currentHP);
    }

    [Fact]
    public void Half_a_point_changes_nothing_but_restarts_the_wait_and_regeneration_starts_7_s_after_the_last_hit()
    {
        using var w = new PlayerWorld();
        Damage(w, 50);
        w.Frames(6 * 60);
        Damage(w, 0.5f);
        // Now 12 s after the first hit but only 6 s after the second: still 150 without
        // regeneration means the half-point hit restarted the wait.
        w.Frames(6 * 60);
        Assert.Equal(150, Health(w).currentHP);
        Assert.False(Health(w).m_Regen);
        // 430 frames, about 7.2 s, after the second hit, so just past the wait.
        w.Frames(70);
        Assert.True(Health(w).m_Regen);
        w.Frames(60);
        Assert.InRange(Health(w).currentHP, 155, 162); // one point per 0.1 s, at most one a frame
        // Ten seconds at ten points a second is far more than the roughly 40 still missing, so
        // exactly 200 shows the cap.
        w.Frames(600);
        Assert.Equal(200, Health(w).currentHP);
    }

    /// <summary>
    /// The three rows follow (200 - health) / 255: at 100 health alpha is about 0.392, and even at
    /// 0 health it stops at about 0.784, short of opaque.
    /// </summary>
    [Theory]
    [InlineData(0f, 200f / 255f)]
    [InlineData(200f, 0f)]
    [InlineData(100f, 100f / 255f)]
    public void The_blood_overlay_grows_as_health_falls(float health, float alpha) =>
        Assert.Equal(alpha, PlayerHealthFirst.BloodAlpha(health), 4);

    /// <summary>
    /// Both limits are inclusive: 150 still has colour 0 and 80 still has colour 1; one point less
    /// moves to the next colour.
    /// </summary>
    [Theory]
    [InlineData(200f, 0)]
    [InlineData(150f, 0)]
    [InlineData(149f, 1)]
    [InlineData(80f, 1)]
    [InlineData(79f, 2)]
    public void The_bar_is_healthy_from_150_hurt_from_80_and_critical_below(float health, int colour)
    {
        using var w = new PlayerWorld();
        var h = Health(w);
        // Health is written directly, without a hit, and the bar is read only after a frame has
        // run to carry the value over.
        h.currentHP = health;
        w.Frames(1);
        Assert.Equal(h.healthColor[colour], h.imageSlider);
        Assert.Equal(health, h.sliderHealth!.Value);
    }

    [Fact]
    public void A_dead_character_neither_walks_nor_flies_and_a_single_player_death_adds_no_kill_feed_line()
    {
        using var w = new PlayerWorld();
        using (w.Host.Enter()) w.Host.Templates.Instantiate("PlayerCanvas")!.SetActive(true);
        w.Run("damage 500");
        w.Frames(2);
        Assert.True(w.Main.IsDead);
        // Taken two frames after the death, so that only movement caused by the inputs below
        // counts against the 5 cm tolerance.
        var at = w.Position;
        w.Run("input axis Vertical 1");
        w.Run("jetpack");
        w.Run("input hold Jump");
        w.Frames(90);
        Assert.True(Vector3.Distance(at, w.Position) < 0.05f, $"the dead character moved from {at} to {w.Position}");
        Assert.False(w.Jetpack.Enabled);
        Assert.Empty(PlayerCanvasLines(w.Host));
        // The held inputs are let go before the respawn, or they would drive the living character.
        w.Run("input axis Vertical 0");
        w.Run("input release Jump");
        w.Run("respawn");
        w.Frames(2);
        Assert.False(w.Main.IsDead);
        Assert.True(w.Main.m_Capsule!.Enabled);
    }

    /// <summary>
    /// Returns the lines now showing, in child order from the top. ToList runs the query while the
    /// host is still entered; a lazy result would be evaluated after the scope had closed.
    /// </summary>
    private static List<SceneObject> PlayerCanvasLines(GameHost host)
    {
        using (host.Enter()) return PlayerCanvas.Instance!.KillfeedPanel!.SceneObject.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).ToList();
    }

    [Fact]
    public void At_most_six_lines_show_a_seventh_replaces_the_top_one_and_lines_fade_after_10_s()
    {
        using var w = new PlayerWorld();
        PlayerCanvas canvas;
        using (w.Host.Enter())
        {
            w.Host.Templates.Instantiate("PlayerCanvas")!.SetActive(true);
            canvas = PlayerCanvas.Instance!;
            for (int i = 1; i <= 7; i++) canvas.SetKillFeed(KillFeed.Make($"k{i}", $"v{i}", "[GUN]"));
        }
        var lines = PlayerCanvasLines(w.Host).Select(l => l.GetComponent<KillFeedUI>()!.KillerText!.Text).ToList();
        // After six entries the order is k6 down to k1. The seventh takes the place of k6 at the
        // top, so the older k1 stays.
        Assert.Equal(["k7", "k5", "k4", "k3", "k2", "k1"], lines);
        w.Frames(9 * 60);
        Assert.Equal(6, PlayerCanvasLines(w.Host).Count);
        // 690 frames in all, 11.5 s, which leaves 1.5 s beyond the 10 s for the fade to finish.
        w.Frames(150);
        Assert.Empty(PlayerCanvasLines(w.Host));
    }

    /// <summary>
    /// Equal names blank the victim and turn [BOMB] into [SUICIDE]. A null victim also becomes
    /// empty but keeps its weapon text, and a text outside the game's own is replaced by an empty
    /// one.
    /// </summary>
    [Theory]
    [InlineData("bob", "alice", "[M16]", "bob", "alice", "[M16]")]
    [InlineData("alice", "alice", "[BOMB]", "alice", "", "[SUICIDE]")]
    [InlineData("alice", null, "[MOB]", "alice", "", "[MOB]")]
    [InlineData("bob", "alice", "<color=#FF0000>x</color>", "bob", "alice", "")]
    public void A_kill_feed_entry_reads_suicide_for_oneself_and_only_the_game_s_weapon_texts(
        string killer, string? killed, string how, string showKiller, string showKilled, string showHow)
    {
        var feed = KillFeed.Make(killer, killed, how);
        Assert.Equal((showKiller, showKilled, showHow), (feed.Killer, feed.Killed, feed.HowKill));
    }

    [Fact]
    public void Names_in_kill_feed_lines_are_shown_as_written_not_read_as_colour_tags()
    {
        using var w = new PlayerWorld();
        using (w.Host.Enter())
        {
            w.Host.Templates.Instantiate("PlayerCanvas")!.SetActive(true);
            PlayerCanvas.Instance!.SetKillFeed(KillFeed.Make("<color=#00FF00>[ADMIN]eve</color>", "bob", ""));
        }
        var label = PlayerCanvasLines(w.Host).Single().GetComponent<KillFeedUI>()!.KillerText!;
        Assert.Equal("<color=#00FF00>[ADMIN]eve</color>", label.PlainText);
    }
}
