/*
 * Tests generated map terrain as a collider and as a picture. The first test drops boxes on it and
 * requires each to end up touching the ground, and to lie still where the slope is gentle. The
 * second compares the reduced render mesh with the full height grid it was built from: no cracks,
 * the same area, and the same height and texture coordinate at random points, with upright normals
 * on flat ground. Interpolate reads the mesh at one point for that comparison.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core.Maps;

namespace Quarrytide.Game.Tests.Core;

public class MapTerrainTests
{
    [Theory]
    [InlineData(TerrainKind.Hills)]
    [InlineData(TerrainKind.Mountains)]
    [InlineData(TerrainKind.Dunes)]
    [InlineData(TerrainKind.Ridges)]
    public void Props_dropped_anywhere_on_a_map_terrain_come_to_rest_on_its_ground(TerrainKind kind)
    {
        // The fixed clock gives each frame the same 0.02 step, so the 300 frames below are 6
        // seconds of simulation on a machine of any speed.
        using var host = new GameHost(new HostOptions { Name = "terrain", Clock = new FixedClock(0.02), Output = TextWriter.Null });
        Layers.Register(host);
        using var scope = host.Enter();
        var ground = new SceneObject("Terrain") { Layer = Layers.Ground };
        // The shape is set before the terrain wakes, as a map file sets it.
        ground.AddComponent(new MapTerrain
        {
            Shape = new TerrainShape { Kind = kind, Size = 160, Resolution = 41, Height = 12, FlatRadius = 20, Blend = 20, Seed = 3 },
        });
        // The terrain component has added this collider itself; nothing in the test does.
        var field = ground.GetComponent<TerrainCollider>()!;
        // 41 height samples per side span 40 cells.
        Assert.Equal("physics.terrain = heightfield 40x40", MapTerrain.StatusLine());

        var props = new List<(Rigidbody Body, float Slope)>();
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 6; j++)
            {
                // The drops run from -70 to 70 in steps of 28, inside the half size of 80. Cells
                // are 160 / 40 = 4 m wide, so without the 1.3 and 0.7 some drops would sit closer
                // to the lines between cells.
                float x = -70 + i * 28 + 1.3f, z = -70 + j * 28 + 0.7f;
                var o = new SceneObject($"Prop{i}{j}") { Layer = Layers.Item };
                o.Transform.Position = new Vector3(x, MapTerrain.GroundHeight(x, z) + 2f, z);
                o.Transform.EulerAngles = new Vector3(5, i * 30 + j * 7, -4);
                o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.6f, 1.0f);
                var rb = o.AddComponent<Rigidbody>();
                rb.Mass = 8;
                // The steepest rise around the drop point, in degrees.
                float dx = MapTerrain.GroundHeight(x + 1, z) - MapTerrain.GroundHeight(x - 1, z);
                float dz = MapTerrain.GroundHeight(x, z + 1) - MapTerrain.GroundHeight(x, z - 1);
                // The samples lie 2 m apart, hence the division by 2. A height difference of 2 m
                // along one axis and none along the other gives atan(1), which is 45 degrees.
                props.Add((rb, MathF.Atan(MathF.Sqrt(dx * dx + dz * dz) / 2) * 180 / MathF.PI));
            }
        host.RunFrames(300);
        Assert.Empty(host.Exceptions);
        int resting = 0;
        foreach (var (rb, slope) in props)
        {
            var p = rb.Transform.Position;
            // A prop that had sunk through the terrain would have the surface above it, and a ray
            // going down would find nothing.
            Assert.True(Engine.Physics.Raycast(p, -Vector3.UnitY, out var down, 5f) && down.Collider == field,
                $"{rb.SceneObject.Name} at {p} has no ground under it");
            // The gap is measured in two steps: the terrain point nearest to the prop's position,
            // then the point of the box nearest to that. This works on slopes too, where a
            // vertical distance would be too large.
            var surface = field.ClosestPoint(p);
            float gap = Vector3.Distance(rb.GetComponent<Collider>()!.ClosestPoint(surface), surface);
            Assert.True(gap < 0.03f, $"{rb.SceneObject.Name} at {p} is {gap:0.000} m off the ground");
            // On ground gentler than the friction holds, it stays put.
            if (slope >= 20) continue;
            Assert.True(rb.Velocity.Length() < 0.05f, $"{rb.SceneObject.Name} on {slope:0}° still moves at {rb.Velocity}");
            resting++;
        }
        // Keeps the stillness check from passing with nothing to look at: at least 12 of the 36
        // props must have landed on gentle ground.
        Assert.True(resting >= 12, $"only {resting} props on gentle ground");
    }

    /// <summary>A flat map, and hills whose flat play area has uneven edges (round, blended, cut by the grid).</summary>
    public static TheoryData<TerrainKind, float, float> Grounds => new()
    {
        { TerrainKind.Flat, 600, 0 },
        { TerrainKind.Hills, 50, 30 },
        { TerrainKind.Ridges, 25, 10 },
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void The_render_mesh_is_the_full_grid_surface_without_gaps_in_fewer_triangles(TerrainKind kind, float flat, float blend)
    {
        var shape = new TerrainShape { Kind = kind, Size = 200, Resolution = 61, Height = 14, FlatRadius = flat, Blend = blend, Seed = 5 };
        var heights = shape.Generate();
        var mesh = MapTerrain.BuildMesh(shape, heights);
        // 61 samples per side give 60 cells, so the full grid would take 60 * 60 * 2 = 7200
        // triangles.
        int n = shape.Resolution, cells = n - 1;
        float cell = shape.CellSize, half = shape.Size / 2;
        Assert.True(mesh.TriangleCount < cells * cells * 2, $"{mesh.TriangleCount} triangles, as many as the full grid");
        if (kind == TerrainKind.Flat) Assert.True(mesh.TriangleCount <= 64, $"a flat ground took {mesh.TriangleCount} triangles");

        // Watertight: every edge inside the square is shared by exactly two triangles (an edge that met the middle
        // of another would be used once and leave a crack), the others lie on the square's border.
        var uses = new Dictionary<(int, int), int>();
        var pos = mesh.Positions;
        double area = 0;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int a = mesh.Indices[t * 3], b = mesh.Indices[t * 3 + 1], c = mesh.Indices[t * 3 + 2];
            // The Y of this cross product is twice the triangle's area seen from above, so one
            // value checks which way it faces and adds to the total.
            var up = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            Assert.True(up.Y > 0, $"triangle {t} faces down or is degenerate");
            area += up.Y / 2;
            foreach (var (i, j) in new[] { (a, b), (b, c), (c, a) })
            {
                // Neighbouring triangles run along their common edge in opposite directions;
                // sorting the two indices gives both the same key.
                var key = (Math.Min(i, j), Math.Max(i, j));
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }
        }
        bool OnBorder(Vector3 p) => MathF.Abs(MathF.Abs(p.X) - half) < 1e-3f || MathF.Abs(MathF.Abs(p.Z) - half) < 1e-3f;
        // The midpoint is tested as well because an edge can have both ends on different sides of
        // the square and still cross its inside.
        foreach (var ((i, j), count) in uses)
            Assert.True(count == 2 || count == 1 && OnBorder(pos[i]) && OnBorder(pos[j]) && OnBorder((pos[i] + pos[j]) / 2),
                $"the edge {pos[i]}-{pos[j]} is used by {count} triangles");
        // A hole would make the sum smaller than 200 * 200 = 40000 and overlapping triangles would
        // make it larger.
        Assert.Equal(shape.Size * shape.Size, area, 0.5);

        // The same surface as a triangle pair per cell: height, normal and texture coordinate at points all over it.
        var random = new Random(9);
        for (int k = 0; k < 400; k++)
        {
            // Stays between 0.001 and 0.999 of the size, so rounding at the border cannot put a
            // point outside the mesh. The fixed seed gives the same points on each run.
            float x = (float)(random.NextDouble() * 0.998 + 0.001) * shape.Size - half;
            float z = (float)(random.NextDouble() * 0.998 + 0.001) * shape.Size - half;
            var (meshY, meshNormal, meshUv) = Interpolate(mesh, x, z);
            float gx = (x + half) / cell, gz = (z + half) / cell;
            int cx = Math.Min((int)gx, cells - 1), cz = Math.Min((int)gz, cells - 1);
            float fx = gx - cx, fz = gz - cz;
            // The pair splits the cell along the diagonal from (x+1, z) to (x, z+1).
            float H(int i, int j) => heights[j * n + i];
            // Each half of the cell is interpolated from its own right-angled corner. With heights
            // 0 at (cx, cz), 4 one step along x and 8 one step along z, the point fx = fz = 0.25
            // gets 0 + 1 + 2 = 3.
            float y = fx + fz <= 1
                ? H(cx, cz) + fx * (H(cx + 1, cz) - H(cx, cz)) + fz * (H(cx, cz + 1) - H(cx, cz))
                : H(cx + 1, cz + 1) + (1 - fx) * (H(cx, cz + 1) - H(cx + 1, cz + 1)) + (1 - fz) * (H(cx + 1, cz) - H(cx + 1, cz + 1));
            Assert.True(MathF.Abs(meshY - y) < 1e-3f, $"at ({x}, {z}) the mesh is at {meshY}, the grid at {y}");
            // Texture coordinates count metres from the low corner of the square: with half = 100,
            // x = -100 maps to 0 and x = 0 to 100.
            Assert.True(Vector2.Distance(meshUv, new Vector2(x + half, z + half)) < 1e-2f, $"texture coordinate {meshUv} at ({x}, {z})");
            // A slope beside the cell can tilt the normals at its corners, so an upright normal is
            // demanded only where the cell and the samples just beyond it, along its row and
            // column, have equal heights. At the border the index is clamped to the grid.
            if (H(cx, cz) == H(cx + 1, cz) && H(cx, cz) == H(cx, cz + 1) && H(cx, cz) == H(cx + 1, cz + 1)
                && H(Math.Max(cx - 1, 0), cz) == H(cx, cz) && H(Math.Min(cx + 2, n - 1), cz) == H(cx, cz)
                && H(cx, Math.Max(cz - 1, 0)) == H(cx, cz) && H(cx, Math.Min(cz + 2, n - 1)) == H(cx, cz))
                Assert.True(Vector3.Distance(Vector3.Normalize(meshNormal), Vector3.UnitY) < 1e-3f, $"normal {meshNormal} on flat ground");
        }
    }

    /// <summary>The height, normal and texture coordinate of the mesh triangle over (x, z).</summary>
    private static (float Y, Vector3 Normal, Vector2 Uv) Interpolate(MeshData mesh, float x, float z)
    {
        var p = mesh.Positions;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int a = mesh.Indices[t * 3], b = mesh.Indices[t * 3 + 1], c = mesh.Indices[t * 3 + 2];
            // d is twice the signed area of the triangle seen from above. Dividing by it gives
            // weights that add up to 1, each being 1 at its own corner and 0 on the opposite edge.
            float d = (p[b].Z - p[c].Z) * (p[a].X - p[c].X) + (p[c].X - p[b].X) * (p[a].Z - p[c].Z);
            float wa = ((p[b].Z - p[c].Z) * (x - p[c].X) + (p[c].X - p[b].X) * (z - p[c].Z)) / d;
            float wb = ((p[c].Z - p[a].Z) * (x - p[c].X) + (p[a].X - p[c].X) * (z - p[c].Z)) / d;
            float wc = 1 - wa - wb;
            // The small negative margin accepts points on a shared edge, which rounding could
            // otherwise put outside both triangles.
            if (wa < -1e-5f || wb < -1e-5f || wc < -1e-5f) continue;
            return (wa * p[a].Y + wb * p[b].Y + wc * p[c].Y,
                wa * mesh.Normals[a] + wb * mesh.Normals[b] + wc * mesh.Normals[c],
                wa * mesh.Uvs[a] + wb * mesh.Uvs[b] + wc * mesh.Uvs[c]);
        }
        throw new InvalidOperationException($"no triangle over ({x}, {z})");
    }
}
