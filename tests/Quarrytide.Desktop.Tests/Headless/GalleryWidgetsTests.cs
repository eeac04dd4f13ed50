/*
 * Plays the gallery scene on a headless host and checks that pointer and keyboard input reaches
 * the widgets and, through them, the engine's state. xUnit builds a new instance of the class for
 * each test, so each one loads the scene into its own host and disposes that host afterwards. A
 * test looks a widget up by name, turns its rectangle into a pointer position, feeds input, steps
 * frames and reads the result. Lookups and rectangles are read inside `_host.Enter()`, while input
 * and stepping happen outside it.
 */
using System.Numerics;
using Quarrytide.Desktop.Showcase;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Desktop.Tests.Headless;

/// <summary>The gallery scene, built from its data file on a headless host, driven through its widgets.</summary>
public sealed class GalleryWidgetsTests : IDisposable
{
    private readonly GameHost _host;

    public GalleryWidgetsTests()
    {
        // The showcase's component types are registered before the scene is loaded, because the
        // load builds objects from data.
        ComponentTypes.Register(typeof(ShowcaseControls).Assembly);
        _host = new GameHost(new HostOptions { Name = "gallery", Content = ContentLibrary.Default });
        _host.Input.ScreenSize = new Vector2(1280, 720);
        using (_host.Enter()) _host.Scenes.LoadSceneNow("Gallery");
        _host.RunFrames(2);
    }

    public void Dispose() => _host.Dispose();

    private T Find<T>(string name) where T : class
    {
        using var _ = _host.Enter();
        return Widget.Find<T>(name) ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} named {name}");
    }

    /// <summary>
    /// The press and the release each get their own step, so one frame sees the button down and a
    /// later one sees it up.
    /// </summary>
    private void Click(Vector2 p)
    {
        _host.Input.PointerPosition = p;
        _host.Input.SetKey(Key.MouseLeft, true);
        _host.Step();
        _host.Input.SetKey(Key.MouseLeft, false);
        _host.Step();
    }

    private Vector2 CentreOf(Widget w)
    {
        using var _ = _host.Enter();
        return w.Rect.Center;
    }

    [Fact]
    public void Choosing_a_quality_in_the_dropdown_sets_the_level_at_once()
    {
        var dropdown = Find<Dropdown>("Quality Dropdown");
        Click(CentreOf(dropdown));
        Assert.True(dropdown.IsExpanded);
        UIRect ultra;
        using (_host.Enter()) ultra = dropdown.OptionRect(3);
        // The option's rectangle is taken only once the list is open; index 3 counts from zero and
        // has to be Ultra.
        Click(ultra.Center);
        Assert.Equal(QualityLevel.Ultra, _host.Render.Quality);
        Assert.Equal("Ultra", dropdown.CaptionText);
    }

    [Fact]
    public void Effect_toggles_switch_the_main_camera_and_buttons_change_the_scene()
    {
        Camera camera;
        using (_host.Enter()) camera = Camera.FindMain(_host)!;
        Assert.True(camera.Bloom);
        // The click lands 130 units left of the toggle's centre and must still flip it.
        Click(CentreOf(Find<Toggle>("Bloom Toggle")) - new Vector2(130, 0));
        Assert.False(camera.Bloom);

        var before = _host.Render.TimeOfDay;
        Click(CentreOf(Find<Button>("Time Button")));
        Assert.NotEqual(before, _host.Render.TimeOfDay);

        Click(CentreOf(Find<Button>("Boom Button")));
        using (_host.Enter())
        {
            Assert.NotNull(SceneObject.Find("Effect Explosion"));
            Assert.NotNull(SceneObject.Find("Decal Scorch"));
        }
    }

    [Fact]
    public void Typing_into_the_room_name_field_and_dragging_the_slider_update_them()
    {
        var field = Find<TextField>("Name Field");
        Click(CentreOf(field));
        _host.Input.TypeText("!");
        _host.Step();
        Assert.Equal("Остров 1!", field.Text);

        var slider = Find<Slider>("Sensivity");
        UIRect r;
        using (_host.Enter()) r = slider.Rect;
        _host.Input.PointerPosition = r.Center;
        _host.Input.SetKey(Key.MouseLeft, true);
        _host.Step();
        // The pointer goes 200 units past the right edge with the button still held, and the value
        // has to settle at 5 whatever the overshoot.
        _host.Input.PointerPosition = new Vector2(r.X + r.Width + 200, r.Center.Y);
        _host.Step();
        _host.Input.SetKey(Key.MouseLeft, false);
        _host.Step();
        Assert.Equal(5f, slider.Value, 3);
        Assert.Equal("Sensitivity 5.0", Find<TextLabel>("Sensitivity Label").Text);
    }
}
