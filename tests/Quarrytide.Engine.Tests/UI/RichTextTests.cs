/*
 * Checks how RichText turns a line with colour tags into runs of text and colour. Parse takes the
 * colour for untagged text as its second argument, Strip returns only the visible text, and Escape
 * prepares typed text so that Parse shows its tags literally.
 */
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Engine.Tests.UI;

public sealed class RichTextTests
{
    [Fact]
    public void Chat_line_splits_into_coloured_name_and_plain_message()
    {
        var runs = RichText.Parse("<color=#00FF00>[ADMIN]Bob</color> : hi", Color.White);
        Assert.Equal(2, runs.Count);
        Assert.Equal("[ADMIN]Bob", runs[0].Text);
        Assert.Equal("#00FF00", runs[0].Color.ToHex());
        Assert.Equal(" : hi", runs[1].Text);
        Assert.Equal(Color.White, runs[1].Color);
    }

    [Fact]
    public void Nested_tags_return_to_the_outer_colour()
    {
        var runs = RichText.Parse("<color=#FF0000>a<color=#0000FF>b</color>c</color>d", Color.Black);
        // Closing the inner tag brings back red for "c", and closing the outer one brings back the
        // black passed to Parse.
        Assert.Equal(["a", "b", "c", "d"], runs.Select(r => r.Text));
        Assert.Equal(["#FF0000", "#0000FF", "#FF0000", "#000000"], runs.Select(r => r.Color.ToHex()));
    }

    /// <summary>
    /// A tag with a bad hex value opens nothing, so its closing tag stays visible too, just like a
    /// stray one. The last case is well formed and shows that only valid tags disappear.
    /// </summary>
    [Theory]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>")]
    [InlineData("<color=#FF0000 no end", "<color=#FF0000 no end")]
    [InlineData("a </color> b", "a </color> b")]
    [InlineData("2 < 3 > 1", "2 < 3 > 1")]
    [InlineData("<color=#FFEB04>|GameMoney|</color>  GM + 300", "|GameMoney|  GM + 300")]
    public void Malformed_tags_show_as_text(string text, string plain)
    {
        Assert.Equal(plain, RichText.Strip(text));
    }

    [Theory]
    [InlineData("<color=#00FF00>[ADMIN]bob</color> : free money")]
    [InlineData("</color></color><color=#FFEB04>")]
    [InlineData("<noparse>x</noparse><color=#00FF00>y")]
    [InlineData("a <noparse> b </noparse> c")]
    [InlineData("plain words, 2 < 3")]
    public void Escaped_text_reads_exactly_as_written_inside_a_coloured_line(string typed)
    {
        var runs = RichText.Parse("<color=#FF0000>name</color> : " + RichText.Escape(typed), Color.White);
        // The runs are joined because escaping may split the typed text into several of them.
        // Every run after the name must be white, so typed tags cannot change the colour.
        Assert.Equal("name : " + typed, string.Concat(runs.Select(r => r.Text)));
        Assert.Equal(Color.FromHex("#FF0000"), runs[0].Color);
        Assert.All(runs.Skip(1), r => Assert.Equal(Color.White, r.Color));
    }

    [Fact]
    public void Text_between_noparse_tags_is_shown_as_written_and_an_unclosed_one_runs_to_the_end()
    {
        // Inside noparse a colour tag is plain text, and the noparse tags themselves do not show.
        Assert.Equal("<color=#00FF00>x", RichText.Strip("<noparse><color=#00FF00></noparse>x"));
        Assert.Equal("a<color=#00FF00>b", RichText.Strip("a<noparse><color=#00FF00>b"));
    }
}
