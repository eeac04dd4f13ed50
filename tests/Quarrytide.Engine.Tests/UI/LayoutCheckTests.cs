/*
 * Checks the layout checker, which lists faults of the current screen as text: cut-off texts,
 * widgets off screen and overlapping texts. Each test lays out widgets in a fresh UiFixture and
 * then reads the list through Problems, which enters the host for the call. Messages name widgets
 * by their path from the canvas, so the names given here matter to the assertions.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Engine.Tests.UI;

public sealed class LayoutCheckTests
{
    private static List<string> Problems(UiFixture ui)
    {
        using (ui.Host.Enter()) return LayoutCheck.Problems(ui.Host);
    }

    /// <summary>
    /// The font size is fixed so that whether a text fits depends only on the text and the size
    /// passed in.
    /// </summary>
    private static TextLabel Label(UiFixture ui, string name, string text, Vector2 at, Vector2 size, SceneObject? parent = null)
    {
        var l = ui.Add<TextLabel>(name, at, size, parent);
        l.Text = text;
        l.FontSize = 20;
        return l;
    }

    [Fact]
    public void A_clean_screen_has_no_problems()
    {
        using var ui = new UiFixture();
        Label(ui, "Title", "Rooms", new Vector2(10, 10), new Vector2(200, 30));
        ui.Add<Button>("Join", new Vector2(10, 60), new Vector2(200, 40)).Text = "Join";
        Assert.Empty(Problems(ui));
    }

    [Fact]
    public void A_text_wider_than_its_widget_is_cut_off()
    {
        using var ui = new UiFixture();
        Label(ui, "Long", "A very long label that cannot fit", new Vector2(10, 10), new Vector2(60, 30));
        var button = ui.Add<Button>("Narrow", new Vector2(10, 60), new Vector2(40, 40));
        button.Text = "Multiplayer";
        var problems = Problems(ui);
        Assert.Contains(problems, p => p.StartsWith("text cut off: Canvas/Long", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("text cut off: Canvas/Narrow", StringComparison.Ordinal));
    }

    [Fact]
    public void A_widget_past_the_screens_edge_is_off_screen()
    {
        using var ui = new UiFixture();
        // The button reaches to x = 1400 and y = 740, beyond the screen's edge.
        ui.Add<Button>("Far", new Vector2(1200, 700), new Vector2(200, 40)).Text = "Go";
        Assert.Contains(Problems(ui), p => p.StartsWith("off screen: Canvas/Far", StringComparison.Ordinal));
    }

    [Fact]
    public void Texts_lying_over_each_other_overlap_but_a_label_on_its_own_button_does_not()
    {
        using var ui = new UiFixture();
        Label(ui, "One", "First", new Vector2(10, 10), new Vector2(200, 30));
        Label(ui, "Two", "Second", new Vector2(20, 15), new Vector2(200, 30));
        var button = ui.Add<Button>("Button", new Vector2(10, 200), new Vector2(300, 60));
        // The caption lies at the button's top left corner, wholly inside it, yet is not reported
        // because the button is its parent. Labels One and Two share the area from (20, 15) to
        // (210, 40), and the exact list shows that nothing else is reported.
        Label(ui, "Caption", "On the button", new Vector2(0, 0), new Vector2(200, 30), button.SceneObject);
        var problems = Problems(ui);
        Assert.Equal(["overlap: Canvas/One and Canvas/Two"], problems);
    }

    [Fact]
    public void A_screen_wide_shade_hides_what_lies_under_it_from_the_check()
    {
        using var ui = new UiFixture();
        Label(ui, "One", "First", new Vector2(10, 10), new Vector2(200, 30));
        Label(ui, "Two", "Second", new Vector2(20, 15), new Vector2(200, 30));
        // Order matters: the shade is added after the two overlapping labels and so covers them,
        // while the prompt comes later and lies on top. Its zero size is replaced when Stretch
        // makes it fill its parent.
        var shade = ui.Add<Panel>("Shade", Vector2.Zero, Vector2.Zero);
        using (ui.Host.Enter()) shade.Stretch();
        Label(ui, "Prompt", "Password", new Vector2(500, 300), new Vector2(200, 30));
        Assert.Empty(Problems(ui));
    }
}
