using System.Numerics;

namespace Quarrytide.Engine.Tests.Rendering;

public class StaticBatchesTests
{
    private static MeshRenderer Box(GameHost host, string name, Vector3 at, Color? color = null)
    {
        var o = new SceneObject(host, name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        if (color is { } c) r.Color = c;
        return r;
    }

    private static StaticBatches.Batch? BatchOf(StaticBatches batches, MeshRenderer r) =>
        batches.Batches.FirstOrDefault(b => b.Members.Contains(r));

    [Fact]
    public void Still_opaque_renderers_are_batched_by_cell_and_look_and_the_rest_stay_loose()
    {
        using var host = TestHosts.Create();
        using var _ = host.Enter();
        var a = Box(host, "A", new Vector3(1, 0, 1));
        var b = Box(host, "B", new Vector3(5, 0, 3));
        var red = Box(host, "Red", new Vector3(3, 0, 2), new Color(1, 0, 0));
        var far = Box(host, "Far", new Vector3(StaticBatches.CellSize * 3 + 1, 0, 1));
        var glass = Box(host, "Glass", new Vector3(2, 0, 2), new Color(1, 1, 1, 0.5f));
        var prop = Box(host, "Prop", new Vector3(4, 0, 4));
        prop.SceneObject.AddComponent<Rigidbody>();
        var batches = StaticBatches.Of(host);
        batches.Update();

        // Plain colours go into the merged vertices, so A, B and the red box share their cell's batch; another cell
        // has its own; see-through objects and those under a body are drawn one by one.
        var cell = BatchOf(batches, a);
        Assert.NotNull(cell);
        Assert.Same(cell, BatchOf(batches, b));
        Assert.Same(cell, BatchOf(batches, red));
        Assert.NotSame(cell, BatchOf(batches, far));
        Assert.Equal(new[] { glass, prop }.OrderBy(r => r.SceneObject.Name), batches.Loose.OrderBy(r => r.SceneObject.Name));
        Assert.Equal(4, batches.BatchedCount);
        // The bounds hold every member's box.
        Assert.True(cell!.BoundsMin.X <= 0.5f && cell.BoundsMax.X >= 5.5f && cell.BoundsMax.Z >= 3.5f, $"{cell.BoundsMin} {cell.BoundsMax}");

        // A pattern is painted into the texture: another look, another batch, once the change has settled.
        b.Pattern = SurfacePattern.Bricks;
        batches.Update();
        Assert.DoesNotContain(b, cell.Members);
        Assert.Contains(b, batches.Loose);
        for (int i = 0; i <= StaticBatches.SettleFrames; i++) batches.Update();
        var bricks = BatchOf(batches, b);
        Assert.NotNull(bricks);
        Assert.NotSame(cell, bricks);
        Assert.Equal(SurfacePattern.Bricks, bricks!.Key.Pattern);
    }

    [Fact]
    public void A_member_that_moves_or_changes_leaves_its_batch_and_joins_again_once_still()
    {
        using var host = TestHosts.Create();
        using var _ = host.Enter();
        var door = Box(host, "Door", new Vector3(1, 0, 1));
        Box(host, "Wall", new Vector3(2, 0, 1));
        var batches = StaticBatches.Of(host);
        batches.Update();
        var batch = BatchOf(batches, door)!;
        int revision = batch.Revision;
        // A body moving every frame is loose and changes no batch: what was drawn of the batches still holds.
        var prop = Box(host, "Prop", new Vector3(3, 0, 3));
        prop.SceneObject.AddComponent<Rigidbody>();
        batches.Update();
        long changes = batches.Changes;
        for (int i = 0; i < 3; i++)
        {
            prop.Transform.Position += new Vector3(0, 0.1f, 0);
            batches.Update();
        }
        Assert.Equal(changes, batches.Changes);

        door.Transform.Position += new Vector3(0.5f, 0, 0);
        batches.Update();
        Assert.Contains(door, batches.Loose);
        Assert.True(batch.Revision > revision, "the batch's merged mesh is out of date");
        Assert.True(batches.Changes > changes, "a member leaving changes the batches");
        changes = batches.Changes;
        // It waits to be still for a while before it is merged again, where it now stands.
        for (int i = 0; i < StaticBatches.SettleFrames - 1; i++) batches.Update();
        Assert.Contains(door, batches.Loose);
        Assert.Equal(changes, batches.Changes);
        batches.Update();
        batches.Update();
        Assert.Same(batch, BatchOf(batches, door));
        Assert.True(batches.Changes > changes, "a member joining changes the batches");
        Assert.True(batch.BoundsMax.X >= 2.0f);

        // Its parent moving moves it too; so does a change of its look.
        var parent = new SceneObject(host, "Hinge");
        door.SceneObject.SetParent(parent);
        for (int i = 0; i < 4 * StaticBatches.SettleFrames; i++) batches.Update();
        Assert.NotNull(BatchOf(batches, door));
        parent.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        batches.Update();
        Assert.Contains(door, batches.Loose);
        for (int i = 0; i < 8 * StaticBatches.SettleFrames; i++) batches.Update();
        Assert.NotNull(BatchOf(batches, door));
        door.Glossiness = 0.9f;
        batches.Update();
        Assert.Contains(door, batches.Loose);

        // Disabled, it is in no batch and not listed at all.
        for (int i = 0; i < 16 * StaticBatches.SettleFrames; i++) batches.Update();
        door.Enabled = false;
        Assert.All(batches.Batches, b => Assert.DoesNotContain(door, b.Members));
        batches.Update();
        Assert.DoesNotContain(door, batches.Loose);
    }

    [Fact]
    public void Members_that_differ_in_gloss_glow_or_casting_shadows_share_a_batch_whose_caster_figures_are_their_casters_own()
    {
        using var host = TestHosts.Create();
        using var _ = host.Enter();
        var plain = Box(host, "Plain", new Vector3(1, 0, 1));
        var glossy = Box(host, "Glossy", new Vector3(3, 0, 1));
        glossy.Glossiness = 0.9f;
        var lamp = Box(host, "Lamp", new Vector3(5, 0, 1));
        lamp.NightEmission = Color.FromHex("#FFE2A0");
        var sign = Box(host, "Sign", new Vector3(7, 0, 1));
        sign.Emission = Color.FromHex("#4090FF");
        // A wide slab that casts no shadow, and a flat plane (which cannot shade anything but itself).
        var slab = Box(host, "Slab", new Vector3(15, 0, 15));
        slab.Transform.LocalScale = new Vector3(12, 0.2f, 12);
        slab.CastShadows = false;
        var plane = Box(host, "Plane", new Vector3(9, 0, 9));
        plane.Shape = MeshShape.Plane;
        // A glow brighter than full cannot go into 8-bit vertices: it keeps a batch of its own, with the glow in its key.
        var bright = Box(host, "Bright", new Vector3(2, 0, 3));
        bright.Emission = new Color(1.5f, 1f, 1f);
        var batches = StaticBatches.Of(host);
        batches.Update();

        var batch = BatchOf(batches, plain)!;
        Assert.All(new[] { glossy, lamp, sign, slab, plane }, r => Assert.Same(batch, BatchOf(batches, r)));
        var own = BatchOf(batches, bright)!;
        Assert.NotSame(batch, own);
        Assert.Equal(new Color(1.5f, 1f, 1f), own.Key.Emission);
        Assert.Equal(Color.Black, batch.Key.Emission);

        Assert.True(batch.HasCasters);
        Assert.False(StaticBatches.CastsShadows(slab));
        Assert.False(StaticBatches.CastsShadows(plane));
        // The casters are the four small boxes: the slab widens the batch's box but not its casters' one.
        Assert.True(batch.BoundsMax.X >= 20.9f, $"{batch.BoundsMax}");
        Assert.True(batch.CasterBoundsMax.X <= 7.6f && batch.CasterBoundsMin.X >= 0.4f, $"{batch.CasterBoundsMin} {batch.CasterBoundsMax}");
        Assert.True(batch.MaxCasterReach < 1f && batch.MaxMemberReach > 8f, $"{batch.MaxCasterReach} {batch.MaxMemberReach}");

        // Without casters the batch says so.
        foreach (var r in new[] { plain, glossy, lamp, sign }) r.CastShadows = false;
        for (int i = 0; i <= 2 * StaticBatches.SettleFrames; i++) batches.Update();
        Assert.Same(batch, BatchOf(batches, plain));
        Assert.False(batch.HasCasters);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1f, 0.5019608f, 0.2509804f, true)]
    [InlineData(1.5f, 1f, 1f, false)]
    [InlineData(0.1234f, 0f, 0f, false)]
    [InlineData(-0.1f, 0f, 0f, false)]
    public void Only_glows_of_whole_8_bit_channels_up_to_full_go_into_merged_vertices(float r, float g, float b, bool packable) =>
        Assert.Equal(packable, StaticBatches.PackableGlow(new Color(r, g, b)));

    [Fact]
    public void A_wide_mesh_with_many_triangles_is_cut_into_pieces_that_share_out_its_triangles()
    {
        using var host = TestHosts.Create();
        using var _ = host.Enter();
        // A flat ground three cells wide, 40 x 40 quads.
        var ground = new SceneObject(host, "Ground").AddComponent<MeshRenderer>();
        ground.Shape = MeshShape.Plane;
        ground.Size = new Vector3(StaticBatches.CellSize * 3, 1, StaticBatches.CellSize * 3);
        var b = new MeshBuilder();
        float size = StaticBatches.CellSize * 3;
        for (int z = 0; z < 40; z++)
            for (int x = 0; x < 40; x++)
            {
                float x0 = x * size / 40 - size / 2, z0 = z * size / 40 - size / 2, d = size / 40;
                b.AddQuad(new(x0, 0, z0), new(x0 + d, 0, z0), new(x0 + d, 0, z0 + d), new(x0, 0, z0 + d), Vector3.UnitY);
            }
        ground.CustomMesh = b.Build();
        var batches = StaticBatches.Of(host);
        batches.Update();

        var pieces = batches.Batches.Where(p => p.Pieces.Contains(ground)).ToList();
        Assert.True(pieces.Count >= 9, $"{pieces.Count} pieces");
        Assert.DoesNotContain(ground, batches.Loose);
        // Every triangle is in exactly one piece, and each piece's bounds stay near its own cell.
        int triangles = ground.Mesh.TriangleCount;
        for (int t = 0; t < triangles; t++) Assert.Equal(1, pieces.Count(p => p.Covers(ground, t)));
        Assert.All(pieces, p => Assert.True(p.BoundsMax.X - p.BoundsMin.X <= StaticBatches.CellSize + size / 40 + 0.01f));

        ground.Enabled = false;
        batches.Update();
        Assert.Empty(batches.Batches);
    }

    [Fact]
    public void Bringing_still_batches_up_to_date_allocates_nothing()
    {
        using var host = TestHosts.Create();
        using var _ = host.Enter();
        for (int i = 0; i < 300; i++) Box(host, "Box" + i, new Vector3(i % 20 * 7f, 0, i / 20 * 7f));
        var mover = Box(host, "Mover", Vector3.Zero);
        var batches = StaticBatches.Of(host);
        for (int i = 0; i < 5; i++)
        {
            mover.Transform.Position = new Vector3(i, 0, 0);
            batches.Update();
        }
        // A steady update that allocates does so in every pass; a one-off of the runtime's own (seen only while
        // other tests run beside this one) shows in one pass at most, so the least of three passes is what counts.
        long least = long.MaxValue;
        for (int pass = 0; pass < 3; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++)
            {
                mover.Transform.Position = new Vector3(pass * 12 + i * 0.1f, 0, 0);
                batches.Update();
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.Equal(300, batches.BatchedCount);
        Assert.Equal([mover], batches.Loose);
    }
}
