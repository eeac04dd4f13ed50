/*
 * Turns a shape, a size and a segment count into triangle meshes computed from formulas. Get is
 * the cached way in: it normalises its arguments into a key and calls Build when that key has no
 * mesh yet, and Build picks the method for the shape. Each shape method fills a MeshBuilder of its
 * own, so the cache is the only shared state. Flat shapes and cylinders state which way their
 * faces point, while sphere, capsule and torus lay out a vertex grid and leave it to Stitch, which
 * takes the facing from the normals.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>The procedural shapes a <see cref="MeshRenderer"/> can draw.</summary>
public enum MeshShape { Box, Sphere, Capsule, Cylinder, Plane, Cone, Wedge, Torus }

/// <summary>
/// Builds the procedural shapes at a size in metres, centred on the origin (a plane lies at y = 0, a wedge
/// rises from -Z to +Z). Results are cached per shape and size; thread-safe.
/// </summary>
public static class ProceduralMeshes
{
    /// <summary>
    /// Keyed by the rounded size and clamped segment count. Nothing removes entries, so a size that
    /// changes continuously adds a mesh per distinct millimetre step. Callers with equal keys share
    /// one MeshData and must not write to its arrays.
    /// </summary>
    private static readonly ConcurrentDictionary<(MeshShape, Vector3, int), MeshData> _cache = new();

    /// <summary>
    /// A shape of the given size: box and wedge (width, height, depth); sphere, cylinder, capsule and cone
    /// (diameter, height, diameter); plane (width, -, depth); torus (outer diameter, tube diameter, -).
    /// </summary>
    public static MeshData Get(MeshShape shape, Vector3 size, int segments = 24)
    {
        size = new Vector3(Round(size.X), Round(size.Y), Round(size.Z));
        segments = Math.Clamp(segments, 3, 128);
        // Two threads missing the same key may both run Build, but one result is stored and both
        // receive it. The lambda reads only the key, so the mesh always matches the entry it is
        // stored under.
        return _cache.GetOrAdd((shape, size, segments), k => Build(k.Item1, k.Item2, k.Item3));
    }

    /// <summary>
    /// The floor is applied before rounding, so zero and negative sides become 0.001 and never 0;
    /// Sphere divides by its radii and relies on that. For example, 1.2346 becomes 1.235.
    /// </summary>
    private static float Round(float v) => MathF.Round(MathF.Max(v, 0.001f), 3);

    /// <summary>The size <see cref="Get"/> builds a shape at for <paramref name="size"/> (each side at least a millimetre,
    /// in whole millimetres).</summary>
    public static Vector3 Rounded(Vector3 size) => new(Round(size.X), Round(size.Y), Round(size.Z));

    /// <summary>
    /// Calling this directly skips the cache, the rounding and the clamp, so the caller must pass
    /// positive sides and at least 3 segments. Capsule, cylinder and cone take their radius from X
    /// alone: Z is not read, though it still separates entries in the cache.
    /// </summary>
    public static MeshData Build(MeshShape shape, Vector3 size, int segments) => shape switch
    {
        MeshShape.Box => Box(size),
        MeshShape.Sphere => Sphere(size, segments),
        MeshShape.Capsule => Capsule(size.X * 0.5f, size.Y, segments),
        MeshShape.Cylinder => Cylinder(size.X * 0.5f, size.X * 0.5f, size.Y, segments),
        MeshShape.Cone => Cylinder(size.X * 0.5f, 0f, size.Y, segments),
        MeshShape.Plane => Plane(size),
        MeshShape.Wedge => Wedge(size),
        MeshShape.Torus => Torus(size.X * 0.5f - size.Y * 0.25f, size.Y * 0.25f, segments),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    public static MeshData Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // Each face: normal, and two axes spanning it; texture coordinates in metres so patterns keep their scale.
        (Vector3 n, Vector3 u, Vector3 v, float du, float dv)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, size.Z, size.Y),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, size.Z, size.Y),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, size.X, size.Z),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, size.X, size.Z),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, size.X, size.Y),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, size.X, size.Y),
        ];
        foreach (var (n, u, v, du, dv) in faces)
        {
            // The products are per component, so c is the face's centre and hu and hv reach from
            // it to the edges. With size (2, 1, 4) the +X face has c = (1, 0, 0), hu = (0, 0, 2)
            // and hv = (0, 0.5, 0). Faces share no vertices, which keeps the normals flat and the
            // edges sharp.
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
            b.AddQuad(c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv, n, du, dv);
        }
        return b.Build();
    }

    public static MeshData Plane(Vector3 size)
    {
        var b = new MeshBuilder();
        float x = size.X * 0.5f, z = size.Z * 0.5f;
        b.AddQuad(new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z), Vector3.UnitY, size.X, size.Z);
        return b.Build();
    }

    public static MeshData Sphere(Vector3 size, int segments)
    {
        var b = new MeshBuilder();
        int rings = Math.Max(2, segments / 2);
        var r = size * 0.5f;
        var grid = new int[rings + 1, segments + 1];
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            // The last column repeats the first one's positions with u = 1 instead of 0; sharing
            // those vertices would squeeze the whole texture backwards into the last segment.
            for (int j = 0; j <= segments; j++)
            {
                float theta = 2 * MathF.PI * j / segments;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = unit * r;
                // Dividing by the radii gives the direction perpendicular to an ellipsoid, which
                // differs from the direction to the point once the sides differ. AddVertex
                // normalises it.
                var n = new Vector3(unit.X / r.X, unit.Y / r.Y, unit.Z / r.Z);
                grid[i, j] = b.AddVertex(p, n, new Vector2((float)j / segments, (float)i / rings));
            }
        }
        Stitch(b, grid, rings, segments);
        return b.Build();
    }

    public static MeshData Capsule(float radius, float height, int segments)
    {
        var b = new MeshBuilder();
        radius = MathF.Max(radius, 0.001f);
        // Half the length of the straight part. Radius 0.5 and height 2 give 0.5, so the tips lie
        // at y = ±1. A height below the diameter gives 0, and the result is a full sphere taller
        // than asked.
        float half = MathF.Max(height * 0.5f - radius, 0f);
        int cap = Math.Max(2, segments / 4);
        int rings = cap * 2 + 1;
        var grid = new int[rings + 1, segments + 1];
        for (int i = 0; i <= rings; i++)
        {
            // Top hemisphere rings 0..cap, bottom cap+1..rings; the straight part joins them.
            float phi = i <= cap ? MathF.PI * 0.5f * i / cap : MathF.PI * 0.5f * (1 + (float)(i - cap - 1) / cap);
            float yOff = i <= cap ? half : -half;
            for (int j = 0; j <= segments; j++)
            {
                float theta = 2 * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                grid[i, j] = b.AddVertex(n * radius + new Vector3(0, yOff, 0), n, new Vector2((float)j / segments, (float)i / rings));
            }
        }
        Stitch(b, grid, rings, segments);
        return b.Build();
    }

    /// <summary>A cylinder, or a cone when <paramref name="topRadius"/> is 0, standing on the Y axis.</summary>
    public static MeshData Cylinder(float bottomRadius, float topRadius, float height, int segments)
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        // The upward tilt of the side normals: a cone of radius 1 and height 2 gets 0.5, and a
        // straight cylinder 0.
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-4f);
        for (int j = 0; j < segments; j++)
        {
            float t0 = 2 * MathF.PI * j / segments, t1 = 2 * MathF.PI * (j + 1) / segments;
            var d0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0));
            var d1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            float u0 = (float)j / segments, u1 = (float)(j + 1) / segments;
            int a = b.AddVertex(d0 * bottomRadius - new Vector3(0, h, 0), n0, new(u0, 1));
            int c = b.AddVertex(d1 * bottomRadius - new Vector3(0, h, 0), n1, new(u1, 1));
            int e = b.AddVertex(d1 * topRadius + new Vector3(0, h, 0), n1, new(u1, 0));
            int f = b.AddVertex(d0 * topRadius + new Vector3(0, h, 0), n0, new(u0, 0));
            // Only the sign of its dot product with the face matters, so the horizontal direction
            // serves for sloped sides too.
            var outward = (d0 + d1) * 0.5f;
            b.AddTriangle(a, c, e, outward);
            // On a cone e and f coincide at the tip, so this triangle would have no area.
            if (topRadius > 0) b.AddTriangle(a, e, f, outward);
            // Caps.
            int cb = b.AddVertex(new(0, -h, 0), -Vector3.UnitY, new(0.5f, 0.5f));
            int b0 = b.AddVertex(d0 * bottomRadius - new Vector3(0, h, 0), -Vector3.UnitY, new(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f));
            int b1 = b.AddVertex(d1 * bottomRadius - new Vector3(0, h, 0), -Vector3.UnitY, new(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f));
            b.AddTriangle(cb, b0, b1, -Vector3.UnitY);
            if (topRadius > 0)
            {
                int ct = b.AddVertex(new(0, h, 0), Vector3.UnitY, new(0.5f, 0.5f));
                int t0i = b.AddVertex(d0 * topRadius + new Vector3(0, h, 0), Vector3.UnitY, new(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f));
                int t1i = b.AddVertex(d1 * topRadius + new Vector3(0, h, 0), Vector3.UnitY, new(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f));
                b.AddTriangle(ct, t0i, t1i, Vector3.UnitY);
            }
        }
        return b.Build();
    }

    /// <summary>A ramp: full height at +Z, zero height at -Z, flat bottom.</summary>
    public static MeshData Wedge(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        var p000 = new Vector3(-h.X, -h.Y, -h.Z);
        var p100 = new Vector3(h.X, -h.Y, -h.Z);
        var p001 = new Vector3(-h.X, -h.Y, h.Z);
        var p101 = new Vector3(h.X, -h.Y, h.Z);
        var p011 = new Vector3(-h.X, h.Y, h.Z);
        var p111 = new Vector3(h.X, h.Y, h.Z);
        b.AddQuad(p000, p100, p101, p001, -Vector3.UnitY, size.X, size.Z);
        b.AddQuad(p001, p101, p111, p011, Vector3.UnitZ, size.X, size.Y);
        // Perpendicular to the ramp's rising direction (0, size.Y, size.Z), since the two products
        // cancel.
        var slopeN = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        b.AddQuad(p000, p100, p111, p011, slopeN, size.X, MathF.Sqrt(size.Y * size.Y + size.Z * size.Z));
        foreach (var (side, x) in new[] { (-Vector3.UnitX, -h.X), (Vector3.UnitX, h.X) })
        {
            int a = b.AddVertex(new(x, -h.Y, -h.Z), side, new(0, 0));
            int c = b.AddVertex(new(x, -h.Y, h.Z), side, new(size.Z, 0));
            int d = b.AddVertex(new(x, h.Y, h.Z), side, new(size.Z, size.Y));
            b.AddTriangle(a, c, d, side);
        }
        return b.Build();
    }

    public static MeshData Torus(float majorRadius, float minorRadius, int segments)
    {
        var b = new MeshBuilder();
        int sides = Math.Max(3, segments / 2);
        var grid = new int[segments + 1, sides + 1];
        for (int i = 0; i <= segments; i++)
        {
            float a = 2 * MathF.PI * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= sides; j++)
            {
                float t = 2 * MathF.PI * j / sides;
                var n = dir * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
                grid[i, j] = b.AddVertex(dir * majorRadius + n * minorRadius, n, new((float)i / segments, (float)j / sides));
            }
        }
        Stitch(b, grid, segments, sides);
        return b.Build();
    }

    // Joins a grid of vertices into quads; each triangle is wound to face along its vertex normals.
    private static void Stitch(MeshBuilder b, int[,] grid, int rows, int cols)
    {
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < cols; j++)
            {
                int a = grid[i, j], c = grid[i, j + 1], d = grid[i + 1, j + 1], e = grid[i + 1, j];
                b.AddTriangle(a, c, d);
                b.AddTriangle(a, d, e);
            }
    }
}
