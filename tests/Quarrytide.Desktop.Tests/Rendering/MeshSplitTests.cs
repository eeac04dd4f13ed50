/*
 * Builds a wavy terrain of 300 by 300 points, cuts it with `GpuMeshes.Split`, and checks that each
 * part is small enough for 16-bit indices while the parts together hold the same triangles.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Desktop.Tests.Rendering;

public sealed class MeshSplitTests
{
    [Fact]
    public void A_terrain_too_large_for_short_indices_is_cut_into_parts_that_keep_every_triangle()
    {
        var b = new MeshBuilder();
        const int n = 300; // 90,000 vertices
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                b.AddVertex(new Vector3(x, MathF.Sin(x * 0.1f) * MathF.Cos(z * 0.1f), z), Vector3.UnitY, new Vector2(x, z));
        for (int z = 0; z + 1 < n; z++)
            for (int x = 0; x + 1 < n; x++)
            {
                // Matches the row-by-row order in which the vertices were added: x = 2, z = 1
                // gives 302, with 303 beside it and 602 in the next row.
                int i = z * n + x;
                b.AddTriangle(i, i + 1, i + n + 1, Vector3.UnitY);
                b.AddTriangle(i, i + n + 1, i + n, Vector3.UnitY);
            }
        var terrain = b.Build();

        var parts = GpuMeshes.Split(terrain).ToList();

        Assert.True(parts.Count >= 2);
        Assert.All(parts, p => Assert.True(p.Positions.Length <= ushort.MaxValue));
        // The count is needed beside the set comparison below, since a set would hide a triangle
        // that appears twice.
        Assert.Equal(terrain.TriangleCount, parts.Sum(p => p.TriangleCount));
        var original = Triangles(terrain).ToHashSet();
        Assert.True(original.SetEquals(parts.SelectMany(Triangles)));
    }

    /// <summary>
    /// Yields triangles as corner positions, because indices are numbered anew in each part and
    /// cannot be compared.
    /// </summary>
    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(MeshData m)
    {
        for (int t = 0; t < m.TriangleCount; t++)
            yield return (m.Positions[m.Indices[t * 3]], m.Positions[m.Indices[t * 3 + 1]], m.Positions[m.Indices[t * 3 + 2]]);
    }
}
