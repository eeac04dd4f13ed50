using System.Globalization;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game.Frontend;

/// <summary>
/// The settings panel: look sensitivity, master volume and graphics quality (kept in the protected store), the
/// language (<see cref="LocalManager"/>) and, on the desktop, the window's size, full screen and vertical sync.
/// </summary>
public sealed class Setting : Component
{
    /// <summary>Images that show the current language's flag.</summary>
    public List<Image> FlagsObjects = new();
    public Slider? SensivitySlider;
    public TextLabel? currentSensivityText;
    public TextLabel? AudioVolumeText;

    /// <summary>Volume in percent.</summary>
    public Slider? AudioSlider;

    public Dropdown? QualityDropdown;
    public Dropdown? ResolutionDropdown;
    public Toggle? FullScreenToggle;
    public Toggle? VSyncToggle;

    private bool _filling;

    protected override void Start()
    {
        var prefs = Host.SecurePrefs;
        if (prefs.HasKey(PrefKeys.Sensivity))
        {
            float s = OneDecimal(prefs.GetFloat(PrefKeys.Sensivity));
            SensivitySlider?.SetValueWithoutNotify(s);
            if (currentSensivityText != null) currentSensivityText.Text = Shortest(s);
        }
        else if (SensivitySlider != null && currentSensivityText != null)
            currentSensivityText.Text = Shortest(OneDecimal(SensivitySlider.Value));
        Refresh();
        SpriteLanguageChange();
    }

    /// <summary>The volume at the menu's start: the stored one, or 100 when none is stored.</summary>
    public void OnStartVolume()
    {
        var prefs = Host.SecurePrefs;
        int v = prefs.HasKey(PrefKeys.MainVolume) ? Percent(prefs.GetFloat(PrefKeys.MainVolume)) : 100;
        if (AudioVolumeText != null) AudioVolumeText.Text = Shortest(v);
        AudioSlider?.SetValueWithoutNotify(v);
        AudioListener.SetVolume(Host, v / 100f);
    }

    /// <summary>Puts the stored quality, window size, full screen and vertical sync into the controls.</summary>
    public void Refresh()
    {
        _filling = true;
        try
        {
            QualityDropdown?.SetValueWithoutNotify((int)Host.Render.Quality);
            var display = Platform.Of(Host).Display;
            if (ResolutionDropdown != null)
            {
                var sizes = ResolutionChoices(display);
                ResolutionDropdown.Options = sizes.Select(r => r.ToString()).ToList();
                ResolutionDropdown.SetValueWithoutNotify(Math.Max(0, sizes.IndexOf(display.Resolution)));
            }
            FullScreenToggle?.SetIsOnWithoutNotify(display.FullScreen);
            VSyncToggle?.SetIsOnWithoutNotify(display.VSync);
        }
        finally
        {
            _filling = false;
        }
    }

    private static List<Resolution> ResolutionChoices(DisplaySettings display)
    {
        var sizes = display.Available.ToList();
        if (!sizes.Contains(display.Resolution)) sizes.Add(display.Resolution);
        return sizes.OrderBy(r => r.Width).ThenBy(r => r.Height).ToList();
    }

    public void setQuality(int level) => ApplyQuality(Host, level);

    /// <summary>Sets the graphics quality and stores it under "QualitySetting"; the map applies it when it starts.</summary>
    public static void ApplyQuality(GameHost host, int level)
    {
        level = Math.Clamp(level, (int)QualityLevel.Low, (int)QualityLevel.Ultra);
        host.Render.Quality = (QualityLevel)level;
        host.SecurePrefs.SetInt(PrefKeys.QualitySetting, level);
    }

    /// <summary>The sensitivity slider moved: stored as it is, shown cut to one decimal.</summary>
    public void ChangeSensivity()
    {
        if (SensivitySlider == null) return;
        StoreSensitivity(Host, SensivitySlider.Value);
        if (currentSensivityText != null) currentSensivityText.Text = Shortest(OneDecimal(SensivitySlider.Value));
    }

    public static void StoreSensitivity(GameHost host, float value) => host.SecurePrefs.SetFloat(PrefKeys.Sensivity, value);

    /// <summary>The volume slider moved: whole percent, master volume and "MainVolume" as a fraction.</summary>
    public void ChangeSound(float value)
    {
        int v = StoreVolume(Host, value);
        AudioSlider?.SetValueWithoutNotify(v);
        if (AudioVolumeText != null) AudioVolumeText.Text = Shortest(v);
    }

    /// <summary>Stores a volume in percent (rounded, 0..100) as a fraction and applies it; returns the percent.</summary>
    public static int StoreVolume(GameHost host, float percent)
    {
        int v = (int)Math.Clamp(MathF.Round(percent, MidpointRounding.AwayFromZero), 0, 100);
        AudioListener.SetVolume(host, v / 100f);
        host.SecurePrefs.SetFloat(PrefKeys.MainVolume, v / 100f);
        return v;
    }

    /// <summary>The language button.</summary>
    public void ChangeLanguage()
    {
        LocalManager.Ensure(Host).NextLanguage();
        SpriteLanguageChange();
    }

    /// <summary>Shows the current language's flag on every flag image.</summary>
    public void SpriteLanguageChange()
    {
        var flag = LocalManager.Ensure(Host).GetFlag();
        foreach (var image in FlagsObjects)
            if (image != null) image.Sprite = flag;
    }

    public void ChangeResolution(int index)
    {
        if (_filling) return;
        var sizes = ResolutionChoices(Platform.Of(Host).Display);
        if (index >= 0 && index < sizes.Count) DisplayPrefs.SetResolution(Host, sizes[index]);
    }

    public void ChangeFullScreen(bool on)
    {
        if (!_filling) DisplayPrefs.SetFullScreen(Host, on);
    }

    public void ChangeVSync(bool on)
    {
        if (!_filling) DisplayPrefs.SetVSync(Host, on);
    }

    /// <summary>A value cut to one decimal towards zero (2.79 gives 2.7).</summary>
    public static float OneDecimal(float value) =>
        float.IsFinite(value) ? (float)(Math.Truncate((decimal)value * 10m) / 10m) : 0f;

    /// <summary>A stored volume fraction as whole percent (0.37 gives 37).</summary>
    public static int Percent(float fraction) =>
        float.IsFinite(fraction) ? (int)Math.Clamp(MathF.Round(fraction * 100f, MidpointRounding.AwayFromZero), 0, 100) : 100;

    /// <summary>A number in its shortest decimal form (3, not 3.0; 2.5).</summary>
    public static string Shortest(float value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The desktop's window settings as the player stored them (protected store: "Resolution" as WIDTHxHEIGHT,
/// "FullScreen", "VSync"). They are applied at start and whenever changed; the window follows at its next frame.
/// </summary>
public static class DisplayPrefs
{
    public const string ResolutionKey = "Resolution";
    public const string FullScreenKey = "FullScreen";
    public const string VSyncKey = "VSync";

    /// <summary>Hands the stored window settings to the window; absent ones leave it as it started.</summary>
    public static void Apply(GameHost host)
    {
        var prefs = host.SecurePrefs;
        var display = Platform.Of(host).Display;
        if (prefs.HasKey(ResolutionKey) && Resolution.TryParse(prefs.GetString(ResolutionKey), out var r)) display.Resolution = r;
        if (prefs.HasKey(FullScreenKey)) display.FullScreen = prefs.GetBool(FullScreenKey);
        if (prefs.HasKey(VSyncKey)) display.VSync = prefs.GetBool(VSyncKey);
    }

    public static void SetResolution(GameHost host, Resolution resolution)
    {
        Platform.Of(host).Display.Resolution = resolution;
        host.SecurePrefs.SetString(ResolutionKey, resolution.ToString());
    }

    public static void SetFullScreen(GameHost host, bool on)
    {
        Platform.Of(host).Display.FullScreen = on;
        host.SecurePrefs.SetBool(FullScreenKey, on);
    }

    public static void SetVSync(GameHost host, bool on)
    {
        Platform.Of(host).Display.VSync = on;
        host.SecurePrefs.SetBool(VSyncKey, on);
    }
}
