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
        using var host = new GameHost(new HostOptions { Name = "terrain", Clock = new FixedClock(0.02), Output = TextWriter.Null });
        Layers.Register(host);
        using var scope = host.Enter();
        var ground = new SceneObject("Terrain") { Layer = Layers.Ground };
        // The shape is set before the terrain wakes, as a map file sets it.
        ground.AddComponent(new MapTerrain
        {
            Shape = new TerrainShape { Kind = kind, Size = 160, Resolution = 41, Height = 12, FlatRadius = 20, Blend = 20, Seed = 3 },
        });
        var field = ground.GetComponent<TerrainCollider>()!;
        Assert.Equal("physics.terrain = heightfield 40x40", MapTerrain.StatusLine());

        var props = new List<(Rigidbody Body, float Slope)>();
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 6; j++)
            {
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
                props.Add((rb, MathF.Atan(MathF.Sqrt(dx * dx + dz * dz) / 2) * 180 / MathF.PI));
            }
        host.RunFrames(300);
        Assert.Empty(host.Exceptions);
        int resting = 0;
        foreach (var (rb, slope) in props)
        {
            var p = rb.Transform.Position;
            Assert.True(Engine.Physics.Raycast(p, -Vector3.UnitY, out var down, 5f) && down.Collider == field,
                $"{rb.SceneObject.Name} at {p} has no ground under it");
            var surface = field.ClosestPoint(p);
            float gap = Vector3.Distance(rb.GetComponent<Collider>()!.ClosestPoint(surface), surface);
            Assert.True(gap < 0.03f, $"{rb.SceneObject.Name} at {p} is {gap:0.000} m off the ground");
            // On ground gentler than the friction holds, it stays put.
            if (slope >= 20) continue;
            Assert.True(rb.Velocity.Length() < 0.05f, $"{rb.SceneObject.Name} on {slope:0}° still moves at {rb.Velocity}");
            resting++;
        }
        Assert.True(resting >= 12, $"only {resting} props on gentle ground");
    }
}
