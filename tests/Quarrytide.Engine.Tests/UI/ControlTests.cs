/*
 * Drives the UI controls with pointer input at screen coordinates and checks their state, their
 * events and the input buttons and axes they feed. Each test makes its own UiFixture, adds widgets
 * by position and size, and then presses, moves, releases or clicks at points worked out from
 * those rectangles. Handlers are attached before the input so that the recorded lists show the
 * exact order and number of events. Code that touches the scene directly, such as adding
 * components or turning a transform, runs inside Host.Enter().
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Engine.Tests.UI;

public sealed class ControlTests
{
    [Fact]
    public void Button_reports_press_and_release_and_clicks_only_when_released_over_it()
    {
        using var ui = new UiFixture();
        var button = ui.Add<Button>("Fire Button", new Vector2(100, 100), new Vector2(200, 60));
        var events = new List<string>();
        button.Pressed += () => events.Add("press");
        button.Released += () => events.Add("release");
        button.Clicked += () => events.Add("click");

        ui.Press(new Vector2(150, 120));
        Assert.True(button.IsPressed);
        // A frame passing while the button is held must not report a second press.
        ui.Host.Step();
        Assert.Equal(["press"], events);
        ui.Release(new Vector2(150, 120));
        Assert.Equal(["press", "release", "click"], events);

        events.Clear();
        ui.Press(new Vector2(150, 120));
        // The pointer leaves the button before it is let go, so the release is still reported but
        // no click follows.
        ui.MoveTo(new Vector2(600, 500));
        ui.Release(new Vector2(600, 500));
        Assert.Equal(["press", "release"], events);
    }

    [Fact]
    public void Held_button_holds_its_input_button_until_released()
    {
        using var ui = new UiFixture();
        var button = ui.Add<Button>("Jump", new Vector2(0, 0), new Vector2(100, 100));
        button.HoldsInputButton = "Jump";
        ui.Press(new Vector2(50, 50));
        // The input button has to stay down across a frame, not just at the moment of the press.
        ui.Host.Step();
        Assert.True(ui.Host.Input.GetButton("Jump"));
        ui.Release(new Vector2(50, 50));
        Assert.False(ui.Host.Input.GetButton("Jump"));
    }

    [Fact]
    public void Disabled_button_and_group_without_interaction_ignore_clicks()
    {
        using var ui = new UiFixture();
        var button = ui.Add<Button>("B", new Vector2(0, 0), new Vector2(100, 100));
        int clicks = 0;
        button.Clicked += () => clicks++;
        button.Interactable = false;
        ui.Click(new Vector2(50, 50));
        Assert.Equal(0, clicks);

        // The button itself accepts input again, so only the group on the canvas above it can
        // block the second click.
        button.Interactable = true;
        using (ui.Host.Enter()) ui.Canvas.SceneObject.AddComponent<AlphaGroup>().Interactable = false;
        ui.Click(new Vector2(50, 50));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Button_action_calls_the_named_method_with_its_argument()
    {
        using var ui = new UiFixture();
        var button = ui.Add<Button>("Weapon 3", new Vector2(0, 0), new Vector2(100, 100));
        Receiver receiver;
        using (ui.Host.Enter()) receiver = new SceneObject("HUD").AddComponent<Receiver>();
        // The argument is text, but ChangeWeapon takes an int, so the call has to convert "3" to
        // 3. The method is looked up by name, and nameof keeps that name right when the method is
        // renamed.
        button.OnClick = new UIAction { Target = receiver.SceneObject, Method = nameof(Receiver.ChangeWeapon), Argument = "3" };
        ui.Click(new Vector2(50, 50));
        Assert.Equal([3], receiver.Received);
    }

    /// <summary>
    /// Records what the button's action passes in, so the test can check both the call and the
    /// converted value.
    /// </summary>
    public sealed class Receiver : Component
    {
        public readonly List<int> Received = new();
        public void ChangeWeapon(int number) => Received.Add(number);
    }

    [Fact]
    public void Toggle_flips_on_click_and_restoring_without_notify_raises_nothing()
    {
        using var ui = new UiFixture();
        var toggle = ui.Add<Toggle>("Bloom", new Vector2(0, 0), new Vector2(200, 40));
        var seen = new List<bool>();
        // The toggle starts off, so two clicks report true and then false. The silent change to
        // true afterwards shows in IsOn but not in this list.
        toggle.ValueChanged += seen.Add;
        ui.Click(new Vector2(20, 20));
        ui.Click(new Vector2(20, 20));
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], seen);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_with_whole_numbers_and_bounds()
    {
        using var ui = new UiFixture();
        var slider = ui.Add<Slider>("Sensivity", new Vector2(100, 100), new Vector2(400, 30));
        slider.MinValue = 1;
        slider.MaxValue = 9;
        slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        // The track runs from x = 100 to 500 for values 1 to 9, which is 50 pixels a unit.
        // Pressing at its left end gives 1, which the slider already holds, so no event is
        // recorded.
        ui.Press(new Vector2(100, 110));
        Assert.Equal(1, slider.Value);
        // (300 - 100) / 400 is 0.5, and 1 + 0.5 * 8 = 5.
        ui.MoveTo(new Vector2(300, 110));
        Assert.Equal(5, slider.Value);
        ui.MoveTo(new Vector2(310, 110)); // 5.2 rounds to 5: no event
        // Far beyond the track the drag still counts, and the value stops at the maximum.
        ui.MoveTo(new Vector2(2000, 110));
        ui.Release(new Vector2(2000, 110));
        Assert.Equal(9, slider.Value);
        Assert.Equal([5f, 9f], seen);
    }

    /// <summary>
    /// The less obvious rows: 2.5 rounds to the even 2, NaN falls back to the minimum, and with the
    /// bounds given in reverse 12 still ends at 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 2.37f, 2.37f)]
    [InlineData(0f, 10f, true, 2.5f, 2f)]
    [InlineData(0f, 10f, false, -4f, 0f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    [InlineData(10f, 0f, false, 12f, 10f)]
    public void Slider_value_is_kept_in_range(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UiFixture();
        var slider = ui.Add<Slider>("S", Vector2.Zero, new Vector2(100, 20));
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Dropdown_opens_on_click_and_picks_the_clicked_option()
    {
        using var ui = new UiFixture();
        var dropdown = ui.Add<Dropdown>("Map", new Vector2(100, 100), new Vector2(200, 40));
        dropdown.Options = ["City", "Desert", "Island"];
        dropdown.ItemHeight = 30;
        var seen = new List<int>();
        dropdown.ValueChanged += seen.Add;

        ui.Click(new Vector2(150, 120));
        Assert.True(dropdown.IsExpanded);
        // The list opens under the box, at y = 100 + 40. With items 30 high the third spans 200 to
        // 230, and this point is its middle.
        ui.Click(new Vector2(150, 140 + 30 * 2 + 15));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Island", dropdown.CaptionText);
        Assert.Equal([2], seen);

        ui.Click(new Vector2(150, 120));
        // A click away from the list closes it without picking, so the value stays and no event is
        // raised.
        ui.Click(new Vector2(1000, 600));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], seen);
    }

    [Fact]
    public void Open_dropdown_list_is_hit_before_the_widget_under_it()
    {
        using var ui = new UiFixture();
        var dropdown = ui.Add<Dropdown>("Mode", new Vector2(100, 100), new Vector2(200, 40));
        dropdown.Options = ["Free", "Survival"];
        dropdown.ItemHeight = 40;
        // The open list has two items of 40 and covers y = 140 to 220, exactly the area of this
        // button. The click at y = 200 falls in the second item, and the button must not get it
        // although it was added later.
        var below = ui.Add<Button>("Start", new Vector2(100, 140), new Vector2(200, 80));
        int clicks = 0;
        below.Clicked += () => clicks++;
        ui.Click(new Vector2(150, 120));
        ui.Click(new Vector2(150, 200));
        Assert.Equal(1, dropdown.Value);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Joystick_drives_its_axes_once_registered_and_centres_on_release()
    {
        using var ui = new UiFixture();
        var stick = ui.Add<Joystick>("Joystick", new Vector2(100, 500), new Vector2(160, 160));
        stick.Radius = 60;
        var centre = new Vector2(180, 580);

        ui.Press(centre);
        // 30 of the 60 pixels of radius give 0.5. The stick's own value moves at once, but the
        // input axis stays at 0 until RegisterAxes is called.
        ui.MoveTo(centre + new Vector2(30, 0));
        Assert.Equal(0, ui.Host.Input.GetAxis("Horizontal"));
        Assert.Equal(0.5f, stick.Value.X, 3);

        stick.RegisterAxes();
        // 200 pixels is beyond the radius, so the value is held at 1. Screen y grows downwards, so
        // dragging up gives a positive Vertical. The offset is taken from the centre, which brings
        // Horizontal back to 0.
        ui.MoveTo(centre + new Vector2(0, -200));
        Assert.Equal(1f, ui.Host.Input.GetAxis("Vertical"), 3);
        Assert.Equal(0f, ui.Host.Input.GetAxis("Horizontal"), 3);
        ui.Release(centre);
        Assert.Equal(0f, ui.Host.Input.GetAxis("Vertical"));
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    [Fact]
    public void Touch_pad_turns_drag_into_look_axes_and_holds_its_button()
    {
        using var ui = new UiFixture();
        var pad = ui.Add<TouchPad>("FireTouchPad", new Vector2(640, 0), new Vector2(640, 720));
        pad.RegisterAxes();
        pad.HoldsInputButton = "Fire";
        pad.Sensitivity = 0.5f;
        ui.Press(new Vector2(800, 300));
        Assert.True(ui.Host.Input.GetButton("Fire"));

        float seenX = 0, seenY = 0;
        // A look axis carries the movement of one frame, so it is sampled as that frame ends; a
        // later read could miss it.
        ui.Host.FrameEnding += () => { seenX = ui.Host.Input.GetAxis("Mouse X"); seenY = ui.Host.Input.GetAxis("Mouse Y"); };
        // 20 pixels right times 0.5 gives 10; 10 pixels up gives 5, with the sign turned because
        // screen y grows downwards.
        ui.MoveTo(new Vector2(820, 290));
        Assert.Equal(10f, seenX, 3);
        Assert.Equal(5f, seenY, 3);
        ui.Release(new Vector2(820, 290));
        Assert.False(ui.Host.Input.GetButton("Fire"));
    }
}

public sealed class TurnedWidgetTests
{
    [Fact]
    public void A_turned_parent_carries_its_children_round_its_pivot_for_hits()
    {
        using var ui = new UiFixture();
        var wheel = ui.Add<Panel>("roullete", new Vector2(400, 200), new Vector2(200, 200));
        wheel.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot at its middle the wheel still covers 400 to 600 by 200 to 400, as it did
        // when added.
        wheel.Position = new Vector2(500, 300); // pivot at (500, 300)
        // The position counts from the parent's top left corner: 400 + 170 and 200 + 90 put the
        // button's corner at (570, 290) and its middle at (580, 300).
        var segment = ui.Add<Button>("Segment", new Vector2(170, 90), new Vector2(20, 20), wheel.SceneObject);
        int clicks = 0;
        segment.Clicked += () => clicks++;

        ui.Click(new Vector2(580, 300)); // right of the pivot, where the segment sits unturned
        Assert.Equal(1, clicks);

        using (ui.Host.Enter()) wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // The segment has turned away from here, so the count must not change.
        ui.Click(new Vector2(580, 300));
        Assert.Equal(1, clicks);
        ui.Click(new Vector2(500, 220)); // a quarter turn counter-clockwise puts it above the pivot
        Assert.Equal(2, clicks);
        using (ui.Host.Enter()) Assert.Equal(90f, wheel.Rotation, 3);
    }
}

public sealed class ToggleGroupTests
{
    [Fact]
    public void Toggles_of_one_group_act_as_radio_buttons()
    {
        using var ui = new UiFixture();
        var panel = ui.Add<Panel>("Graphics", Vector2.Zero, new Vector2(600, 100));
        var levels = Enumerable.Range(0, 3).Select(i =>
        {
            // Toggles sit 200 apart, so x = 20 hits level 0 and x = 420 hits level 2. They are
            // tied together by the equal Group text.
            var t = ui.Add<Toggle>($"Level {i}", new Vector2(i * 200, 0), new Vector2(180, 40), panel.SceneObject);
            t.Group = "quality";
            return t;
        }).ToList();
        var independent = ui.Add<Toggle>("Bloom", new Vector2(0, 50), new Vector2(180, 40), panel.SceneObject);
        independent.IsOn = true;

        ui.Click(new Vector2(20, 20));
        ui.Click(new Vector2(420, 20));
        Assert.Equal([false, false, true], levels.Select(t => t.IsOn));
        // Clicking the toggle that is already on leaves it on, so a click cannot empty the group.
        // The toggle without a group keeps its own state throughout.
        ui.Click(new Vector2(420, 20));
        Assert.True(levels[2].IsOn);
        Assert.True(independent.IsOn);
    }
}
