/*
 * Checks that colliders have the size their settings describe, and that invalid shape data does no
 * harm. The first test drops each shape from 2 m and compares the height at which it comes to rest
 * with the value in Shapes. The second feeds in broken meshes, height fields and mass. Data set on
 * a component ends up as log warnings, while SetHeights and Mass throw at once.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Physics;

public class ShapeTests
{
    /// <summary>
    /// Each row pairs a kind, matched by the switch in the test, with the height of the object's
    /// origin at rest. A new kind needs both a row and a case.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        { "box", 0.25f },        // 0.5 m tall box
        { "sphere", 0.4f },      // radius 0.4
        { "capsule", 0.3f },     // radius 0.3, lying along X
        { "cylinder", 0.4f },    // 0.8 m tall, standing
        { "hull", 0.3f },        // convex hull of a 0.6 m cube
        { "scaled", 0.5f },      // unit box on an object scaled 2 × 1 × 2
        { "offset", 0.0f },      // unit box centred 0.5 m above the object's origin: the origin rests on the ground
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_comes_to_rest_on_the_ground_at_its_size(string kind, float restY)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var o = new SceneObject(kind);
        o.Transform.Position = new Vector3(0, 2, 0);
        switch (kind)
        {
            case "box": o.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 1); break;
            case "sphere": o.AddComponent<SphereCollider>().Radius = 0.4f; break;
            // Direction 0 lays the capsule along X, so it rests at its radius of 0.3. Standing
            // upright it would be at half its height, 0.75.
            case "capsule": { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.3f; c.Height = 1.5f; c.Direction = 0; break; }
            case "cylinder": { var c = o.AddComponent<CylinderCollider>(); c.Radius = 0.4f; c.Height = 0.8f; break; }
            case "hull":
            {
                var pts = new List<Vector3>();
                // Yields the eight corners of a cube from -0.3 to 0.3. They are given without
                // indices, as the hull is built from points alone.
                foreach (var x in new[] { -0.3f, 0.3f }) foreach (var y in new[] { -0.3f, 0.3f }) foreach (var z in new[] { -0.3f, 0.3f }) pts.Add(new(x, y, z));
                var m = o.AddComponent<MeshCollider>();
                m.Convex = true;
                m.Vertices = pts.ToArray();
                break;
            }
            case "scaled": o.Transform.LocalScale = new Vector3(2, 1, 2); o.AddComponent<BoxCollider>(); break;
            case "offset": o.AddComponent<BoxCollider>().Center = new Vector3(0, 0.5f, 0); break;
        }
        var rb = o.AddComponent<Rigidbody>();
        s.Steps(150);
        Assert.InRange(o.Transform.Position.Y, restY - 0.03f, restY + 0.02f);
        // The height could also be met by a body just passing through it, so near-zero speed is
        // required as well.
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Broken_shape_data_is_refused_with_a_warning_not_a_crash()
    {
        using var s = new PhysicsScene();
        var bad = new SceneObject("BadMesh");
        // Index 7 points past the three vertices.
        bad.AddComponent<MeshCollider>().SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 7]);
        var flat = new SceneObject("FlatHull");
        var hull = flat.AddComponent<MeshCollider>();
        hull.Convex = true;
        // All four points lie in the plane y = 0, so the hull has no volume.
        hull.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(1, 0, 1)];
        var field = new SceneObject("Field").AddComponent<TerrainCollider>();
        field.SamplesX = 3;
        field.SamplesZ = 3;
        // Setting the properties one by one doesn't throw. A 3 × 3 field needs 9 heights, and the
        // shortage shows up as a warning naming the object.
        field.Heights = [1, 2]; // too few
        s.Steps(2);
        Assert.Contains(s.Host.Log.Lines, l => l.Text.Contains("index out of range"));
        Assert.Contains(s.Host.Log.Lines, l => l.Text.Contains("Field") && l.Level == LogLevel.Warning);
        Assert.Empty(s.Host.Exceptions);
        // This ray passes through the area all three broken shapes would cover, so a miss shows
        // that none of them left a collider behind.
        Assert.False(Engine.Physics.Raycast(new Vector3(0.2f, 5, 0.2f), -Vector3.UnitY, 10f));
        // SetHeights gets size and data together, so 3 values for 9 samples are rejected right
        // away.
        Assert.Throws<ArgumentException>(() => field.SetHeights(3, 3, [1, 2, 3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("M").AddComponent<Rigidbody>().Mass = 0);
    }
}
