namespace Quarrytide.Engine;

/// <summary>
/// Paints the surface patterns as RGBA pixels (one tile, repeating), so the renderer needs no image files.
/// Pure functions; thread-safe.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>An RGBA8 tile of <paramref name="size"/>² pixels, rows top to bottom.</summary>
    public static byte[] Paint(SurfacePattern pattern, Color baseColor, Color patternColor, int size = 128)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float t = Mix(pattern, u, v);
                var c = Color.Lerp(baseColor, patternColor, t);
                int i = (y * size + x) * 4;
                px[i] = ToByte(c.R);
                px[i + 1] = ToByte(c.G);
                px[i + 2] = ToByte(c.B);
                px[i + 3] = pattern == SurfacePattern.Spot ? ToByte(SpotAlpha(u, v)) : (byte)255;
            }
        return px;
    }

    /// <summary>How much of the pattern colour shows at (u, v) in 0..1 of one tile: 0 = base colour, 1 = pattern colour.</summary>
    public static float Mix(SurfacePattern pattern, float u, float v)
    {
        switch (pattern)
        {
            case SurfacePattern.Checker:
                return ((int)(u * 2) + (int)(v * 2)) % 2 == 0 ? 0f : 1f;
            case SurfacePattern.Stripes:
                return (int)(u * 4) % 2 == 0 ? 0f : 1f;
            case SurfacePattern.Grid:
                return Edge(Frac(u * 2), 0.04f) || Edge(Frac(v * 2), 0.04f) ? 1f : 0.08f * Noise(u, v, 16);
            case SurfacePattern.Bricks:
            {
                float row = v * 4;
                float shift = (int)row % 2 == 0 ? 0f : 0.5f;
                float col = u * 2 + shift;
                bool mortar = Edge(Frac(row), 0.06f) || Edge(Frac(col), 0.03f);
                return mortar ? 1f : 0.18f * Noise(u, v, 24) + 0.1f * Hash((int)col, (int)row);
            }
            case SurfacePattern.Planks:
            {
                float row = v * 5;
                bool seam = Edge(Frac(row), 0.03f);
                float grain = 0.5f + 0.5f * MathF.Sin((u * 40 + Noise(u, v, 4) * 6) + row * 13);
                return seam ? 1f : 0.12f * grain + 0.12f * Hash((int)row, 7);
            }
            case SurfacePattern.Noise:
                return Noise(u, v, 8) * 0.6f + Noise(u, v, 32) * 0.4f;
            case SurfacePattern.Camo:
                return Noise(u, v, 5) + 0.35f * Noise(u, v, 11) > 0.85f ? 1f : 0f;
            case SurfacePattern.Asphalt:
                return 0.5f * Noise(u, v, 48) + 0.3f * Hash((int)(u * 128), (int)(v * 128));
            case SurfacePattern.Grass:
                return 0.55f * Noise(u, v, 6) + 0.45f * Noise(u, v, 40);
            case SurfacePattern.Spot:
                return 1f - SpotAlpha(u, v);
            case SurfacePattern.Windows:
            {
                // Four by four panes a tile; frames in the pattern colour, about a third of the panes dark.
                float cu = u * 4, cv = v * 4;
                if (Edge(Frac(cu), 0.12f) || Edge(Frac(cv), 0.16f)) return 1f;
                float h = Hash((int)cu + 11, (int)cv + 5);
                return h < 0.35f ? 0.6f : 0.1f * Noise(u, v, 8);
            }
            default:
                return 0f;
        }
    }

    /// <summary>Opacity of the spot pattern: full in the middle, falling smoothly to nothing at the tile's edge.</summary>
    private static float SpotAlpha(float u, float v)
    {
        float du = u - 0.5f, dv = v - 0.5f;
        float r = MathF.Min(1f, MathF.Sqrt(du * du + dv * dv) * 2f);
        float t = 1f - r;
        return t * t * (3 - 2 * t);
    }

    private static bool Edge(float f, float width) => f < width || f > 1f - width;

    private static float Frac(float f) => f - MathF.Floor(f);

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    // Value noise that tiles over the unit square at the integer frequencies used above.
    private static float Noise(float u, float v, int period)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int x1 = (x0 + 1) % period, y1 = (y0 + 1) % period;
        x0 %= period;
        y0 %= period;
        float a = Hash(x0, y0), b = Hash(x1, y0), c = Hash(x0, y1), d = Hash(x1, y1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
