/*
 * Builds the HUD's widgets once, wires their events to the HUD's handlers, and keeps the resulting
 * objects in fields that other methods show, hide or fill. BuildLayout runs the builders in a
 * fixed order and then translates the finished tree; text written later goes through Say instead.
 * Most builders test a field first and skip the work when it is already set. On the way they sort
 * widgets into _touchOnly and _keysOnly, which ApplyControlScheme switches, so the layout has to
 * exist before a scheme is applied. Panels needed only at times, such as menus and vehicle
 * controls, are built hidden.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using static Quarrytide.Game.Hud.HudWidgets;

namespace Quarrytide.Game.Hud;

/// <summary>
/// The HUD's layout, made in code on a 1280x720 canvas when the HUD wakes: every panel the fields name, placed
/// around the kill feed and the blood overlay that the template brings. A field the template already set keeps
/// its object.
/// </summary>
public sealed partial class PlayerCanvas
{
    private static readonly Color HealthBack = new(0.1f, 0.1f, 0.12f, 0.85f);
    private static readonly Color FuelColor = new(1f, 0.62f, 0.16f);

    /// <summary>
    /// Objects for the touch scheme. ApplyControlScheme sets the active flag of each one at every
    /// scheme change, so an object that is also hidden for another reason should sit under a listed
    /// parent rather than be listed itself.
    /// </summary>
    private readonly List<SceneObject> _touchOnly = new();
    /// <summary>
    /// Objects for keyboard and mouse, switched opposite to _touchOnly. Key hints inside a hidden
    /// vehicle panel can be listed too: only their own flag changes, and they appear once their
    /// panel does.
    /// </summary>
    private readonly List<SceneObject> _keysOnly = new();
    /// <summary>
    /// What is shown or hidden for the fuel gauge: the whole backdrop when BuildStatus makes it, or
    /// just the slider's own object when the template brought the slider.
    /// </summary>
    private SceneObject? _fuelGroup;
    private Image? _healthFill;
    private TextLabel? _healthText;
    /// <summary>
    /// Set with _weaponName and _gravityButtons in BuildOnFoot, and null when that method returns
    /// early because the on-foot controls already exist.
    /// </summary>
    private SceneObject? _weaponBar;
    private TextLabel? _weaponName;
    private SceneObject? _gravityButtons;
    /// <summary>
    /// This field and the menu widgets after it are set only inside the page blocks of
    /// BuildPauseMenu. A page that the template brings leaves its widgets null here, so readers
    /// test for null first.
    /// </summary>
    private Slider? _sensitivitySlider;
    private TextLabel? _sensitivityLabel;
    private Toggle? _touchToggle;
    private Dropdown? _qualityDropdown;
    private TextLabel? _saveStatus;
    private TextLabel? _roomTitle;
    private Button? _playersButton;
    private Button? _saveButton;

    /// <summary>
    /// Runs its body once: _built is set before the work, so a second call returns without adding a
    /// second set of widgets. The builders add their children to the same root in the order of the
    /// calls, and the translation comes last because it needs the labels to be there.
    /// </summary>
    private void BuildLayout()
    {
        if (_built) return;
        _built = true;
        var root = SceneObject;
        BuildScope(root);
        BuildStatus(root);
        BuildChatStrip(root);
        BuildTopButtons(root);
        BuildOnFoot(root);
        BuildVehiclePanels(root);
        // The field holds the label's Transform, so the label is shown and hidden through its
        // SceneObject.
        YouDontHaveCarText ??= Label(root, "YouDontHaveCarText", "You do not own this vehicle", Anchor.Center,
            new Vector2(0, -140), new Vector2(640, 40), UITheme.FontSize, TextAnchor.MiddleCenter,
                UITheme.Warning).Transform;
        // Applies to a template's object as well as to one made here, so the warning starts hidden
        // in both cases.
        YouDontHaveCarText.SceneObject.SetActive(false);
        BuildCatalogue(root);
        BuildChatLog(root);
        BuildRestart(root);
        BuildPauseMenu(root);
        BuildKickNotice(root);
        // The layout is written in English; the word file's keys beginning with "Hud" translate it.
        Frontend.LocalizedText.TranslateByEnglish(root, WordPrefix);
    }

    /// <summary>The prefix of the HUD's keys in the word file.</summary>
    public const string WordPrefix = "Hud";

    /// <summary>
    /// Maps English text to its key in the word file; filled at the first call of Say and kept. It
    /// holds keys, not translated words.
    /// </summary>
    private Dictionary<string, string>? _wordKeys;

    /// <summary>A text the HUD writes while it runs, in the player's language when the word file has it.</summary>
    public string Say(string english)
    {
        var words = Frontend.LocalManager.Ensure(Host);
        _wordKeys ??= words.KeysByEnglish(WordPrefix);
        // The word is asked for again at each call, since only the key is cached. The match is on
        // the whole English text, so a caller passes fixed phrases and adds names or numbers
        // outside, as OpenPage does with "Room" and the room's name. A phrase without a key comes
        // back in English.
        return _wordKeys.TryGetValue(english, out var key) ? words.GetWord(key) : english;
    }

    /// <summary>
    /// The scope view is a square reticle picture between two black side panels, kept as one hidden
    /// layer; the plain crosshair is a separate object with its own check.
    /// </summary>
    private void BuildScope(SceneObject root)
    {
        if (pricelAWP == null)
        {
            var scope = Layer(root, "pricelAWP", active: false);
            var left = Add<Panel>(scope, "Left", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
            left.AnchorMin = Vector2.Zero;
            left.AnchorMax = new Vector2(0.5f, 1);
            left.Pivot = new Vector2(0, 0.5f);
            // On a stretched axis the size is added to the anchored span: half of 1280 is 640,
            // less 350 leaves 290. Two sides of 290 and the reticle's 700 make 1280, so no gap
            // shows. Change the reticle's width and both sides need half of the new width here.
            left.Size = new Vector2(-350, 0);
            left.Color = Color.Black;
            left.CornerRadius = 0;
            var right = Add<Panel>(scope, "Right", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
            right.AnchorMin = new Vector2(0.5f, 0);
            right.AnchorMax = Vector2.One;
            // The pivot sits on the outer edge, as it does for the left panel on its side, so the
            // 350 is taken away next to the reticle and not at the screen's border.
            right.Pivot = new Vector2(1, 0.5f);
            right.Size = new Vector2(-350, 0);
            right.Color = Color.Black;
            right.CornerRadius = 0;
            Icon(scope, "Reticle", SpriteIcon.Scope, Anchor.Center, Vector2.Zero, new Vector2(700, 700), Color.Black);
            pricelAWP = scope;
        }
        pricel ??= Icon(root, "pricel", SpriteIcon.Crosshair, Anchor.Center, Vector2.Zero, new Vector2(34, 34),
            new Color(1, 1, 1, 0.9f)).SceneObject;
    }

    /// <summary>
    /// The health bar is made without a check, while the fuel gauge is made only when no slider is
    /// set. The rows stack from the top: health covers 16 to 56, fuel 62 to 96, and the chat strip
    /// starts at 104.
    /// </summary>
    private void BuildStatus(SceneObject root)
    {
        var health = Panel(root, "HealthBar", Anchor.TopLeft, new Vector2(16, 16), new Vector2(320, 40), Backdrop);
        health.RaycastTarget = false;
        Icon(health.SceneObject, "Heart", SpriteIcon.Heart, Anchor.Left, new Vector2(10, 0), new Vector2(24, 24),
            UITheme.Danger);
        // The bar ends at 44 + 206 = 250, which is where the value label begins: 320 less the
        // margin of 10 and the width of 60.
        var back = Panel(health.SceneObject, "Back", Anchor.Left, new Vector2(44, 0), new Vector2(206, 16), HealthBack);
        back.CornerRadius = 4;
        back.RaycastTarget = false;
        _healthFill = Add<Image>(back.SceneObject, "Fill", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        // The picture spans the whole bar and is cut horizontally to show the health, so its
        // aspect must not be preserved or it would not cover the bar.
        _healthFill.Fill = FillMethod.Horizontal;
        _healthFill.PreserveAspect = false;
        _healthFill.Color = UITheme.Good;
        _healthText = Label(health.SceneObject, "Value", "", Anchor.Right, new Vector2(-10, 0), new Vector2(60, 30),
            UITheme.SmallFontSize, TextAnchor.MiddleRight);
        _healthText.Shadow = false;

        if (jetpackFuelAmount == null)
        {
            var fuel = Panel(root, "Fuel", Anchor.TopLeft, new Vector2(16, 62), new Vector2(320, 34), Backdrop);
            fuel.RaycastTarget = false;
            Label(fuel.SceneObject, "Name", "Jetpack", Anchor.Left, new Vector2(10, 0), new Vector2(80, 28), 16).Shadow = false;
            var slider = Add<Slider>(fuel.SceneObject, "jetpackFuelAmount", Anchor.Left, new Vector2(96, 0),
                new Vector2(210, 20));
            slider.ShowHandle = false;
            // The pointer passes through; a slider that is not interactable would be drawn dimmed.
            slider.RaycastTarget = false;
            slider.FillColor = FuelColor;
            slider.MaxValue = 100;
            // Full at the start, set without raising the slider's change event.
            slider.SetValueWithoutNotify(100);
            jetpackFuelAmount = slider;
            _fuelGroup = fuel.SceneObject;
        }
        else _fuelGroup = jetpackFuelAmount.SceneObject;
        // Hidden at first, whichever of the two branches supplied the object.
        _fuelGroup.SetActive(false);
    }

    /// <summary>
    /// Makes the strip for recent chat lines: an outer widget that gives the place and an inner one
    /// whose layout group stacks the lines put under it. Neither takes the pointer, so clicks in
    /// this area reach what lies below. ApplyControlScheme moves the strip from 104 to 170 for
    /// touch.
    /// </summary>
    private void BuildChatStrip(SceneObject root)
    {
        if (ChatLocalCanvas != null) return;
        var strip = Add<Widget>(root, "ChatLocalCanvas", Anchor.TopLeft, new Vector2(16, 104), new Vector2(560, 176));
        strip.RaycastTarget = false;
        var lines = Add<Widget>(strip.SceneObject, "ChatSpawnPosLocal", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        lines.RaycastTarget = false;
        var layout = lines.SceneObject.AddComponent<LayoutGroup>();
        layout.Spacing = 2;
        layout.PaddingLeft = layout.PaddingTop = layout.PaddingRight = layout.PaddingBottom = 0;
        ChatLocalCanvas = strip.Transform;
        ChatSpawnPosLocal = lines.Transform;
    }

    /// <summary>
    /// The buttons are placed from the right edge inward with gaps of 8: the gear takes 52, so chat
    /// starts at 60, and its 76 puts the spawn button at 60 + 76 + 8 = 144.
    /// </summary>
    private void BuildTopButtons(SceneObject root)
    {
        var bar = Add<Widget>(root, "TopButtons", Anchor.TopRight, new Vector2(-16, 16), new Vector2(240, 52));
        bar.RaycastTarget = false;
        Button(bar.SceneObject, "MenuButton", "", Anchor.Right, Vector2.Zero, new Vector2(52, 52), OpenOptions,
            SpriteIcon.Gear);
        var chat = Button(bar.SceneObject, "ChatButtonCanvas", "Chat", Anchor.Right, new Vector2(-60, 0),
            new Vector2(76, 52), ChatOpen);
        // A chat button that the template already set stays in the field; the new one is then only
        // a child of the bar.
        ChatButtonCanvas ??= chat.Transform;
        Button(bar.SceneObject, "SpawnButton", "", Anchor.Right, new Vector2(-144, 0), new Vector2(52, 52),
            ToggleSpawnMenu, SpriteIcon.Plus);
    }

    /// <summary>
    /// The Build buttons of both schemes, gathered while the controls are made. They become
    /// disableCanvasObj, which ApplyControlScheme hides in a death match.
    /// </summary>
    private readonly List<Transform> _disableInModeTwo = new();

    /// <summary>
    /// Makes the walking controls for both schemes in one layer: touch pads, stick and round
    /// buttons for touch, a small button stack and a key list for the keyboard, and the weapon row
    /// that both share. When the layer already exists none of this is made, the tool modes
    /// included.
    /// </summary>
    private void BuildOnFoot(SceneObject root)
    {
        if (PlayerControlerCanvas != null) return;
        var foot = Layer(root, "PlayerControlerCanvas");
        PlayerControlerCanvas = foot.Transform;

        // Touch pads lie under every button of the on-foot controls.
        var look = Add<TouchPad>(foot, "MaintouchPad", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        // The look pad starts at 42 percent of the width, about 538 of 1280, which leaves the left
        // side to the walking stick.
        look.AnchorMin = new Vector2(0.42f, 0);
        look.AnchorMax = Vector2.One;
        look.Color = Color.Clear;
        // Both fields point to the same pad.
        MaintouchPad = m_TouchPad = look;
        var fireLook = Add<TouchPad>(foot, "FireTouchPad", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        fireLook.AnchorMin = new Vector2(0.42f, 0);
        fireLook.AnchorMax = Vector2.One;
        fireLook.Color = Color.Clear;
        // Enabled is apart from the object's active flag: the scheme switch turns the object on
        // with the other touch controls, but the pad stays off until its component is enabled.
        // This pad covers the same area as the look pad, and the jetpack pad below starts off in
        // the same way.
        fireLook.Enabled = false;
        FireTouchPad = fireLook;
        var jet = Add<TouchPad>(foot, "JetpackTouchPad", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        jet.AnchorMin = new Vector2(0, 0);
        jet.AnchorMax = new Vector2(0.42f, 0.55f);
        jet.Color = Color.Clear;
        // The pad feeds the axes named for walking, so code that reads these axes needs no
        // separate path for it.
        jet.HorizontalAxis = "Horizontal";
        jet.VerticalAxis = "Vertical";
        jet.Enabled = false;
        JetpackTouchPad = jet;
        var stick = Add<Joystick>(foot, "m_Joystick", Anchor.BottomLeft, new Vector2(60, -60), new Vector2(200, 200));
        stick.Radius = 70;
        m_Joystick = stick;
        // The pads and the stick are listed one by one because they are direct children of the
        // layer; the round buttons share a parent, so listing that parent is enough for them.
        _touchOnly.AddRange([look.SceneObject, fireLook.SceneObject, jet.SceneObject, stick.SceneObject]);

        var touch = Layer(foot, "TouchButtons");
        _touchOnly.Add(touch);
        var fire = TouchButton(touch, "Fire", "Fire", Anchor.BottomRight, new Vector2(-40, -150), 124);
        // Fire works in two ways at once: the named input button is held for code that polls
        // input, and the press and release events call the HUD's own handlers.
        fire.HoldsInputButton = "Fire";
        fire.Pressed += GetButtonDownFire;
        fire.Released += GetButtonUpFire;
        TouchButton(touch, "Jump", "Jump", Anchor.BottomRight, new Vector2(-190, -40), 92).HoldsInputButton = "Jump";
        // The name is matched against the input's button names, so its capitals matter.
        TouchButton(touch, "Aim", "Aim", Anchor.BottomRight, new Vector2(-40, -300), 84).HoldsInputButton = "AIM";
        TouchButton(touch, "Reload", "Reload", Anchor.BottomRight, new Vector2(-190, -160),
            84).HoldsInputButton = "Reload";
        TouchButton(touch, "SitDown", "Board", Anchor.BottomRight, new Vector2(-310, -40), 84).Clicked += SitDownCar;
        TouchButton(touch, "Jetpack", "Jetpack", Anchor.BottomRight, new Vector2(-310, -150), 84).Clicked += UseJetpack;
        TouchButton(touch, "Bomb", "Bomb", Anchor.BottomRight, new Vector2(-150, -300), 72).Clicked += Boom;
        var build = TouchButton(touch, "Build", "Build", Anchor.BottomRight, new Vector2(-260, -300), 72);
        build.Clicked += BuildGun;
        _disableInModeTwo.Add(build.Transform);

        var gravity = Add<Widget>(touch, "GravityButtons", Anchor.Right, new Vector2(-24, -150), new Vector2(200, 200));
        gravity.RaycastTarget = false;
        // Kept in a field so the group can be shown or hidden on its own. It is not in _touchOnly,
        // since its parent is, and listing it would turn it on at every switch to touch.
        _gravityButtons = gravity.SceneObject;
        TouchButton(_gravityButtons, "Grab", "Grab", Anchor.TopRight, Vector2.Zero, 66).Clicked += GetObject;
        TouchButton(_gravityButtons, "Freeze", "Freeze", Anchor.TopRight, new Vector2(-74, 0),
            66).Clicked += KinematickObject;
        TouchButton(_gravityButtons, "Rotate", "Turn", Anchor.TopRight, new Vector2(-148, 0),
            66).Clicked += RotateObject;
        // Deleting and moving nearer or farther last as long as the button is held, so these take
        // a press handler and a release handler, unlike the single clicks above.
        HoldButton(_gravityButtons, "Delete", "Delete", Anchor.TopRight, new Vector2(-148, 74), 66, DeleteObject,
            StopDeleteObject);
        HoldButton(_gravityButtons, "Nearer", "", Anchor.TopRight, new Vector2(-74, 74), 66, ScrollObectMinusDown,
            ScrollObjectMinusUp, SpriteIcon.Minus);
        HoldButton(_gravityButtons, "Farther", "", Anchor.TopRight, new Vector2(0, 74), 66, ScrollObectPlusDown,
            ScrollObjectPlusUp, SpriteIcon.Plus);

        // Built in its keyboard place at the bottom. The row reaches 16 + 64 = 80 from the edge
        // and the name sits at 88, above it. ApplyControlScheme repeats these offsets when it
        // moves both back from the top, so change them in both places.
        var weapons = Add<Widget>(foot, "WeaponBar", Anchor.Bottom, new Vector2(0, -16), new Vector2(600, 64));
        weapons.RaycastTarget = false;
        var row = weapons.SceneObject.AddComponent<LayoutGroup>();
        row.Vertical = false;
        row.Spacing = 8;
        row.StretchAcross = true;
        row.PaddingLeft = row.PaddingRight = row.PaddingTop = row.PaddingBottom = 0;
        _weaponBar = weapons.SceneObject;
        _weaponName = Label(foot, "WeaponName", "", Anchor.Bottom, new Vector2(0, -88), new Vector2(420, 30),
            UITheme.FontSize, TextAnchor.MiddleCenter);
        BuildToolModes(foot);

        // Keyboard and mouse: the tool buttons stack at the right, the keys are listed at the left.
        var tools = Add<Widget>(foot, "KeyTools", Anchor.BottomRight, new Vector2(-16, -16), new Vector2(150, 140));
        tools.RaycastTarget = false;
        _keysOnly.Add(tools.SceneObject);
        Button(tools.SceneObject, "SitDown", "Board (F)", Anchor.Bottom, Vector2.Zero, new Vector2(150, 42),
            SitDownCar);
        var keyBuild = Button(tools.SceneObject, "Build", "Build (B)", Anchor.Bottom, new Vector2(0, -48),
            new Vector2(150, 42), BuildGun);
        // The keyboard's Build button joins the touch one in the list, so the mode rule holds in
        // either scheme.
        _disableInModeTwo.Add(keyBuild.Transform);
        Button(tools.SceneObject, "Jetpack", "Jetpack", Anchor.Bottom, new Vector2(0, -96), new Vector2(150, 42),
            UseJetpack);
        var hints = Label(foot, "KeyHints",
            "WASD walk · Space jump · 1-8 weapons · F board · G bomb · Tab spawn · T chat · Esc menu",
            Anchor.BottomLeft, new Vector2(16, -16), new Vector2(320, 60), 15, TextAnchor.LowerLeft, UITheme.TextDim);
        hints.WordWrap = true;
        _keysOnly.Add(hints.SceneObject);
        // A list that the template filled is kept as it is. Otherwise both Build buttons go in,
        // which is why this comes after the two are made.
        if (disableCanvasObj.Length == 0) disableCanvasObj = _disableInModeTwo.ToArray();
    }

    /// <summary>
    /// Makes each missing vehicle panel, hidden. SitDownCar is both the boarding action on foot and
    /// the leave action here. The seat panel has just the leave button, as a seat has nothing to
    /// steer.
    /// </summary>
    private void BuildVehiclePanels(SceneObject root)
    {
        CarControlerCanvas ??= VehiclePanel(root, "CarControlerCanvas",
            "W/S drive · A/D steer · Space brake · F leave", fire: false);
        HeliControlCanvas ??= HeliPanel(root);
        BikeControlCanvas ??= BikePanel(root);
        TankControlCanvas ??= VehiclePanel(root, "TankControlCanvas",
            "W/S drive · A/D turn · mouse aims · click fires · F leave", fire: true);
        if (PlayerObjectControlCanvas == null)
        {
            var seat = Layer(root, "PlayerObjectControlCanvas", active: false);
            Button(seat, "Leave", "Stand up (F)", Anchor.BottomRight, new Vector2(-24, -24), new Vector2(170, 52),
                SitDownCar);
            PlayerObjectControlCanvas = seat.Transform;
        }
    }

    /// <summary>
    /// The helicopter's controls: the key hints, or two sticks (lift and turn at the left, tilt at the right) that
    /// the helicopter control panel reads; the leave button in both.
    /// </summary>
    private Transform HeliPanel(SceneObject root)
    {
        var panel = Layer(root, "HeliControlCanvas", active: false);
        Button(panel, "Leave", "Leave (F)", Anchor.BottomRight, new Vector2(-24, -24), new Vector2(150, 52),
            SitDownCar);
        var hint = Label(panel, "KeyHints", "W/S climb · A/D turn · I/K pitch · U/O roll · F leave", Anchor.Bottom,
            new Vector2(0, -28), new Vector2(760, 26), 16, TextAnchor.MiddleCenter, UITheme.TextDim);
        _keysOnly.Add(hint.SceneObject);
        // Makes one stick with its caption and lists both for touch. The caption is 206 higher
        // than the stick's offset: the stick's 200 and a gap of 6.
        Joystick Stick(string name, Anchor anchor, Vector2 offset, string caption)
        {
            var stick = Add<Joystick>(panel, name, anchor, offset, new Vector2(200, 200));
            stick.Radius = 70;
            // The sticks hold no input axes: only the helicopter reads them, through its panel.
            stick.AxesRegistered = false;
            var label = Label(panel, name + "Name", caption, anchor, offset + new Vector2(0, -206),
                new Vector2(200, 28), UITheme.SmallFontSize, TextAnchor.MiddleCenter);
            _touchOnly.Add(stick.SceneObject);
            _touchOnly.Add(label.SceneObject);
            return stick;
        }
        var lift = Stick("LiftStick", Anchor.BottomLeft, new Vector2(60, -60), "Lift · turn");
        var tilt = Stick("TiltStick", Anchor.BottomRight, new Vector2(-210, -90), "Tilt");
        if (m_ControlPanel == null)
        {
            // Added to the HUD's own object and not to the panel, which starts hidden; the panel
            // is handed over as a reference beside the two sticks.
            var controls = SceneObject.AddComponent<Vehicles.HeliControlPanel>();
            controls.m_LiftStick = lift;
            controls.m_TiltStick = tilt;
            controls.m_Panel = panel;
            m_ControlPanel = controls;
        }
        return panel.Transform;
    }

    /// <summary>
    /// The motorbike's controls: the key hints, or the bike's own joystick (throttle and steering into the HUD's
    /// input record), a rear-brake button and a reverse button; the leave button in both.
    /// </summary>
    private Transform BikePanel(SceneObject root)
    {
        var panel = Layer(root, "BikeControlCanvas", active: false);
        Button(panel, "Leave", "Leave (F)", Anchor.BottomRight, new Vector2(-24, -24), new Vector2(150, 52),
            SitDownCar);
        var hint = Label(panel, "KeyHints", "W/S ride · A/D lean · Space brake · R reverse · F leave",
            Anchor.Bottom, new Vector2(0, -28), new Vector2(760, 26), 16, TextAnchor.MiddleCenter, UITheme.TextDim);
        _keysOnly.Add(hint.SceneObject);

        // The joystick reads the pointer from its lower right corner (x to the left, y up), so that is its pivot.
        var area = Add<Vehicles.BikeStick>(panel, "Stick", Anchor.BottomLeft, Vector2.Zero, new Vector2(200, 200));
        // With the pivot in that corner, a position of 260 and a width of 200 put the left edge at
        // 60, the same place as the sticks of the other vehicles.
        area.Pivot = Vector2.One;
        area.Position = new Vector2(260, -60);
        // The round background is drawn by an image in the stick's own place; the knob is its first child.
        var back = area.SceneObject.AddComponent<Image>();
        (back.AnchorMin, back.AnchorMax, back.Pivot, back.Position, back.Size) =
            (area.AnchorMin, area.AnchorMax, area.Pivot, area.Position, area.Size);
        back.Sprite = SpriteIcon.Circle;
        back.Color = new Color(1, 1, 1, 0.25f);
        var knob = Icon(area.SceneObject, "Knob", SpriteIcon.Circle, Anchor.Center, Vector2.Zero, new Vector2(84, 84),
            new Color(1, 1, 1, 0.7f));
        var controls = area.SceneObject.AddComponent<Vehicles.mobileControls>();
        // The stick and its controls refer to each other: the controls get the background and knob
        // here, and the stick gets the controls below. Both links are needed before the joystick
        // is used.
        controls.bgImgJoyRight = area;
        controls.joystickImg = knob;
        // Takes the HUD's input record, or fetches it and keeps it in the field, so the bike
        // controls and the HUD work on the same one.
        controls.outsideControls = m_ControlHub ??= Vehicles.controlHub.Of(Host);
        area.m_Controls = controls;
        BikeControls = controls;
        _touchOnly.Add(area.SceneObject);

        var brake = HoldButton(panel, "Brake", "Brake", Anchor.BottomRight, new Vector2(-200, -24), 96,
            controls.OnPointDownBreak, controls.OnPointUpBreak);
        _touchOnly.Add(brake.SceneObject);
        var reverse = TouchButton(panel, "Button_rev", "Reverse", Anchor.BottomRight, new Vector2(-316, -30), 84);
        // The handler receives the object's name, so "Button_rev" is an argument and not just a
        // label; renaming the object changes what is passed.
        reverse.Pressed += () => controls.OnPointerDown(reverse.SceneObject.Name, reverse.Rect.Center);
        _touchOnly.Add(reverse.SceneObject);
        return panel.Transform;
    }

    /// <summary>The bike's on-screen joystick of this HUD.</summary>
    public Vehicles.mobileControls? BikeControls { get; private set; }

    /// <summary>
    /// The panel that car and tank share: they differ in the key hints and in the fire button.
    /// </summary>
    private Transform VehiclePanel(SceneObject root, string name, string keys, bool fire)
    {
        var panel = Layer(root, name, active: false);
        Button(panel, "Leave", "Leave (F)", Anchor.BottomRight, new Vector2(-24, -24), new Vector2(150, 52),
            SitDownCar);
        var hint = Label(panel, "KeyHints", keys, Anchor.Bottom, new Vector2(0, -28), new Vector2(760, 26), 16,
            TextAnchor.MiddleCenter, UITheme.TextDim);
        _keysOnly.Add(hint.SceneObject);
        var stick = Add<Joystick>(panel, "Stick", Anchor.BottomLeft, new Vector2(60, -60), new Vector2(200, 200));
        stick.Radius = 70;
        // The stick drives the input axes, so the vehicle can read it as it reads the keys; the
        // helicopter's sticks do the opposite.
        stick.RegisterAxes();
        _touchOnly.Add(stick.SceneObject);
        var brake = TouchButton(panel, "Brake", "Brake", Anchor.BottomRight, new Vector2(-200, -24), 96);
        // The brake holds the "Jump" button because the hints give Space for both, so one input
        // serves walking and driving.
        brake.HoldsInputButton = "Jump";
        _touchOnly.Add(brake.SceneObject);
        if (fire)
        {
            var shoot = TouchButton(panel, "Fire", "Fire", Anchor.BottomRight, new Vector2(-40, -110), 110,
                SpriteIcon.Crosshair);
            shoot.HoldsInputButton = "Fire";
            _touchOnly.Add(shoot.SceneObject);
        }
        return panel.Transform;
    }

    /// <summary>
    /// Makes the full chat log with its input field, hidden, starting at the same corner as the
    /// chat strip. The list ends at 10 + 346 = 356 and the field starts at 430 - 10 - 52 = 368.
    /// </summary>
    private void BuildChatLog(SceneObject root)
    {
        if (ChatCanvas != null) return;
        var panel = Panel(root, "ChatCanvas", Anchor.TopLeft, new Vector2(16, 104), new Vector2(580, 430));
        var (view, content) = List(panel.SceneObject, "Log", Anchor.TopLeft, new Vector2(10, 10),
            new Vector2(530, 346), spacing: 2);
        var bar = Add<ScrollBar>(panel.SceneObject, "ChatSlider", Anchor.TopRight, new Vector2(-10, 10),
            new Vector2(16, 346));
        view.ScrollBar = bar;
        ChatSlider = bar;
        // Chat lines are added under the list's content, which scrolls inside the view.
        ChatSpawnPos = content.Transform;
        var field = Add<TextField>(panel.SceneObject, "m_ChatInput", Anchor.BottomLeft, new Vector2(10, -10),
            new Vector2(450, 52));
        field.Placeholder = "Say something";
        field.CharacterLimit = MaxChatChars;
        field.FontSize = UITheme.SmallFontSize + 2;
        // Enter and the Send button end in the same method. The button reads the field's text at
        // the moment of the click, and an absent field counts as empty text.
        field.Submitted += EnterMessage;
        m_ChatInput = field;
        Button(panel.SceneObject, "Send", "Send", Anchor.BottomRight, new Vector2(-10, -10), new Vector2(100, 52),
            () => EnterMessage(m_ChatInput?.Text ?? ""));
        ChatCanvas = panel.Transform;
        panel.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Makes the death notice, hidden, with the two ways on: respawn here or leave the map.
    /// </summary>
    private void BuildRestart(SceneObject root)
    {
        if (CanvasRestart != null) return;
        var panel = Panel(root, "CanvasRestart", Anchor.Center, Vector2.Zero, new Vector2(460, 250));
        Label(panel.SceneObject, "Title", "You died", Anchor.Top, new Vector2(0, 22), new Vector2(400, 52),
            UITheme.TitleFontSize, TextAnchor.MiddleCenter, UITheme.Danger);
        Button(panel.SceneObject, "Respawn", "Respawn", Anchor.Center, new Vector2(0, 16), new Vector2(300, 54),
            PlayerRespawn);
        Button(panel.SceneObject, "Leave", "Leave map", Anchor.Bottom, new Vector2(0, -22), new Vector2(300, 46),
            PlayerDisconnect)
            .Color = UITheme.PanelLight;
        CanvasRestart = panel.SceneObject;
        CanvasRestart.SetActive(false);
    }

    /// <summary>
    /// Makes the four pages of the pause menu, each behind its own check. MenuPages copies the four
    /// fields into an array at its first use and keeps it, so they must all be set before any menu
    /// method runs; a page set later would never be shown or hidden.
    /// </summary>
    private void BuildPauseMenu(SceneObject root)
    {
        if (OptionMenuCanvas == null)
        {
            var page = Page(root, "OptionMenuCanvas", "Paused", new Vector2(540, 540));
            // The buttons stack in a list, so one that is hidden (the players page in single-player) leaves no gap.
            var buttons = Add<Widget>(page, "Buttons", Anchor.Top, new Vector2(0, 84), new Vector2(380, 290));
            buttons.RaycastTarget = false;
            var stack = buttons.SceneObject.AddComponent<LayoutGroup>();
            stack.Spacing = 10;
            stack.PaddingLeft = stack.PaddingRight = stack.PaddingTop = stack.PaddingBottom = 0;
            // The list's height of 290 fits five buttons of 50 and four gaps of 10. It ends at 84
            // + 290 = 374, so the sensitivity row starts 10 lower, at 384.
            float y = 84 + 300;
            Button MenuButton(string name, string text, Action click) =>
                Button(buttons.SceneObject, name, text, Anchor.Top, Vector2.Zero, new Vector2(380, 50), click,
                    fontSize: UITheme.FontSize - 2);
            MenuButton("Resume", "Resume", CloseMenus);
            // The lambda reads the field at the click. The graphics page is not built yet at this
            // point, and passing its value now could hand OpenPage a null, which only hides the
            // pages.
            MenuButton("Graphics", "Graphics", () => OpenPage(GraphicsMenuCanvas));
            // OpenPage shows this button only in a room. The page is opened first and its list is
            // filled right after, so it does not show old entries.
            _playersButton = MenuButton("Room", "Players", () =>
            {
                OpenPage(RoomMenuCanvas);
                Refresh();
            });
            _saveButton = MenuButton("Save", "Save construction", () => OpenPage(SaveMenuCanvas));
            MenuButton("Leave", "Leave map", PlayerDisconnect).Color = UITheme.Danger;
            Label(page, "SensitivityName", "Sensitivity", Anchor.Top, new Vector2(-110, y), new Vector2(160, 30),
                UITheme.SmallFontSize);
            _sensitivityLabel = Label(page, "SensitivityValue", "", Anchor.Top, new Vector2(150, y),
                new Vector2(80, 30),
                UITheme.SmallFontSize, TextAnchor.MiddleRight);
            var slider = Add<Slider>(page, "Sensitivity", Anchor.Top, new Vector2(0, y + 38), new Vector2(380, 24));
            slider.MinValue = 0.1f;
            slider.MaxValue = 10f;
            slider.SetValueWithoutNotify(DefaultSensitivity);
            // Attached after the range and the start value are set, so building the menu cannot
            // store a sensitivity the player did not choose.
            slider.ValueChanged += ChangeSensivity;
            _sensitivitySlider = slider;
            var touch = Add<Toggle>(page, "TouchControls", Anchor.Top, new Vector2(0, y + 82), new Vector2(380, 36));
            touch.Text = "Touch controls";
            touch.FontSize = UITheme.SmallFontSize;
            // SetControlScheme stores the choice and applies it, which sets this toggle again
            // without notice, so the change does not loop.
            touch.ValueChanged += on => SetControlScheme(on ? ControlScheme.Touch : ControlScheme.KeyboardMouse);
            _touchToggle = touch;
            OptionMenuCanvas = page.Transform;
        }
        if (GraphicsMenuCanvas == null)
        {
            var page = Page(root, "GraphicsMenuCanvas", "Graphics", new Vector2(540, 460));
            Label(page, "QualityName", "Quality", Anchor.Top, new Vector2(-130, 96), new Vector2(120, 40),
                UITheme.SmallFontSize);
            var quality = Add<Dropdown>(page, "Quality", Anchor.Top, new Vector2(60, 96), new Vector2(260, 44));
            // The position in this list is taken as the enum's value by setQuality and by the line
            // that selects the current level, so the levels must count up from 0 without gaps.
            quality.Options = Enum.GetNames<QualityLevel>().ToList();
            quality.FontSize = UITheme.SmallFontSize;
            quality.SetValueWithoutNotify((int)Host.Render.Quality);
            quality.ValueChanged += setQuality;
            _qualityDropdown = quality;
            Toggle Option(string name, string text, float y, Action<bool> set)
            {
                var t = Add<Toggle>(page, name, Anchor.Top, new Vector2(0, y), new Vector2(380, 38));
                t.Text = text;
                t.FontSize = UITheme.SmallFontSize;
                t.ValueChanged += set;
                return t;
            }
            // Option runs only when the field is null, so a toggle from the template is neither
            // replaced nor given a handler here.
            ToggleDepth ??= Option("ToggleDepth", "Depth of field", 168, SetDepth);
            ToggleBloom ??= Option("ToggleBloom", "Bloom", 218, SetBloom);
            ToggleSSAO ??= Option("ToggleSSAO", "Ambient occlusion", 268, SetSSAO);
            Button(page, "Back", "Back", Anchor.Bottom, new Vector2(0, -24), new Vector2(240, 48),
                () => OpenPage(OptionMenuCanvas))
                .Color = UITheme.PanelLight;
            GraphicsMenuCanvas = page.Transform;
        }
        if (RoomMenuCanvas == null)
        {
            var page = Page(root, "RoomMenuCanvas", "Players", new Vector2(700, 580));
            // Left empty here, because OpenPage writes the room's name or the single-player text
            // each time the page opens.
            _roomTitle = Label(page, "RoomName", "", Anchor.Top, new Vector2(0, 66), new Vector2(620, 28), 16,
                TextAnchor.MiddleCenter, UITheme.TextDim);
            var (_, content) = List(page, "List", Anchor.Top, new Vector2(0, 100), new Vector2(640, 380));
            // The parent for the entries of the player list.
            SpawnTranformPlayerInRoom = content.Transform;
            Button(page, "Refresh", "Refresh", Anchor.BottomLeft, new Vector2(30, -24), new Vector2(200, 48), Refresh);
            Button(page, "Back", "Back", Anchor.BottomRight, new Vector2(-30, -24), new Vector2(200, 48),
                () => OpenPage(OptionMenuCanvas))
                .Color = UITheme.PanelLight;
            RoomMenuCanvas = page.Transform;
        }
        if (SaveMenuCanvas == null)
        {
            var page = Page(root, "SaveMenuCanvas", "Save construction", new Vector2(540, 340));
            var field = Add<TextField>(page, "SaveNameText", Anchor.Top, new Vector2(0, 96), new Vector2(420, 52));
            field.Placeholder = "Name of the save";
            field.CharacterLimit = 40;
            // The submitted text is ignored: SaveMap reads SaveNameText itself, so Enter and the
            // Save button behave alike.
            field.Submitted += _ => SaveMap();
            SaveNameText ??= field;
            _saveStatus = Label(page, "Status", "", Anchor.Top, new Vector2(0, 158), new Vector2(480, 28), 16,
                TextAnchor.MiddleCenter, UITheme.TextDim);
            // The result message of a save is shown literally, so markup characters in it do not
            // change how it looks.
            _saveStatus.RichText = false;
            Button(page, "SaveButton", "Save", Anchor.BottomLeft, new Vector2(40, -24), new Vector2(200, 48), SaveMap);
            Button(page, "Back", "Back", Anchor.BottomRight, new Vector2(-40, -24), new Vector2(200, 48),
                () => OpenPage(OptionMenuCanvas))
                .Color = UITheme.PanelLight;
            SaveMenuCanvas = page.Transform;
        }
    }

    /// <summary>
    /// Makes the kick notice, hidden, with a main text and a dimmer detail line. Measured from the
    /// panel's centre, the text covers -54 to 26, the detail 30 to 74, and the button starts at 80,
    /// so longer text needs a taller panel.
    /// </summary>
    private void BuildKickNotice(SceneObject root)
    {
        if (YouKick != null) return;
        var panel = Panel(root, "YouKick", Anchor.Center, Vector2.Zero, new Vector2(640, 300));
        Label(panel.SceneObject, "Title", "Kicked", Anchor.Top, new Vector2(0, 20), new Vector2(560, 48),
            UITheme.TitleFontSize - 6, TextAnchor.MiddleCenter, UITheme.Danger);
        var text = Label(panel.SceneObject, "PlayerKickText", "", Anchor.Center, new Vector2(0, -14),
            new Vector2(580, 80), UITheme.SmallFontSize + 2, TextAnchor.MiddleCenter);
        text.WordWrap = true;
        // The reason is filled in at run time, so it is drawn as plain characters, as is the
        // detail.
        text.RichText = false;
        PlayerKickText ??= text;
        var detail = Label(panel.SceneObject, "KickDetail", "", Anchor.Center, new Vector2(0, 52),
            new Vector2(580, 44), 16, TextAnchor.MiddleCenter, UITheme.TextDim);
        detail.WordWrap = true;
        detail.RichText = false;
        KickDetailText ??= detail;
        Button(panel.SceneObject, "Ok", "Back to the menu", Anchor.Bottom, new Vector2(0, -22), new Vector2(300, 48),
            DismissKick);
        YouKick = panel.SceneObject;
        YouKick.SetActive(false);
    }
}
