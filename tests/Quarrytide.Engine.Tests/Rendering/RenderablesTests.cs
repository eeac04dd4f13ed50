/*
 * Checks the host's lists of renderable components, which follow components as they are enabled,
 * disabled, hidden or destroyed. Both tests create objects inside host.Enter() and read the lists
 * by Count and index, one looking at membership and order, the other at separation by kind and at
 * allocation.
 */
namespace Quarrytide.Engine.Tests.Rendering;

public class RenderablesTests
{
    private static string[] Names(RenderableList<MeshRenderer> list)
    {
        var names = new string[list.Count];
        for (int i = 0; i < list.Count; i++) names[i] = list[i].SceneObject.Name;
        return names;
    }

    [Fact]
    public void Renderers_join_when_enabled_and_leave_when_disabled_hidden_or_destroyed_keeping_their_order()
    {
        using var host = TestHosts.Create();
        using var _ = host.Enter();
        var meshes = host.Renderables.Meshes;
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        var c = new SceneObject("c").AddComponent<MeshRenderer>();
        var d = new SceneObject("d").AddComponent<MeshRenderer>();
        // The lists start in the order of creation.
        Assert.Equal(["a", "b", "c", "d"], Names(meshes));

        b.Enabled = false;
        c.SceneObject.SetActive(false);
        Assert.Equal(["a", "d"], Names(meshes));

        // Re-enabling puts b at the end, behind d, and not back in its old place. The step lets
        // the destruction of a take effect before the list is read.
        b.Enabled = true;
        SceneObject.Destroy(a.SceneObject);
        host.Step();
        Assert.Equal(["d", "b"], Names(meshes));

        c.SceneObject.SetActive(true);
        // Activating an object that is already active must not list its renderer twice.
        c.SceneObject.SetActive(true);
        Assert.Equal(["d", "b", "c"], Names(meshes));
        Assert.Throws<ArgumentOutOfRangeException>(() => meshes[3]);
    }

    [Fact]
    public void Each_kind_has_its_own_list_and_reading_them_allocates_nothing()
    {
        using var host = TestHosts.Create();
        using var _ = host.Enter();
        var lamp = new SceneObject("lamp");
        lamp.AddComponent<Light>();
        lamp.AddComponent<WorldText>().Text = "hello";
        lamp.AddComponent<AudioSource>();
        for (int i = 0; i < 100; i++) new SceneObject("box" + i).AddComponent<MeshRenderer>();
        var all = host.Renderables;
        Assert.Equal((100, 1, 1, 1, 0, 0, 0), (all.Meshes.Count, all.Lights.Count, all.Texts.Count, all.Sounds.Count,
            all.Particles.Count, all.Lines.Count, all.Decals.Count));

        float sum = 0;
        // The counter covers this thread only, so work on other threads does not disturb it. The
        // loop uses the indexer, and summing the default widths of 1 proves that all 100 entries
        // were read.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < all.Meshes.Count; i++) sum += all.Meshes[i].Size.X;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(100f, sum);
        Assert.Equal(0, allocated);
    }
}
