using System.Diagnostics;
using System.Net;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.Server;

namespace Quarrytide.Bench;

/// <summary>
/// The room server under attack: for each attack a fresh server process on loopback, two honest clients in a
/// room of their own pinging each other, and attackers speaking from 127.0.0.2 and up. Prints the honest round
/// trip (p50, p99, pings lost), the server's peak memory, how long an honest newcomer takes to join afterwards,
/// and what the attackers achieved.
/// </summary>
public static class AttackBench
{
    public static string Name = "attack";

    private const string Version = "bench-1";

    private static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine($"{name} = {value.ToString(value == Math.Floor(value) ? "0" : "0.###", System.Globalization.CultureInfo.InvariantCulture)} {unit}");

    public static void Run()
    {
        int seconds = Env("QT_ATTACK_SECONDS", 8);
        var only = Environment.GetEnvironmentVariable("QT_ATTACKS")?.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var attacks = new (string Name, Func<Attack, Dictionary<string, double>> Run)[]
        {
            ("baseline", _ => new()),
            ("destroys", Destroys),
            ("connections", Connections),
            ("memory", Memory),
            ("leave", Leave),
            ("passwords", Passwords),
        };
        foreach (var (name, run) in attacks)
        {
            if (only != null && !only.Contains(name)) continue;
            RunOne(name, run, seconds);
        }
    }

    private static void RunOne(string name, Func<Attack, Dictionary<string, double>> run, int seconds)
    {
        using var server = NetBench.ServerProcess.Start(out string address, "", new RoomServerOptions { GameVersion = Version });
        var honest = new HonestPair(address);
        if (!honest.Start())
        {
            // The previous attack's sockets may still be closing: one more try.
            honest.Dispose();
            Thread.Sleep(3000);
            honest = new HonestPair(address);
        }
        if (!honest.Started && !honest.Start())
        {
            Console.WriteLine($"# {name}: the honest clients could not set up");
            Print($"attack.{name}.errors", 1, "count");
            honest.Dispose();
            return;
        }
        long memory0 = server.MemoryBytes, peak = memory0;
        using var stop = new CancellationTokenSource();
        var attack = new Attack(address, stop.Token);
        Dictionary<string, double> figures = new();
        var attacker = new Thread(() => figures = run(attack)) { IsBackground = true, Name = $"attack {name}" };
        var watch = Stopwatch.StartNew();
        honest.Measuring = true;
        attacker.Start();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            peak = Math.Max(peak, server.MemoryBytes);
            Thread.Sleep(100);
        }
        honest.Measuring = false;
        Thread.Sleep(500); // the last pings come back
        stop.Cancel();
        attacker.Join(TimeSpan.FromSeconds(30));
        peak = Math.Max(peak, server.MemoryBytes);
        var (p50, p99, lost) = honest.RoundTrips();
        bool stillIn = honest.StillIn;
        double join = Newcomer(address);
        attack.Dispose();
        honest.Dispose();

        Print($"attack.{name}.honest_rtt_p50", p50, "ms");
        Print($"attack.{name}.honest_rtt_p99", p99, "ms");
        Print($"attack.{name}.honest_pings_lost", lost, "count");
        Print($"attack.{name}.honest_still_in_room", stillIn ? 1 : 0, "bool");
        Print($"attack.{name}.server_memory_start", memory0 / 1e6, "MB");
        Print($"attack.{name}.server_memory_peak", peak / 1e6, "MB");
        Print($"attack.{name}.newcomer_join", join, "ms");
        foreach (var (k, v) in figures) Print($"attack.{name}.{k}", v, k.EndsWith("per_second") ? "msg/s" : "count");
    }

    /// <summary>Milliseconds an honest newcomer takes from connecting to being in a room; 60000 when it never gets in.</summary>
    private static double Newcomer(string address)
    {
        var host = new GameHost(new HostOptions { Name = "newcomer", Content = new ContentLibrary(), Output = TextWriter.Null, RethrowExceptions = false });
        var client = new NetworkClient(host, new NetworkClientOptions { ServerAddress = address }) { PlayerName = "newcomer" };
        var watch = Stopwatch.StartNew();
        using (host.Enter()) client.Connect(Version);
        bool asked = false;
        while (watch.Elapsed.TotalSeconds < 60 && !client.InRoom)
        {
            host.Step(0.001);
            if (client.IsConnectedAndReady && !asked)
            {
                asked = true;
                using (host.Enter()) client.JoinOrCreateRoom("newcomers", new RoomOptions { MaxPlayers = 4 });
            }
            Thread.Sleep(1);
        }
        double ms = client.InRoom ? watch.Elapsed.TotalMilliseconds : 60_000;
        host.Dispose();
        return ms;
    }

    // ---- The attacks ----

    private static Dictionary<string, double> Destroys(Attack a)
    {
        // Eight members, each master of its own room, remove the room's scene views at 900 a second each.
        var members = Enumerable.Range(0, 8).Select(i => a.Member($"d{i}", $"destroy{i}")).ToList();
        long sent = 0, reconnects = 0;
        int next = 1;
        var watch = Stopwatch.StartNew();
        while (!a.Stopped)
        {
            long due = (long)(watch.Elapsed.TotalSeconds * 900);
            for (int i = 0; i < members.Count; i++)
            {
                var m = members[i];
                if (m.Dropped)
                {
                    m.Dispose();
                    members[i] = m = a.Member($"d{i}", $"destroy{i}");
                    reconnects++;
                }
                if (!m.InRoom) continue;
                while (m.Sent < due)
                {
                    m.Send(w => { w.Byte((byte)ClientOp.Destroy); w.VarInt(next); });
                    next = next % (Limits.ViewsPerActor - 1) + 1;
                    sent++;
                }
            }
            a.Pump();
        }
        foreach (var m in members) m.Dispose();
        return new() { ["destroys_sent"] = sent, ["reconnects"] = reconnects };
    }

    private static Dictionary<string, double> Connections(Attack a)
    {
        // A storm from one address: as many connections as it can get, each saying hello and then idling.
        int target = Env("QT_ATTACK_CONNECTIONS", 1500);
        var storm = new List<Probe>();
        var watch = Stopwatch.StartNew();
        while (!a.Stopped)
        {
            if (storm.Count < target && watch.Elapsed.TotalSeconds < 4)
                for (int i = 0; i < 25 && storm.Count < target; i++) storm.Add(a.Probe());
            foreach (var p in storm)
                if (p.Connected && !p.SaidHello) p.Hello($"s{storm.Count}");
            a.Pump();
            Thread.Sleep(5);
        }
        var held = storm.Count(p => p.Connected && !p.Dropped);
        var refused = storm.Count(p => p.Dropped);
        foreach (var p in storm) p.Dispose();
        return new() { ["attacker_connections_tried"] = storm.Count, ["attacker_connections_held"] = held, ["attacker_refused"] = refused };
    }

    private static Dictionary<string, double> Memory(Attack a)
    {
        long sent = 0;
        // Three rooms fill their late-joiner caches with 60 KB buffered calls.
        var fillers = Enumerable.Range(0, 3).Select(i => a.Member($"f{i}", $"fill{i}")).ToList();
        // Twenty rooms with large lobby-visible values, and ten lobby members asking for the list.
        var listed = Enumerable.Range(0, 20).Select(i => a.Member($"l{i}", $"listed-{i}-{new string('n', 50)}", bigLobby: true)).ToList();
        var askers = Enumerable.Range(0, 10).Select(i => a.Probe()).ToList();
        // Ten members each send one message of 60 MB.
        var giants = Enumerable.Range(0, 10).Select(i => a.Probe()).ToList();
        var chunk = Enumerable.Repeat<object?>(new string('m', 3900), 15).ToArray();
        var giant = new byte[60 << 20];
        giant[0] = (byte)ClientOp.JoinLobby;
        var gave = new HashSet<Probe>();
        while (!a.Stopped)
        {
            foreach (var f in fillers)
                if (f.InRoom)
                    for (int i = 0; i < 5; i++)
                    {
                        f.Send(w =>
                        {
                            w.Byte((byte)ClientOp.RemoteCall); w.VarInt(5); w.Byte((byte)RpcTarget.OthersBuffered); w.VarInt(0);
                            w.String("Fill"); w.VarUInt((uint)chunk.Length);
                            foreach (var c in chunk) WireValue.Write(w, c);
                        });
                        sent++;
                    }
            foreach (var p in askers)
            {
                if (p.Connected && !p.SaidHello) p.Hello("asker");
                if (p.Welcomed)
                    for (int i = 0; i < 5; i++)
                    {
                        p.Send(w => w.Byte((byte)ClientOp.JoinLobby));
                        sent++;
                    }
            }
            foreach (var g in giants)
            {
                if (g.Connected && !g.SaidHello) g.Hello("giant");
                if (g.Welcomed && gave.Add(g))
                {
                    g.SendRaw(giant);
                    sent++;
                }
            }
            a.Pump();
            Thread.Sleep(10);
        }
        foreach (var p in fillers.Concat(listed).Concat(askers).Concat(giants)) p.Dispose();
        return new() { ["attacker_messages_sent"] = sent };
    }

    private static Dictionary<string, double> Leave(Attack a)
    {
        // Two members in turn fill a room with 5000 objects and buffered calls, then leave it.
        long leaves = 0;
        var members = new Probe?[2];
        var spawned = new int[2];
        while (!a.Stopped)
        {
            for (int i = 0; i < members.Length; i++)
            {
                var m = members[i] ??= a.Member($"v{i}", $"leave{i}-{leaves}");
                if (m.Dropped)
                {
                    m.Dispose();
                    members[i] = null;
                    continue;
                }
                if (!m.InRoom) continue;
                int baseId = m.Actor * Limits.ViewsPerActor + 1;
                for (int n = 0; n < 250 && spawned[i] < 5000; n++, spawned[i]++)
                {
                    int id = baseId + spawned[i];
                    m.Send(w =>
                    {
                        w.Byte((byte)ClientOp.Spawn); w.VarInt(id); w.Byte(1); w.String("Crate");
                        w.Vector3(Vector3.Zero); w.Quaternion(Quaternion.Identity); w.Bool(false); w.Byte(0); w.Byte(0);
                        w.VarUInt(1); WireValue.Write(w, new string('o', 200));
                    });
                    m.Send(w =>
                    {
                        w.Byte((byte)ClientOp.RemoteCall); w.VarInt(id); w.Byte((byte)RpcTarget.OthersBuffered); w.VarInt(0);
                        w.String("Mark"); w.VarUInt(1); WireValue.Write(w, "x");
                    });
                }
                if (spawned[i] >= 5000)
                {
                    m.Dispose();
                    members[i] = null;
                    spawned[i] = 0;
                    leaves++;
                }
            }
            a.Pump();
            Thread.Sleep(5);
        }
        foreach (var m in members) m?.Dispose();
        return new() { ["leaves"] = leaves };
    }

    private static Dictionary<string, double> Passwords(Attack a)
    {
        // A locked room, and eight members guessing its password as fast as they can.
        var owner = a.Member("owner", "vault", password: "correct horse");
        var guessers = Enumerable.Range(0, 8).Select(_ => a.Probe()).ToList();
        long guesses = 0, reconnects = 0;
        var watch = Stopwatch.StartNew();
        while (!a.Stopped)
        {
            long due = (long)(watch.Elapsed.TotalSeconds * 900 / guessers.Count);
            for (int i = 0; i < guessers.Count; i++)
            {
                var g = guessers[i];
                if (g.Dropped)
                {
                    g.Dispose();
                    guessers[i] = g = a.Probe();
                    reconnects++;
                }
                if (g.Connected && !g.SaidHello) g.Hello($"guess{i}");
                if (!g.Welcomed) continue;
                while (g.Sent < due)
                {
                    long n = guesses++;
                    g.Send(w => { w.Byte((byte)ClientOp.JoinRoom); w.String("vault"); w.String($"guess{n}"); });
                }
            }
            a.Pump();
        }
        double elapsed = watch.Elapsed.TotalSeconds;
        long checkedTries = guessers.Sum(g => g.WrongPasswords);
        foreach (var g in guessers) g.Dispose();
        owner.Dispose();
        return new()
        {
            ["guesses_sent"] = guesses, ["passwords_checked_per_second"] = Math.Round(checkedTries / elapsed, 1),
            ["reconnects"] = reconnects,
        };
    }

    // ---- Attackers ----

    /// <summary>What an attack works with: probes from attacking addresses, pumped on the attack's thread.</summary>
    private sealed class Attack : IDisposable
    {
        private readonly string _address;
        private readonly CancellationToken _stop;
        private readonly List<Probe> _probes = new();
        private int _next;

        public Attack(string address, CancellationToken stop)
        {
            _address = address;
            _stop = stop;
        }

        public bool Stopped => _stop.IsCancellationRequested;

        /// <summary>A bare connection from the attacking addresses (127.0.0.2, or 127.0.0.3 and so on when asked).</summary>
        public Probe Probe(int addresses = 1)
        {
            var p = new Probe(_address, IPAddress.Parse($"127.0.0.{2 + _next++ % addresses}"));
            _probes.Add(p);
            return p;
        }

        /// <summary>A connection that says hello and joins (creating it) a room of its own.</summary>
        public Probe Member(string name, string room, bool bigLobby = false, string password = "")
        {
            var p = Probe();
            p.OnWelcome = () => p.Send(w =>
            {
                w.Byte((byte)ClientOp.JoinOrCreateRoom); w.String(room); w.String(password);
                w.Byte(8); w.Bool(true); w.Bool(true);
                int keys = bigLobby ? 16 : 0;
                w.VarUInt((uint)keys);
                for (int k = 0; k < keys; k++) { w.String($"K{k}"); WireValue.Write(w, new string('p', 3900)); }
                w.VarUInt((uint)keys);
                for (int k = 0; k < keys; k++) w.String($"K{k}");
            });
            p.AutoHello = name;
            return p;
        }

        public void Pump()
        {
            for (int i = _probes.Count - 1; i >= 0; i--)
            {
                if (_probes[i].Disposed) _probes.RemoveAt(i);
                else _probes[i].Poll();
            }
        }

        public void Dispose()
        {
            foreach (var p in _probes) p.Dispose();
        }
    }

    /// <summary>One attacking connection speaking the wire protocol by hand.</summary>
    private sealed class Probe : IClientTransportHandler, IDisposable
    {
        private readonly LiteNetClientTransport _transport;

        public Probe(string address, IPAddress from)
        {
            _transport = new LiteNetClientTransport(from);
            _transport.Connect(address);
        }

        public bool Connected { get; private set; }
        public bool Dropped { get; private set; }
        public bool SaidHello { get; private set; }
        public bool Welcomed { get; private set; }
        public bool InRoom { get; private set; }
        public bool Disposed { get; private set; }
        public int Actor { get; private set; }
        public long Sent { get; private set; }
        public long WrongPasswords { get; private set; }
        public string? AutoHello;
        public Action? OnWelcome;

        public void Poll()
        {
            if (Disposed) return;
            _transport.Poll(this);
            if (Connected && !SaidHello && AutoHello != null) Hello(AutoHello);
        }

        public void Hello(string name)
        {
            SaidHello = true;
            Send(w =>
            {
                w.Byte((byte)ClientOp.Hello); w.VarUInt(WireProtocol.Version); w.String(Version); w.String("eu"); w.String(name);
            });
        }

        public void Send(Action<NetWriter> build)
        {
            var w = new NetWriter(64);
            build(w);
            SendRaw(w.Span);
        }

        public void SendRaw(ReadOnlySpan<byte> data)
        {
            if (Dropped || Disposed) return;
            Sent++;
            _transport.Send(data, Delivery.ReliableOrdered);
        }

        void IClientTransportHandler.OnConnected() => Connected = true;

        void IClientTransportHandler.OnData(ReadOnlySpan<byte> data, Delivery delivery)
        {
            if (data.IsEmpty) return;
            switch ((ServerOp)data[0])
            {
                case ServerOp.Welcome:
                    Welcomed = true;
                    OnWelcome?.Invoke();
                    break;
                case ServerOp.JoinedRoom:
                {
                    var r = new NetReader(data);
                    r.Byte();
                    r.Bool();
                    r.String();
                    Actor = r.VarInt();
                    InRoom = true;
                    break;
                }
                case ServerOp.OperationFailed:
                {
                    var r = new NetReader(data);
                    r.Byte();
                    r.Byte();
                    if ((short)r.VarInt() == ErrorCode.WrongPassword) WrongPasswords++;
                    break;
                }
            }
        }

        void IClientTransportHandler.OnDisconnected(DisconnectCause cause, ReadOnlySpan<byte> reason) => Dropped = true;

        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            _transport.Dispose();
        }
    }

    // ---- The honest clients ----

    /// <summary>Two game clients in a room of their own; one pings the other twenty times a second.</summary>
    private sealed class HonestPair : IDisposable
    {
        private readonly GameHost _a, _b;
        private readonly Thread _thread;
        private volatile bool _running = true;
        private readonly object _gate = new();
        private readonly List<double> _rtts = new();
        private readonly Dictionary<long, long> _outstanding = new();
        private int _lost;
        private bool _ready;

        public HonestPair(string address)
        {
            var content = new ContentLibrary();
            content.LoadTemplates("""[ { "name": "HonestPing", "components": [ { "type": "NetworkView" }, { "type": "HonestPing" } ] } ]""");
            _a = Make("honest-a", content, address);
            _b = Make("honest-b", content, address);
            _thread = new Thread(Loop) { IsBackground = true, Name = "honest clients" };
        }

        public volatile bool Measuring;

        public bool Started { get; private set; }

        public bool StillIn => NetworkClient.Of(_a).InRoom && NetworkClient.Of(_b).InRoom;

        private static GameHost Make(string name, ContentLibrary content, string address)
        {
            var host = new GameHost(new HostOptions { Name = name, Content = content, Output = TextWriter.Null, RethrowExceptions = false });
            _ = new NetworkClient(host, new NetworkClientOptions { ServerAddress = address }) { PlayerName = name };
            return host;
        }

        /// <summary>Connects both, puts them in a room and spawns the ping object; false when that fails.</summary>
        public bool Start()
        {
            var a = NetworkClient.Of(_a);
            var b = NetworkClient.Of(_b);
            using (_a.Enter()) a.Connect(Version);
            using (_b.Enter()) b.Connect(Version);
            if (!StepUntil(() => a.IsConnectedAndReady && b.IsConnectedAndReady)) return false;
            using (_a.Enter()) a.JoinOrCreateRoom("honest", new RoomOptions { MaxPlayers = 4 });
            if (!StepUntil(() => a.InRoom)) return false;
            using (_b.Enter()) b.JoinRoom("honest");
            if (!StepUntil(() => b.InRoom)) return false;
            SceneObject ping;
            using (_a.Enter()) ping = a.Instantiate("HonestPing", Vector3.Zero, Quaternion.Identity)!;
            int id = ping.GetComponent<NetworkView>()!.ViewId;
            if (!StepUntil(() => b.FindView(id) != null)) return false;
            ping.GetComponent<HonestPing>()!.Answered = OnPong;
            _ready = true;
            Started = true;
            _thread.Start();
            return true;
        }

        private bool StepUntil(Func<bool> done)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < 20)
            {
                if (done()) return true;
                _a.Step(0.001);
                _b.Step(0.001);
                Thread.Sleep(1);
            }
            return done();
        }

        private void Loop()
        {
            var watch = Stopwatch.StartNew();
            double last = 0, nextPing = 0;
            var view = NetworkClient.Of(_a).Views.Values.First(v => v.GetComponent<HonestPing>() != null);
            while (_running)
            {
                double now = watch.Elapsed.TotalSeconds;
                double dt = Math.Max(now - last, 0.0005);
                last = now;
                if (Measuring && now >= nextPing && NetworkClient.Of(_a).InRoom)
                {
                    nextPing = now + 0.05;
                    long t = Stopwatch.GetTimestamp();
                    lock (_gate) _outstanding[t] = t;
                    using (_a.Enter()) view.RPC("Ping", RpcTarget.Others, t);
                }
                _a.Step(dt);
                _b.Step(dt);
                Thread.Sleep(1);
            }
        }

        private void OnPong(long sent)
        {
            double ms = (Stopwatch.GetTimestamp() - sent) * 1000.0 / Stopwatch.Frequency;
            lock (_gate)
                if (_outstanding.Remove(sent)) _rtts.Add(ms);
        }

        /// <summary>p50 and p99 of the round trips, a ping never answered counting as 10 s; and how many were lost.</summary>
        public (double P50, double P99, int Lost) RoundTrips()
        {
            lock (_gate)
            {
                _lost = _outstanding.Count;
                var all = _rtts.Concat(Enumerable.Repeat(10_000.0, _lost)).OrderBy(x => x).ToArray();
                double P(double q) => all.Length == 0 ? double.NaN : Math.Round(all[Math.Min(all.Length - 1, (int)(q * all.Length))], 2);
                return (P(0.5), P(0.99), _lost);
            }
        }

        public void Dispose()
        {
            _running = false;
            if (_ready) _thread.Join();
            _a.Dispose();
            _b.Dispose();
        }
    }
}

/// <summary>Answers a ping with a pong to the sender's side; the sender's copy hands the pong to the bench.</summary>
public sealed class HonestPing : Component
{
    public Action<long>? Answered;

    [RemoteCall]
    public void Ping(long sent) => GetComponent<NetworkView>()!.RPC("Pong", RpcTarget.Others, sent);

    [RemoteCall]
    public void Pong(long sent) => Answered?.Invoke(sent);
}
