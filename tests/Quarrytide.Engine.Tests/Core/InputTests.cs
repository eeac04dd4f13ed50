/*
 * Checks how button and axis input behaves across frames. Presses and releases take effect at
 * once, and host.Step ends the frame, which clears the down and up edges and the axis deltas.
 */
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Core;

public class InputTests
{
    [Fact]
    public void A_button_held_by_two_sources_goes_up_only_when_both_release()
    {
        using var host = TestHosts.Create();
        var input = host.Input;
        input.PressButton("Fire");          // mouse
        Assert.True(input.GetButtonDown("Fire"));
        host.Step();
        // Holds are counted: this press makes two without a new down edge, the first release
        // leaves one, and the second brings the up edge.
        input.PressButton("Fire");          // on-screen button
        Assert.False(input.GetButtonDown("Fire"));
        input.ReleaseButton("Fire");
        Assert.True(input.GetButton("Fire"));
        host.Step();
        input.ReleaseButton("Fire");
        Assert.False(input.GetButton("Fire"));
        Assert.True(input.GetButtonUp("Fire"));
        host.Step();
        Assert.False(input.GetButtonUp("Fire"));
    }

    [Fact]
    public void A_tap_holds_for_one_frame_and_mouse_deltas_last_one_frame_while_held_axes_stay()
    {
        using var host = TestHosts.Create();
        var input = host.Input;
        input.TapButton("Jump");
        input.AddAxisDelta("Mouse X", 3);
        input.AddAxisDelta("Mouse X", 2);
        input.SetAxis("Vertical", 1);
        Assert.True(input.GetButtonDown("Jump") && input.GetButton("Jump"));
        Assert.Equal(5, input.GetAxis("Mouse X"));
        // The step releases the tapped button, so its up edge shows in the next frame, and drops
        // the summed delta 3 + 2 = 5.
        host.Step();
        Assert.False(input.GetButton("Jump"));
        Assert.True(input.GetButtonUp("Jump"));
        Assert.Equal(0, input.GetAxis("Mouse X"));
        Assert.Equal(1, input.GetAxis("Vertical"));
        input.ReleaseAll();
        Assert.Equal(0, input.GetAxis("Vertical"));
    }
}
