using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>
/// The walkable map of a scene: a grid of square cells over the ground, each with the height a walker
/// stands at and its clearance — how far the cell's centre is from the nearest obstacle, steep ground or
/// edge. A walker of radius r may stand on cells whose clearance is at least r plus half a cell, so one
/// map serves every size of walker. Made from the terrain and the static colliders by <see cref="Navigation"/>;
/// queries are main thread only.
/// </summary>
public sealed partial class NavMap
{
    /// <summary>Clearance is kept in tenths of a cell, up to this many (25.5 cells).</summary>
    internal const int MaxClearance = 255;

    internal readonly float[] Ground;
    internal readonly byte[] Clear;

    /// <summary>Obstacle or missing ground (bit 0) and steep ground or an edge (bit 1), per cell.</summary>
    internal readonly byte[] Flags;

    internal NavMap(NavBakeSettings settings, Vector2 origin, int width, int depth, float cellSize)
    {
        Settings = settings;
        Origin = origin;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        Ground = new float[width * depth];
        Clear = new byte[width * depth];
        Flags = new byte[width * depth];
        _search = new SearchScratch(width * depth);
    }

    public NavBakeSettings Settings { get; }

    /// <summary>World (x, z) of the corner of cell (0, 0).</summary>
    public Vector2 Origin { get; }

    /// <summary>Cells along x.</summary>
    public int Width { get; }

    /// <summary>Cells along z.</summary>
    public int Depth { get; }

    /// <summary>Edge of a cell in metres.</summary>
    public float CellSize { get; }

    /// <summary>Counts the mendings of the map after static geometry changed (paths made before may be
    /// stale).</summary>
    public int Version { get; private set; }

    /// <summary>Cells whose ground is walkable by the smallest walker.</summary>
    public int WalkableCells
    {
        get
        {
            int n = 0;
            foreach (var c in Clear) if (c > 0) n++;
            return n;
        }
    }

    /// <summary>The cell holding world (x, z); false outside the grid.</summary>
    public bool TryCell(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - Origin.X) / CellSize);
        cz = (int)MathF.Floor((z - Origin.Y) / CellSize);
        return (uint)cx < (uint)Width && (uint)cz < (uint)Depth;
    }

    /// <summary>World centre of a cell, at its ground height.</summary>
    public Vector3 CellCenter(int cx, int cz)
    {
        float h = Ground[cz * Width + cx];
        return new Vector3(Origin.X + (cx + 0.5f) * CellSize, float.IsNaN(h) ? 0 : h,
            Origin.Y + (cz + 0.5f) * CellSize);
    }

    /// <summary>Clearance of the cell under world (x, z) in metres; 0 outside or on blocked cells.</summary>
    public float ClearanceAt(float x, float z) =>
        TryCell(x, z, out int cx, out int cz) ? Clear[cz * Width + cx] * CellSize / 10f : 0f;

    /// <summary>Whether a walker of <paramref name="radius"/> metres may stand at world (x, z).</summary>
    public bool IsWalkable(Vector3 position, float radius) =>
        TryCell(position.X, position.Z, out int cx, out int cz) && Clear[cz * Width + cx] >= Need(radius);

    /// <summary>
    /// Ground height at world (x, z), blended between the centres of walkable neighbour cells; false outside
    /// the grid or where there is no ground.
    /// </summary>
    public bool TryGroundHeight(float x, float z, out float height)
    {
        height = 0;
        if (!TryCell(x, z, out int ox, out int oz)) return false;
        float own = Ground[oz * Width + ox];
        if (float.IsNaN(own)) return false;
        float fx = (x - Origin.X) / CellSize - 0.5f, fz = (z - Origin.Y) / CellSize - 0.5f;
        int x0 = (int)MathF.Floor(fx), z0 = (int)MathF.Floor(fz);
        float tx = fx - x0, tz = fz - z0;
        float sum = 0, weight = 0;
        for (int dz = 0; dz < 2; dz++)
            for (int dx = 0; dx < 2; dx++)
            {
                int cx = x0 + dx, cz = z0 + dz;
                if ((uint)cx >= (uint)Width || (uint)cz >= (uint)Depth) continue;
                float h = Ground[cz * Width + cx];
                // Neighbours on another level (the top of a wall beside the street) do not pull the height.
                if (float.IsNaN(h) || MathF.Abs(h - own) > Settings.StepHeight + CellSize) continue;
                float w = (dx == 0 ? 1 - tx : tx) * (dz == 0 ? 1 - tz : tz) + 1e-4f;
                sum += h * w;
                weight += w;
            }
        height = weight > 0 ? sum / weight : own;
        return true;
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="position"/> (horizontally) within <paramref name="maxDistance"/>
    /// metres for a walker of <paramref name="radius"/>, at ground height; false when there is none.
    /// </summary>
    public bool SamplePosition(Vector3 position, float maxDistance, float radius, out Vector3 onMap)
    {
        onMap = position;
        if (!NearestWalkable(position, maxDistance, Need(radius), out int cell)) return false;
        int cx = cell % Width, cz = cell / Width;
        if (TryCell(position.X, position.Z, out int px, out int pz) && px == cx && pz == cz)
        {
            onMap = new Vector3(position.X, TryGroundHeight(position.X, position.Z, out float h) ? h : Ground[cell],
                position.Z);
            return true;
        }
        onMap = CellCenter(cx, cz);
        return true;
    }

    /// <summary>The clearance a walker of <paramref name="radius"/> metres needs, in tenths of a cell.</summary>
    internal int Need(float radius) =>
        Math.Clamp((int)MathF.Ceiling((MathF.Max(radius, 0) / CellSize + 0.5f) * 10f - 1e-3f), 1, MaxClearance);

    /// <summary>The walkable cell nearest to a point, searched ring by ring out to <paramref
    /// name="maxDistance"/>.</summary>
    internal bool NearestWalkable(Vector3 position, float maxDistance, int need, out int cell)
    {
        cell = -1;
        int px = (int)MathF.Floor((position.X - Origin.X) / CellSize);
        int pz = (int)MathF.Floor((position.Z - Origin.Y) / CellSize);
        int rings = (int)MathF.Ceiling(MathF.Max(0, maxDistance) / CellSize);
        float best = float.MaxValue;
        for (int r = 0; r <= rings; r++)
        {
            // A cell found on ring r may still lose to one on ring r + 1 that lies nearer along a diagonal.
            if (cell >= 0 && (r - 1) * CellSize > MathF.Sqrt(best)) break;
            for (int dz = -r; dz <= r; dz++)
            {
                int step = dz == -r || dz == r ? 1 : 2 * r;
                for (int dx = -r; dx <= r; dx += Math.Max(step, 1))
                {
                    int cx = px + dx, cz = pz + dz;
                    if ((uint)cx >= (uint)Width || (uint)cz >= (uint)Depth) continue;
                    int i = cz * Width + cx;
                    if (Clear[i] < need) continue;
                    var c = CellCenter(cx, cz);
                    float d = (c.X - position.X) * (c.X - position.X) + (c.Z - position.Z) * (c.Z - position.Z);
                    if (d < best && d <= (maxDistance + CellSize) * (maxDistance + CellSize))
                    {
                        best = d;
                        cell = i;
                    }
                    if (r == 0) break;
                }
            }
        }
        return cell >= 0;
    }
}
