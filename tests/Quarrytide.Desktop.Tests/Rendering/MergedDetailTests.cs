using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Desktop.Tests.Rendering;

/// <summary>Far merged batches are drawn with fewer segments on their round shapes, and nothing else changes.</summary>
public sealed class MergedDetailTests
{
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
        using var _ = host.Enter();
        var r = new SceneObject(host, "Round").AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = new Vector3(2, 3, 2);
        r.Segments = segments;

        var coarse = GpuBatchMeshes.Coarse(r, level);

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
        custom.CustomMesh = ProceduralMeshes.Get(MeshShape.Sphere, Vector3.One, 32);

        for (int level = 0; level < GpuBatchMeshes.Levels; level++)
        {
            Assert.Same(box.Mesh, GpuBatchMeshes.Coarse(box, level));
            Assert.Same(custom.Mesh, GpuBatchMeshes.Coarse(custom, level));
        }
    }
}
