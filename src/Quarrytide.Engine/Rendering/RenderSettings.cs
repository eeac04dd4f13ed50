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
}
