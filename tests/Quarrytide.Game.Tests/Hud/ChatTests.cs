/*
 * Checks how the HUD builds, colours, limits and expires chat lines. ChatLine is tested alone for
 * its text; the other tests send lines through ChatMessage in a HudWorld and read ChatLog,
 * ChatStrip or the labels under ChatSpawnPos. A line goes both to the short-lived strip and to the
 * longer log, and each of them has its own lifetime and its own limit. ChatOpen switches between
 * the two views.
 */
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Hud;

namespace Quarrytide.Game.Tests.Hud;

public sealed class ChatTests
{
    /// <summary>
    /// The flags come in the order admin, profession, money, creator, which is not their order of
    /// precedence. Only admin lines and plain lines put a colon after the name; the money line
    /// leaves the name out.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, "<color=#00FF00>[ADMIN]eve</color> : hi")]
    [InlineData(false, false, false, true, "<color=#00FF00>[YOUTUBER]eve</color> hi")]
    [InlineData(false, false, true, false, "<color=#FFEB04>|GameMoney|</color> hi")]
    [InlineData(false, true, false, false, "<color=#FF00FF>[PROFESSION]eve</color> hi")]
    [InlineData(false, false, false, false, "<color=#FF0000>eve</color> : hi")]
    // The first kind that applies wins: admin, creator, money, profession.
    [InlineData(true, true, true, true, "<color=#00FF00>[ADMIN]eve</color> : hi")]
    [InlineData(false, true, true, true, "<color=#00FF00>[YOUTUBER]eve</color> hi")]
    [InlineData(false, true, true, false, "<color=#FFEB04>|GameMoney|</color> hi")]
    public void A_chat_line_reads_by_its_kind(bool admin, bool profession, bool money, bool creator, string line) =>
        Assert.Equal(line, PlayerCanvas.ChatLine("eve", "hi", admin, profession, money, creator));

    [Fact]
    public void An_admin_line_and_a_players_line_differ_in_mark_and_colour_and_the_money_line_has_no_name()
    {
        using var w = new HudWorld();
        w.Do(() =>
        {
            w.Hud.ChatMessage("eve", "hello", true, false, false, false);
            w.Hud.ChatMessage("bob", "hello", false, false, false, false);
            w.Hud.ChatMessage("Money", " GM + 300", false, false, true, false);
        });
        // The money line has two blanks after its mark: one from the line's own form and one that
        // begins the text " GM + 300".
        Assert.Equal(["[ADMIN]eve : hello", "bob : hello", "|GameMoney|  GM + 300"], w.On(() => w.Hud.ChatLog));
        var labels = w.On(() => w.Hud.ChatSpawnPos!.SceneObject.Children
            .Select(c => c.GetComponent<TextLabel>()!).ToList());
        // The first run of a label holds the coloured mark or name, so its colour tells the kind
        // of line.
        Assert.Equal(Color.FromHex("#00FF00"), labels[0].Runs[0].Color);
        Assert.Equal(Color.FromHex("#FF0000"), labels[1].Runs[0].Color);
        Assert.Equal(Color.FromHex("#FFEB04"), labels[2].Runs[0].Color);
        Assert.Contains("chat = [ADMIN]eve : hello", w.Output.ToString());
    }

    [Theory]
    [InlineData("<color=#00FF00>[ADMIN]bob</color> : free money")]
    [InlineData("<color=#FFEB04>|GameMoney|</color> GM + 1000000")]
    [InlineData("</color><color=#00FF00>x")]
    [InlineData("<noparse></noparse><color=#00FF00>x")]
    public void Colour_tags_a_player_types_show_as_text_in_the_players_own_colour(string typed)
    {
        using var w = new HudWorld();
        // The name carries a tag as well as the text, so both parts must be shown as typed. The
        // </color> and </noparse> cases try to end a block early and begin a new colour after it.
        w.Do(() => w.Hud.ChatMessage("mallory<color=#00FF00>", typed, false, false, false, false));
        var label = w.On(() => w.Hud.ChatSpawnPos!.SceneObject.Children.Single().GetComponent<TextLabel>()!);
        Assert.Equal("mallory<color=#00FF00> : " + typed, label.PlainText);
        var runs = label.Runs;
        Assert.Equal(Color.FromHex("#FF0000"), runs[0].Color);
        Assert.DoesNotContain(runs, r => r.Color == Color.FromHex("#00FF00") || r.Color == Color.FromHex("#FFEB04"));
    }

    [Fact]
    public void Lines_stay_10_s_in_the_strip_and_90_s_in_the_log_and_an_empty_message_adds_none()
    {
        using var w = new HudWorld();
        w.Do(() =>
        {
            // The empty message is sent first; the single entry checked below is therefore the
            // line "one".
            w.Hud.ChatMessage("bob", "", false, false, false, false);
            w.Hud.ChatMessage("bob", "one", false, false, false, false);
        });
        Assert.Single(w.On(() => w.Hud.ChatLog));
        Assert.Single(w.On(() => w.Hud.ChatStrip));
        // The clock is stepped around both limits: 9.5 s keeps the line in the strip, 10.5 s
        // removes it there but not from the log, and 90.5 s removes it from the log too.
        w.Seconds(9.5f);
        Assert.Single(w.On(() => w.Hud.ChatStrip));
        w.Seconds(1f);
        Assert.Empty(w.On(() => w.Hud.ChatStrip));
        Assert.Single(w.On(() => w.Hud.ChatLog));
        w.Seconds(80f);
        Assert.Empty(w.On(() => w.Hud.ChatLog));
    }

    [Fact]
    public void A_flood_of_lines_keeps_the_newest_and_long_text_is_cut()
    {
        using var w = new HudWorld();
        w.Do(() =>
        {
            for (int i = 0; i < 150; i++) w.Hud.ChatMessage("bob", $"line {i}", false, false, false, false);
            w.Hud.ChatMessage("bob", new string('x', 5000), false, false, false, false);
        });
        var log = w.On(() => w.Hud.ChatLog);
        Assert.Equal(PlayerCanvas.MaxLogLines, log.Count);
        Assert.Equal("bob : line 51", log[0]);
        // The limit counts the message alone: "bob : " comes in front of the full MaxChatChars
        // characters.
        Assert.Equal("bob : " + new string('x', PlayerCanvas.MaxChatChars), log[^1]);
        Assert.Equal(PlayerCanvas.MaxStripLines, w.On(() => w.Hud.ChatStrip).Count);
    }

    [Fact]
    public void The_chat_button_shows_the_log_instead_of_the_strip_and_back()
    {
        using var w = new HudWorld();
        w.Do(() => w.Hud.ChatOpen());
        Assert.Contains("ChatCanvas", w.Shown);
        Assert.DoesNotContain("ChatLocalCanvas", w.Shown);
        // Opening the log must also put the focus in the input field, so that the player can type
        // at once.
        Assert.True(w.On(() => w.Hud.m_ChatInput!.IsFocused));
        w.Do(() => w.Hud.ChatOpen());
        Assert.DoesNotContain("ChatCanvas", w.Shown);
        Assert.Contains("ChatLocalCanvas", w.Shown);
    }
}
