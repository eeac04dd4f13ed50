/*
 * Checks the HUD's vehicle controls, tool gun row and kick notice in a running game world. The
 * vehicle tests first board a machine, then hold the pointer on an on-screen control and compare
 * the HUD's state with what the vehicle receives. A press stays down until it is released
 * explicitly, so held and let-go behaviour can be checked separately. The remaining tests act on
 * the HUD directly or by command and compare its texts, colours and visible panels. The tests
 * build their own worlds, with language or touch mode stored beforehand where needed.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Game.Hud;
using Quarrytide.Game.Tools;
using Quarrytide.Game.Vehicles;

namespace Quarrytide.Game.Tests.Hud;

public sealed class HudVehicleAndToolTests
{
    /// <summary>Puts a vehicle a few metres ahead of the character, aims at it and boards it.</summary>
    private static SceneObject Board(HudWorld w, string template, float ahead, float yaw, float aimHeight)
    {
        // The first spawn point of the green hills has open sky and flat ground ahead.
        w.Run("spawnpoint 1");
        w.Frames(60); // the character lands
        // The yaw is added to the character's own facing: 0 leaves the vehicle pointing the same
        // way as the character, 90 sets it broadside.
        var v = w.On(() => w.Host.Templates.Instantiate(template,
            w.Player.Transform.Position + w.Player.Transform.Forward * ahead + new Vector3(0, 0.3f, 0),
            w.Player.Transform.Rotation * MathUtil.FromEuler(0, yaw, 0))!);
        w.Frames(60);
        // The angles are worked out again from the camera's current position on each pass, since
        // turning the view may shift it. The aim height lifts the target point from the vehicle's
        // origin towards its body.
        for (int i = 0; i < 3; i++)
        {
            var d = w.On(() => v.Transform.Position + new Vector3(0, aimHeight, 0) - Camera.Main!.Transform.Position);
            float look = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            float pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg;
            w.Run(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"look {look:0.###} {pitch:0.###}"));
            w.Frames(5);
        }
        w.Tap("SitDown");
        w.Frames(30);
        // Boarding is checked here with the template's name, so a failed approach is not mistaken
        // for a fault in the controls tested afterwards.
        Assert.True(w.Player.m_InCar, $"{template} boarded");
        return v;
    }

    /// <summary>Presses the pointer at a point, drags it to another over a few frames and holds it there.</summary>
    private static void PressAndDrag(HudWorld w, Vector2 from, Vector2 to)
    {
        // The pointer has to be free and already at the starting point when the button goes down,
        // or the press would land on something else.
        w.Do(() =>
        {
            w.Host.Input.PointerLocked = false;
            w.Host.Input.PointerPosition = from;
            w.Host.Input.SetKey(Key.MouseLeft, true);
        });
        // One frame lets the press register at the start, so the control under it takes the drag
        // that follows.
        w.Frames(1);
        // Moves a quarter of the way per frame: a drag of 120 passes 30, 60 and 90 before it
        // arrives. With equal end points it is a plain press and hold. The button is still down on
        // return, so the caller ends it with Release.
        for (int i = 1; i <= 4; i++)
        {
            w.Do(() => w.Host.Input.PointerPosition = Vector2.Lerp(from, to, i / 4f));
            w.Frames(1);
        }
    }

    private static void Release(HudWorld w)
    {
        w.Do(() => w.Host.Input.SetKey(Key.MouseLeft, false));
        // The frames give the controls time to notice the release before the caller checks that
        // they have returned to rest.
        w.Frames(2);
    }

    [Fact]
    public void In_the_helicopter_the_touch_sticks_fly_it_and_the_keys_show_their_hints_instead()
    {
        using var w = new HudWorld();
        var heli = Board(w, "Heli01", 6, 0, 1.5f);
        var flight = w.On(() => heli.GetComponent<HelicopterController>()!);
        // The cast also checks that boarding made the helicopter's panel the current one.
        var panel = w.On(() => (HeliControlPanel)w.Hud.m_ControlPanel!);
        Assert.Contains("HeliControlCanvas", w.Shown);
        Assert.DoesNotContain("HeliSticks", w.Shown);
        Assert.True(w.On(() => w.Hud.HeliControlCanvas!.SceneObject.FindChild("KeyHints")!.ActiveInHierarchy));

        w.Run("hud touch");
        Assert.Contains("HeliSticks", w.Shown);
        Assert.False(w.On(() => w.Hud.HeliControlCanvas!.SceneObject.FindChild("KeyHints")!.ActiveInHierarchy));
        // Read only once the touch scheme is on and the sticks are shown. Screen Y grows
        // downwards, so an offset of -120 is a push forward.
        var tilt = w.On(() => panel.m_TiltStick!.Rect.Center);
        // Forward on the tilt stick pushes the nose down; sideways banks.
        PressAndDrag(w, tilt, tilt + new Vector2(0, -120));
        w.Frames(3);
        Assert.True(w.On(() => flight.Pitch) > 0.8f, $"pitch {flight.Pitch}");
        // Tilting must not leak into lift, which belongs to the other stick.
        Assert.Equal(0f, w.On(() => flight.Collective), 0.05f);
        Release(w);
        // A released stick returns to centre; the next drag therefore starts from level controls.
        Assert.Equal(0f, w.On(() => flight.Pitch), 0.01f);
        PressAndDrag(w, tilt, tilt + new Vector2(120, 0));
        w.Frames(3);
        Assert.True(w.On(() => flight.Roll) > 0.8f, $"roll {flight.Roll}");
        Release(w);

        // The lift stick climbs and turns, and holds none of the walking axes while it does.
        var lift = w.On(() => panel.m_LiftStick!.Rect.Center);
        // The starting height is noted before the push, as the climb is judged by the difference
        // after 4 s.
        float y0 = w.On(() => heli.Transform.Position.Y);
        PressAndDrag(w, lift, lift + new Vector2(0, -120));
        Assert.Equal(0f, w.On(() => w.Host.Input.GetAxis("Vertical")));
        w.Seconds(4);
        Assert.True(w.On(() => flight.Collective) > 0.8f, $"collective {flight.Collective}");
        Assert.True(w.On(() => heli.Transform.Position.Y) > y0 + 2, "the helicopter climbs");
        // The status line reports the stick positions, with the raised lift stick as the leading 1
        // and the other three values at rest.
        Assert.Contains("hud.heli_sticks = 1 0 0 0", w.Run("status"));
        Release(w);
        Assert.Equal(0f, w.On(() => flight.Collective), 0.01f);
    }

    [Fact]
    public void On_the_bike_the_touch_joystick_drives_through_the_bikes_own_controls_and_lets_go_at_once()
    {
        // Touch mode is stored before the world starts, so the stick is there as soon as the bike
        // is boarded.
        using var w = new HudWorld(h => h.SecurePrefs.SetInt(PrefKeys.TouchControls, 1));
        var bike = Board(w, "Bike01", 4, 90, 0.8f);
        var controller = w.On(() => bike.GetComponent<BikeController>()!);
        var hub = w.On(() => controlHub.Of(w.Host));
        Assert.Contains("BikeStick", w.Shown);
        // The HUD and the bike must hold the same instance: what the stick writes is what the bike
        // reads, with no copying between them.
        Assert.Same(w.On(() => w.Hud.m_ControlHub), hub);
        var stick = w.On(() => w.Hud.BikeControls!.bgImgJoyRight!.Rect);

        // The top of the stick is full throttle; the bike drives off on it.
        PressAndDrag(w, stick.Center, new Vector2(stick.Center.X, stick.Y + 4));
        // The drag ends 4 units inside the top edge, hence a threshold of 0.9 and not an exact 1.
        Assert.True(hub.Vertical > 0.9f, $"throttle {hub.Vertical}");
        Assert.Equal(0f, hub.Horizontal, 0.1f);
        // The throttle travels through the hub only; the walking axis stays at zero although the
        // stick is pushed.
        Assert.Equal(0f, w.On(() => w.Host.Input.GetAxis("Vertical")));
        w.Frames(5);
        // Full throttle from the stick: the bike's own step drives the rear wheel at 1.2 times its torque.
        Assert.Equal(controller.EngineTorque * 1.2f, w.On(() => controller.coll_rearWheel!.MotorTorque), 0.01f);
        // Accepts 0.9, 0.9 with one more digit, or 1, followed by a steering value of 0. Single
        // also demands that exactly one status line carries this name.
        Assert.Matches(@"^hud\.bike_stick = (0\.9\d?|1) 0$",
            w.Run("status").Split('\n').Single(l => l.StartsWith("hud.bike_stick", StringComparison.Ordinal)));
        // Lifting the pointer lets go of everything.
        Release(w);
        Assert.Equal((0f, 0f, false), (hub.Vertical, hub.Horizontal, hub.rearBrakeOn));

        // The brake button holds the rear brake only while pressed.
        var brake = w.On(() =>
            w.Hud.BikeControlCanvas!.SceneObject.FindChild("Brake")!.GetComponent<Button>()!.Rect.Center);
        // Equal start and end points hold the button without dragging it.
        PressAndDrag(w, brake, brake);
        Assert.True(hub.rearBrakeOn);
        Release(w);
        Assert.False(hub.rearBrakeOn);

        // Keys: the stick gives way to the hints, and the keyboard drives the same record.
        w.Run("hud keys");
        Assert.DoesNotContain("BikeStick", w.Shown);
        w.Run("drive 1 0");
        w.Frames(3);
        // A key gives the full value, so this can be compared exactly, unlike the stick's.
        Assert.Equal(1f, hub.Vertical);
    }

    [Fact]
    public void The_reverse_button_asks_the_bike_for_reverse_which_engages_at_a_standstill()
    {
        using var w = new HudWorld(h => h.SecurePrefs.SetInt(PrefKeys.TouchControls, 1));
        var bike = Board(w, "Bike01", 4, 90, 0.8f);
        var controller = w.On(() => bike.GetComponent<BikeController>()!);
        var reverse = w.On(() => w.Hud.BikeControlCanvas!.SceneObject.FindChild("Button_rev")!.GetComponent<Button>()!);
        var at = w.On(() => reverse.Rect.Center);
        PressAndDrag(w, at, at);
        // The bike has not been driven, so it stands still, and the button is held for these
        // frames while reverse engages.
        w.Frames(5);
        Assert.True(controller.isReverseOn);
        Release(w);
    }

    [Fact]
    public void The_tool_gun_shows_its_modes_marks_the_one_in_use_and_a_click_switches_it()
    {
        using var w = new HudWorld();
        Assert.DoesNotContain("ToolModes", w.Shown);
        Assert.Contains("hud.tool_modes = hidden", w.Run("status"));
        w.Run("tool weld");
        w.Frames(2);
        Assert.Contains("ToolModes", w.Shown);
        var buttons = w.On(() => w.Hud.ToolModeButtons.ToList());
        // Compares order as well as content: the row must list the modes in the tool gun's own
        // sequence.
        Assert.Equal(ToolGun.AllModes, buttons.Select(b => b.Mode));
        Color ColourOf(ToolMode m) => w.On(() => buttons.Single(b => b.Mode == m).Button.Color);
        Assert.Equal(UITheme.Accent, ColourOf(ToolMode.Weld));
        Assert.NotEqual(UITheme.Accent, ColourOf(ToolMode.Rope));
        // The tool gun has no slot in the weapon row, so no slot is marked while it is in hand.
        Button Slot(int i) => (Button)w.On(() => w.Hud.weaponImage[i].WeaponChangeImageUI!);
        // Going through the slots by index checks the whole weapon row, so a mark left over from
        // the weapon held before would be found.
        Assert.All(Enumerable.Range(0, w.On(() => w.Hud.weaponImage.Length)),
            i => Assert.NotEqual(UITheme.Accent, w.On(() => Slot(i).Color)));

        w.Do(() => buttons.Single(b => b.Mode == ToolMode.Rope).Button.Click());
        w.Frames(2);
        var gun = w.On(() => ToolGun.Local!);
        Assert.Equal(ToolMode.Rope, gun.Mode);
        Assert.Equal(UITheme.Accent, ColourOf(ToolMode.Rope));
        Assert.NotEqual(UITheme.Accent, ColourOf(ToolMode.Weld));
        Assert.Contains("hud.tool_modes = rope", w.Run("status"));
        // The mode key moves the mark too.
        w.Key(ToolGun.NextModeKey);
        // One step of the mode key leads from rope to remover, which shows that the click and the
        // key change the same mode.
        Assert.Equal(ToolMode.Remover, gun.Mode);
        Assert.Equal(UITheme.Accent, ColourOf(ToolMode.Remover));

        w.Run("tool off");
        w.Frames(2);
        Assert.DoesNotContain("ToolModes", w.Shown);
        // Putting the tool gun away returns the mark to the first weapon slot.
        Assert.Equal(UITheme.Accent, w.On(() => Slot(0).Color));
        // A click on a hidden row's button changes nothing.
        w.Do(() => w.Hud.SetToolMode(ToolMode.Weld));
        // The gun still holds the mode it had when put away, since a request made while the row is
        // hidden is ignored.
        Assert.Equal(ToolMode.Remover, gun.Mode);
    }

    [Fact]
    public void In_russian_the_tool_modes_and_the_vehicle_controls_read_their_words()
    {
        using var w = new HudWorld(h => h.Prefs.SetInt(PrefKeys.Lang, 1));
        // Some words sit on buttons and others on plain labels; the label is read when there is no
        // button text to take.
        string Text(SceneObject root, string name) => w.On(() => root.FindChild(name)!.GetComponent<Button>()?.Text
            ?? root.FindChild(name)!.GetComponent<TextLabel>()!.Text);
        var row = w.On(() => w.Hud.ToolModeRow!);
        Assert.Equal("Сварка", Text(row, "ToolWeld"));
        Assert.Equal("Парящий шар", Text(row, "ToolHoverBall"));
        var heli = w.On(() => w.Hud.HeliControlCanvas!.SceneObject);
        Assert.Equal("Наклон", Text(heli, "TiltStickName"));
        Assert.Contains("U/O крен", Text(heli, "KeyHints"));
        var bike = w.On(() => w.Hud.BikeControlCanvas!.SceneObject);
        Assert.Equal("Реверс", Text(bike, "Button_rev"));
    }

    /// <summary>
    /// Carries the three things the notice has to pick out: room, kicker and length of the ban.
    /// </summary>
    private const string ServerKick =
        "You were kicked from room \"Fun\" by 'alice'; you may not rejoin it for 10 minutes.";

    /// <summary>
    /// The third row puts quotes inside the room name and an apostrophe inside the player's name,
    /// so cutting at the first closing mark would give "A " and "o". It has no ban, so its detail
    /// is empty. The last row fits no known pattern: a general sentence stands in, and the server's
    /// words become the detail.
    /// </summary>
    [Theory]
    [InlineData(0, ServerKick, "You were kicked from room \"Fun\" by 'alice'.", "You may not rejoin it for 10 min.")]
    [InlineData(1, ServerKick, "Игрок «alice» выгнал вас из комнаты «Fun».", "Вернуться в неё можно через 10 мин.")]
    [InlineData(1, "You were kicked from room \"A \"b\"\" by 'o'neil'.",
        "Игрок «o'neil» выгнал вас из комнаты «A \"b\"».", "")]
    [InlineData(1, "The room closed.", "Вас выгнали из комнаты.", "The room closed.")]
    public void The_kick_notice_is_in_the_players_language_with_the_ban_read_from_the_servers_text(int lang,
        string server, string text, string detail)
    {
        using var w = new HudWorld(h => h.Prefs.SetInt(PrefKeys.Lang, lang));
        // The notice is stored on the host as well as shown, so that the menu can read it after
        // the room is left.
        w.Do(() => KickNotice.Set(w.Host, server));
        Assert.True(w.On(() => w.Hud.ShowKick(server)));
        Assert.Contains("YouKick", w.Shown);
        Assert.Equal(text, w.On(() => w.Hud.PlayerKickText!.Text));
        Assert.Equal(detail, w.On(() => w.Hud.KickDetailText!.Text));
        // The menu the player goes back to shows the same words; the server's text is kept as it came.
        Assert.Equal(detail.Length > 0 ? text + "\n" + detail : text, w.On(() => KickNotice.Of(w.Host)!.Text));
        // Detail here is the server's raw text, not the translated ban line that the HUD shows as
        // its detail.
        Assert.Equal(server, w.On(() => KickNotice.Of(w.Host)!.Detail));
    }
}
