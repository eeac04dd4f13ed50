using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>An RGBA colour with components 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        if (!TryParseHex(hex, out var c)) throw new FormatException($"Not a colour: '{hex}'");
        return c;
    }

    public static bool TryParseHex(string? hex, out Color color)
    {
        color = White;
        if (string.IsNullOrEmpty(hex)) return false;
        var h = hex.StartsWith('#') ? hex[1..] : hex;
        if (h.Length != 6 && h.Length != 8) return false;
        if (!uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        if (h.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public string ToHex() => $"#{Byte(R):X2}{Byte(G):X2}{Byte(B):X2}";

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Vector3 Rgb => new(R, G, B);

    private static int Byte(float f) => (int)MathF.Round(MathUtil.Clamp01(f) * 255f);
}

/// <summary>Quality levels the settings offer; higher costs more.</summary>
public enum QualityLevel { Low = 0, Medium = 1, High = 2, Ultra = 3 }

/// <summary>
/// Scene-wide drawing state: sun, ambient and sky colours, fog, quality. Scenes and the time-of-day switch
/// set it; the window reads it every frame.
/// </summary>
public sealed class RenderSettings
{
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public float SunIntensity { get; set; } = 1.1f;
    public Color AmbientColor { get; set; } = new(0.42f, 0.46f, 0.55f);
    public Color SkyTop { get; set; } = new(0.28f, 0.52f, 0.86f);
    public Color SkyHorizon { get; set; } = new(0.72f, 0.82f, 0.92f);
    public Color FogColor { get; set; } = new(0.72f, 0.8f, 0.9f);
    /// <summary>Fog start and end distance in metres.</summary>
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 400f;
    public bool Stars { get; set; }

    /// <summary>The current quality level; the renderer applies a change on the next frame.</summary>
    public QualityLevel Quality { get; set; } = QualityLevel.Medium;

    /// <summary>Lights marked night-only shine, and windows glow.</summary>
    public bool NightLights { get; set; }

    /// <summary>The time of day last applied with <see cref="SetTimeOfDay"/>.</summary>
    public TimeOfDay TimeOfDay { get; set; } = TimeOfDay.Day;

    /// <summary>What the current quality level costs and gives.</summary>
    public QualityProfile Profile => QualityProfile.For(Quality);

    /// <summary>Sets sun, sky, ambient light and fog for a time of day in one go.</summary>
    public void SetTimeOfDay(TimeOfDay time)
    {
        TimeOfDay = time;
        switch (time)
        {
            case TimeOfDay.Morning:
                SunDirection = Vector3.Normalize(new Vector3(-0.8f, -0.35f, 0.45f));
                SunColor = new(1f, 0.78f, 0.55f);
                SunIntensity = 0.9f;
                AmbientColor = new(0.42f, 0.42f, 0.5f);
                SkyTop = new(0.36f, 0.5f, 0.78f);
                SkyHorizon = new(0.98f, 0.76f, 0.58f);
                FogColor = new(0.86f, 0.76f, 0.68f);
                FogStart = 40f;
                FogEnd = 320f;
                Stars = false;
                NightLights = false;
                break;
            case TimeOfDay.Day:
                SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
                SunColor = new(1f, 0.96f, 0.88f);
                SunIntensity = 1.1f;
                AmbientColor = new(0.42f, 0.46f, 0.55f);
                SkyTop = new(0.28f, 0.52f, 0.86f);
                SkyHorizon = new(0.72f, 0.82f, 0.92f);
                FogColor = new(0.72f, 0.8f, 0.9f);
                FogStart = 60f;
                FogEnd = 400f;
                Stars = false;
                NightLights = false;
                break;
            case TimeOfDay.Evening:
                SunDirection = Vector3.Normalize(new Vector3(0.8f, -0.22f, -0.4f));
                SunColor = new(1f, 0.55f, 0.3f);
                SunIntensity = 0.85f;
                AmbientColor = new(0.36f, 0.3f, 0.4f);
                SkyTop = new(0.2f, 0.22f, 0.45f);
                SkyHorizon = new(0.95f, 0.5f, 0.3f);
                FogColor = new(0.6f, 0.42f, 0.4f);
                FogStart = 40f;
                FogEnd = 300f;
                Stars = false;
                NightLights = true;
                break;
            case TimeOfDay.Night:
                SunDirection = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f));
                SunColor = new(0.55f, 0.62f, 0.85f);
                SunIntensity = 0.28f;
                AmbientColor = new(0.12f, 0.14f, 0.22f);
                SkyTop = new(0.01f, 0.02f, 0.06f);
                SkyHorizon = new(0.06f, 0.08f, 0.16f);
                FogColor = new(0.04f, 0.05f, 0.09f);
                FogStart = 25f;
                FogEnd = 220f;
                Stars = true;
                NightLights = true;
                break;
        }
    }
}

/// <summary>The four times of day a room can be played at.</summary>
public enum TimeOfDay { Morning = 0, Day = 1, Evening = 2, Night = 3 }

/// <summary>
/// What a quality level trades: shadow map resolution and softness, which camera effects may run, how far
/// things are drawn and how edges are smoothed.
/// </summary>
public sealed record QualityProfile(
    QualityLevel Level,
    int ShadowMapSize,
    int ShadowSoftness,
    float DrawDistance,
    bool AllowBloom,
    bool AllowSSAO,
    bool AllowDepthOfField,
    bool Antialiasing,
    float RenderScale)
    // RenderScale: the 3D view is drawn at this fraction of the window's size and scaled up; the UI stays sharp.
{
    /// <summary>Shadows are drawn at all.</summary>
    public bool Shadows => ShadowMapSize > 0;

    // The profiles are immutable, so each level's is made once and shared (asking for it every frame costs nothing).
    private static readonly QualityProfile LowProfile = new(QualityLevel.Low, 0, 0, 120f, false, false, false, false, 0.5f);
    private static readonly QualityProfile MediumProfile = new(QualityLevel.Medium, 1024, 1, 250f, true, false, false, false, 0.75f);
    private static readonly QualityProfile HighProfile = new(QualityLevel.High, 2048, 2, 450f, true, true, true, true, 1f);
    private static readonly QualityProfile UltraProfile = new(QualityLevel.Ultra, 4096, 3, 800f, true, true, true, true, 1f);

    public static QualityProfile For(QualityLevel level) => level switch
    {
        QualityLevel.Low => LowProfile,
        QualityLevel.Medium => MediumProfile,
        QualityLevel.High => HighProfile,
        _ => UltraProfile,
    };
}
