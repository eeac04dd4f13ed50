using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.Server;

namespace Quarrytide.Bench;

/// <summary>
/// Networking figures: remote calls per second through the in-memory and the loopback transport, bytes per
/// pose update against a naive encoding, and a load run of many rooms of streaming clients against a room
/// server in its own process (delivered messages, bytes per client, relay latency, server CPU).
/// </summary>
public static class NetBench
{
    public static string Name = "net";

    private const string Version = "bench-1";
    private const int NaiveBytesPerUpdate = 12 + 16 + 12;
    private const int NaiveRate = 10;

    private static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;

    public static void Run()
    {
        int errors = 0;
        var content = MakeContent();
        int e1 = Throughput(content, sockets: false, out double memRate);
        int e2 = Throughput(content, sockets: true, out double udpRate);
        if (e1 + e2 > 0) Console.WriteLine($"# throughput runs lost calls or failed to set up: memory {e1}, loopback {e2}");
        errors += e1 + e2;
        Print("net.memory.calls_per_second", memRate, "msg/s");
        Print("net.loopback.calls_per_second", udpRate, "msg/s");
        Print("net.loopback.ratio_to_memory", udpRate / Math.Max(1, memRate), "x");
        errors += PoseError(content, 1f, "net.stream");
        errors += PoseError(content, 20f, "net.stream.fast");
        errors += Load(content, Env("QT_NET_ROOMS", 20), Env("QT_NET_PLAYERS", 8), Env("QT_NET_OBJECTS", 30), Env("QT_NET_SECONDS", 10));
        Print("net.errors", errors, "count");
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine($"{name} = {value.ToString(value == Math.Floor(value) ? "0" : "0.###", System.Globalization.CultureInfo.InvariantCulture)} {unit}");

    private static ContentLibrary MakeContent()
    {
        var c = new ContentLibrary();
        c.LoadTemplates("""
        [
          { "name": "BenchProbe", "components": [ { "type": "NetworkView" }, { "type": "BenchProbe" } ] },
          { "name": "BenchProp", "tag": "Item", "components": [ { "type": "NetworkView" }, { "type": "PoseSync" }, { "type": "BenchMover" } ] }
        ]
        """);
        return c;
    }

    private static GameHost Host(string name, ContentLibrary content, string address, Func<IClientTransport>? transport)
    {
        var host = new GameHost(new HostOptions { Name = name, Content = content, Output = TextWriter.Null, RethrowExceptions = false });
        var client = new NetworkClient(host, new NetworkClientOptions { ServerAddress = address, TransportFactory = transport });
        client.PlayerName = name;
        return host;
    }

    private static bool StepUntil(IEnumerable<GameHost> hosts, Action? poll, Func<bool> done, double seconds = 20)
    {
        var list = hosts.ToList();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            foreach (var h in list) h.Step(1.0 / 60);
            poll?.Invoke();
            if (poll == null) Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>One sender fires calls at one receiver for two seconds; counts what arrives per wall second.</summary>
    private static int Throughput(ContentLibrary content, bool sockets, out double rate)
    {
        rate = 0;
        var net = sockets ? null : new InMemoryNetwork(1);
        using var server = sockets
            ? RoomServer.Start(0, "127.0.0.1", new RoomServerOptions { GameVersion = Version, MessagesPerSecond = 1_000_000 })
            : new RoomServer(net!.CreateServer(), new RoomServerOptions { GameVersion = Version, MessagesPerSecond = 1_000_000 });
        Func<IClientTransport>? factory = sockets ? null : () => net!.CreateClient();
        using var a = Host("a", content, server.Address, factory);
        using var b = Host("b", content, server.Address, factory);
        Action? poll = sockets ? null : () =>
        {
            net!.Advance(1.0 / 60);
            server.Poll();
        };
        foreach (var h in new[] { a, b }) using (h.Enter()) NetworkClient.Of(h).Connect(Version);
        if (!StepUntil([a, b], poll, () => NetworkClient.Of(a).IsConnected && NetworkClient.Of(b).IsConnected)) return 1;
        using (a.Enter()) NetworkClient.Of(a).CreateRoom("t");
        if (!StepUntil([a, b], poll, () => NetworkClient.Of(a).InRoom)) return 1;
        using (b.Enter()) NetworkClient.Of(b).JoinRoom("t");
        if (!StepUntil([a, b], poll, () => NetworkClient.Of(b).InRoom)) return 1;
        SceneObject probe;
        using (a.Enter()) probe = NetworkClient.Of(a).Instantiate("BenchProbe", Vector3.Zero, Quaternion.Identity)!;
        int id = probe.GetComponent<NetworkView>()!.ViewId;
        if (!StepUntil([a, b], poll, () => NetworkClient.Of(b).FindView(id) != null)) return 1;
        var target = NetworkClient.Of(b).FindView(id)!.GetComponent<BenchProbe>()!;
        var view = probe.GetComponent<NetworkView>()!;

        const int perFrame = 200;
        var watch = Stopwatch.StartNew();
        int sent = 0;
        while (watch.Elapsed.TotalSeconds < 2)
        {
            // Keep a bounded number in flight, so the figure is what the link sustains rather than a queue.
            if (sent - target.Received < 20 * perFrame)
                using (a.Enter())
                    for (int i = 0; i < perFrame; i++) view.RPC("Count", RpcTarget.Others, sent++);
            a.Step(1.0 / 60);
            poll?.Invoke();
            b.Step(1.0 / 60);
        }
        // Drain what is on its way, then count per second of the whole run.
        StepUntil([a, b], poll, () => target.Received >= sent, 10);
        if (target.Received != sent) Console.WriteLine($"# {(sockets ? "loopback" : "memory")}: {target.Received} of {sent} calls arrived");
        rate = target.Received / watch.Elapsed.TotalSeconds;
        return target.Received == sent ? 0 : 1;
    }

    /// <summary>
    /// How far a copy of a moving prop is from where its owner had it at the moment the copy shows, over an
    /// in-memory link with 30 ms latency, 10 ms jitter and 2% loss each way, at 60 frames a second for 20 s;
    /// the prop circles with this radius at one radian a second (1 m: a pushed crate, 20 m: a car).
    /// </summary>
    private static int PoseError(ContentLibrary content, float radius, string prefix)
    {
        var net = new InMemoryNetwork(3, new LinkConditions(0.03, 0.01, 0.02));
        using var server = new RoomServer(net.CreateServer(), new RoomServerOptions { GameVersion = Version });
        using var a = Host("a", content, server.Address, () => net.CreateClient());
        using var b = Host("b", content, server.Address, () => net.CreateClient());
        void Frame()
        {
            a.Step(1.0 / 60);
            net.Advance(1.0 / 60);
            server.Poll();
            b.Step(1.0 / 60);
        }
        bool Until(Func<bool> done)
        {
            for (int i = 0; i < 1200 && !done(); i++) Frame();
            return done();
        }
        foreach (var h in new[] { a, b }) using (h.Enter()) NetworkClient.Of(h).Connect(Version);
        if (!Until(() => NetworkClient.Of(a).IsConnected && NetworkClient.Of(b).IsConnected)) return 1;
        using (a.Enter()) NetworkClient.Of(a).CreateRoom("e");
        if (!Until(() => NetworkClient.Of(a).InRoom)) return 1;
        using (b.Enter()) NetworkClient.Of(b).JoinRoom("e");
        if (!Until(() => NetworkClient.Of(b).InRoom)) return 1;
        SceneObject prop;
        using (a.Enter())
        {
            prop = NetworkClient.Of(a).Instantiate("BenchProp", new Vector3(40, 0, -20), Quaternion.Identity)!;
            // More movers beside it, so that the packet headers are shared as in a real room.
            for (int i = 1; i < 30; i++)
                NetworkClient.Of(a).Instantiate("BenchProp", new Vector3(40 + i * 50, 0, -20), Quaternion.Identity)!
                    .GetComponent<BenchMover>()!.Radius = radius;
        }
        int id = prop.GetComponent<NetworkView>()!.ViewId;
        if (!Until(() => NetworkClient.Of(b).FindView(id) != null)) return 1;
        var copy = NetworkClient.Of(b).FindView(id)!.SceneObject;
        var pose = copy.GetComponent<PoseSync>()!;
        prop.GetComponent<BenchMover>()!.Radius = radius;

        var history = new List<(double Time, Vector3 Position)>();
        var errors = new List<double>();
        long bytes0 = NetworkClient.Of(a).StreamBytesSent, records0 = NetworkClient.Of(a).StreamRecordsSent;
        for (int f = 0; f < 1200; f++)
        {
            Frame();
            history.Add((a.Time.UnscaledTime, prop.Transform.Position));
            double t = pose.PlaybackTime;
            if (f < 120 || double.IsNaN(t) || t < history[0].Time || t > history[^1].Time) continue;
            int i = history.FindIndex(h => h.Time >= t);
            var (t1, p1) = history[i];
            var (t0, p0) = i > 0 ? history[i - 1] : history[i];
            var truth = t1 > t0 ? Vector3.Lerp(p0, p1, (float)((t - t0) / (t1 - t0))) : p1;
            errors.Add(Vector3.Distance(truth, copy.Transform.Position) * 1000);
        }
        if (errors.Count == 0) return 1;
        errors.Sort();
        double perUpdate = (NetworkClient.Of(a).StreamBytesSent - bytes0) / (double)Math.Max(1, NetworkClient.Of(a).StreamRecordsSent - records0);
        Print($"{prefix}.error_mm", errors[(int)(errors.Count * 0.99)], "mm");
        Print($"{prefix}.error_mean_mm", errors.Average(), "mm");
        Print($"{prefix}.error_max_mm", errors[^1], "mm");
        if (radius > 1) Print($"{prefix}.ratio", perUpdate * 20 / (NaiveBytesPerUpdate * NaiveRate), "x");
        return 0;
    }

    /// <summary>Rooms of streaming clients against a server process; prints the load figures.</summary>
    private static int Load(ContentLibrary content, int rooms, int players, int objects, int seconds)
    {
        int errors = 0;
        using var serverProcess = ServerProcess.Start(out string address);
        Console.WriteLine($"# load: {rooms} rooms x {players} players x {objects} objects at 20 Hz for {seconds} s, server {(serverProcess.IsSeparate ? "process" : "in this process")} at {address}");
        // The clients stand for players on machines of their own: their links run without threads of their own
        // (160 clients with two network threads each would measure this machine's scheduler), and one thread per
        // core but two (the server and this thread have theirs) steps its group of hosts at 60 frames a second and,
        // between frames, waits on their sockets. A socket that has something is read at once, which notes when each
        // message came off it and answers the link (acknowledgements, pongs); the host handles the messages at its
        // next frame, as a game does. The relay latency is timed to that read, so it is the network's and the
        // server's; the handled latency adds the wait for a frame (QT_NET_THREADS overrides the thread count).
        int threads = Env("QT_NET_THREADS", Math.Clamp(Environment.ProcessorCount - 2, 1, 16));
        int count = rooms * players;
        var transports = new LiteNetClientTransport?[count];
        var hosts = new List<GameHost>();
        for (int r = 0; r < rooms; r++)
            for (int p = 0; p < players; p++)
            {
                int index = hosts.Count;
                GameHost? host = null;
                host = Host($"r{r}p{p}", content, address, () =>
                {
                    var link = new StampedLink();
                    host!.SetService(link);
                    transports[index] = link.Inner;
                    return link;
                });
                hosts.Add(host);
            }
        var groups = Enumerable.Range(0, threads).Select(t => Enumerable.Range(0, count).Where(i => i % threads == t).ToList()).ToList();

        void StepAll(Func<bool> until, double limit)
        {
            var watch = Stopwatch.StartNew();
            var stop = false;
            var workers = groups.Select((g, t) => new Thread(() =>
            {
                var last = g.Select(_ => watch.Elapsed.TotalSeconds).ToArray();
                var readable = new List<System.Net.Sockets.Socket>(g.Count);
                var owner = new Dictionary<System.Net.Sockets.Socket, int>(g.Count);
                // Waits up to the given time for any of the group's sockets, then reads each one that has something.
                void Read(double seconds)
                {
                    readable.Clear();
                    owner.Clear();
                    for (int k = 0; k < g.Count; k++)
                        if (transports[g[k]]?.Socket is { } socket)
                        {
                            readable.Add(socket);
                            owner[socket] = k;
                        }
                    if (readable.Count == 0)
                    {
                        if (seconds > 0) Thread.Sleep(TimeSpan.FromSeconds(seconds));
                        return;
                    }
                    try
                    {
                        System.Net.Sockets.Socket.Select(readable, null, null, (int)(seconds * 1_000_000));
                    }
                    catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
                    {
                        return; // a link closed meanwhile; its host steps on its next frame
                    }
                    foreach (var socket in readable) transports[g[owner[socket]]]!.Receive();
                }
                while (!Volatile.Read(ref stop))
                {
                    double next = double.MaxValue;
                    for (int k = 0; k < g.Count; k++)
                    {
                        double now = watch.Elapsed.TotalSeconds;
                        if (now - last[k] >= Frame)
                        {
                            double dt = Math.Max(now - last[k], 0.0005);
                            hosts[g[k]].Step(dt);
                            LoopPeriods.Add(dt);
                            last[k] = now;
                            Read(0); // what came while that host stepped is read now, not after the whole group
                        }
                        next = Math.Min(next, last[k] + Frame);
                    }
                    Read(Math.Max(0, next - watch.Elapsed.TotalSeconds));
                }
            }) { IsBackground = true, Name = $"clients {t}" }).ToList();
            foreach (var w in workers) w.Start();
            while (watch.Elapsed.TotalSeconds < limit && !until()) Thread.Sleep(20);
            Volatile.Write(ref stop, true);
            foreach (var w in workers) w.Join();
        }

        foreach (var h in hosts) h.Post(() => NetworkClient.Of(h).Connect(Version));
        StepAll(() => hosts.All(h => NetworkClient.Of(h).IsConnected), 30);
        for (int i = 0; i < hosts.Count; i++)
        {
            var h = hosts[i];
            string room = $"load{i / players}";
            h.Post(() => NetworkClient.Of(h).JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = players }));
            if (i % players == 0) StepAll(() => NetworkClient.Of(h).InRoom, 10); // the creator first, so the others join
        }
        StepAll(() => hosts.All(h => NetworkClient.Of(h).CurrentRoom?.PlayerCount == players), 30);
        int notJoined = hosts.Count(h => NetworkClient.Of(h).CurrentRoom?.PlayerCount != players);
        errors += notJoined;
        foreach (var h in hosts)
            h.Post(() =>
            {
                for (int o = 0; o < objects; o++)
                    NetworkClient.Of(h).Instantiate("BenchProp", new Vector3(o * 3, 0, 0), Quaternion.Identity);
                NetworkClient.Of(h).Instantiate("BenchProbe", Vector3.Zero, Quaternion.Identity);
            });
        int expectedViews = players * (objects + 1);
        StepAll(() => hosts.All(h => NetworkClient.Of(h).Views.Count >= expectedViews), 30);
        errors += hosts.Count(h => NetworkClient.Of(h).Views.Count < expectedViews);

        // Measure.
        BenchProbe.Latencies.Clear();
        BenchProbe.Handled.Clear();
        BenchProbe.Delivered.Clear();
        LoopPeriods.Clear();
        long received0 = Received(hosts), written0 = Written(hosts), bytes0 = hosts.Sum(h => NetworkClient.Of(h).BytesSent);
        long streamBytes0 = hosts.Sum(h => NetworkClient.Of(h).StreamBytesSent), records0 = hosts.Sum(h => NetworkClient.Of(h).StreamRecordsSent);
        var cpu0 = serverProcess.CpuTime;
        var clientCpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var gcPause0 = GC.GetTotalPauseDuration();
        int gcs0 = GC.CollectionCount(0);
        long allocated0 = GC.GetTotalAllocatedBytes();
        var wall = Stopwatch.StartNew();
        StepAll(() => false, seconds);
        double elapsed = wall.Elapsed.TotalSeconds;
        var cpu = serverProcess.CpuTime - cpu0;
        var clientCpu = Process.GetCurrentProcess().TotalProcessorTime - clientCpu0;
        var gcPause = GC.GetTotalPauseDuration() - gcPause0;
        int gcs = GC.CollectionCount(0) - gcs0;
        long allocated = GC.GetTotalAllocatedBytes() - allocated0;
        long received = Received(hosts) - received0, written = Written(hosts) - written0;
        long bytes = hosts.Sum(h => NetworkClient.Of(h).BytesSent) - bytes0;
        long streamBytes = hosts.Sum(h => NetworkClient.Of(h).StreamBytesSent) - streamBytes0;
        long records = hosts.Sum(h => NetworkClient.Of(h).StreamRecordsSent) - records0;
        int left = hosts.Count(h => !NetworkClient.Of(h).InRoom), thrown = hosts.Sum(h => h.Exceptions.Count);
        int missingViews = hosts.Count(h => NetworkClient.Of(h).Views.Count < expectedViews);
        if (notJoined + left + thrown + missingViews > 0)
            Console.WriteLine($"# load problems: not joined {notJoined}, missing spawns {missingViews}, left {left}, exceptions {thrown}"
                + (thrown > 0 ? $" (first: {hosts.SelectMany(h => h.Exceptions).First().Message})" : ""));
        errors += left + thrown;

        var lat = BenchProbe.Latencies.ToArray();
        Array.Sort(lat);
        double P(double q) => lat.Length == 0 ? double.NaN : lat[Math.Min(lat.Length - 1, (int)(q * lat.Length))];
        double perUpdate = records == 0 ? double.NaN : (double)streamBytes / records;
        double ourPerSecond = perUpdate * 20;
        double naivePerSecond = NaiveBytesPerUpdate * NaiveRate;

        Print("net.load.rooms", rooms, "rooms");
        Print("net.load.clients", hosts.Count, "clients");
        // Every pose value an owner sent, to each of the other members of its room (the owners leave out sends the
        // copies do not need, so the figure is what was sent rather than 20 a second).
        double expected = (double)written * (players - 1);
        Print("net.load.delivery_ratio", received / Math.Max(1, expected), "x");
        Print("net.load.pose_values_sent_per_object_per_second", written / elapsed / hosts.Count / objects, "msg/s");
        Print("net.load.delivered_stream_values_per_second", received / elapsed, "msg/s");
        Print("net.load.bytes_sent_per_client_per_second", bytes / elapsed / hosts.Count, "B/s");
        Print("net.load.relay_latency_p50", P(0.5) * 1000, "ms");
        Print("net.load.relay_latency_p99", P(0.99) * 1000, "ms");
        // To the moment the receiving machine had it (the kernel's receive time): the server alone on loopback.
        var delivered = BenchProbe.Delivered.ToArray();
        Array.Sort(delivered);
        if (delivered.Length > 0)
        {
            Print("net.load.server_relay_latency_p50", delivered[delivered.Length / 2] * 1000, "ms");
            int at99 = Math.Min(delivered.Length - 1, (int)(delivered.Length * 0.99));
            Print("net.load.server_relay_latency_p99", delivered[at99] * 1000, "ms");
        }
        var handled = BenchProbe.Handled.ToArray();
        Array.Sort(handled);
        if (handled.Length > 0)
        {
            Print("net.load.handled_latency_p50", handled[handled.Length / 2] * 1000, "ms");
            Print("net.load.handled_latency_p99", handled[Math.Min(handled.Length - 1, (int)(handled.Length * 0.99))] * 1000, "ms");
        }
        Print("net.load.server_cpu_per_wall_second", cpu.TotalSeconds / elapsed, "s/s");
        if (serverProcess.IsSeparate)
            Print("net.load.client_cpu_per_wall_second", clientCpu.TotalSeconds / elapsed, "s/s");
        // The clients' collections stop all their threads; a relay read meanwhile waits for it.
        Print("net.load.client_allocated_per_client_per_second", allocated / elapsed / hosts.Count, "B/s");
        Print("net.load.client_gc_per_second", gcs / elapsed, "count");
        Print("net.load.client_gc_pause_ms_per_second", gcPause.TotalMilliseconds / elapsed, "ms");
        var loops = LoopPeriods.ToArray();
        Array.Sort(loops);
        if (loops.Length > 0)
        {
            Print("net.load.client_threads", threads, "threads");
            Print("net.load.client_loop_p50_ms", loops[loops.Length / 2] * 1000, "ms");
            Print("net.load.client_loop_p99_ms", loops[(int)(loops.Length * 0.99)] * 1000, "ms");
        }
        Print("net.stream.bytes_per_update", perUpdate, "B");
        Print("net.stream.bytes_per_second_per_object_20hz", ourPerSecond, "B/s");
        Print("net.stream.naive_bytes_per_second_per_object_10hz", naivePerSecond, "B/s");
        Print("net.stream.ratio", ourPerSecond / naivePerSecond, "x");
        if (lat.Length == 0) errors++;

        foreach (var h in hosts) h.Dispose();
        return errors;
    }

    /// <summary>Seconds each pass of a client thread over its hosts took during the load run.</summary>
    private static readonly ConcurrentBag<double> LoopPeriods = new();

    private const double Frame = 1.0 / 60;

    private static long Written(List<GameHost> hosts) =>
        hosts.Sum(h => NetworkClient.Of(h).Views.Values.Where(v => v.IsMine).Select(v => v.GetComponent<PoseSync>())
            .Sum(p => p == null ? 0L : p.RecordsWritten.Wholes + p.RecordsWritten.Rests + p.RecordsWritten.Deltas));

    private static long Received(List<GameHost> hosts) =>
        hosts.Sum(h => NetworkClient.Of(h).Views.Values.Select(v => v.GetComponent<PoseSync>()).Sum(p => (long)(p?.Received ?? 0)));

    /// <summary>The room server as a child process (so its CPU time is its own), or in this process as a fallback.</summary>
    internal sealed class ServerProcess : IDisposable
    {
        private Process? _process;
        private RoomServer? _inProcess;

        public bool IsSeparate => _process != null;

        public TimeSpan CpuTime
        {
            get
            {
                if (_process == null) return Process.GetCurrentProcess().TotalProcessorTime;
                _process.Refresh();
                return _process.TotalProcessorTime;
            }
        }

        /// <summary>Bytes of memory the server holds now (its resident set).</summary>
        public long MemoryBytes
        {
            get
            {
                if (_process == null) return Process.GetCurrentProcess().WorkingSet64;
                _process.Refresh();
                return _process.WorkingSet64;
            }
        }

        public static ServerProcess Start(out string address) =>
            Start(out address, "--connections-per-address 1000", new RoomServerOptions
            {
                GameVersion = Version, MaxConnectionsPerAddress = 1000, MaxPendingPerAddress = 1000,
            });

        /// <summary>Starts the server with these extra arguments (or, in this process, these options).</summary>
        public static ServerProcess Start(out string address, string arguments, RoomServerOptions inProcess)
        {
            var s = new ServerProcess();
            var dll = Path.Combine(AppContext.BaseDirectory, "quarrytide-server.dll");
            if (File.Exists(dll))
            {
                var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --port 0 --game-version {Version} {arguments}")
                {
                    RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                };
                var p = Process.Start(psi)!;
                p.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                // "Quarrytide room server listening on HOST:PORT (identity)": the address is the word after "on".
                var line = p.StandardOutput.ReadLine() ?? "";
                const string marker = " listening on ";
                int at = line.IndexOf(marker, StringComparison.Ordinal);
                var word = at < 0 ? "" : line[(at + marker.Length)..].Split(' ')[0];
                if (word.Contains(':'))
                {
                    s._process = p;
                    address = word;
                    return s;
                }
                p.Kill();
            }
            s._inProcess = RoomServer.Start(0, "127.0.0.1", inProcess);
            address = s._inProcess.Address;
            return s;
        }

        public void Dispose()
        {
            if (_process != null)
            {
                try { _process.Kill(); } catch (InvalidOperationException) { }
                _process.WaitForExit(2000);
                _process.Dispose();
            }
            _inProcess?.Dispose();
        }
    }
}

/// <summary>Counts calls, and sends a timed ping to the room every half second to measure relay latency.</summary>
public sealed class BenchProbe : Component
{
    public static readonly ConcurrentBag<double> Latencies = new();
    /// <summary>Send to the moment the receiving client's frame handled it (the arrival plus the wait for a frame).</summary>
    public static readonly ConcurrentBag<double> Handled = new();
    /// <summary>Send to the moment the receiving machine's kernel had it, when the link can tell.</summary>
    public static readonly ConcurrentBag<double> Delivered = new();
    public int Received;
    private float _next;

    [RemoteCall]
    public void Count(int n) => Received++;

    [RemoteCall]
    public void Ping(long sentTicks)
    {
        // From the send to the moment the message came off the socket on this side: the network and the server.
        long now = Stopwatch.GetTimestamp(), arrived = NetworkClient.Of(Host).MessageArrivedAt;
        Latencies.Add(((arrived != 0 ? arrived : now) - sentTicks) / (double)Stopwatch.Frequency);
        Handled.Add((now - sentTicks) / (double)Stopwatch.Frequency);
        long kernel = arrived == 0 ? 0 : Host.GetService<StampedLink>()?.KernelTimeOf(arrived) ?? 0;
        if (kernel != 0) Delivered.Add((kernel - sentTicks) / (double)Stopwatch.Frequency);
    }

    protected internal override void Update()
    {
        var view = GetComponent<NetworkView>();
        if (view == null || !view.IsMine || !NetworkClient.Of(Host).InRoom) return;
        _next -= Host.Time.UnscaledDeltaTime;
        if (_next > 0) return;
        _next = 0.5f;
        view.RPC("Ping", RpcTarget.Others, Stopwatch.GetTimestamp());
    }
}

/// <summary>Moves a streamed prop in an upright circle of <see cref="Radius"/> metres at one radian a second, turning
/// as it goes, so every update carries a changing pose and velocity whatever the frame rate.</summary>
public sealed class BenchMover : Component
{
    public float Radius = 1f;
    private float _t;
    private Vector3? _centre;

    protected internal override void Update()
    {
        var view = GetComponent<NetworkView>();
        if (view == null || !view.IsMine) return;
        _centre ??= Transform.Position;
        _t += Host.Time.DeltaTime;
        var c = _centre.Value;
        Transform.Position = new Vector3(c.X, 1 + Radius * MathF.Sin(_t), c.Z + Radius * (MathF.Cos(_t) - 1));
        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(_t, 0, 0);
    }
}
