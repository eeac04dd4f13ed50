/*
 * Checks the static physics queries (rays, sphere casts and overlaps) and the rules that switch
 * contacts off by layer or by collider pair. Most tests place a few boxes at known distances and
 * query without stepping, so expected numbers follow from box centres and half sizes. The contact
 * tests at the end do step, and tell from the final height whether a body was held or fell
 * through. Calls are written Engine.Physics because plain Physics would mean this namespace.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void A_ray_hits_the_nearest_collider_within_its_length_and_mask()
    {
        using var s = new PhysicsScene();
        var near = s.StaticBox("Near", new Vector3(0, 1, 5), new Vector3(2, 2, 1));
        var far = s.Box("Far", new Vector3(0, 1, 10), layer: Layers.Item);
        far.UseGravity = false;
        var origin = new Vector3(0, 1, 0);

        Assert.True(Engine.Physics.Raycast(origin, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(near, hit.SceneObject);
        // The box is centred at z = 5 and 1 m deep, so its near face is at 4.5. The unit box
        // behind it gives 10 - 0.5 = 9.5 in the same way.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 1, 4.5f), hit.Point);
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitZ) < 1e-3f);
        // A collider with no Rigidbody reports null here, so callers must check before using it.
        Assert.Null(hit.Rigidbody);

        // Too short: misses.
        Assert.False(Engine.Physics.Raycast(origin, Vector3.UnitZ, 4.4f));
        // Only the item layer: passes the wall and hits the body, whose hit reports it.
        Assert.True(Engine.Physics.Raycast(origin, Vector3.UnitZ, out hit, 100f, LayerMask.GetMask("Item")));
        Assert.Same(far, hit.Rigidbody);
        Assert.Same(far.Transform, hit.Transform);
        Assert.Equal(9.5f, hit.Distance, 3);
        // Pointing away: nothing.
        Assert.False(Engine.Physics.Raycast(origin, -Vector3.UnitZ, 100f));
        // "Ignore Raycast" is left out of the default mask.
        near.Layer = Layers.IgnoreRaycast;
        Assert.True(Engine.Physics.Raycast(origin, Vector3.UnitZ, out hit, 100f));
        Assert.Same(far, hit.Rigidbody);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_does_not_hit_it()
    {
        using var s = new PhysicsScene();
        s.StaticBox("Around", Vector3.Zero, new Vector3(2, 2, 2));
        s.StaticBox("Ahead", new Vector3(0, 0, 5), new Vector3(2, 2, 1));
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("Ahead", hit.SceneObject.Name);
        Assert.Equal(["Ahead"], Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f).Select(h => h.SceneObject.Name));
        // A sphere of radius 0.2 starts wholly inside the 2 m box, so the same rule must hold for
        // sphere casts.
        Assert.True(Engine.Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out hit, 20f));
        Assert.Equal("Ahead", hit.SceneObject.Name);
    }

    [Fact]
    public void RaycastAll_returns_every_collider_nearest_first()
    {
        using var s = new PhysicsScene();
        // Walls stand at 3, 6 and 9 and are 0.5 m thick, so their faces are at 2.75, 5.75 and
        // 8.75. A length of 7.5 leaves out the third.
        for (int i = 1; i <= 3; i++) s.StaticBox("Wall" + i, new Vector3(0, 0, i * 3), new Vector3(4, 4, 0.5f));
        var hits = Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 7.5f);
        Assert.Equal(["Wall1", "Wall2"], hits.Select(h => h.SceneObject.Name));
        Assert.Equal(2.75f, hits[0].Distance, 3);
        Assert.Equal(5.75f, hits[1].Distance, 3);
    }

    [Fact]
    public void RaycastAll_into_a_list_adds_one_hit_per_collider_nearest_first_and_allocates_nothing_once_warm()
    {
        using var s = new PhysicsScene();
        // Built from far to near, so that creation order can't pass for the required nearest-first
        // order.
        for (int i = 4; i >= 1; i--) s.StaticBox("Wall" + i, new Vector3(0, 0, i * 3), new Vector3(4, 4, 0.5f));
        // The one default entry shows that the query appends: it neither clears the list nor sorts
        // the old entry among the new ones.
        var results = new List<RaycastHit> { default };

        // Faces lie at 2.75, 5.75, 8.75 and 11.75, so 10.5 reaches three of the four walls.
        int added = Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, results, 10.5f);

        Assert.Equal(3, added);
        Assert.Null(results[0].Collider); // what the list held is kept
        Assert.Equal(["Wall1", "Wall2", "Wall3"], results.Skip(1).Select(h => h.SceneObject.Name));
        Assert.Equal([2.75f, 5.75f, 8.75f], results.Skip(1).Select(h => MathF.Round(h.Distance, 3)));

        results.Clear();
        Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, results, 20f); // the lists grow to four
        // The counter covers this thread only, so work on other threads doesn't disturb it. The
        // loop must stay free of asserts and LINQ, which may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Clear keeps the list's capacity, so refilling it with four hits needs no new array.
            results.Clear();
            Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, results, 20f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(4, results.Count);
    }

    [Fact]
    public void Rays_see_triggers_unless_told_not_to()
    {
        using var s = new PhysicsScene();
        var zone = s.StaticBox("Zone", new Vector3(0, 0, 3), new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        s.StaticBox("Wall", new Vector3(0, 0, 8), new Vector3(2, 2, 1));
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Zone", hit.SceneObject.Name);
        // This argument overrides the world's setting for a single query. The calls that leave it
        // out follow QueriesHitTriggers, which is switched off below.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f, Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Wall", hit.SceneObject.Name);
        s.World.QueriesHitTriggers = false;
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Wall", hit.SceneObject.Name);
    }

    [Fact]
    public void Ray_hits_a_rotated_box_a_terrain_and_a_mesh_where_their_surfaces_are()
    {
        using var s = new PhysicsScene();
        // A box turned 45° about Y: its corner points at the ray, sqrt(2)/2 from the centre.
        s.StaticBox("Diamond", new Vector3(0, 0, 5), Vector3.One, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // Half the diagonal of a unit square is sqrt(0.5), about 0.707, so the corner is met at
        // 4.293 instead of the 4.5 of an unturned box.
        Assert.Equal(5 - MathF.Sqrt(0.5f), hit.Distance, 3);

        var terrain = new SceneObject("Terrain") { Layer = Layers.Ground };
        terrain.Transform.Position = new Vector3(100, 0, 100);
        var heights = new float[5 * 5];
        // Heights are stored row by row along X, so the index is z * 5 + x. Swapping the two would
        // make the slope rise along Z.
        for (int z = 0; z < 5; z++)
            for (int x = 0; x < 5; x++) heights[z * 5 + x] = x * 0.5f; // rises 0.5 m per metre along +X
        terrain.AddComponent<TerrainCollider>().SetHeights(5, 5, heights, 1f);
        Assert.True(Engine.Physics.Raycast(new Vector3(102.3f, 10, 101.6f), -Vector3.UnitY, out hit));
        Assert.Same(terrain, hit.SceneObject);
        // The ray comes down 2.3 m along X from the terrain's origin, and 2.3 * 0.5 = 1.15.
        Assert.Equal(1.15f, hit.Point.Y, 3);
        // A slope of 0.5 along X has the normal (-0.5, 1, 0) / sqrt(1.25), about (-0.447, 0.894,
        // 0).
        Assert.True(hit.Normal.Y > 0.85f && hit.Normal.X < -0.4f, $"normal {hit.Normal}");
        // SampleHeight takes coordinates relative to the terrain, so 102.3 and 101.6 become 2.3
        // and 1.6.
        Assert.Equal(1.15f, terrain.GetComponent<TerrainCollider>()!.SampleHeight(2.3f, 1.6f), 3);

        var ramp = new SceneObject("Floor");
        ramp.Transform.Position = new Vector3(-100, 2, 0);
        // Both triangles are wound so that (b - a) × (c - a) points up, towards the ray.
        ramp.AddComponent<MeshCollider>().SetMesh(
            [new Vector3(-1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, -1)],
            [0, 1, 2, 0, 2, 3]);
        Assert.True(Engine.Physics.Raycast(new Vector3(-100.2f, 5, 0.3f), -Vector3.UnitY, out hit));
        Assert.Equal(3f, hit.Distance, 3);
    }

    /// <summary>
    /// On lines, corners and diagonals several triangles share the point. The ray must not slip
    /// between them.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]   // on a grid line between two cells
    [InlineData(2f, 2f)]     // on a grid corner
    [InlineData(1.5f, 1.5f)] // on a cell's diagonal
    [InlineData(0.3f, 0.6f)] // inside a triangle
    public void Rays_along_the_edges_of_a_height_field_still_hit_it(float x, float z)
    {
        using var s = new PhysicsScene();
        var terrain = new SceneObject("Terrain");
        terrain.AddComponent<TerrainCollider>().SetHeights(5, 5, new float[25], 1f);
        Assert.True(Engine.Physics.Raycast(new Vector3(x, 1, z), -Vector3.UnitY, out var hit, 2f));
        Assert.Equal(1f, hit.Distance, 4);
        Assert.True(hit.Normal.Y > 0.999f);
        // Touching several triangles still counts as one hit, because results are per collider.
        Assert.Single(Engine.Physics.RaycastAll(new Vector3(x, 1, z), -Vector3.UnitY, 2f));
        // From below, the field's back faces are not hit.
        Assert.False(Engine.Physics.Raycast(new Vector3(x, -1, z), Vector3.UnitY, 2f));
    }

    [Fact]
    public void Overlap_sphere_finds_what_touches_it_and_respects_the_mask()
    {
        using var s = new PhysicsScene();
        s.StaticBox("Inside", new Vector3(1, 0, 0), Vector3.One);
        s.StaticBox("Edge", new Vector3(0, 0, 2.4f), Vector3.One, Layers.Item); // nearest face 1.9 m away
        s.StaticBox("Outside", new Vector3(0, 0, -2.7f), Vector3.One);              // 2.2 m away
        // The centre is sqrt(1.5² + 1.5²) = 2.12 m away, so the ball is found by its surface
        // although its centre is outside the 2 m sphere.
        var ball = s.Ball("Ball", new Vector3(-1.5f, 0, 1.5f), 0.5f);              // surface 1.62 m away
        ball.UseGravity = false;
        // Names are sorted first, so the test doesn't depend on the order in which the overlap
        // reports colliders.
        var names = Engine.Physics.OverlapSphere(Vector3.Zero, 2f).Select(c => c.SceneObject.Name).OrderBy(n => n);
        Assert.Equal(["Ball", "Edge", "Inside"], names);
        Assert.Equal(["Edge"], Engine.Physics.OverlapSphere(Vector3.Zero, 2f, LayerMask.GetMask("Item")).Select(c => c.SceneObject.Name));
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(50, 50, 50), 3f));
        // The nearest face of "Inside" is 0.5 m away, just within 0.6.
        Assert.True(Engine.Physics.CheckSphere(Vector3.Zero, 0.6f));
        Assert.False(Engine.Physics.CheckSphere(new Vector3(0, 5, 0), 0.6f));
    }

    [Fact]
    public void Bad_query_input_is_refused_quietly()
    {
        using var s = new PhysicsScene();
        // The wall is within reach of a valid ray, so the misses below come from the bad input and
        // not from an empty scene.
        s.StaticBox("Wall", new Vector3(0, 0, 5), Vector3.One);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.Zero, 10f));
        Assert.False(Engine.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, 10f));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, -1f));
        Assert.Empty(Engine.Physics.RaycastAll(Vector3.Zero, Vector3.Zero));
        Assert.Empty(Engine.Physics.OverlapSphere(Vector3.Zero, float.NaN));
    }

    [Fact]
    public void Sphere_cast_stops_at_the_first_surface_met()
    {
        using var s = new PhysicsScene();
        s.StaticBox("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        Assert.True(Engine.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 20f));
        // Distance is how far the sphere's centre travels, 4.5 - 0.5 = 4, while Point lies on the
        // wall's face at 4.5.
        Assert.Equal(4f, hit.Distance, 2);
        Assert.Equal(4.5f, hit.Point.Z, 2);
    }

    [Fact]
    public void Layer_matrix_filters_contacts_between_layers()
    {
        using var s = new PhysicsScene();
        s.Ground(layer: Layers.Ground);
        var item = s.Box("Item", new Vector3(0, 2, 0), layer: Layers.Item);
        var ghost = s.Box("Ghost", new Vector3(3, 2, 0), layer: Layers.Ragdoll);
        Engine.Physics.IgnoreLayerCollision(Layers.Ragdoll, Layers.Ground);
        // Asked with the layers swapped, since the rule holds for a pair in either order.
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(Layers.Ground, Layers.Ragdoll));
        s.Steps(60);
        Assert.InRange(item.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(ghost.Transform.Position.Y < -2f);

        // Turning a pair off drops contacts that already rest on each other.
        Engine.Physics.IgnoreLayerCollision(Layers.Item, Layers.Ground);
        // A body at rest may be asleep and would not notice that its support is gone, so it is
        // woken before stepping.
        item.WakeUp();
        s.Steps(30);
        Assert.True(item.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Ignoring_two_colliders_lets_one_pass_through_the_other()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var a = s.Box("A", new Vector3(0, 2, 0));
        var b = s.Box("B", new Vector3(3, 2, 0));
        // The rule covers just these two colliders. B shares A's layer and the same ground, and
        // must still land with its centre at 0.5.
        Engine.Physics.IgnoreCollision(a.GetComponent<BoxCollider>()!, ground.GetComponent<BoxCollider>()!);
        s.Steps(60);
        Assert.True(a.Transform.Position.Y < -1f);
        Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f);
    }
}
