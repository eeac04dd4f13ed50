using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Physics;

/// <summary>
/// A height field against the same triangles given as a plain mesh: queries must agree exactly, bodies must
/// rest where they rest on the mesh, and contacts, events and fast bodies must behave as on any other ground.
/// </summary>
public class TerrainTests
{
    private const int Samples = 17;
    private const float Cell = 1.5f;

    // A shallow bowl with bumps, so that what slides or rolls stays on the field.
    private static float Height(int x, int z) =>
        0.03f * ((x - 8) * (x - 8) + (z - 8) * (z - 8)) + 0.35f * MathF.Sin(x * 0.9f) * MathF.Cos(z * 0.6f);

    private static float[] Heights()
    {
        var h = new float[Samples * Samples];
        for (int z = 0; z < Samples; z++)
            for (int x = 0; x < Samples; x++) h[z * Samples + x] = Height(x, z);
        return h;
    }

    /// <summary>The field's own triangles, wound the same way, as a static triangle mesh.</summary>
    private static (Vector3[] Vertices, int[] Indices) Soup(Vector3 center)
    {
        var h = Heights();
        var v = new Vector3[Samples * Samples];
        for (int z = 0; z < Samples; z++)
            for (int x = 0; x < Samples; x++) v[z * Samples + x] = center + new Vector3(x * Cell, h[z * Samples + x], z * Cell);
        var idx = new List<int>();
        for (int z = 0; z < Samples - 1; z++)
            for (int x = 0; x < Samples - 1; x++)
            {
                int a = z * Samples + x, b = a + 1, c = a + Samples, d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        return (v, idx.ToArray());
    }

    private static readonly Vector3 Corner = new(-12, 0.5f, -12);

    /// <summary>The same ground twice in one scene, far apart: as a height field and as a triangle mesh.</summary>
    private static (TerrainCollider Field, MeshCollider Mesh, Vector3 MeshShift) Grounds(Vector3? position = null)
    {
        var shift = new Vector3(500, 0, 0);
        var field = new SceneObject("Field");
        field.Transform.Position = position ?? Vector3.Zero;
        var t = field.AddComponent<TerrainCollider>();
        t.Center = Corner;
        t.SetHeights(Samples, Samples, Heights(), Cell);
        var mesh = new SceneObject("Mesh");
        mesh.Transform.Position = (position ?? Vector3.Zero) + shift;
        var (v, i) = Soup(Corner);
        var m = mesh.AddComponent<MeshCollider>();
        m.SetMesh(v, i);
        return (t, m, shift);
    }

    private static IEnumerable<Vector3> Grid(int n, float margin)
    {
        float span = (Samples - 1) * Cell - 2 * margin;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                // Off the grid lines by odd fractions, plus points exactly on lines and corners.
                yield return Corner + new Vector3(margin + span * i / (n - 1) + (i % 3 == 1 ? 0.37f : 0), 0,
                    margin + span * j / (n - 1) + (j % 3 == 2 ? 0.61f : 0));
    }

    [Fact]
    public void Rays_and_sweeps_hit_the_field_where_they_hit_the_same_triangles_as_a_mesh()
    {
        using var s = new PhysicsScene();
        var (field, mesh, shift) = Grounds();
        var probe = s.Box("Probe", new Vector3(0, 100, 0), new Vector3(0.6f, 0.4f, 0.8f));
        probe.IsKinematic = true;
        s.Steps(1);
        int hits = 0;
        foreach (var p in Grid(9, 0.5f))
        {
            foreach (var dir in new[] { -Vector3.UnitY, Vector3.Normalize(new Vector3(0.4f, -1, -0.3f)) })
            {
                var origin = p + new Vector3(0, 8, 0);
                bool a = Engine.Physics.Raycast(origin, dir, out var ha, 30f);
                bool b = Engine.Physics.Raycast(origin + shift, dir, out var hb, 30f);
                Assert.Equal(b, a);
                if (!a) continue;
                hits++;
                Assert.Same(field, ha.Collider);
                Assert.Same(mesh, hb.Collider);
                // The mesh stands 500 m out, where floats are a little coarser.
                Assert.True(MathF.Abs(hb.Distance - ha.Distance) < 1e-3f, $"{ha.Distance} vs {hb.Distance}");
                Assert.True(Vector3.Distance(ha.Normal, hb.Normal) < 1e-3f, $"{ha.Normal} vs {hb.Normal}");

                Assert.Equal(Engine.Physics.SphereCast(origin + shift, 0.4f, dir, out var sb, 30f),
                    Engine.Physics.SphereCast(origin, 0.4f, dir, out var sa, 30f));
                Assert.True(MathF.Abs(sb.Distance - sa.Distance) < 1e-3f, $"{sa.Distance} vs {sb.Distance}");

                var turn = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
                bool wa = probe.SweepTest(origin, turn, dir * 30f, out var wha);
                bool wb = probe.SweepTest(origin + shift, turn, dir * 30f, out var whb);
                Assert.Equal(wb, wa);
                if (wa)
                {
                    Assert.Same(field, wha.Collider);
                    Assert.True(MathF.Abs(whb.Distance - wha.Distance) < 1e-3f, $"{wha.Distance} vs {whb.Distance}");
                }
            }
        }
        Assert.True(hits > 100, $"{hits} hits");
        // Overlaps see the field as they see the mesh.
        var centre = Corner + new Vector3(10, Height(6, 6) + 0.2f, 10);
        Assert.Contains(field, Engine.Physics.OverlapSphere(centre, 1f));
    }

    public static TheoryData<string, bool> ShapeKinds() => new()
    {
        { "box", true }, { "cylinder", false }, { "ball", false }, { "capsule", false },
    };

    private static Rigidbody Drop(PhysicsScene s, string kind, Vector3 at)
    {
        var o = new SceneObject(kind + at);
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(4, 31, -3);
        switch (kind)
        {
            case "box": o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.6f, 1.0f); break;
            case "ball": o.AddComponent<SphereCollider>().Radius = 0.4f; break;
            case "capsule": { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.3f; c.Height = 1.2f; break; }
            default: { var c = o.AddComponent<CylinderCollider>(); c.Radius = 0.4f; c.Height = 0.8f; break; }
        }
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 5;
        return rb;
    }

    [Theory]
    [MemberData(nameof(ShapeKinds))]
    public void Bodies_dropped_across_the_field_come_to_rest_on_its_surface_as_on_the_mesh_does(string kind, bool rests)
    {
        using var s = new PhysicsScene();
        var (field, mesh, shift) = Grounds();
        var onField = new List<Rigidbody>();
        var onMesh = new List<Rigidbody>();
        foreach (var p in Grid(4, 2f))
        {
            onField.Add(Drop(s, kind, p + new Vector3(0, 3, 0)));
            onMesh.Add(Drop(s, kind, p + shift + new Vector3(0, 3, 0)));
        }
        s.Steps(300);
        for (int i = 0; i < onField.Count; i++)
        {
            var a = onField[i].Transform.Position;
            var b = onMesh[i].Transform.Position - shift;
            // Nothing fell through, and the body's surface touches the ground.
            Assert.True(Engine.Physics.Raycast(a, -Vector3.UnitY, out var down, 10f) && down.Collider == field,
                $"{kind} {i} at {a} has no ground under it");
            var surface = field.ClosestPoint(a);
            float gap = Vector3.Distance(onField[i].GetComponent<Collider>()!.ClosestPoint(surface), surface);
            Assert.True(gap < 0.03f, $"{kind} {i} at {a} is {gap:0.000} m off the ground");
            var meshSurface = mesh.ClosestPoint(onMesh[i].Transform.Position);
            float meshGap = Vector3.Distance(onMesh[i].GetComponent<Collider>()!.ClosestPoint(meshSurface), meshSurface);
            Assert.True(meshGap < 0.03f, $"{kind} {i} on the mesh is {meshGap:0.000} m off it");
            if (!rests) continue; // round bodies may roll on in the bowl
            Assert.True(onField[i].Velocity.Length() < 0.05f, $"{kind} {i} still moves at {onField[i].Velocity}");
        }
    }

    private static readonly Vector3 SlopeNormal = Vector3.Normalize(new Vector3(-0.12f, 1, -0.05f));

    /// <summary>Turns a body's up axis onto the slope's normal.</summary>
    private static readonly Quaternion SlopeTilt = Quaternion.CreateFromAxisAngle(
        Vector3.Normalize(Vector3.Cross(Vector3.UnitY, SlopeNormal)), MathF.Acos(SlopeNormal.Y));

    /// <summary>
    /// A plane rising 0.12 m per metre along X and 0.05 along Z, as a height field at the origin and as a
    /// triangle mesh of the same triangles 400 m along Z (returned): the resting height is known exactly.
    /// </summary>
    private static Vector3 Slopes()
    {
        var h = new float[Samples * Samples];
        for (int j = 0; j < Samples; j++)
            for (int i = 0; i < Samples; i++) h[j * Samples + i] = 0.12f * i * Cell + 0.05f * j * Cell;
        var field = new SceneObject("Field").AddComponent<TerrainCollider>();
        field.SetHeights(Samples, Samples, h, Cell);
        var shift = new Vector3(0, 0, 400);
        var v = new Vector3[h.Length];
        for (int j = 0; j < Samples; j++)
            for (int i = 0; i < Samples; i++) v[j * Samples + i] = shift + new Vector3(i * Cell, h[j * Samples + i], j * Cell);
        var idx = new List<int>();
        for (int j = 0; j < Samples - 1; j++)
            for (int i = 0; i < Samples - 1; i++)
            {
                int a = j * Samples + i;
                idx.AddRange([a, a + Samples, a + 1, a + 1, a + Samples, a + Samples + 1]);
            }
        new SceneObject("Mesh").AddComponent<MeshCollider>().SetMesh(v, idx.ToArray());
        return shift;
    }

    [Theory]
    [InlineData(3.3f, 4.1f)]
    [InlineData(10.75f, 7.5f)] // across a grid line
    [InlineData(12f, 12f)]     // centred on a grid corner
    public void A_box_set_down_at_rest_on_a_sloped_field_stays_where_it_was_set_as_on_the_mesh(float x, float z)
    {
        using var s = new PhysicsScene();
        // Kept awake, so that any slide shows instead of being frozen by sleep.
        s.World.SleepingEnabled = false;
        var shift = Slopes();
        var size = new Vector3(0.5f, 1.0f, 0.5f);
        // Set down square on the slope and pressed 4 mm into it, as a placed prop may be: it is pushed out
        // along the normal, and nothing should move it along the slope.
        var at = new Vector3(x, 0.12f * x + 0.05f * z, z) + SlopeNormal * (size.Y / 2 - 0.004f);
        var onField = s.Box("OnField", at, size, 5f);
        var onMesh = s.Box("OnMesh", at + shift, size, 5f);
        onField.Transform.Rotation = onMesh.Transform.Rotation = SlopeTilt;
        s.Steps(100);
        var settled = onField.Transform.Position;
        s.Steps(200);
        // Along the slope only: the solver lets a resting body sink a little into the ground.
        static float Along(Vector3 d) => (d - SlopeNormal * Vector3.Dot(d, SlopeNormal)).Length();
        float moved = Along(onField.Transform.Position - at);
        float meshMoved = Along(onMesh.Transform.Position - shift - at);
        Assert.True(meshMoved < 1e-3f, $"on the mesh the box moved {meshMoved * 1000:0.00} mm");
        Assert.True(moved < 1e-3f, $"on the field the box slid {moved * 1000:0.00} mm from where it was set");
        Assert.True(Vector3.Distance(onField.Transform.Position, settled) < 0.1e-3f, "the box still creeps");
    }

    [Theory]
    [InlineData(0.8f, 0.6f, 1.0f, 3.3f, 4.1f)]
    [InlineData(1.2f, 0.4f, 0.5f, 10.75f, 7.5f)] // over a grid line
    [InlineData(0.5f, 1.0f, 0.5f, 12f, 12f)]      // over a grid corner
    public void A_box_set_down_on_a_sloped_field_rests_at_the_field_height_as_on_the_mesh(float sx, float sy, float sz, float x, float z)
    {
        using var s = new PhysicsScene();
        var shift = Slopes();
        var size = new Vector3(sx, sy, sz);
        var normal = SlopeNormal;
        var tilt = SlopeTilt;
        float ground = 0.12f * x + 0.05f * z;
        var onField = s.Box("OnField", new Vector3(x, ground + 0.5f, z), size, 5f);
        var onMesh = s.Box("OnMesh", shift + new Vector3(x, ground + 0.5f, z), size, 5f);
        onField.Transform.Rotation = onMesh.Transform.Rotation = tilt;
        s.Steps(150);
        var a2 = onField.Transform.Position;
        var b2 = onMesh.Transform.Position - shift;
        // The centre stands half the box's height off the plane, along its normal (less the solver's
        // allowed penetration of about a centimetre).
        float off = Vector3.Dot(a2 - new Vector3(a2.X, 0.12f * a2.X + 0.05f * a2.Z, a2.Z), normal);
        Assert.InRange(off, sy / 2 - 0.015f, sy / 2 + 0.002f);
        Assert.True(Vector3.Distance(a2, b2) < 0.01f, $"field {a2}, mesh {b2}");
        Assert.True(onField.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void A_field_moved_and_turned_as_a_static_still_carries_bodies_on_its_surface()
    {
        using var s = new PhysicsScene();
        var (field, _, _) = Grounds(new Vector3(3, 2, -4));
        field.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        s.Steps(1);
        var rbs = Grid(3, 3f).Select(p => Drop(s, "box", field.Transform.TransformPoint(p) + new Vector3(0, 3, 0))).ToList();
        s.Steps(250);
        foreach (var rb in rbs)
        {
            var p = rb.Transform.Position;
            Assert.True(Engine.Physics.Raycast(p, -Vector3.UnitY, out var down, 5f) && down.Collider == field, $"box at {p}");
            Assert.True(down.Distance < 0.6f, $"box at {p} floats {down.Distance:0.00} m above the field");
        }
    }

    [Fact]
    public void Landing_on_the_field_reports_one_collision_with_it_and_a_trigger_sees_it()
    {
        using var s = new PhysicsScene();
        var (field, _, _) = Grounds();
        var at = Corner + new Vector3(6, Height(4, 4) + 2f, 6);
        var rb = Drop(s, "box", at);
        var log = rb.SceneObject.AddComponent<ContactLog>();
        s.Steps(100);
        Assert.Single(log.Collisions);
        Assert.Same(field, log.Collisions[0].Collider);
        Assert.True(log.Collisions[0].Normal.Y > 0.5f, $"normal {log.Collisions[0].Normal}");
        Assert.True(s.World.AreTouching(field, rb.GetComponent<Collider>()!));
        // One manifold with the whole field, not one per triangle under the box.
        Assert.Single(rb.Body!.Contacts);

        var zone = new SceneObject("Zone");
        zone.Transform.Position = at - new Vector3(0, 2, 0);
        var trigger = zone.AddComponent<SphereCollider>();
        trigger.Radius = 2f;
        trigger.IsTrigger = true;
        zone.AddComponent<Rigidbody>().IsKinematic = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        s.Steps(3);
        Assert.Contains("enter Field", zoneLog.Events);
    }

    [Fact]
    public void A_fast_continuous_body_does_not_pass_through_the_field()
    {
        using var s = new PhysicsScene();
        var (field, _, _) = Grounds();
        var at = Corner + new Vector3(9, 20, 9);
        var rb = s.Ball("Bullet", at, 0.1f, 0.2f);
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        rb.Velocity = new Vector3(0, -150, 0);
        s.Steps(30);
        var p = rb.Transform.Position;
        Assert.True(Engine.Physics.Raycast(p + new Vector3(0, 0.05f, 0), -Vector3.UnitY, out var down, 5f) && down.Collider == field,
            $"the ball went through to {p}");
    }

    [Fact]
    public void Rebuilding_or_removing_the_field_leaves_no_ground_behind()
    {
        using var s = new PhysicsScene();
        var (field, _, _) = Grounds();
        var rb = Drop(s, "box", Corner + new Vector3(6, Height(4, 4) + 1.5f, 6));
        s.Steps(60);
        float rest = rb.Transform.Position.Y;
        // New heights, a little higher: the box is pushed up with the ground.
        var h = Heights();
        for (int i = 0; i < h.Length; i++) h[i] += 0.2f;
        field.SetHeights(Samples, Samples, h, Cell);
        rb.WakeUp();
        s.Steps(60);
        Assert.True(rb.Transform.Position.Y > rest + 0.15f, $"{rb.Transform.Position.Y} after {rest}");
        // A body whose shape is rebuilt while it lies there keeps lying there, on its new size.
        var box = rb.GetComponent<BoxCollider>()!;
        box.Size = new Vector3(0.8f, 1.2f, 1.0f);
        rb.WakeUp();
        s.Steps(60);
        Assert.Empty(s.Host.Exceptions);
        var surface = field.ClosestPoint(rb.Transform.Position);
        Assert.True(Vector3.Distance(box.ClosestPoint(surface), surface) < 0.03f, $"box at {rb.Transform.Position}");
        Assert.Single(rb.Body!.Contacts);
        field.Enabled = false;
        rb.WakeUp();
        s.Steps(60);
        Assert.True(rb.Transform.Position.Y < rest - 3f, $"{rb.Transform.Position.Y}: still held up");
    }
}
