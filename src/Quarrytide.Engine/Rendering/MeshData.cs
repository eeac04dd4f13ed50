using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>
/// A triangle mesh in game space (left-handed, +Z forward): positions, normals and texture coordinates per
/// vertex and three indices per triangle, ordered so that Cross(b - a, c - a) points out of the surface.
/// Immutable once built; shared between renderers and threads.
/// </summary>
public sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("Every vertex needs a position, a normal and a texture coordinate.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.");
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} is out of range.");
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Corners of the axis-aligned box around the vertices, in metres.</summary>
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
}

/// <summary>Collects vertices and triangles; the procedural shapes are written with it.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _idx = new();

    public int VertexCount => _pos.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _pos.Add(position);
        _nrm.Add(normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY);
        _uv.Add(uv);
        return _pos.Count - 1;
    }

    /// <summary>Adds a triangle; the corners are given in any order and wound so the face points along <paramref name="outward"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        _idx.Add(a);
        _idx.Add(b);
        _idx.Add(c);
    }

    /// <summary>Adds a triangle whose face points along its own vertex normals.</summary>
    public void AddTriangle(int a, int b, int c) => AddTriangle(a, b, c, _nrm[a] + _nrm[b] + _nrm[c]);

    /// <summary>Adds a flat quad (corners in order around its edge) facing <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, float uScale = 1, float vScale = 1)
    {
        int a = AddVertex(p0, normal, new Vector2(0, 0));
        int b = AddVertex(p1, normal, new Vector2(uScale, 0));
        int c = AddVertex(p2, normal, new Vector2(uScale, vScale));
        int d = AddVertex(p3, normal, new Vector2(0, vScale));
        AddTriangle(a, b, c, normal);
        AddTriangle(a, c, d, normal);
    }

    public MeshData Build() => new(_pos.ToArray(), _nrm.ToArray(), _uv.ToArray(), _idx.ToArray());
}
