/*
 * Checks how renderers are turned into meshes that can be merged or shared when drawn.
 * `GpuBatchMeshes.Coarse` picks a mesh for a detail level, `SurfaceOf` packs glow and gloss into
 * vertex values, and `SceneRenderer` offers a unit-sized mesh with a scale in place of a mesh per
 * size. Each test makes its own host and stays entered in it to the end, because the renderers are
 * components of scene objects that belong to a host.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Desktop.Tests.Rendering;

/// <summary>Far merged batches are drawn with fewer segments on their round shapes, and nothing else changes.</summary>
public sealed class MergedDetailTests
{
    /// <summary>
    /// The expected counts halve with each level and stop at 8: a sphere of 32 at level 2 gives 32
    /// / 4 = 8, while a cylinder of 12 would give 3 and is raised to 8. A cone that already has 8
    /// keeps them.
    /// </summary>
    [Theory]
    [InlineData(MeshShape.Sphere, 32, 1, 16)]
    [InlineData(MeshShape.Sphere, 32, 2, 8)]
    [InlineData(MeshShape.Cylinder, 24, 1, 12)]
    [InlineData(MeshShape.Cylinder, 12, 2, 8)]
    [InlineData(MeshShape.Cone, 8, 2, 8)]
    public void A_round_shape_gets_fewer_segments_at_a_coarser_level_but_never_fewer_than_eight(MeshShape shape, int segments,
        int level, int expected)
    {
        using var host = new GameHost(new HostOptions { Name = "detail" });
        // Declared after the host, so it is disposed first and the scope is left while the host
        // still exists.
        using var _ = host.Enter();
        var r = new SceneObject(host, "Round").AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = new Vector3(2, 3, 2);
        r.Segments = segments;

        var coarse = GpuBatchMeshes.Coarse(r, level);

        // The comparison is by reference, so `Get` has to hand out one shared instance for equal
        // arguments. Where the count does not change, the renderer's own mesh must come back.
        var same = ProceduralMeshes.Get(shape, r.Size, expected);
        Assert.Same(expected == segments ? r.Mesh : same, coarse);
        Assert.True(coarse.TriangleCount <= r.Mesh.TriangleCount);
        Assert.Same(r.Mesh, GpuBatchMeshes.Coarse(r, 0));
    }

    [Fact]
    public void Boxes_and_custom_meshes_keep_their_own_mesh_at_every_level()
    {
        using var host = new GameHost(new HostOptions { Name = "detail" });
        using var _ = host.Enter();
        var box = new SceneObject(host, "Box").AddComponent<MeshRenderer>();
        box.Shape = MeshShape.Box;
        var custom = new SceneObject(host, "Custom").AddComponent<MeshRenderer>();
        custom.Shape = MeshShape.Sphere;
        // Both the shape and the custom mesh are spheres of the kind that would otherwise be
        // thinned out, so this shows that having a custom mesh is what prevents it.
        custom.CustomMesh = ProceduralMeshes.Get(MeshShape.Sphere, Vector3.One, 32);

        for (int level = 0; level < GpuBatchMeshes.Levels; level++)
        {
            Assert.Same(box.Mesh, GpuBatchMeshes.Coarse(box, level));
            Assert.Same(custom.Mesh, GpuBatchMeshes.Coarse(custom, level));
        }
    }

    /// <summary>The lit vertex stage's unpacking of an 8-bit colour, as its GLSL does it in 32-bit floats.</summary>
    private static Vector3 Unpack(float p) =>
        new Vector3(MathF.Floor(p / 65536f), MathF.Floor(p / 256f) % 256f, p % 256f) / 255f;

    [Theory]
    [InlineData("#000000", "#000000", 0.2f)]
    [InlineData("#FFE2A0", "#000000", 0.05f)]
    [InlineData("#4090FF", "#FF5030", 1f)]
    [InlineData("#FFFFFF", "#010203", 0.5f)]
    public void A_members_glow_and_gloss_go_into_its_merged_vertices_exactly(string day, string night, float gloss)
    {
        using var host = new GameHost(new HostOptions { Name = "surface" });
        using var _ = host.Enter();
        var r = new SceneObject(host, "Lamp").AddComponent<MeshRenderer>();
        r.Emission = Color.FromHex(day);
        r.NightEmission = Color.FromHex(night);
        r.Glossiness = gloss;

        var s = GpuBatchMeshes.SurfaceOf(r);

        // Equality needs no tolerance, because a 24-bit whole number fits a float exactly.
        // "#4090FF" is 64 · 65536 + 144 · 256 + 255 = 4231423, which unpacks to 64, 144 and 255
        // again.
        Assert.Equal(r.Emission.Rgb, Unpack(s.X));
        // No night glow reads as none, so the day one shows at night too; any other, even a faint one, is kept.
        if (r.NightEmission == Color.Black) Assert.True(s.Y < 0);
        else Assert.Equal(r.NightEmission.Rgb, Unpack(s.Y));
        Assert.Equal(gloss, s.Z);
    }

    /// <summary>
    /// The last column says whether the shape may use the shared unit mesh; where it is false,
    /// `UnitScale` must return null. The pattern alone does not decide: Planks rules out the box
    /// but not the sphere.
    /// </summary>
    [Theory]
    [InlineData(MeshShape.Box, SurfacePattern.None, true)]
    [InlineData(MeshShape.Box, SurfacePattern.Planks, false)]
    [InlineData(MeshShape.Wedge, SurfacePattern.None, true)]
    [InlineData(MeshShape.Plane, SurfacePattern.None, true)]
    [InlineData(MeshShape.Sphere, SurfacePattern.Planks, true)]
    [InlineData(MeshShape.Cylinder, SurfacePattern.None, true)]
    [InlineData(MeshShape.Cone, SurfacePattern.Stripes, true)]
    [InlineData(MeshShape.Capsule, SurfacePattern.None, false)]
    [InlineData(MeshShape.Torus, SurfacePattern.None, false)]
    public void A_loose_shape_drawn_at_unit_size_and_scaled_is_exactly_its_own_mesh(MeshShape shape, SurfacePattern pattern,
        bool shared)
    {
        using var host = new GameHost(new HostOptions { Name = "unit" });
        using var _ = host.Enter();
        var r = new SceneObject(host, "Part").AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Pattern = pattern;
        // Three different sides, so a swapped axis or a single scale for all of them would show up
        // in the positions and normals.
        r.Size = new Vector3(0.3f, 1.7f, 0.55f);
        r.Segments = 20;

        var scale = SceneRenderer.UnitScale(r);
        Assert.Equal(shared, scale != null);
        // Rows that are not shared end here, with the null already checked; the others go on with
        // the scale as `s`.
        if (scale is not { } s) return;
        for (int level = 0; level < GpuBatchMeshes.Levels; level++)
        {
            var own = GpuBatchMeshes.Coarse(r, level);
            var unit = SceneRenderer.UnitMesh(r, level);
            // Equal index lists also mean that point i stands for the same corner in both meshes,
            // which the loop below relies on.
            Assert.Equal(own.Indices, unit.Indices);
            for (int i = 0; i < own.Positions.Length; i++)
            {
                Assert.True(Vector3.Distance(own.Positions[i], unit.Positions[i] * s) < 1e-4f, $"point {i} at level {level}");
                // Normals go through the inverse transpose of the scale, as the shader takes them.
                var n = Vector3.Normalize(unit.Normals[i] / s);
                Assert.True(Vector3.Distance(Vector3.Normalize(own.Normals[i]), n) < 1e-4f, $"normal {i} at level {level}");
                // A pattern shows its texture coordinates; a plain surface reads none.
                if (pattern != SurfacePattern.None) Assert.True(Vector2.Distance(own.Uvs[i], unit.Uvs[i]) < 1e-5f, $"uv {i}");
            }
        }
        // Shapes with no segments share one mesh whatever their segment count.
        r.Segments = 7;
        if (shape is MeshShape.Box or MeshShape.Plane or MeshShape.Wedge) Assert.Same(SceneRenderer.UnitMesh(r, 0), SceneRenderer.UnitMesh(r, 2));
    }
}
