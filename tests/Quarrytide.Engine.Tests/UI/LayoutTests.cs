/*
 * Checks the rectangles that the UI system computes for widgets, and the scrolling, fading and
 * clicking that depend on them. The tests build a small widget tree, mostly through UiFixture,
 * read Rect inside a Host.Enter() scope and compare it with numbers worked out by hand. The
 * factory tests set up a GameHost themselves, because UIFactory makes its own canvas. Coordinates
 * start at the top left of the window and Y grows downwards. Pointer and key input set on
 * Host.Input is handled in the next Host.Step(), whereas a changed size, anchor or active flag
 * shows in Rect without a step.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The sizes cover the 1280x720 at which the canvas scale is 1, a larger window of the same
    /// shape, and 800x600, whose different aspect ratio shows that corners hold even when width and
    /// height do not grow alike.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void Corner_anchored_widgets_stay_in_their_corners_at_any_window_size(int w, int h)
    {
        using var ui = new UiFixture(CanvasScaleMode.ScaleWithScreenSize);
        // The fixture starts at 1280x720, so the window is resized before the widgets are
        // measured.
        ui.Host.Input.ScreenSize = new Vector2(w, h);
        Widget topRight, bottomLeft, stretched;
        using (ui.Host.Enter())
        {
            topRight = ui.Add<Panel>("Money", new Vector2(-10, 10), new Vector2(200, 50));
            // Anchor and pivot share the corner (1, 0), the top right, so Position becomes the
            // offset from that corner to the widget's own top right corner. A negative X therefore
            // points into the window.
            topRight.AnchorMin = topRight.AnchorMax = topRight.Pivot = new Vector2(1, 0);
            bottomLeft = ui.Add<Joystick>("Joystick", new Vector2(20, -20), new Vector2(150, 150));
            bottomLeft.AnchorMin = bottomLeft.AnchorMax = bottomLeft.Pivot = new Vector2(0, 1);
            stretched = ui.Add<Panel>("Dim", Vector2.Zero, Vector2.Zero);
            stretched.Stretch();
        }
        // Offsets and sizes are given in canvas units, while Rect is in window pixels, so the
        // expected values below are multiplied by this factor. At 1920x1080 it is 1.5, which puts
        // the right edge at 1920 - 15 = 1905 and makes the panel 300 wide.
        float s = ui.Canvas.ScaleFactor(new Vector2(w, h));
        using (ui.Host.Enter())
        {
            Assert.Equal(w - 10 * s, topRight.Rect.Max.X, 2);
            Assert.Equal(10 * s, topRight.Rect.Y, 2);
            Assert.Equal(200 * s, topRight.Rect.Width, 2);
            Assert.Equal(20 * s, bottomLeft.Rect.X, 2);
            Assert.Equal(h - 20 * s, bottomLeft.Rect.Max.Y, 2);
            // A stretched widget takes its size from the parent, so it covers the whole window and
            // the scale factor drops out.
            Assert.Equal(new UIRect(0, 0, w, h), stretched.Rect);
        }
    }

    /// <summary>
    /// Doubling both sides of 1280x720 doubles the factor and halving them halves it. The cases
    /// keep the aspect ratio, so they do not pin down how width and height are weighed against each
    /// other.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    public void Canvas_scales_with_the_window_against_its_reference(int w, int h, float expected)
    {
        using var ui = new UiFixture(CanvasScaleMode.ScaleWithScreenSize);
        Assert.Equal(expected, ui.Canvas.ScaleFactor(new Vector2(w, h)), 4);
    }

    [Fact]
    public void Child_rect_follows_its_parent_widget()
    {
        using var ui = new UiFixture();
        var panel = ui.Add<Panel>("Menu", new Vector2(100, 50), new Vector2(400, 300));
        var child = ui.Add<Button>("Close", new Vector2(-5, 5), new Vector2(30, 30), panel.SceneObject);
        child.AnchorMin = child.AnchorMax = child.Pivot = new Vector2(1, 0);
        // The parent spans X 100 to 500 and starts at Y 50. The child's top right corner lies at
        // (500 - 5, 50 + 5) = (495, 55), and its width of 30 puts the left edge at 465.
        using (ui.Host.Enter()) Assert.Equal(new UIRect(465, 55, 30, 30), child.Rect);
    }

    [Fact]
    public void Vertical_layout_stacks_children_with_padding_and_spacing()
    {
        using var ui = new UiFixture();
        var list = ui.Add<Panel>("List", new Vector2(0, 0), new Vector2(300, 400));
        using (ui.Host.Enter())
        {
            // The group goes onto the list before its children exist, so the buttons added below
            // are picked up by a layout that is already there.
            var layout = list.SceneObject.AddComponent<LayoutGroup>();
            layout.Spacing = 4;
            layout.PaddingLeft = layout.PaddingTop = layout.PaddingRight = layout.PaddingBottom = 10;
        }
        var a = ui.Add<Button>("A", Vector2.Zero, new Vector2(100, 30), list.SceneObject);
        var b = ui.Add<Button>("B", Vector2.Zero, new Vector2(100, 50), list.SceneObject);
        var c = ui.Add<Button>("C", Vector2.Zero, new Vector2(100, 20), list.SceneObject);
        using (ui.Host.Enter())
        {
            // The group overrides the width of 100 with 300 - 10 - 10 = 280 but keeps the child's
            // own height. The next child starts at 10 + 30 + 4 = 44.
            Assert.Equal(new UIRect(10, 10, 280, 30), a.Rect);
            Assert.Equal(new UIRect(10, 44, 280, 50), b.Rect);
            // An inactive child gives up both its height and its spacing, so C moves into B's
            // place at 44 rather than staying at 44 + 50 + 4 = 98.
            b.SceneObject.SetActive(false);
            Assert.Equal(new UIRect(10, 44, 280, 20), c.Rect);
        }
    }

    [Fact]
    public void Scroll_view_moves_its_content_and_follows_its_scroll_bar()
    {
        using var ui = new UiFixture();
        var view = ui.Add<ScrollView>("ChatCanvas", new Vector2(0, 0), new Vector2(300, 200));
        var content = ui.Add<Panel>("Content", Vector2.Zero, new Vector2(300, 600), view.SceneObject);
        var line = ui.Add<TextLabel>("Line", new Vector2(0, 590), new Vector2(300, 10), content.SceneObject);
        var bar = ui.Add<ScrollBar>("ChatSlider", new Vector2(300, 0), new Vector2(20, 200));
        view.ScrollBar = bar;
        // A frame runs after the bar is attached, so the handle size checked below is read once
        // view and bar have been updated together.
        ui.Host.Step();
        using (ui.Host.Enter())
        {
            // The range is the content height minus the view height, 600 - 200 = 400. The handle
            // shows the visible share of the content, 200 / 600.
            Assert.Equal(400f, view.ScrollRange, 3);
            Assert.Equal(0f, content.Rect.Y, 3); // position 1 shows the top
            Assert.Equal(1f / 3f, bar.HandleSize, 3);
        }

        // Position 0 is the bottom end. The content moves up by the full range of 400, which
        // brings the line from 590 to 190, the last ten pixels of the view. No step is needed for
        // the view to follow the bar.
        bar.Value = 0f;
        using (ui.Host.Enter())
        {
            Assert.Equal(0f, view.VerticalPosition);
            Assert.Equal(-400f, content.Rect.Y, 3);
            Assert.Equal(190f, line.Rect.Y, 3);
        }

        // The pointer has to lie over the view for the wheel to reach it. The position rises from
        // 0 by the axis delta of 0.1, and the bar takes over the same value, so the link works in
        // both directions.
        ui.Host.Input.PointerPosition = new Vector2(100, 100);
        ui.Host.Input.AddAxisDelta("Mouse ScrollWheel", 0.1f);
        ui.Host.Step();
        Assert.Equal(0.1f, view.VerticalPosition, 3);
        Assert.Equal(0.1f, bar.Value, 3);
    }

    [Fact]
    public void Alpha_groups_multiply_and_can_let_the_pointer_through()
    {
        using var ui = new UiFixture();
        var back = ui.Add<Button>("Back", new Vector2(0, 0), new Vector2(200, 200));
        // Added after the button and covering the same area, the panel lies on top and catches the
        // pointer first.
        var panel = ui.Add<Panel>("Fading", new Vector2(0, 0), new Vector2(200, 200));
        var inner = ui.Add<Panel>("Inner", new Vector2(0, 0), new Vector2(50, 50), panel.SceneObject);
        AlphaGroup outer;
        using (ui.Host.Enter())
        {
            outer = panel.SceneObject.AddComponent<AlphaGroup>();
            outer.Alpha = 0.5f;
            // Each group fades what is below it, so the inner panel ends up at 0.5 * 0.5 = 0.25.
            inner.SceneObject.AddComponent<AlphaGroup>().Alpha = 0.5f;
        }
        using (ui.Host.Enter()) Assert.Equal(0.25f, inner.EffectiveAlpha, 4);

        int clicks = 0;
        back.Clicked += () => clicks++;
        // The point lies outside the 50x50 inner panel, so only the outer panel stands between the
        // pointer and the button. Half transparent as it is, it still stops the click until
        // BlocksRaycasts is cleared.
        ui.Click(new Vector2(100, 100));
        Assert.Equal(0, clicks);
        outer.BlocksRaycasts = false;
        ui.Click(new Vector2(100, 100));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Widgets_are_found_by_object_name()
    {
        using var ui = new UiFixture();
        var label = ui.Add<TextLabel>("YouDontHaveCarText", Vector2.Zero, new Vector2(100, 20));
        using (ui.Host.Enter())
        {
            Assert.Same(label, Widget.Find<TextLabel>("YouDontHaveCarText"));
            // The name alone is not enough: a widget of another type under the same name gives
            // null.
            Assert.Null(Widget.Find<Button>("YouDontHaveCarText"));
        }
    }
}

/// <summary>
/// Covers the UIFactory helpers, which place a widget from an Anchor preset instead of separate
/// anchor and pivot values.
/// </summary>
public sealed class UIFactoryTests
{
    /// <summary>
    /// The expected values spell out the sums. For Center, half of the window minus half of the
    /// panel plus the offset gives 640 - 100 + 10 = 550 and 360 - 25 + 10 = 345.
    /// </summary>
    [Theory]
    [InlineData(Anchor.TopLeft, 10f, 10f)]
    [InlineData(Anchor.TopRight, 1280f - 10 - 200, 10f)]
    [InlineData(Anchor.Center, 640f - 100 + 10, 360f - 25 + 10)]
    [InlineData(Anchor.BottomRight, 1280f - 10 - 200, 720f - 10 - 50)]
    public void Anchor_presets_place_widgets_from_their_corner(Anchor anchor, float x, float y)
    {
        using var host = new GameHost(new HostOptions { Content = new ContentLibrary() });
        host.Input.ScreenSize = new Vector2(1280, 720);
        using var _ = host.Enter();
        var canvas = UIFactory.Canvas();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        // Offsets point inwards from right and bottom edges when written negative, as on screen.
        var sign = new Vector2(anchor is Anchor.TopRight or Anchor.BottomRight ? -1 : 1, anchor is Anchor.BottomRight ? -1 : 1);
        // The sign turns the offset inwards: TopRight gets (-10, 10) and BottomRight (-10, -10),
        // while the other presets keep (10, 10).
        var p = UIFactory.Panel(canvas, "P", anchor, new Vector2(10, 10) * sign, new Vector2(200, 50));
        Assert.Equal(new UIRect(x, y, 200, 50), p.Rect);
    }

    [Fact]
    public void Factory_button_is_clickable_and_found_by_name()
    {
        using var host = new GameHost(new HostOptions { Content = new ContentLibrary() });
        host.Input.ScreenSize = new Vector2(1280, 720);
        int clicks = 0;
        using (host.Enter())
        {
            var canvas = UIFactory.Canvas();
            canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            UIFactory.Button(canvas, "Respawn", "Respawn", Anchor.Center, Vector2.Zero, new Vector2(200, 60), () => clicks++);
        }
        // The window's centre is also the centre of the button. A click needs the press and the
        // release in separate frames, hence a step after each.
        host.Input.PointerPosition = new Vector2(640, 360);
        host.Input.SetKey(Key.MouseLeft, true);
        host.Step();
        host.Input.SetKey(Key.MouseLeft, false);
        host.Step();
        Assert.Equal(1, clicks);
        using (host.Enter()) Assert.Equal("Respawn", Widget.Find<Button>("Respawn")!.Text);
    }
}

/// <summary>
/// Covers LayoutGroup with several columns, and checks that rectangles kept during a pass match
/// those computed one by one.
/// </summary>
public sealed class GridLayoutTests
{
    [Fact]
    public void Columns_fill_rows_of_equal_cells_as_tall_as_their_tallest_child()
    {
        using var ui = new UiFixture();
        var grid = ui.Add<Panel>("Shop Items", new Vector2(0, 0), new Vector2(320, 600));
        LayoutGroup layout;
        using (ui.Host.Enter())
        {
            layout = grid.SceneObject.AddComponent<LayoutGroup>();
            layout.Columns = 3;
            layout.Spacing = 10;
            layout.PaddingLeft = layout.PaddingTop = layout.PaddingRight = layout.PaddingBottom = 0;
        }
        // ToList makes the lazy query run once here, so the five buttons are created in order
        // before anything is measured. Item 1 is the only one 80 high.
        var items = Enumerable.Range(0, 5).Select(i => ui.Add<Button>($"Item {i}", Vector2.Zero, new Vector2(50, i == 1 ? 80 : 60), grid.SceneObject)).ToList();
        using (ui.Host.Enter())
        {
            // A cell is (320 - 2 * 10) / 3 = 100 wide. The 80 of Item 1 sets the height of the
            // whole first row, so the second row starts at 80 + 10 = 90 and, with its own tallest
            // child, is 60 high.
            Assert.Equal(new UIRect(0, 0, 100, 80), items[0].Rect);
            Assert.Equal(new UIRect(110, 0, 100, 80), items[1].Rect);
            Assert.Equal(new UIRect(220, 0, 100, 80), items[2].Rect);
            Assert.Equal(new UIRect(0, 90, 100, 60), items[3].Rect);
            Assert.Equal(new UIRect(110, 90, 100, 60), items[4].Rect);
            Assert.Equal(80 + 10 + 60, layout.ContentLength, 3);
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(4, true)]
    [InlineData(4, false)]
    public void A_pass_that_keeps_rectangles_lays_out_lists_and_grids_as_a_widget_alone_does(int columns, bool vertical)
    {
        using var ui = new UiFixture(CanvasScaleMode.ScaleWithScreenSize);
        ui.Host.Input.ScreenSize = new Vector2(1600, 900);
        var items = new List<Widget>();
        ScrollView view;
        using (ui.Host.Enter())
        {
            view = ui.Add<ScrollView>("View", new Vector2(40, 30), new Vector2(600, 300));
            var content = ui.Add<Widget>("Content", Vector2.Zero, Vector2.Zero, view.SceneObject);
            content.Stretch();
            var layout = content.SceneObject.AddComponent<LayoutGroup>();
            layout.Columns = columns;
            layout.Vertical = vertical;
            for (int i = 0; i < 23; i++)
            {
                // Sizes differ from item to item, with heights cycling through 20, 27, 34, 41 and
                // 48, so a mixed-up index or row height changes the result.
                var size = new Vector2(50 + i * 3, 20 + i % 5 * 7);
                var item = ui.Add<Panel>("Item" + i, Vector2.Zero, size, content.SceneObject);
                items.Add(item);
                // A label inside each item follows its item.
                items.Add(ui.Add<TextLabel>("Label", new Vector2(4, 2), new Vector2(30, 10), item.SceneObject));
            }
            // Items and labels alternate in the list, so index 10 is Item5. Its label goes
            // inactive with it, and Rects() leaves out both.
            items[10].SceneObject.SetActive(false);
            view.VerticalPosition = 0.3f;
        }
        List<UIRect> Rects() => items.Where(w => w.SceneObject.ActiveInHierarchy).Select(w => w.Rect).ToList();
        using (ui.Host.Enter())
        {
            var one = Rects();
            var events = UIEventSystem.For(ui.Host);
            List<UIRect> kept;
            // Rects() builds its list before the pass is disposed, so these rectangles really are
            // read while the pass is open.
            using (events.KeepRects()) kept = Rects();
            Assert.Equal(one, kept);
            // Outside the pass a change shows at once.
            items[0].Size = new Vector2(400, 90);
            // Index 2 is Item1, the neighbour of the resized Item0. It means the same widget in
            // both lists because the hidden pair comes later.
            Assert.NotEqual(one[2], items[2].Rect);
        }
    }
}
