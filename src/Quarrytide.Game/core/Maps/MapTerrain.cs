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

    internal static MeshData BuildMesh(TerrainShape shape, float[] heights)
    {
        int n = shape.Resolution;
        float cell = shape.CellSize, half = shape.Size / 2;
        var b = new MeshBuilder();
        Vector3 P(int x, int z) => new(x * cell - half, heights[Math.Clamp(z, 0, n - 1) * n + Math.Clamp(x, 0, n - 1)], z * cell - half);
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                var normal = Vector3.Cross(P(x, z + 1) - P(x, z - 1), P(x + 1, z) - P(x - 1, z));
                // UVs in metres: the pattern scale of the material sets how often a texture repeats.
                b.AddVertex(P(x, z), normal, new Vector2(x * cell, z * cell));
            }
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x, c = a + n;
                b.AddTriangle(a, c, a + 1, Vector3.UnitY);
                b.AddTriangle(a + 1, c, c + 1, Vector3.UnitY);
            }
        return b.Build();
    }
}
