/*
 * Measures the engine without a screen: the update cost of many small components, the rate of
 * making and destroying objects, and the bytes a resting map allocates per frame. Run does the
 * first two on one host with a tiny template of its own, then starts NavigationBench, MobsBench
 * and FrameAllocations, which build their own hosts. Each measurement runs some frames or setup
 * outside the timed stretch.
 */
using System.Diagnostics;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;

namespace Quarrytide.Bench;

/// <summary>Frame cost of many components, and how fast objects are made from templates and destroyed.</summary>
public static class EngineBench
{
    public static string Name = "engine";

    private sealed class Spinner : Component
    {
        protected internal override void Update() => Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
    }

    public static void Run()
    {
        var content = new ContentLibrary();
        content.LoadTemplates("""[ { "name": "Thing", "children": [ { "name": "Part" } ] } ]""");
        using var host = new GameHost(new HostOptions { Content = content, Output = TextWriter.Null });
        foreach (int count in new[] { 1000, 10000 })
        {
            using (host.Enter())
                for (int i = 0; i < count; i++) new SceneObject(host, "s").AddComponent<Spinner>();
            host.RunFrames(5);
            var w = Stopwatch.StartNew();
            host.RunFrames(100);
            // The total over 100 frames becomes milliseconds per frame, then nanoseconds per
            // component: 0.5 ms with 10000 components is 50 ns each.
            double perFrame = w.Elapsed.TotalMilliseconds / 100;
            Console.WriteLine($"engine.frame.ms[{count} components] = {perFrame:0.000}  ({perFrame * 1e6 / count:0.0} ns per component)");
            using (host.Enter())
                foreach (var root in host.Objects.Roots.ToArray()) SceneObject.Destroy(root);
            // Lets the destroyed objects go before the next count is built, so that the 10000
            // round does not also carry the first 1000.
            host.Step();
        }

        const int spawns = 5000;
        var sw = Stopwatch.StartNew();
        var made = new List<SceneObject>();
        using (host.Enter())
            for (int i = 0; i < spawns; i++) made.Add(host.Templates.Instantiate("Thing", new Vector3(i, 0, 0), Quaternion.Identity)!);
        double make = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        using (host.Enter())
            foreach (var o in made) SceneObject.Destroy(o);
        // The step lies inside the timed stretch, so removal work that is left to the frame counts
        // towards destroying.
        host.Step();
        double destroy = sw.Elapsed.TotalMilliseconds;
        // Counts template instances, and each Thing brings a child along, so one spawn is two
        // objects. 5000 spawns in 50 ms give 100000 per second.
        Console.WriteLine($"engine.instantiate.per_s = {spawns / make * 1000:0}");
        Console.WriteLine($"engine.destroy.per_s = {spawns / destroy * 1000:0}");

        NavigationBench.Run();
        MobsBench.Run();
        FrameAllocations();
    }

    private static readonly string[] PropTemplates = ["PropsCrate", "PropsBarrel", "PropsBlock", "PropsChair", "PropsTyre"];

    /// <summary>
    /// Bytes the managed heap gives out per headless frame on a single-player map with 250 props at rest, the
    /// character standing, after warm-up. A frame in steady state should need none.
    /// </summary>
    private static void FrameAllocations()
    {
        const int props = 250;
        using var host = new GameHost(new HostOptions { Name = "bench-map", Output = TextWriter.Null });
        using (host.Enter())
        {
            GameSetup.Install(host);
            host.Console.Execute("map f_GreenMap");
        }
        host.RunFrames(60);
        using (host.Enter())
        {
            var centre = GameManager.Instance?.LocalPlayer?.Transform.Position ?? Vector3.Zero;
            for (int i = 0; i < props; i++)
            {
                // Lays the props out in rows of 16, 2.5 m apart, beginning 6 m to the side of the
                // character. Prop 37 has column 5 and row 2, so its offset is x = 18.5, z = -15.
                var at = centre + new Vector3(6 + i % 16 * 2.5f, 1.5f, -20 + i / 16 * 2.5f);
                host.Templates.Instantiate(PropTemplates[i % PropTemplates.Length], at, Quaternion.Identity);
            }
        }
        // Until the props have settled and gone to sleep, then a warm-up at rest.
        for (int i = 0; i < 60 * 30 && host.Physics.SleepingBodyCount < props; i += 60) host.RunFrames(60);
        host.RunFrames(600);

        const int frames = 600;
        // This counter covers the current thread and only grows, so a collection during the run
        // does not disturb the difference; allocations on other threads are not in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Whole-number division: fewer than 600 bytes over the whole run print as 0. The body
        // counts show whether the props really were at rest.
        Console.WriteLine($"engine.frame.alloc_bytes = {bytes / frames} B  ({host.Physics.SleepingBodyCount} of " +
                          $"{host.Physics.BodyCount} bodies asleep, {host.Objects.All().Count()} objects)");
    }
}
