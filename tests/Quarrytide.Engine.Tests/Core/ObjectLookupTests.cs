/*
 * Builds a small object tree and checks which objects the static lookups return, in what order and
 * at what cost in memory. Searches walk the current host's tree depth first and pass over
 * destroyed objects and those inactive through themselves or a parent.
 */
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Core;

public class ObjectLookupTests
{
    private sealed class Marker : Component;

    [Fact]
    public void Lookups_see_active_objects_depth_first_and_allocate_nothing_but_their_answer()
    {
        using var host = TestHosts.Create();
        using var _ = host.Enter();
        // a(b(c), hidden(d)), e — hidden is switched off, so d is not found though it is active itself.
        var a = new SceneObject("a") { Tag = "T" };
        var b = new SceneObject("b") { Tag = "T" };
        var c = new SceneObject("c");
        var hidden = new SceneObject("hidden");
        var d = new SceneObject("d") { Tag = "T" };
        var e = new SceneObject("e") { Tag = "T" };
        b.SetParent(a);
        c.SetParent(b);
        hidden.SetParent(a);
        d.SetParent(hidden);
        // Markers are added out of tree order, so the sorted answer below must come from the walk
        // and not from creation order.
        foreach (var o in new[] { e, d, c, a }) o.AddComponent<Marker>();
        var off = c.AddComponent<Marker>();
        // A disabled component on an active object is still found, hence "c" twice in the answer.
        off.Enabled = false;
        hidden.SetActive(false);
        var gone = new SceneObject("gone") { Tag = "T" };
        gone.AddComponent<Marker>();
        SceneObject.Destroy(gone);
        // Destruction is complete after a step, so "gone" has left the tree before the lookups.
        host.Step(1.0 / 60);

        Assert.Equal(["a", "c", "c", "e"], SceneObject.FindObjectsOfType<Marker>().Select(m => m.SceneObject.Name));
        Assert.Equal(["a", "b", "e"], SceneObject.FindObjectsWithTag("T").Select(o => o.Name));
        Assert.Same(c, SceneObject.Find("c"));
        Assert.Null(SceneObject.Find("d"));
        Assert.Null(SceneObject.Find("gone"));
        Assert.Same(a, SceneObject.FindWithTag("T"));
        Assert.Same(a, SceneObject.FindObjectOfType<Marker>()!.SceneObject);
        Assert.Equal(["a", "b", "c", "hidden", "d", "e"], host.Objects.All().Select(o => o.Name));

        // The calls above have already paid any first-use cost. "e" is last in the tree and
        // "nothing" matches no tag, so both searches walk all of it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            SceneObject.Find("e");
            SceneObject.FindWithTag("nothing");
            SceneObject.FindObjectOfType<Marker>();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        before = GC.GetAllocatedBytesForCurrentThread();
        var found = SceneObject.FindObjectsOfType<Marker>();
        // The answer itself: an array of four references.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 1, 24 + 4 * IntPtr.Size + 16);
        Assert.Equal(4, found.Length);
    }
}
