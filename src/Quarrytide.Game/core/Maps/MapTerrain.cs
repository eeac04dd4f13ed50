using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Core.Maps;

/// <summary>
/// The ground of a map: a height field generated from its shape settings when the map loads, with a
/// collider for the physics and a mesh for the renderer. Other map components place things on it
/// through <see cref="GroundHeight"/>.
/// </summary>
public sealed class MapTerrain : Component
{
    /// <summary>The relief: kind, size, height, flat play area and seed.</summary>
    public TerrainShape Shape = new();

    public Color Color = new(0.37f, 0.55f, 0.27f);
    public SurfacePattern Pattern = SurfacePattern.Grass;
    public Color PatternColor = new(0.29f, 0.44f, 0.2f);
    public float PatternScale = 0.08f;
    public float Glossiness = 0.05f;

    public static MapTerrain? Instance => Singleton<MapTerrain>.Instance;

    protected override void Awake()
    {
        Singleton<MapTerrain>.Claim(this);
        var shape = Shape;
        var heights = shape.Generate();
        float half = shape.Size / 2;

        var collider = SceneObject.AddComponent<TerrainCollider>();
        collider.Center = new Vector3(-half, 0, -half);
        collider.SetHeights(shape.Resolution, shape.Resolution, heights, shape.CellSize);

        var renderer = SceneObject.AddComponent<MeshRenderer>();
        renderer.CustomMesh = BuildMesh(shape, heights);
        renderer.Color = Color;
        renderer.Pattern = Pattern;
        renderer.PatternColor = PatternColor;
        renderer.PatternScale = PatternScale;
        renderer.Glossiness = Glossiness;
        renderer.CastShadows = false;
    }

    protected override void OnDestroy()
    {
        Singleton<MapTerrain>.Release(this);
    }

    /// <summary>The "status" line of the map's ground: how bodies collide with it and its cells per side.</summary>
    public static string StatusLine()
    {
        var t = Instance;
        var field = t == null || t.IsDestroyed ? null : t.SceneObject.GetComponent<TerrainCollider>();
        if (field == null) return "physics.terrain = none";
        return $"physics.terrain = {(field.CollidesAsHeightField ? "heightfield" : "mesh")} {field.CellsX}x{field.CellsZ}";
    }

    /// <summary>The ground height under a world position of the current map (0 when it has no terrain).</summary>
    public static float GroundHeight(float x, float z)
    {
        var t = Instance;
        return t == null ? 0 : t.Transform.Position.Y + t.Shape.HeightAt(x - t.Transform.Position.X, z - t.Transform.Position.Z);
    }

    /// <summary>Cells along a side of the largest flat square the render mesh draws as a few large triangles.</summary>
    internal const int FlatBlock = 16;

    /// <summary>Cells along a side of the smallest such square (smaller flat patches keep their grid).</summary>
    internal const int MinFlatBlock = 4;

    /// <summary>
    /// The render mesh of the height field: a triangle pair per grid cell, except where the ground is flat. A flat
    /// square (every height in it and a sample around it the same, so its normals all point straight up) is drawn as a
    /// fan from its middle to the grid points on its edges that the neighbouring triangles use, so no edge meets the
    /// middle of another and no gap can open between them. Positions, normals and texture coordinates of the flat
    /// ground are as the full grid would have them; only its triangles are fewer. Squares are tried from
    /// <see cref="FlatBlock"/> cells down to <see cref="MinFlatBlock"/>.
    /// </summary>
    internal static MeshData BuildMesh(TerrainShape shape, float[] heights)
    {
        int n = shape.Resolution, cells = n - 1;
        float cell = shape.CellSize, half = shape.Size / 2;
        var b = new MeshBuilder();
        float H(int x, int z) => heights[Math.Clamp(z, 0, n - 1) * n + Math.Clamp(x, 0, n - 1)];
        Vector3 P(int x, int z) => new(x * cell - half, H(x, z), z * cell - half);

        var blocks = new List<(int X0, int Z0, int X1, int Z1)>();
        var inBlock = new bool[cells * cells];
        bool Flat(int x0, int z0, int x1, int z1)
        {
            float h = H(x0, z0);
            for (int z = z0 - 1; z <= z1 + 1; z++)
                for (int x = x0 - 1; x <= x1 + 1; x++)
                    if (H(x, z) != h) return false;
            return true;
        }
        void Find(int x0, int z0, int x1, int z1, int size)
        {
            if (x0 >= x1 || z0 >= z1) return;
            if (Flat(x0, z0, x1, z1))
            {
                blocks.Add((x0, z0, x1, z1));
                for (int z = z0; z < z1; z++)
                    for (int x = x0; x < x1; x++) inBlock[z * cells + x] = true;
                return;
            }
            int h = size / 2;
            if (h < MinFlatBlock) return;
            int xm = Math.Min(x0 + h, x1), zm = Math.Min(z0 + h, z1);
            Find(x0, z0, xm, zm, h);
            Find(xm, z0, x1, zm, h);
            Find(x0, zm, xm, z1, h);
            Find(xm, zm, x1, z1, h);
        }
        for (int z = 0; z < cells; z += FlatBlock)
            for (int x = 0; x < cells; x += FlatBlock)
                Find(x, z, Math.Min(x + FlatBlock, cells), Math.Min(z + FlatBlock, cells), FlatBlock);

        // The grid points some triangle has as a corner: every point of a cell drawn as a pair, a square's corners.
        var used = new bool[n * n];
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
                if (!inBlock[z * cells + x])
                {
                    used[z * n + x] = used[z * n + x + 1] = true;
                    used[(z + 1) * n + x] = used[(z + 1) * n + x + 1] = true;
                }
        foreach (var (x0, z0, x1, z1) in blocks)
            used[z0 * n + x0] = used[z0 * n + x1] = used[z1 * n + x0] = used[z1 * n + x1] = true;

        var vertex = new int[n * n];
        Array.Fill(vertex, -1);
        int V(int x, int z)
        {
            ref int v = ref vertex[z * n + x];
            if (v < 0)
            {
                var normal = Vector3.Cross(P(x, z + 1) - P(x, z - 1), P(x + 1, z) - P(x - 1, z));
                // UVs in metres: the pattern scale of the material sets how often a texture repeats.
                v = b.AddVertex(P(x, z), normal, new Vector2(x * cell, z * cell));
            }
            return v;
        }
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                if (inBlock[z * cells + x]) continue;
                int a = V(x, z), a1 = V(x + 1, z), c = V(x, z + 1), c1 = V(x + 1, z + 1);
                b.AddTriangle(a, c, a1, Vector3.UnitY);
                b.AddTriangle(a1, c, c1, Vector3.UnitY);
            }
        var edge = new List<int>();
        foreach (var (x0, z0, x1, z1) in blocks)
        {
            // The square's edge points in order round it, then a fan from its middle.
            edge.Clear();
            for (int x = x0; x < x1; x++) if (used[z0 * n + x]) edge.Add(V(x, z0));
            for (int z = z0; z < z1; z++) if (used[z * n + x1]) edge.Add(V(x1, z));
            for (int x = x1; x > x0; x--) if (used[z1 * n + x]) edge.Add(V(x, z1));
            for (int z = z1; z > z0; z--) if (used[z * n + x0]) edge.Add(V(x0, z));
            float mx = (x0 + x1) * 0.5f, mz = (z0 + z1) * 0.5f;
            int middle = b.AddVertex(new Vector3(mx * cell - half, H(x0, z0), mz * cell - half), Vector3.UnitY,
                new Vector2(mx * cell, mz * cell));
            for (int i = 0; i < edge.Count; i++) b.AddTriangle(middle, edge[i], edge[(i + 1) % edge.Count], Vector3.UnitY);
        }
        return b.Build();
    }
}
