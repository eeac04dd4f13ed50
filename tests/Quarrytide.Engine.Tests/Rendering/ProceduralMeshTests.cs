/*
 * Checks the geometry that ProceduralMeshes generates, the sharing of cached meshes, the index
 * checks in MeshData and the renderer's world matrix. The shape tests call Build with an explicit
 * segment count and walk its triangles and vertices, while the sharing test goes through Get. Only
 * the matrix test needs a host, which it must enter before creating an object without naming one.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Rendering;

public sealed class ProceduralMeshTests
{
    /// <summary>
    /// Torus is the one row whose extent differs from its size: a Y of 1 yields a height of 0.5.
    /// Plane has no height at all.
    /// </summary>
    public static TheoryData<MeshShape, Vector3, Vector3> Shapes => new()
    {
        // shape, size, expected bounds extent
        { MeshShape.Box, new Vector3(2, 1, 3), new Vector3(2, 1, 3) },
        { MeshShape.Sphere, new Vector3(1, 2, 1), new Vector3(1, 2, 1) },
        { MeshShape.Capsule, new Vector3(0.8f, 2, 0.8f), new Vector3(0.8f, 2, 0.8f) },
        { MeshShape.Cylinder, new Vector3(1, 3, 1), new Vector3(1, 3, 1) },
        { MeshShape.Cone, new Vector3(2, 1, 2), new Vector3(2, 1, 2) },
        { MeshShape.Plane, new Vector3(10, 0, 4), new Vector3(10, 0, 4) },
        { MeshShape.Wedge, new Vector3(1, 2, 4), new Vector3(1, 2, 4) },
        { MeshShape.Torus, new Vector3(3, 1, 3), new Vector3(3, 0.5f, 3) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shape_fills_its_size_and_every_face_points_the_way_of_its_normals(MeshShape shape, Vector3 size, Vector3 extent)
    {
        var mesh = ProceduralMeshes.Build(shape, size, 16);
        var span = mesh.BoundsMax - mesh.BoundsMin;
        Assert.True(Vector3.Distance(span, extent) < 0.02f, $"{shape} spans {span}, expected {extent}");
        Assert.True(mesh.TriangleCount > 0);
        int checkedFaces = 0;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = (mesh.Indices[t * 3], mesh.Indices[t * 3 + 1], mesh.Indices[t * 3 + 2]);
            // The cross product's direction follows the order of the indices, so swapping two of
            // them would flip it and fail the test below.
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            // The length is twice the triangle's area, so this skips areas below about 5e-6, where
            // the direction is mostly rounding error.
            if (face.LengthSquared() < 1e-10f) continue; // a pole's sliver
            // The sum is left unnormalised, as only the sign of the dot product matters.
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape}: triangle {t} faces inwards");
            checkedFaces++;
        }
        // Without this, a mesh made only of slivers would pass with nothing checked.
        Assert.True(checkedFaces > 0);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Fact]
    public void Closed_shapes_have_outward_normals_away_from_the_centre()
    {
        // These shapes are convex and centred on the origin, so a vertex position itself points
        // outwards. A torus would fail here, because the normals on its inner side face the
        // centre.
        foreach (var shape in new[] { MeshShape.Box, MeshShape.Sphere, MeshShape.Capsule, MeshShape.Cylinder })
        {
            var mesh = ProceduralMeshes.Build(shape, Vector3.One, 12);
            for (int i = 0; i < mesh.Positions.Length; i++)
                Assert.True(Vector3.Dot(mesh.Positions[i], mesh.Normals[i]) > 0, $"{shape}: vertex {i} normal points inwards");
        }
    }

    [Fact]
    public void Meshes_are_shared_per_shape_and_size()
    {
        var a = ProceduralMeshes.Get(MeshShape.Box, new Vector3(1, 2, 3));
        // Off by only 0.0001, this size must find the same cached mesh, so the lookup cannot
        // depend on exact floats.
        var b = ProceduralMeshes.Get(MeshShape.Box, new Vector3(1, 2, 3.0001f));
        var c = ProceduralMeshes.Get(MeshShape.Box, new Vector3(1, 2, 4));
        Assert.Same(a, b);
        Assert.NotSame(a, c);
    }

    [Fact]
    public void Mesh_data_refuses_indices_out_of_range()
    {
        // With one vertex, 0 is the only valid index, so the 1 is refused. The next case has valid
        // indices but only two, which is not a whole triangle.
        Assert.Throws<ArgumentException>(() => new MeshData([Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => new MeshData([Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0]));
    }

    [Fact]
    public void Renderer_world_matrix_applies_offset_then_the_object_pose()
    {
        using var host = new GameHost(new HostOptions { Content = new ContentLibrary() });
        using var _ = host.Enter();
        var r = new SceneObject("Prop").AddComponent<MeshRenderer>();
        r.Offset = new Vector3(0, 0, 1);
        r.Transform.Position = new Vector3(10, 0, 0);
        r.Transform.EulerAngles = new Vector3(0, 90, 0);
        r.Transform.LocalScale = new Vector3(2, 2, 2);
        // The origin goes to (0, 0, 1) by the offset, (0, 0, 2) by the scale, (2, 0, 0) by the
        // turn and (12, 0, 0) by the position. An offset added last would give (10, 0, 1).
        var p = Vector3.Transform(Vector3.Zero, r.WorldMatrix);
        // One metre forward, doubled, turned to face +X (left-handed: +90 about Y turns forward to the right).
        Assert.True(Vector3.Distance(p, new Vector3(12, 0, 0)) < 1e-4f, p.ToString());
    }
}
