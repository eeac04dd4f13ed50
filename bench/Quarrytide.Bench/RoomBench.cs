/*
 * Measures one full room under load: eight headless clients, each stepped by its own thread, share
 * a room on a server started for the run. Run builds the hosts and hands them to a Runner; Setup
 * connects them, joins the room and spawns the load, and Measure prints how far the counters moved
 * over a timed window. The benchmark's thread reaches game state mostly through Post and Ask,
 * which queue work for a host's own thread, so waiting on an answer needs the Runner to be
 * stepping that host. RoomProbe's static counters, shared by all the clients, give the delivery
 * ratio.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game;
using Quarrytide.Game.Core;
using Quarrytide.Game.Tools;
using Quarrytide.Game.Vehicles;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.Server;

namespace Quarrytide.Bench;

/// <summary>
/// A full room: the room server in its own process and 8 headless game clients in this process, each on its own
/// thread at 60 frames a second, in one room on f_CityTokyo with their characters, 250 props dropped around
/// them, 6 cars driven in circles by their driving components and 20 mobs chasing the characters (the mob AI of
/// the master client), for QT_ROOM_SECONDS (60) seconds. Prints each client's frame time (physics included),
/// the server's CPU per wall second, bytes per client per second and the share of the clients' timed remote
/// calls that arrived. What the game lacks is left out and said so.
/// </summary>
public static class RoomBench
{
    /// <summary>
    /// Program finds this class by reflection through this public static field and the
    /// parameterless Run, and uses the value as the command-line name.
    /// </summary>
    public static string Name = "room";

    private const string Version = "bench-1";
    /// <summary>
    /// Clients is also the room's player limit and the count Setup waits for. Cars must not exceed
    /// Clients, because each car is driven by the client of the same index.
    /// </summary>
    private const int Clients = 8, Props = 250, Cars = 6, Mobs = 20;
    private const double FrameSeconds = 1.0 / 60;

    /// <summary>
    /// An unset, non-numeric, zero or negative variable gives the fallback.
    /// </summary>
    private static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;

    /// <summary>
    /// Whole values print without decimals and others with at most three, so 2.0 gives "2" and
    /// 0.12345 gives "0.123"; the invariant culture keeps the decimal point whatever the machine's
    /// locale.
    /// </summary>
    private static void Print(string name, double value, string unit) =>
        Console.WriteLine($"{name} = {value.ToString(value == Math.Floor(value) ? "0" : "0.###", System.Globalization.CultureInfo.InvariantCulture)} {unit}");

    public static void Run()
    {
        int seconds = Env("QT_ROOM_SECONDS", 60);
        int errors = 0;
        using var server = NetBench.ServerProcess.Start(out string address);
        Console.WriteLine($"# room: {Clients} clients on f_CityTokyo, server {(server.IsSeparate ? "process" : "in this process")} at {address}, {seconds} s");
        var content = ContentLibrary.Default;
        // The template goes into the content that all the hosts share, before any host exists,
        // because Setup later instantiates it by name. The NetworkView is what the probe sends its
        // calls through.
        content.LoadTemplates("""[ { "name": "RoomProbe", "components": [ { "type": "NetworkView" }, { "type": "RoomProbe" } ] } ]""");
        var hosts = new List<GameHost>();
        // QT_ROOM_PLAIN lists clients (by index, comma-separated) that stream everything to everybody as if near:
        // one run then compares what each way costs the same room.
        var plain = (Environment.GetEnvironmentVariable("QT_ROOM_PLAIN") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(x => int.TryParse(x, out var n) ? n : -1).ToHashSet();
        // An entry that is not a number was read as -1, which is no client's index.
        if (plain.Count > 0) Console.WriteLine($"# room: clients {string.Join(",", plain.Order())} stream without relevance");
        for (int i = 0; i < Clients; i++)
        {
            // With rethrowing off, a client's exception does not end its thread; Measure reads
            // them from the host's Exceptions and counts them as errors.
            var host = new GameHost(new HostOptions { Name = $"c{i}", Content = content, Output = TextWriter.Null, RethrowExceptions = false });
            var client = new NetworkClient(host, new NetworkClientOptions { ServerAddress = address, StreamRelevance = !plain.Contains(i) })
            {
                PlayerName = $"c{i}",
            };
            // Each client's own random source, seeded: the same spawn spots and mob picks run after run, so that
            // two runs differ by the physics and the threads' timing only.
            host.SetService(new Random(1000 + i));
            // Installing runs on this thread inside the host's scope, which is possible because
            // the host's own thread only starts with the Runner below.
            using (host.Enter()) GameSetup.Install(host);
            hosts.Add(host);
        }
        // The constructor starts the threads at once, so every host must be completely set up by
        // now.
        using var runner = new Runner(hosts);
        try
        {
            errors += Setup(runner, hosts);
            // Skipped after a failed setup, as there would be no full room to measure.
            if (errors == 0) errors += Measure(runner, hosts, server, seconds, plain);
        }
        finally
        {
            // The threads are joined before the hosts go, so that no frame is running on a host
            // while it is disposed.
            runner.Dispose();
            foreach (var h in hosts) h.Dispose();
        }
        // Sums a failed setup, the clients' exceptions and a client missing from the room at the
        // end. An exception leaving Setup or Measure, such as a timeout in Ask, skips this line.
        Print("room.errors", errors, "count");
    }

    private static NetworkClient Nc(GameHost h) => NetworkClient.Of(h);

    /// <summary>Runs <paramref name="f"/> on the host's own thread at its next frame and waits for the answer.</summary>
    private static T Ask<T>(GameHost h, Func<T> f)
    {
        // Keeps any continuation of the task off the host's thread, which completes it in the
        // middle of a frame.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        h.Post(() =>
        {
            // A failure is handed to the waiting caller instead of surfacing in the host's frame;
            // there Wait throws it wrapped in an AggregateException.
            try { done.SetResult(f()); }
            catch (Exception e) { done.SetException(e); }
        });
        // Never call this from the host's own thread: it would block the very frame that has to
        // run the delegate. A timeout does not withdraw the delegate, which may still run later.
        return done.Task.Wait(TimeSpan.FromSeconds(30)) ? done.Task.Result : throw new TimeoutException($"{h.Name} did not answer");
    }

    /// <summary>
    /// Brings the room to its loaded state in steps that each wait for the one before, and returns
    /// 0, or 1 as soon as a step misses its time limit.
    /// </summary>
    private static int Setup(Runner runner, List<GameHost> hosts)
    {
        foreach (var h in hosts) h.Post(() => Nc(h).Connect(Version));
        if (!runner.Until(() => hosts.All(h => Nc(h).IsConnectedAndReady), 30)) return Fail("not every client connected");
        var props = new PropertyTable
        {
            [RoomProperty.Mode] = GameModes.Free, [RoomProperty.Map] = 9, [RoomProperty.MaxProps] = 1000,
        };
        // The first client enters alone, so the room is made with its properties; the others pass
        // only the player limit. Later steps rely on this client being the master.
        hosts[0].Post(() => Nc(hosts[0]).JoinOrCreateRoom("bench", new RoomOptions { MaxPlayers = Clients, CustomRoomProperties = props }));
        if (!runner.Until(() => Nc(hosts[0]).InRoom, 20)) return Fail("the first client made no room");
        foreach (var h in hosts.Skip(1)) h.Post(() => Nc(h).JoinOrCreateRoom("bench", new RoomOptions { MaxPlayers = Clients }));
        // Each client must itself see all eight members, not just the first one, before any of
        // them loads the scene.
        if (!runner.Until(() => hosts.All(h => Nc(h).CurrentRoom?.PlayerCount == Clients), 30)) return Fail("not every client joined");
        foreach (var h in hosts)
            h.Post(() =>
            {
                SavesAllFunctions.Ensure(h);
                SavesAllFunctions.Local = false;
                h.Scenes.LoadScene("f_CityTokyo");
            });
        // Each poll asks the hosts in turn and stops at the first without a character, so one poll
        // can last several frames.
        if (!runner.Until(() => hosts.All(h => Ask(h, () => GameManager.Instance?.LocalPlayer != null)), 60))
            return Fail("not every character was spawned");
        // Two seconds at 60 frames a second for the scene to settle before anything is dropped
        // into it.
        runner.Frames(120);

        // Each client drops its share of the props in a loose pile above its character and starts a probe.
        for (int i = 0; i < hosts.Count; i++)
        {
            var h = hosts[i];
            // Spreads the remainder over the first clients: 250 / 8 is 31 with 2 left over, so
            // clients 0 and 1 drop 32 and the other six drop 31.
            int share = Props / Clients + (i < Props % Clients ? 1 : 0);
            h.Post(() =>
            {
                var at = GameManager.Instance!.LocalPlayer!.Transform.Position;
                // Ordinal order makes the choice of template for each k the same on every client
                // and run. At least one template must match, since the count is used as a divisor
                // below.
                var names = h.Content.TemplateNames.Where(n => h.Content.FindTemplate(n)?.Tag == "Item" && n.StartsWith("Props"))
                    .OrderBy(n => n, StringComparer.Ordinal).ToList();
                for (int k = 0; k < share; k++)
                {
                    // Integer division lays out a 6 by 6 grid, a new layer every 36 props. For k =
                    // 31 the offset is 4 + 1 * 1.5 = 5.5 across, 2 up and 5 * 1.5 - 4 = 3.5 deep;
                    // a share of 32 fits in the first layer.
                    var spot = at + new Vector3(4 + k % 6 * 1.5f, 2 + k / 36 * 2f, k / 6 % 6 * 1.5f - 4);
                    Nc(h).Instantiate(names[k % names.Count], spot, Quaternion.Identity);
                }
                Nc(h).Instantiate("RoomProbe", at, Quaternion.Identity);
            });
        }
        // Six clients each drive a car round in a circle beside their character.
        bool haveDriving = hosts[0].Content.FindTemplate("Car01") != null;
        // Without the Car01 template no car is spawned and the run goes on.
        for (int i = 0; i < Cars && haveDriving; i++)
        {
            var h = hosts[i];
            h.Post(() =>
            {
                var at = GameManager.Instance!.LocalPlayer!.Transform.Position + new Vector3(-12, 1, 0);
                var car = Nc(h).Instantiate($"Car0{i % 6 + 1}", at, Quaternion.Identity);
                if (car == null) return;
                // The driving components are matched by type name, so renaming either class would
                // leave the cars standing without a compile error.
                foreach (var c in car.GetComponentsInChildren<Component>(true))
                    if (c.GetType().Name is "CarController" or "CarUserControl") c.Enabled = true;
                var controls = DriveControls.Of(h);
                controls.Throttle = 0.5f;
                controls.Steer = 0.6f;
            });
        }
        // The master client's mobs come for the characters from 25 m away.
        hosts[0].Post(() =>
        {
            var at = GameManager.Instance!.LocalPlayer!.Transform.Position;
            for (int k = 0; k < Mobs; k++)
            {
                // Spaces the mobs evenly on a circle, 18 degrees apart for 20: k = 5 gives a
                // quarter turn, an offset of about (0, 1, 25). Even k are zombies and odd k
                // skeletons, ten of each.
                float a = k * MathF.Tau / Mobs;
                Quarrytide.Game.Mobs.SpawnMobManager.Spawn(hosts[0], k % 2 == 0 ? "MobZombie" : "MobSkeleton",
                    at + new Vector3(25 * MathF.Cos(a), 1, 25 * MathF.Sin(a)));
            }
        });
        // Three seconds of frames, so that the posted spawns have run and their objects have
        // spread before they are sampled.
        runner.Frames(180);
        // How far apart the characters stand: what a receiver's distance to the others' objects is made of.
        var spots = hosts.Select(h => Ask(h, () => GameManager.Instance!.LocalPlayer!.Transform.Position)).ToList();
        // Skipping i + 1 takes each pair once, which makes 28 distances for eight characters; the
        // median printed is the upper of the middle two.
        var apart = spots.SelectMany((a, i) => spots.Skip(i + 1).Select(b => Vector3.Distance(a, b))).Order().ToList();
        Console.WriteLine($"# room: characters apart min/median/max {apart[0]:0} / {apart[apart.Count / 2]:0} / {apart[^1]:0} m");
        int knowing = hosts.Count(h => Ask(h, () => Nc(h).ViewersKnown));
        var reach = hosts.SelectMany(h => Ask(h, () => Nc(h).Views.Values.Where(v => v.IsMine && !v.IsDestroyed)
            .Select(v => Nc(h).ViewerDistance(v.Transform.Position)).ToList())).Order().ToList();
        if (reach.Count > 0)
            Console.WriteLine($"# room: owned objects from the nearest other character p10/p50/p90 {reach[reach.Count / 10]:0} / "
                + $"{reach[reach.Count / 2]:0} / {reach[reach.Count * 9 / 10]:0} m");
        Console.WriteLine($"# room: {knowing} of {Clients} clients know where every other member sees from");
        int views = Ask(hosts[0], () => Nc(hosts[0]).Views.Count);
        int enabled = Ask(hosts[0], () => hosts[0].Lifecycle.EnabledCount);
        Console.WriteLine($"# room: {views} network views and {enabled} enabled components on the master client");
        return 0;
    }

    private static int Measure(Runner runner, List<GameHost> hosts, NetBench.ServerProcess server, int seconds, HashSet<int> plain)
    {
        // Starts a new probe round, so calls sent during setup but arriving from now on are not
        // counted.
        RoomProbe.Reset();
        long sent0 = hosts.Sum(h => Nc(h).BytesSent), received0 = hosts.Sum(h => Nc(h).BytesReceived);
        // The counters run from the start of each client, so baselines are taken here and
        // subtracted later. They are read host by host while the clients keep stepping, so these
        // differences span slightly more than the timed window.
        var relayed0 = hosts.Select(h => Ask(h, () => Nc(h).StreamBytesRelayed)).ToList();
        var kinds0 = hosts.SelectMany(h => Ask(h, () => StreamBytes(h))).ToList();
        long nearOnly0 = hosts.Sum(h => Ask(h, () => NearOnly(h)));
        var ops0 = hosts.Select(h => Ask(h, () => ReceivedBy(h))).ToList();
        var cpu0 = server.CpuTime;
        // Allocation and collection figures cover the whole process, this thread's own work
        // included.
        long allocated0 = GC.GetTotalAllocatedBytes(), frames0 = runner.FrameCount;
        var pause0 = GC.GetTotalPauseDuration();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var wall = Stopwatch.StartNew();
        long from = Stopwatch.GetTimestamp();
        // Only sleeps; the clients go on stepping on their own threads.
        runner.Run(seconds);
        long to = Stopwatch.GetTimestamp();
        long allocated = GC.GetTotalAllocatedBytes() - allocated0, clientFrames = runner.FrameCount - frames0;
        var pause = GC.GetTotalPauseDuration() - pause0;
        Console.WriteLine($"# room: collections gen0/1/2 {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2}");
        double elapsed = wall.Elapsed.TotalSeconds;
        var cpu = server.CpuTime - cpu0;
        long sent = hosts.Sum(h => Nc(h).BytesSent) - sent0, received = hosts.Sum(h => Nc(h).BytesReceived) - received0;
        var kinds1 = hosts.SelectMany(h => Ask(h, () => StreamBytes(h))).ToList();
        long nearOnly = hosts.Sum(h => Ask(h, () => NearOnly(h))) - nearOnly0;
        var relayed = hosts.Select((h, i) => (Ask(h, () => Nc(h).StreamBytesRelayed) - relayed0[i]) / elapsed).ToList();
        var ops1 = hosts.Select(h => Ask(h, () => ReceivedBy(h))).ToList();
        // Let the last calls arrive before counting.
        RoomProbe.Sending = false;
        // About a second. The round has not changed, so calls that land during it still count as
        // received.
        runner.Frames(60);

        var frames = runner.Frames(from, to);
        int moving = Ask(hosts[0], () => Nc(hosts[0]).Views.Values.Count(v => v.SceneObject.GetComponent<Rigidbody>() is { } rb
            && rb.Velocity.Length() > 0.1f));
        int mobs = Ask(hosts[0], () => SceneObject.FindObjectsWithTag("Mob").Length);
        // Each call goes to every member but its sender: 100 calls sent by eight clients should
        // arrive 700 times.
        long expected = RoomProbe.SentCount * (Clients - 1);
        // Counts from the creation of the hosts, so exceptions thrown during setup are included.
        int thrown = hosts.Sum(h => h.Exceptions.Count);
        if (thrown > 0) Console.WriteLine($"# room: {thrown} exceptions on the clients, first: {hosts.SelectMany(h => h.Exceptions).First().Message}");

        // What each kind of object's stream cost: bytes its owners sent (records and their framing), which the server
        // relays to each of the other seven clients; and what the clients received, by what it carried.
        var before = kinds0.ToDictionary(x => (x.Host, x.View));
        foreach (var line in kinds1.Select(x =>
                     {
                         // An object spawned inside the window has no earlier entry and is
                         // subtracted from zeros. One destroyed inside it is missing from the
                         // second reading and drops out of the table.
                         var b = before.GetValueOrDefault((x.Host, x.View));
                         return (x.Kind, Bytes: x.Bytes - b.Bytes, Records: x.Records - b.Records,
                             Wholes: x.Poses.Item1 - b.Poses.Item1, Rests: x.Poses.Item2 - b.Poses.Item2, Deltas: x.Poses.Item3 - b.Poses.Item3, Skips: x.Poses.Item4 - b.Poses.Item4);
                     })
                     .GroupBy(x => x.Kind).Select(g => (Kind: g.Key, Views: g.Count(), Bytes: g.Sum(x => x.Bytes), Records: g.Sum(x => x.Records),
                         Wholes: g.Sum(x => x.Wholes), Rests: g.Sum(x => x.Rests), Deltas: g.Sum(x => x.Deltas), Skips: g.Sum(x => x.Skips)))
                     .Where(x => x.Records > 0).OrderByDescending(x => x.Bytes))
            Console.WriteLine($"# room: stream of {line.Views} x {line.Kind}: {line.Bytes / elapsed:0} B/s sent, "
                + $"{line.Bytes / (double)line.Records:0.#} B a record, {line.Records / elapsed / line.Views:0.#} records/s each; "
                + $"poses whole/rest/delta/left out {line.Wholes / elapsed / line.Views:0.#}/{line.Rests / elapsed / line.Views:0.#}/"
                + $"{line.Deltas / elapsed / line.Views:0.#}/{line.Skips / elapsed / line.Views:0.#} a second each");
        // Whole, rest and delta poses are records written; the fourth count, poses left out, is
        // not one and stays out of the sum.
        long poseRecords = kinds1.Sum(x => x.Poses.Item1 + x.Poses.Item2 + x.Poses.Item3) - kinds0.Sum(x => x.Poses.Item1 + x.Poses.Item2 + x.Poses.Item3);
        Console.WriteLine($"# room: {nearOnly / elapsed:0} pose records a second for the members near the object only, "
            + $"{nearOnly / (double)Math.Max(1, poseRecords):P0} of all");
        // What each client's streams cost the others, as relayed: with and without relevance when some stream plain.
        Console.WriteLine($"# room: stream bytes relayed for each client a second: {string.Join(" ", relayed.Select((r, i) =>
            $"c{i}{(plain.Contains(i) ? "(plain)" : "")} {r:0}"))}");
        if (plain.Count > 0 && plain.Count < Clients)
        {
            double on = relayed.Where((_, i) => !plain.Contains(i)).Average(), off = relayed.Where((_, i) => plain.Contains(i)).Average();
            Print("room.relayed_per_sender_with_relevance", on, "B/s");
            Print("room.relayed_per_sender_plain", off, "B/s");
        }
        // How often each of a character's values changed (its observers' values in the order they write them).
        var character = Ask(hosts[1], () => Nc(hosts[1]).Views.Values.FirstOrDefault(v => v.IsMine && v.SceneObject.Name.StartsWith("c1")));
        // The double Reverse trims only the trailing zeros, so each value keeps its position: 3 0
        // 5 0 0 prints as 3 0 5.
        if (character != null)
            Console.WriteLine($"# room: a character's values changed {string.Join(" ", Ask(hosts[1], () => character.StreamValueChanges.ToArray()).Reverse()
                .SkipWhile(n => n == 0).Reverse())} times since it was spawned; observers "
                + string.Join(", ", Ask(hosts[1], () => character.Observers.Select(o => o.GetType().Name).ToArray())));
        var received1 = ops1.SelectMany(x => x).GroupBy(x => x.Key).ToDictionary(g => g.Key, g => g.Sum(x => x.Value));
        var received0s = ops0.SelectMany(x => x).GroupBy(x => x.Key).ToDictionary(g => g.Key, g => g.Sum(x => x.Value));
        // A counter that did not exist at the start is taken as zero. The packet count is excluded
        // because it is not in bytes.
        foreach (var (what, total) in received1.Select(kv => (kv.Key, kv.Value - received0s.GetValueOrDefault(kv.Key)))
                     .Where(x => x.Item2 > 0 && x.Key != StreamPackets).OrderByDescending(x => x.Item2))
            Console.WriteLine($"# room: received {what}: {total / elapsed / Clients:0} B/s per client");
        double packets = (received1[StreamPackets] - received0s[StreamPackets]) / elapsed / Clients;
        double streamBytes = (received1[StreamsKey] - received0s[StreamsKey]) / elapsed / Clients;
        Console.WriteLine($"# room: received {packets:0} stream packets a second per client, {streamBytes / Math.Max(1, packets):0.#} B each");

        Print("room.clients", Clients, "clients");
        Print("room.cores", Environment.ProcessorCount, "cores");
        Print("room.mobs", mobs, "mobs");
        Print("room.moving_bodies_at_end", moving, "bodies");
        FrameLog.Report(frames, Print);
        // A value of 1 means that the server kept one core busy throughout.
        Print("room.server.cpu_per_wall_second", cpu.TotalSeconds / elapsed, "s/s");
        // Divided by the frames of all the clients together, not by those of one.
        Print("room.client.allocated_per_frame", allocated / (double)Math.Max(1, clientFrames), "B");
        Print("room.client.gc_pause_per_second_ms", pause.TotalMilliseconds / elapsed, "ms");
        Print("room.bytes_per_client_per_second", received / elapsed / Clients, "B/s");
        Print("room.bytes_sent_per_client_per_second", sent / elapsed / Clients, "B/s");
        Print("room.delivery_ratio", expected == 0 ? 0 : RoomProbe.ReceivedCount / (double)expected, "x");
        // Clients that left the room add a single error, however many they are.
        return thrown + (hosts.Any(h => !Nc(h).InRoom) ? 1 : 0);
    }

    /// <summary>
    /// Reads only views that this client owns, so that summing over the clients counts each object
    /// once. The kind is the object's name up to the first parenthesis, so "Props (3)" and "Props
    /// (4)" fall together. An object without a PoseSync reports four zeros.
    /// </summary>
    private static List<(string Host, int View, string Kind, bool Owned, long Bytes, long Records, (long, long, long, long) Poses)>
        StreamBytes(GameHost h) =>
        Nc(h).Views.Values.Where(v => !v.IsDestroyed && v.IsMine)
            .Select(v => (h.Name, v.ViewId, v.SceneObject.Name.Split('(')[0].Trim(), v.IsMine, v.StreamBytesSent, v.StreamRecordsSent,
                v.GetComponent<PoseSync>()?.RecordsWritten ?? default))
            .ToList();

    private static long NearOnly(GameHost h) =>
        Nc(h).Views.Values.Where(v => !v.IsDestroyed && v.IsMine).Sum(v => v.GetComponent<PoseSync>()?.NearOnlyWritten ?? 0);

    /// <summary>
    /// Both are keys in the dictionary of ReceivedBy, but the second holds a number of packets
    /// among byte counts, so sums over the bytes must leave it out.
    /// </summary>
    private const string StreamsKey = "streams (with their packet headers)", StreamPackets = "stream packets";

    /// <summary>Bytes received by this client so far: streams, each remote call by name, and the other messages; and
    /// how many stream packets it received.</summary>
    private static Dictionary<string, long> ReceivedBy(GameHost h)
    {
        var nc = Nc(h);
        // Remote calls are left out here because they are broken down by method below.
        var d = Enum.GetValues<ServerOp>().Where(op => op != ServerOp.RemoteCall)
            .ToDictionary(op => op == ServerOp.Stream ? StreamsKey : $"{op} messages", nc.BytesReceivedOf);
        d[StreamPackets] = nc.StreamPacketsReceived;
        foreach (var (method, bytes) in nc.CallBytesReceived) d[$"call {method}"] = bytes;
        // What remains of the remote call bytes after the named methods: 1000 in total with 900
        // named leaves 100.
        d["calls to no known method"] = nc.BytesReceivedOf(ServerOp.RemoteCall) - nc.CallBytesReceived.Values.Sum();
        return d;
    }

    /// <summary>
    /// Returns 1 so that Setup can return it directly as its error count.
    /// </summary>
    private static int Fail(string what)
    {
        Console.WriteLine($"# room: {what}");
        return 1;
    }

    /// <summary>Steps every client on its own thread at 60 frames a second, and times each frame.</summary>
    private sealed class Runner : IDisposable
    {
        private readonly List<Thread> _threads = new();
        /// <summary>
        /// Written by the disposing thread and read by every client loop; volatile makes the loops
        /// see the change.
        /// </summary>
        private volatile bool _stop;
        private readonly List<FrameLog> _logs = new();
        /// <summary>
        /// The first counts only client c0's frames and serves as the clock for waiting; the second
        /// counts the frames of all the clients.
        /// </summary>
        private long _frames, _allFrames;

        /// <summary>Frames all the clients ran.</summary>
        public long FrameCount => Interlocked.Read(ref _allFrames);

        public Runner(List<GameHost> hosts)
        {
            foreach (var h in hosts)
            {
                var log = new FrameLog();
                _logs.Add(log);
                // Background threads do not keep the process alive if the benchmark ends early.
                var t = new Thread(() => Loop(h, log)) { IsBackground = true, Name = h.Name };
                _threads.Add(t);
                t.Start();
            }
        }

        /// <summary>Every client's frames that began between the two timestamps.</summary>
        public List<FrameRecord> Frames(long from, long to)
        {
            var all = new List<FrameRecord>();
            foreach (var log in _logs) log.CopyTo(all, from, to);
            return all;
        }

        private void Loop(GameHost host, FrameLog log)
        {
            var watch = Stopwatch.StartNew();
            long frame = 0;
            while (!_stop)
            {
                log.Step(host, FrameSeconds);
                Interlocked.Increment(ref _allFrames);
                // Depends on the name that Run gives the first host; without a match, Frames(int)
                // would wait out its full time limit.
                if (host.Name == "c0") Interlocked.Increment(ref _frames);
                frame++;
                // Paces against the loop's start rather than the last frame, so delays do not add
                // up. After 60 frames in 0.9 s it sleeps 0.1 s; when behind, it runs frames back
                // to back until it has caught up.
                double ahead = frame * FrameSeconds - watch.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }

        /// <summary>
        /// Polls on the calling thread, and checks once more after the deadline, so a condition met
        /// during the last sleep still counts. A slow condition can overrun the limit.
        /// </summary>
        public bool Until(Func<bool> done, double seconds)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                if (done()) return true;
                Thread.Sleep(20);
            }
            return done();
        }

        /// <summary>Waits while the first client runs this many frames.</summary>
        public void Frames(int n)
        {
            long until = Interlocked.Read(ref _frames) + n;
            // Allows four times the nominal duration plus 10 s, 18 s for 120 frames. The result is
            // ignored, so a slow machine continues after the limit with fewer frames run.
            Until(() => Interlocked.Read(ref _frames) >= until, n * FrameSeconds * 4 + 10);
        }

        public void Run(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

        public void Dispose()
        {
            _stop = true;
            foreach (var t in _threads) t.Join();
            // Makes a second Dispose do nothing, which matters because Run calls it explicitly and
            // again through its using declaration.
            _threads.Clear();
        }
    }
}

/// <summary>Sends a numbered remote call to the other members four times a second; counts what arrives in the
/// same measuring round (calls of an earlier round are not counted).</summary>
public sealed class RoomProbe : Component
{
    /// <summary>
    /// Shared by the probes of all the clients, which run on different threads, hence the
    /// interlocked access.
    /// </summary>
    private static long _sent, _received;
    private static int _epoch;
    public static volatile bool Sending = true;
    private float _next;

    public static long SentCount => Interlocked.Read(ref _sent);
    public static long ReceivedCount => Interlocked.Read(ref _received);

    public static void Reset()
    {
        // The round number changes before the counters are cleared, so that a late call from the
        // old round does not add to the new count.
        Interlocked.Increment(ref _epoch);
        Interlocked.Exchange(ref _sent, 0);
        Interlocked.Exchange(ref _received, 0);
        Sending = true;
    }

    /// <summary>
    /// Called by name with exactly these arguments, so the name and the parameters must stay in
    /// step with the RPC in Update. The call's number is not checked; only arrivals are counted.
    /// </summary>
    [RemoteCall]
    public void Tick(int epoch, int n)
    {
        if (epoch == Volatile.Read(ref _epoch)) Interlocked.Increment(ref _received);
    }

    protected internal override void Update()
    {
        var view = GetComponent<NetworkView>();
        // Only the owner's copy sends, and only while in a room; the copies on the other clients
        // just receive.
        if (view == null || !view.IsMine || !NetworkClient.Of(Host).InRoom || !Sending) return;
        _next -= Host.Time.UnscaledDeltaTime;
        if (_next > 0) return;
        // Restarts the interval instead of adding to it, so time overshot by a long frame is
        // dropped and the rate is at most four calls a second.
        _next = 0.25f;
        int epoch = Volatile.Read(ref _epoch);
        // The increment both counts the call as sent and gives it a number that is unique among
        // all the clients in the round.
        view.RPC("Tick", RpcTarget.Others, epoch, (int)Interlocked.Increment(ref _sent));
    }
}
