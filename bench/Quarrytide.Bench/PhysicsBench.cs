using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Quarrytide.Engine;
using Quarrytide.Game;

namespace Quarrytide.Bench;

/// <summary>
/// Piles of mixed props falling onto a height field: step times of our physics layer and of raw Jitter2 on
/// the same scene, how many bodies fall asleep, ray casts per second and the cost of more substeps.
/// </summary>
public static class PhysicsBench
{
    public static string Name = "physics";

    private const float Dt = 0.02f;
    private const int SimulatedSteps = 500; // 10 s
    private const int SettledSteps = 100;
    private const int Cells = 48;
    private static bool _threads;
    private static World.ThreadModelType _layerThreadModel;
    /// <summary>When set, each step adds Jitter2's own stage timings here (milliseconds).</summary>
    internal static double[]? Stages;

    /// <summary>After the last pile run: the props' centres' median height (metres), where the pile came to rest,
    /// and how many props ended below the ground (fell through it or off its edge).</summary>
    internal static double LastMedianHeight;
    internal static int LastLost, LastThrough;
    /// <summary>The median height of each kind of prop (box, ball, capsule, cylinder) after the last pile run.</summary>
    internal static readonly double[] LastKindHeights = new double[4];
    internal static readonly string[] Kinds = ["box", "ball", "capsule", "cylinder"];

    private static int KindOf(RigidBodyShape shape) => shape switch
    {
        BoxShape => 0,
        SphereShape => 1,
        CapsuleShape => 2,
        _ => 3,
    };

    private static void NoteHeights(List<(Vector3 At, int Kind)> rest)
    {
        for (int k = 0; k < 4; k++)
        {
            var ofKind = rest.Where(r => r.Kind == k).Select(r => r.At.Y).OrderBy(y => y).ToList();
            LastKindHeights[k] = ofKind.Count > 0 ? ofKind[ofKind.Count / 2] : 0;
        }
        var heights = rest.Select(r => r.At.Y).ToList();
        heights.Sort();
        LastMedianHeight = heights.Count > 0 ? heights[heights.Count / 2] : 0;
        LastLost = LastThrough = 0;
        // The terrain lies within ±0.6 m; a body below it a metre or more inside its edges went through it.
        foreach (var (p, _) in rest)
            if (p.Y < -1f)
            {
                LastLost++;
                if (p.X > 1 && p.X < Cells - 1 && p.Z > 1 && p.Z < Cells - 1) LastThrough++;
            }
    }

    /// <summary>When set, each step adds what Jitter2 worked on in it here.</summary>
    internal static StepCensus? Counts;

    private static void AddStages(World world)
    {
        Counts?.Add(world);
        if (Stages == null) return;
        var t = world.DebugTimings;
        for (int i = 0; i < t.Length && i < Stages.Length; i++) Stages[i] += t[i];
    }

    public static void Run()
    {
        // Warm the JIT on a small scene first so the first figures are not skewed.
        RunLayer(60, 2, 100, out _, out _);
        RunRaw(60, 100, out _);

        double totalLayer = 0, totalRaw = 0;
        long layerWork = 0, rawWork = 0;
        foreach (int count in new[] { 250, 1000 })
        {
            // Two rounds each, alternating, keeping the better: the machine is shared.
            var layer = RunLayer(count, 2, SimulatedSteps, out int sleeping, out double share);
            var raw = RunRaw(count, SimulatedSteps, out int rawSleeping);
            var layer2 = RunLayer(count, 2, SimulatedSteps, out int sleeping2, out double share2);
            var raw2 = RunRaw(count, SimulatedSteps, out int rawSleeping2);
            if (layer2.Median < layer.Median) (layer, sleeping, share) = (layer2, sleeping2, share2);
            if (raw2.Median < raw.Median) (raw, rawSleeping) = (raw2, rawSleeping2);
            Print($"physics.step.{count}.median_ms", layer.Median, "ms");
            Print($"physics.step.{count}.p99_ms", layer.P99, "ms");
            Print($"physics.step.{count}.settled_median_ms", layer.Settled, "ms");
            Print($"physics.step.{count}.sleeping_bodies", sleeping, "bodies");
            Print($"physics.raw.step.{count}.median_ms", raw.Median, "ms");
            Print($"physics.raw.step.{count}.p99_ms", raw.P99, "ms");
            Print($"physics.raw.step.{count}.settled_median_ms", raw.Settled, "ms");
            Print($"physics.raw.step.{count}.sleeping_bodies", rawSleeping, "bodies");
            Print($"physics.layer_vs_raw.{count}.ratio", layer.Median / raw.Median, "x");
            // Same run, same dynamics: the whole step over the part spent inside Jitter2.
            Print($"physics.layer_over_simulation.{count}.ratio", share, "x");
            totalLayer += layer.Total;
            totalRaw += raw.Total;
            layerWork += layer.Work;
            rawWork += raw.Work;
        }
        Print("physics.layer_vs_raw.ratio", totalLayer / totalRaw, "x");
        Print("physics.layer_vs_raw.per_contact.ratio",
            totalLayer / Math.Max(1, layerWork) / (totalRaw / Math.Max(1, rawWork)), "x");

        // The desktop game runs one host and steps Jitter2 on its worker threads; raw Jitter2 uses the same.
        _threads = true;
        Print("physics.threaded.threads", Jitter2.Parallelization.ThreadPool.Instance.ThreadCount, "threads");
        Console.WriteLine($"physics.threaded.thread_model = {_layerThreadModel}");
        Print("physics.sleep_delay", PhysicsWorld.DefaultSleepDelay, "s");
        double threadedLayer = 0, threadedRaw = 0;
        long threadedLayerWork = 0, threadedRawWork = 0;
        foreach (int count in new[] { 250, 1000 })
        {
            // Two rounds, alternating, keeping the better of each: the machine is shared.
            var layer = RunLayer(count, 2, SimulatedSteps, out _, out double share);
            var raw = RunRaw(count, SimulatedSteps, out _);
            var layer2 = RunLayer(count, 2, SimulatedSteps, out _, out double share2);
            var raw2 = RunRaw(count, SimulatedSteps, out _);
            if (layer2.Median < layer.Median) (layer, share) = (layer2, share2);
            if (raw2.Median < raw.Median) raw = raw2;
            var soup = RunRaw(count, SimulatedSteps, out _, mesh: true);
            Print($"physics.threaded.raw_mesh.step.{count}.median_ms", soup.Median, "ms");
            threadedLayer += layer.Total;
            threadedRaw += raw.Total;
            threadedLayerWork += layer.Work;
            threadedRawWork += raw.Work;
            Print($"physics.threaded.step.{count}.median_ms", layer.Median, "ms");
            Print($"physics.threaded.step.{count}.p99_ms", layer.P99, "ms");
            Print($"physics.threaded.raw.step.{count}.median_ms", raw.Median, "ms");
            Print($"physics.threaded.layer_vs_raw.{count}.ratio", layer.Median / raw.Median, "x");
            // The whole step over the part inside Jitter2: what the layer adds around a threaded step.
            Print($"physics.threaded.layer_over_simulation.{count}.ratio", share, "x");
        }
        Print("physics.threaded.layer_vs_raw.ratio", threadedLayer / threadedRaw, "x");
        // The piles are chaotic: how many bodies fall asleep differs run to run, and with it the work. Time per
        // awake contact compares the two on equal work.
        Print("physics.threaded.layer_vs_raw.per_contact.ratio",
            threadedLayer / Math.Max(1, threadedLayerWork) / (threadedRaw / Math.Max(1, threadedRawWork)), "x");
        Print("physics.threaded.work.layer_vs_raw.ratio", threadedLayerWork / (double)Math.Max(1, threadedRawWork), "x");
        _threads = false;

        var sub2 = RunLayer(250, 2, 250, out _, out _);
        foreach (int sub in new[] { 1, 4 })
        {
            var r = RunLayer(250, sub, 250, out _, out _);
            Print($"physics.substeps.{sub}.250.median_ms", r.Median, "ms");
            Print($"physics.substeps.{sub}_vs_2.ratio", r.Median / sub2.Median, "x");
        }
        Print("physics.substeps.2.250.median_ms", sub2.Median, "ms");

        BoxPile(250);

        Print("physics.raycast.per_second", RaycastsPerSecond(), "rays/s");

        GravityGunBench.Run();
    }

    /// <summary>A pile of boxes on flat ground: step time while it falls, once it sleeps, and how many sleep.</summary>
    private static void BoxPile(int count)
    {
        using var host = new GameHost(new HostOptions { Name = "bench-boxes", Output = TextWriter.Null });
        using var scope = host.Enter();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var rng = new Random(1);
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Box" + i);
            int layer = i / 25, k = i % 25;
            // Dropped loosely, turned a little, so that the pile tumbles before it settles.
            o.Transform.Position = new Vector3((k % 5) * 1.3f + (float)rng.NextDouble() * 0.3f, 1 + layer * 1.6f, (k / 5) * 1.3f + (float)rng.NextDouble() * 0.3f);
            o.Transform.EulerAngles = new Vector3((float)rng.NextDouble() * 40, (float)rng.NextDouble() * 90, (float)rng.NextDouble() * 40);
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>().Mass = 10f;
        }
        host.Physics.Flush();
        var f = Measure(() => host.Physics.Step(Dt), SimulatedSteps);
        Print($"physics.boxes.{count}.median_ms", f.Median, "ms");
        Print($"physics.boxes.{count}.p99_ms", f.P99, "ms");
        Print($"physics.boxes.{count}.settled_median_ms", f.Settled, "ms");
        Print($"physics.boxes.{count}.sleeping_bodies", host.Physics.SleepingBodyCount, "bodies");
        Print($"physics.boxes.{count}.settled_vs_awake.ratio", f.Settled / f.Median, "x");
    }

    /// <summary>Step times, and <see cref="Work"/>: Jitter2's awake contacts summed over the timed steps.</summary>
    internal readonly record struct Figures(double Median, double P99, double Settled, double Total, long Work = 0);

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine($"{name} = {value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} {unit}");

    private static float TerrainHeight(int x, int z) => 0.6f * MathF.Sin(x * 0.35f) * MathF.Cos(z * 0.3f);

    /// <summary>Spawn spots on a grid above the middle of the terrain, layers of 10 × 10.</summary>
    private static Vector3 Spot(int i)
    {
        int layer = i / 100, k = i % 100;
        return new Vector3(Cells / 2f - 9 + (k % 10) * 2f, 3 + layer * 2.2f, Cells / 2f - 9 + (k / 10) * 2f);
    }

    /// <summary>Times each step; <paramref name="after"/> runs after each one, untimed (the profile's counts).</summary>
    private static Figures Measure(Action step, int steps, Action? after = null, World? world = null)
    {
        var times = new double[steps];
        var sw = new Stopwatch();
        long work = 0;
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            step();
            times[i] = sw.Elapsed.TotalMilliseconds;
            after?.Invoke();
            if (world != null) work += world.RawData.ActiveContacts.Length;
        }
        var settled = new double[SettledSteps];
        for (int i = 0; i < SettledSteps; i++)
        {
            sw.Restart();
            step();
            settled[i] = sw.Elapsed.TotalMilliseconds;
            after?.Invoke();
        }
        double total = times.Sum();
        Array.Sort(times);
        Array.Sort(settled);
        return new Figures(times[steps / 2], times[Math.Min(steps - 1, (int)(steps * 0.99))], settled[SettledSteps / 2], total, work);
    }

    // ---------------------------------------------------------------- our layer

    internal static void SetThreads(bool on) => _threads = on;

    internal static Figures RunLayer(int count, int substeps, int steps, out int sleeping, out double layerOverSimulation)
    {
        using var host = new GameHost(new HostOptions { Name = "bench", Output = TextWriter.Null });
        using var scope = host.Enter();
        host.Physics.Substeps = substeps;
        host.Physics.Multithreaded = _threads;
        _layerThreadModel = host.Physics.J.ThreadModel;
        var terrain = new SceneObject("Terrain") { Layer = Layers.Ground };
        var heights = new float[(Cells + 1) * (Cells + 1)];
        for (int z = 0; z <= Cells; z++)
            for (int x = 0; x <= Cells; x++) heights[z * (Cells + 1) + x] = TerrainHeight(x, z);
        terrain.AddComponent<TerrainCollider>().SetHeights(Cells + 1, Cells + 1, heights, 1f);

        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Prop" + i) { Layer = Layers.Item };
            o.Transform.Position = Spot(i);
            switch (i % 4)
            {
                case 0: o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.6f, 1.0f); break;
                case 1: o.AddComponent<SphereCollider>().Radius = 0.4f; break;
                case 2: { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.3f; c.Height = 1.2f; break; }
                default: { var c = o.AddComponent<CylinderCollider>(); c.Radius = 0.4f; c.Height = 0.8f; break; }
            }
            o.AddComponent<Rigidbody>().Mass = 5f + i % 7;
        }
        host.Physics.Flush();
        long whole = 0, inside = 0;
        var f = Measure(() =>
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Physics.Step(Dt);
            whole += Stopwatch.GetTimestamp() - t0;
            inside += host.Physics.LastSimulationTicks;
        }, steps, () => AddStages(host.Physics.J), host.Physics.J);
        sleeping = host.Physics.SleepingBodyCount;
        var rest = new List<(Vector3, int)>();
        foreach (var rb in host.Physics.Bodies) rest.Add((rb.Transform.Position, KindOf(rb.Body!.Shapes[0])));
        NoteHeights(rest);
        layerOverSimulation = inside > 0 ? whole / (double)inside : 0;
        return f;
    }

    // ---------------------------------------------------------------- raw Jitter2

    /// <summary>
    /// Raw Jitter2 on the same shapes as the layer: the terrain's triangles in the tree for queries, the
    /// height field making their contacts, the same tree filter and edge filter; no layers, owners or events.
    /// With <paramref name="mesh"/> the terrain is the plain triangle mesh instead (every triangle pairs).
    /// </summary>
    internal static Figures RunRaw(int count, int steps, out int sleeping, bool mesh = false)
    {
        var world = new World();
        world.SubstepCount = 2;
        world.SolverIterations = (6, 2);
        var edges = new TriangleEdgeCollisionFilter();
        world.NarrowPhaseFilter = edges;
        var points = new JVector[(Cells + 1) * (Cells + 1)];
        for (int z = 0; z <= Cells; z++)
            for (int x = 0; x <= Cells; x++) points[z * (Cells + 1) + x] = new JVector(x, TerrainHeight(x, z), z);
        var indices = new List<int>();
        for (int z = 0; z < Cells; z++)
            for (int x = 0; x < Cells; x++)
            {
                int a = z * (Cells + 1) + x, b = a + 1, c = a + Cells + 1, d = c + 1;
                indices.AddRange([a, c, b, b, c, d]);
            }
        var triangles = new TriangleMesh(points, indices.ToArray(), true);
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.Friction = 0.6f;
        if (mesh) ground.AddShapes(TriangleShape.CreateAllShapes(triangles), MassInertiaUpdateMode.Preserve);
        else
        {
            world.DynamicTree.Filter = (a, b) => PhysicsWorld.TreeFilter(world, a, b);
            var field = new HeightFieldProxy(triangles.Vertices.ToArray(), Cells + 1, Cells + 1, 0, 1, 0, 1);
            // Raw Jitter2 has no colliders: the triangles belong to nobody.
            var shapes = field.CreateTriangles(null!, triangles);
            field.Attach(ground);
            world.BroadPhaseFilter = new RawField(world, field, edges);
            ground.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }

        for (int i = 0; i < count; i++)
        {
            var body = world.CreateRigidBody();
            body.Position = Spot(i).ToJ();
            RigidBodyShape shape = (i % 4) switch
            {
                0 => new BoxShape(0.8f, 0.6f, 1.0f),
                1 => new SphereShape(0.4f),
                2 => new CapsuleShape(0.3f, 0.6f),
                _ => new CylinderShape(0.8f, 0.4f),
            };
            body.AddShape(shape);
            body.SetMassInertia(5f + i % 7);
            body.Damping = (0f, 0.001f);
            body.DeactivationTime = TimeSpan.FromSeconds(PhysicsWorld.DefaultSleepDelay);
            body.Friction = 0.6f;
        }
        // The layer's settings: its thread model on the same worker pool, and its sleep delay below.
        world.ThreadModel = _layerThreadModel;
        var f = Measure(() => world.Step(Dt, _threads), steps, () => AddStages(world), world);
        sleeping = 0;
        var rest = new List<(Vector3, int)>();
        foreach (var b in world.RigidBodies)
        {
            if (b.MotionType != MotionType.Dynamic) continue;
            if (!b.IsActive) sleeping++;
            rest.Add((new Vector3(b.Position.X, b.Position.Y, b.Position.Z), KindOf(b.Shapes[0])));
        }
        NoteHeights(rest);
        world.Dispose();
        return f;
    }

    /// <summary>The height field's pairs, as raw Jitter2 would route them: contacts made, pair dropped.</summary>
    private sealed class RawField(World world, HeightFieldProxy field, INarrowPhaseFilter edges) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA != field && proxyB != field) return true;
            if ((proxyA == field ? proxyB : proxyA) is RigidBodyShape shape && shape.RigidBody.Data.IsActive
                && shape.RigidBody.Data.MotionType == MotionType.Dynamic)
                field.Collide(world, shape, edges);
            return false;
        }
    }

    // ---------------------------------------------------------------- queries

    private static double RaycastsPerSecond()
    {
        using var host = new GameHost(new HostOptions { Name = "bench-rays", Output = TextWriter.Null });
        using var scope = host.Enter();
        var terrain = new SceneObject("Terrain");
        var heights = new float[(Cells + 1) * (Cells + 1)];
        for (int z = 0; z <= Cells; z++)
            for (int x = 0; x <= Cells; x++) heights[z * (Cells + 1) + x] = TerrainHeight(x, z);
        terrain.AddComponent<TerrainCollider>().SetHeights(Cells + 1, Cells + 1, heights, 1f);
        for (int i = 0; i < 250; i++)
        {
            var o = new SceneObject("Prop" + i);
            o.Transform.Position = Spot(i);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.6f, 1.0f);
            o.AddComponent<Rigidbody>();
        }
        for (int i = 0; i < 200; i++) host.Physics.Step(Dt);
        var rng = new Random(7);
        const int rays = 20000;
        var origins = new Vector3[rays];
        var dirs = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            origins[i] = new Vector3((float)rng.NextDouble() * Cells, 8, (float)rng.NextDouble() * Cells);
            dirs[i] = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -1, (float)rng.NextDouble() - 0.5f));
        }
        int hits = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rays; i++)
            if (Engine.Physics.Raycast(origins[i], dirs[i], out _, 50f)) hits++;
        double seconds = sw.Elapsed.TotalSeconds;
        Print("physics.raycast.hit_fraction", hits / (double)rays, "");
        return rays / seconds;
    }
}

/// <summary>
/// What Jitter2 worked on over a run, summed step by step: awake bodies, the contacts between them (with the
/// ground and between bodies), their contact points, the bodies swept for fast motion and the awake islands.
/// </summary>
internal sealed class StepCensus
{
    public int Steps;
    public long ActiveBodies, GroundContacts, BodyContacts, GroundPoints, BodyPoints, SweptBodies, Islands, Largest;
    public long Pairs, TrianglePairs, MovedProxies;

    public void Add(World world)
    {
        Steps++;
        Pairs += world.DynamicTree.HashSetInfo.Count;
        MovedProxies += world.DynamicTree.UpdatedProxyCount;
        // Pairs the tree keeps between a body and a single ground triangle (the field itself makes the contacts).
        if (Steps % 10 == 0)
            world.DynamicTree.EnumerateOverlaps((a, b) =>
            {
                if (a is TriangleShape || b is TriangleShape) TrianglePairs += 10;
            }, false);
        var data = world.RawData;
        ActiveBodies += data.ActiveRigidBodies.Length;
        foreach (ref var c in data.ActiveContacts)
        {
            int points = System.Numerics.BitOperations.PopCount(c.UsageMask & ContactData.MaskContactAll);
            bool ground = c.Body1.Data.MotionType != MotionType.Dynamic || c.Body2.Data.MotionType != MotionType.Dynamic;
            if (ground) { GroundContacts++; GroundPoints += points; }
            else { BodyContacts++; BodyPoints += points; }
        }
        var seen = new HashSet<Jitter2.Collision.Island>();
        foreach (var body in world.RigidBodies)
        {
            if (body.EnableCcd && body.IsActive) SweptBodies++;
            if (body.IsActive && body.MotionType == MotionType.Dynamic && seen.Add(body.Island))
            {
                Islands++;
                int n = 0;
                foreach (var _ in body.Island.Bodies) n++;
                Largest = Math.Max(Largest, n);
            }
        }
    }
}

/// <summary>
/// Where a step spends its time, stage by stage (Jitter2's own timings), in our layer and in raw Jitter2 on the
/// same scene, with and without worker threads: the mean over a 12 s pile, in milliseconds.
/// </summary>
public static class PhysicsProfileBench
{
    public static string Name = "physics-profile";

    public static void Run()
    {
        PhysicsBench.RunLayer(60, 2, 100, out _, out _);
        PhysicsBench.RunRaw(60, 100, out _);
        foreach (bool threads in new[] { false, true })
        {
            PhysicsBench.SetThreads(threads);
            string mode = threads ? "threaded." : "";
            foreach (int count in new[] { 250, 1000 })
                foreach (bool layer in new[] { true, false })
                {
                    var stages = PhysicsBench.Stages = new double[(int)World.Timings.Last];
                    var counts = PhysicsBench.Counts = new StepCensus();
                    var f = layer ? PhysicsBench.RunLayer(count, 2, 500, out int sleeping, out _)
                        : PhysicsBench.RunRaw(count, 500, out sleeping);
                    string name = $"physics.profile.{mode}{(layer ? "layer" : "raw")}.{count}";
                    Print($"{name}.median_ms", f.Median, "ms");
                    for (int i = 0; i < stages.Length; i++)
                        if (stages[i] > 0) Print($"{name}.{(World.Timings)i}_ms", stages[i] / 600, "ms");
                    Print($"{name}.sleeping_bodies", sleeping, "bodies");
                    Print($"{name}.median_height_m", PhysicsBench.LastMedianHeight, "m");
                    for (int k = 0; k < 4; k++)
                        Print($"{name}.median_height.{PhysicsBench.Kinds[k]}_m", PhysicsBench.LastKindHeights[k], "m");
                    Print($"{name}.lost_bodies", PhysicsBench.LastLost, "bodies");
                    Print($"{name}.through_ground_bodies", PhysicsBench.LastThrough, "bodies");
                    double per = Math.Max(1, counts.Steps);
                    Print($"{name}.active_bodies_per_step", counts.ActiveBodies / per, "bodies");
                    Print($"{name}.ground_contacts_per_step", counts.GroundContacts / per, "arbiters");
                    Print($"{name}.ground_points_per_step", counts.GroundPoints / per, "points");
                    Print($"{name}.body_contacts_per_step", counts.BodyContacts / per, "arbiters");
                    Print($"{name}.body_points_per_step", counts.BodyPoints / per, "points");
                    Print($"{name}.swept_bodies_per_step", counts.SweptBodies / per, "bodies");
                    Print($"{name}.awake_islands_per_step", counts.Islands / per, "islands");
                    Print($"{name}.largest_island", counts.Largest, "bodies");
                    Print($"{name}.tree_pairs_per_step", counts.Pairs / per, "pairs");
                    Print($"{name}.triangle_pairs_per_step", counts.TrianglePairs / per, "pairs");
                    Print($"{name}.moved_proxies_per_step", counts.MovedProxies / per, "proxies");
                }
        }
        PhysicsBench.Stages = null;
        PhysicsBench.Counts = null;
        PhysicsBench.SetThreads(false);
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine($"{name} = {value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} {unit}");
}
