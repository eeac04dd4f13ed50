namespace Quarrytide.Game.Core.Maps;

/// <summary>The kinds of ground a map can have; each shapes its height field differently.</summary>
public enum TerrainKind { Flat, Dunes, Hills, Mountains, Ridges }

/// <summary>
/// Deterministic height fields for map terrain: layered value noise shaped by the terrain kind, with
/// a flattened play area around the centre (where spawn points and buildings stand) that blends into
/// the relief towards the edges, so every map is the same from run to run and on every client.
/// </summary>
public sealed class TerrainShape
{
    public TerrainKind Kind = TerrainKind.Hills;
    /// <summary>Side length of the square terrain in metres, centred on the origin.</summary>
    public float Size = 400;
    /// <summary>Samples per side (the mesh and collider have Resolution-1 cells per side).</summary>
    public int Resolution = 97;
    /// <summary>Tallest relief in metres.</summary>
    public float Height = 30;
    /// <summary>Radius of the flat play area around the centre, in metres.</summary>
    public float FlatRadius = 60;
    /// <summary>Width of the blend from the flat area into the relief, in metres.</summary>
    public float Blend = 60;
    /// <summary>Height of the flat area.</summary>
    public float BaseHeight = 0;
    public int Seed = 1;

    /// <summary>Metres between two samples.</summary>
    public float CellSize => Size / (Resolution - 1);

    /// <summary>Heights row by row: index z * Resolution + x, x and z from the terrain's minimum corner.</summary>
    public float[] Generate()
    {
        if (Resolution < 2) throw new ArgumentOutOfRangeException(nameof(Resolution), "needs at least 2 samples per side");
        var heights = new float[Resolution * Resolution];
        float half = Size / 2, cell = CellSize;
        for (int z = 0; z < Resolution; z++)
            for (int x = 0; x < Resolution; x++)
                heights[z * Resolution + x] = HeightAt(x * cell - half, z * cell - half);
        return heights;
    }

    /// <summary>The height of the ground at a world position (x, z).</summary>
    public float HeightAt(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z);
        float t = Blend <= 0 ? (r > FlatRadius ? 1 : 0) : Smooth((r - FlatRadius) / Blend);
        return BaseHeight + t * Relief(x, z);
    }

    private float Relief(float x, float z)
    {
        switch (Kind)
        {
            case TerrainKind.Flat:
                return 0;
            case TerrainKind.Dunes:
            {
                // Long wind-blown waves with noise on top: soft crests, never steep.
                float wave = 0.5f + 0.5f * MathF.Sin(x * 0.045f + Noise(x * 0.01f, z * 0.01f) * 3f);
                return Height * (0.6f * wave * wave + 0.4f * Fbm(x * 0.012f, z * 0.012f, 3));
            }
            case TerrainKind.Hills:
                return Height * Fbm(x * 0.008f, z * 0.008f, 4);
            case TerrainKind.Mountains:
            {
                float n = Fbm(x * 0.006f, z * 0.006f, 5);
                return Height * n * n * 1.6f;
            }
            default: // Ridges: sharp crests from folded noise
            {
                float n = 1 - MathF.Abs(2 * Fbm(x * 0.007f, z * 0.007f, 5) - 1);
                return Height * n * n;
            }
        }
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Fractal noise in 0..1.</summary>
    private float Fbm(float x, float z, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += amp * Noise(x, z);
            norm += amp;
            x = x * 2.03f + 17.1f;
            z = z * 2.03f - 9.7f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Smooth value noise in 0..1 on an integer lattice hashed with the seed.</summary>
    private float Noise(float x, float z)
    {
        int xi = (int)MathF.Floor(x), zi = (int)MathF.Floor(z);
        float fx = x - xi, fz = z - zi;
        float u = fx * fx * (3 - 2 * fx), v = fz * fz * (3 - 2 * fz);
        float a = Lattice(xi, zi), b = Lattice(xi + 1, zi), c = Lattice(xi, zi + 1), d = Lattice(xi + 1, zi + 1);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    private float Lattice(int x, int z)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + z * 668265263 + Seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
