using System.Globalization;

namespace Quarrytide.Engine;

/// <summary>A window size in pixels.</summary>
public readonly record struct Resolution(int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height}";

    /// <summary>Reads "WIDTHxHEIGHT"; false for anything else or a size outside 64..8192.</summary>
    public static bool TryParse(string? text, out Resolution resolution)
    {
        resolution = default;
        var parts = (text ?? "").ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w is < 64 or > 8192 || h is < 64 or > 8192)
            return false;
        resolution = new Resolution(w, h);
        return true;
    }
}

/// <summary>
/// What the game asks of the window: its size, full screen and vertical sync. The game writes the wanted
/// values; the window applies them at its next frame and reports the sizes the display offers. Headless hosts
/// keep the values as state. Main thread of the host.
/// </summary>
public sealed class DisplaySettings
{
    private Resolution _resolution = new(1280, 720);
    private bool _fullScreen;
    private bool _vSync;

    /// <summary>The window sizes offered in settings; the window replaces them with what the display can show.</summary>
    public IReadOnlyList<Resolution> Available { get; set; } =
        [new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080), new(2560, 1440)];

    public Resolution Resolution
    {
        get => _resolution;
        set
        {
            if (value == _resolution) return;
            _resolution = value;
            Version++;
        }
    }

    public bool FullScreen
    {
        get => _fullScreen;
        set
        {
            if (value == _fullScreen) return;
            _fullScreen = value;
            Version++;
        }
    }

    public bool VSync
    {
        get => _vSync;
        set
        {
            if (value == _vSync) return;
            _vSync = value;
            Version++;
        }
    }

    /// <summary>Grows with every change, so the window knows when to apply them.</summary>
    public int Version { get; private set; }

    /// <summary>Takes the window's actual state without counting it as a change asked for.</summary>
    public void Report(Resolution resolution, bool fullScreen, bool vSync)
    {
        _resolution = resolution;
        _fullScreen = fullScreen;
        _vSync = vSync;
    }
}

/// <summary>
/// The machine the host runs on, as the game sees it: the system language, opening links in the browser and
/// the display settings. Tests and headless hosts get a stand-in that records the links it was asked to open.
/// Main thread of the host.
/// </summary>
public sealed class Platform
{
    private readonly List<string> _opened = new();

    /// <summary>The platform of a host, made on first use.</summary>
    public static Platform Of(GameHost host)
    {
        var p = host.GetService<Platform>();
        if (p == null) host.SetService(p = new Platform());
        return p;
    }

    /// <summary>The platform of the current host.</summary>
    public static Platform Current => Of(GameHost.RequireCurrent);

    /// <summary>The system language as a two-letter ISO code ("ru", "en"); tests may set another.</summary>
    public string SystemLanguage { get; set; } = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    /// <summary>Opens a link in the system's browser; the desktop program sets it. Null only records the link.</summary>
    public Action<Uri>? UrlOpener { get; set; }

    /// <summary>The links asked for, newest last (kept for tests and the log).</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    public DisplaySettings Display { get; } = new();

    /// <summary>
    /// Opens a web link. Only absolute http and https links are opened; anything else (a file, a program, a
    /// custom scheme) is refused and false is returned.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!IsWebLink(url, out var uri)) return false;
        _opened.Add(uri.AbsoluteUri);
        UrlOpener?.Invoke(uri);
        return true;
    }

    /// <summary>Whether a text is an absolute http or https link.</summary>
    public static bool IsWebLink(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}
