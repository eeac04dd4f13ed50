/*
 * Checks how UiRenderer.Paragraphs splits coloured text runs into lines, once by text alone
 * through a helper that joins each line's runs, and once run by run with colours.
 */
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Desktop.Tests.Rendering;

public sealed class TextLineBreakTests
{
    private static string[] Lines(params TextRun[] runs) =>
        Quarrytide.Desktop.UiRenderer.Paragraphs([.. runs]).Select(l => string.Concat(l.Select(r => r.Text))).ToArray();

    [Fact]
    public void A_line_break_starts_a_new_line_and_a_text_without_one_stays_one_line()
    {
        Assert.Equal(["You were kicked.", "You may not rejoin it for 10 min."],
            Lines(new TextRun("You were kicked.\nYou may not rejoin it for 10 min.", Color.White)));
        Assert.Equal(["one line"], Lines(new TextRun("one line", Color.White)));
        // No runs at all still give one empty line, not zero lines.
        Assert.Equal([""], Lines());
    }

    [Fact]
    public void Breaks_inside_coloured_runs_keep_each_part_in_its_colour()
    {
        var red = new Color(1, 0, 0);
        // The break ends the red run, so no empty red run may open line two; "\r\n" counts as one
        // break and leaves no "\r" behind.
        var lines = Quarrytide.Desktop.UiRenderer.Paragraphs(
            [new TextRun("a\n", red), new TextRun("b\r\nc", Color.White)]);
        Assert.Equal(3, lines.Count);
        Assert.Equal([("a", red)], lines[0].Select(r => (r.Text, r.Color)));
        Assert.Equal([("b", Color.White)], lines[1].Select(r => (r.Text, r.Color)));
        Assert.Equal([("c", Color.White)], lines[2].Select(r => (r.Text, r.Color)));
    }
}
