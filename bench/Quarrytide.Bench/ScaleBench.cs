/*
 * Fills a cluster of room servers with rooms, then times lobby page requests and joins that cross
 * from one server to another. Run settles which Redis to use and hands it to Measure, which builds
 * the servers, the bots that create rooms, and the game clients. The servers run in the
 * background, while the calling thread drives the clients: bots move only when polled, game hosts
 * only when StepUntil steps them. Everything Measure creates goes into lists that its finally
 * block disposes, and failed steps are counted and printed as scale.errors. ScaleCounter supplies
 * the stream whose first record ends a timed join.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.Server;
using Quarrytide.Server.Cluster;

namespace Quarrytide.Bench;

/// <summary>
/// Rooms beyond one server: three room servers in this process behind one room directory on Redis, holding
/// 1,000 rooms between them. The rooms' creators are light in-process clients (each server also listens on
/// the in-memory network for them); the clients measured are game clients over loopback UDP.
/// scale.lobby_list_ms is the time from asking one server for a page of the lobby to having it (the median of
/// many asks; the list spans all three servers), scale.join_handover_ms the time from asking one server to join a
/// room held by another to the first state stream of the room's creator (the median of several joins; each goes
/// through the hand-over: the new connection, the join proof, the join). Redis comes from QUARRYTIDE_BENCH_REDIS
/// or QUARRYTIDE_TEST_REDIS, else a private redis-server is started for the run.
/// </summary>
public static class ScaleBench
{
    public static string Name = "scale";

    /// <summary>
    /// The servers' GameVersion, the bots' hello, the game clients' Connect and the directory
    /// lookup all use this one value, so that they agree on the version.
    /// </summary>
    private const string Version = "bench-scale";
    private const int Servers = 3;
    /// <summary>
    /// The lobby checks in Measure write out the paging that follows from this number: 10 pages of
    /// 100 rooms. Change them together.
    /// </summary>
    private const int Rooms = 1000;
    private const int ListAsks = 60;
    private const int Joins = 12;

    public static void Run()
    {
        // A variable that is set but empty counts as unset, and the bench's own variable wins over
        // the test one.
        string? url = Environment.GetEnvironmentVariable("QUARRYTIDE_BENCH_REDIS") is { Length: > 0 } b ? b
            : Environment.GetEnvironmentVariable("QUARRYTIDE_TEST_REDIS") is { Length: > 0 } t ? t : null;
        // Stays null when a URL was given. Otherwise it is disposed when Run returns, which is
        // after Measure has disposed the servers that use it.
        using var privateRedis = url == null ? PrivateRedis.Start() : null;
        url ??= privateRedis?.Url;
        if (url == null)
        {
            Console.WriteLine("# no Redis: set QUARRYTIDE_BENCH_REDIS or install redis-server");
            Print("scale.errors", 1, "count");
            return;
        }
        int errors = 0;
        try
        {
            errors = Measure(RedisAddress.Parse(url, out _)!);
        }
        catch (Exception e) when (e is RoomDirectoryException or TimeoutException)
        {
            Console.WriteLine($"# {e.Message}");
            // The count inside Measure is lost when it throws, so a run that ends here reports 1.
            errors++;
        }
        Print("scale.errors", errors, "count");
    }

    /// <summary>
    /// Returns the number of failed steps. A failed setup step returns 1 at once, since the timings
    /// after it would mean nothing; the finally block still cleans up.
    /// </summary>
    private static int Measure(RedisAddress redis)
    {
        int errors = 0;
        var net = new InMemoryNetwork(1);
        // A fresh name for each run, so that runs sharing one Redis do not share a cluster name.
        var cluster = "bench-" + Guid.NewGuid().ToString("N")[..8];
        var servers = new List<RoomServer>();
        var bots = new List<Bot>();
        var hosts = new List<GameHost>();
        try
        {
            for (int i = 0; i < Servers; i++)
            {
                // Port 0 lets the system pick a free port. TwoWayTransport listens as soon as it
                // is constructed, so UdpAddress is already known when the options below advertise
                // it.
                var transport = new TwoWayTransport(new LiteNetServerTransport(IPAddress.Loopback, 0),
                    net.CreateServer($"mem:scale{i}"));
                var server = new RoomServer(transport, new RoomServerOptions
                {
                    GameVersion = Version, Directory = new RoomDirectoryOptions
                    {
                        Redis = redis, Cluster = cluster, Capacity = 10_000, Advertise = transport.UdpAddress,
                    },
                });
                server.RunInBackground();
                servers.Add(server);
            }

            // The rooms, a third on each server.
            for (int i = 0; i < Rooms; i++) bots.Add(new Bot(net, $"mem:scale{i % Servers}", $"room-{i:0000}"));
            var fill = Stopwatch.StartNew();
            // The bots' handlers run only inside Poll, so hello, welcome and create advance by
            // these rounds. Bots still without a room after 60 seconds end the measurement below.
            while (bots.Any(b => !b.InRoom) && fill.Elapsed.TotalSeconds < 60)
            {
                foreach (var b in bots) b.Poll();
                Thread.Sleep(1);
            }
            if (bots.Any(b => !b.InRoom))
            {
                Console.WriteLine($"# only {bots.Count(b => b.InRoom)} of {Rooms} rooms were made");
                return 1;
            }
            Print("scale.rooms_made_per_second", Rooms / fill.Elapsed.TotalSeconds, "rooms/s");

            var content = new ContentLibrary();
            // The template below names ScaleCounter as a component type, so the type is registered
            // first.
            ComponentTypes.Register(typeof(ScaleBench).Assembly);
            content.LoadTemplates("""
                [ { "name": "ScaleCounter", "components": [ { "type": "NetworkView" }, { "type": "ScaleCounter" } ] } ]
                """);
            var looker = Host("looker", content, servers[0].Address, hosts);
            if (!Connect(hosts, looker)) return 1;
            using (looker.Enter()) NetworkClient.Of(looker).JoinLobby();
            var lc = NetworkClient.Of(looker);
            // Waits until the first server lists the rooms of all three, so that the timed
            // requests below work on the full list.
            if (!StepUntil(hosts, () => lc.CountOfRooms == Rooms && lc.RoomListPages == 10, 20))
            {
                Console.WriteLine($"# the lobby lists {lc.CountOfRooms} rooms in {lc.RoomListPages} pages");
                return 1;
            }
            var lists = new ListCounter();
            lc.AddCallbackTarget(lists);
            var listTimes = new List<double>();
            for (int i = 0; i < ListAsks; i++)
            {
                // Pages run 1, 2, up to 9, then 0, so two requests in a row never want the same
                // page and the page left by the previous one cannot satisfy the wait. The update
                // count is taken before the request for the same reason.
                int page = (i + 1) % 10, before = lists.Updates;
                var watch = Stopwatch.StartNew();
                using (looker.Enter()) lc.RequestRoomListPage(page);
                // Needs both a new update and the right page, as an update alone could still carry
                // the old page. A timeout counts as an error and adds no sample, which keeps the 5
                // second limit out of the median.
                if (!StepUntil(hosts, () => lists.Updates > before && lc.RoomListPage == page, 5)) errors++;
                else listTimes.Add(watch.Elapsed.TotalMilliseconds);
                if (lc.RoomList.Count != 100) errors++;
            }
            Print("scale.lobby_list_ms", Median(listTimes), "ms");
            // Max throws on an empty sequence, so a run without samples prints 0.
            Print("scale.lobby_list_max_ms", listTimes.DefaultIfEmpty(0).Max(), "ms");

            var joinTimes = new List<double>();
            var joinedTimes = new List<double>();
            for (int i = 0; i < Joins; i++)
            {
                // 1 + i % 2 alternates between servers 1 and 2 and never gives 0, where the joiner
                // connects. Each join therefore has to change servers; 12 joins make six to each.
                var creator = Host($"creator{i}", content, servers[1 + i % 2].Address, hosts);
                var joiner = Host($"joiner{i}", content, servers[0].Address, hosts);
                if (!Connect(hosts, creator) || !Connect(hosts, joiner))
                {
                    // The hosts of a failed round stay in the list: later waits go on stepping
                    // them, and the finally block disposes them.
                    errors++;
                    continue;
                }
                var cc = NetworkClient.Of(creator);
                var jc = NetworkClient.Of(joiner);
                using (creator.Enter()) cc.CreateRoom($"duel-{i}", new RoomOptions { MaxPlayers = 2 });
                if (!StepUntil(hosts, () => cc.InRoom, 5))
                {
                    errors++;
                    continue;
                }
                // The creator's id for the streamed object, by which the joiner finds its own
                // copy.
                int viewId;
                using (creator.Enter())
                    viewId = cc.Instantiate("ScaleCounter", Vector3.Zero, Quaternion.Identity)!
                        .GetComponent<NetworkView>()!.ViewId;
                // The joiner's server learns of the room with its next read of the directory; the join is timed
                // once it is listed there, as a player would join it from the lobby.
                StepUntil(hosts, () => servers[0].Directory!.Snapshot.Find(Version, $"duel-{i}") != null, 5);
                var watch = Stopwatch.StartNew();
                using (joiner.Enter()) jc.JoinRoom($"duel-{i}");
                if (StepUntil(hosts, () => jc.InRoom, 5)) joinedTimes.Add(watch.Elapsed.TotalMilliseconds);
                // The comparison is false while the view or its component is still missing, so
                // this waits for the object and then for its first record. The address check
                // proves that the joiner really moved to the creator's server.
                if (!StepUntil(hosts, () => jc.FindView(viewId)?.GetComponent<ScaleCounter>()?.Received > 0, 5)
                    || jc.ConnectedServer != servers[1 + i % 2].Address)
                {
                    errors++;
                    continue;
                }
                joinTimes.Add(watch.Elapsed.TotalMilliseconds);
                // Taken out of the list before disposal, so that no later wait steps a disposed
                // host and the finally block does not dispose it again.
                hosts.Remove(creator);
                hosts.Remove(joiner);
                creator.Dispose();
                joiner.Dispose();
            }
            Print("scale.join_handover_ms", Median(joinTimes), "ms");
            Print("scale.join_handover_max_ms", joinTimes.DefaultIfEmpty(0).Max(), "ms");
            // Of that, the hand-over and the join themselves; the rest waits for the creator's next stream send.
            Print("scale.join_handover_to_joined_ms", Median(joinedTimes), "ms");
        }
        finally
        {
            // Clients go first and servers last, so no client outlives its server here.
            foreach (var h in hosts) h.Dispose();
            foreach (var b in bots) b.Dispose();
            foreach (var s in servers) s.Dispose();
        }
        return errors;
    }

    /// <summary>
    /// Makes a game host with a network client attached, which callers get back through
    /// NetworkClient.Of. The host joins the shared list, so every StepUntil steps it and Measure's
    /// finally block disposes it unless it was removed earlier.
    /// </summary>
    private static GameHost Host(string name, ContentLibrary content, string address, List<GameHost> hosts)
    {
        var host = new GameHost(new HostOptions
        {
            Name = name, Content = content, Output = TextWriter.Null, RethrowExceptions = false,
        });
        new NetworkClient(host, new NetworkClientOptions { ServerAddress = address }).PlayerName = name;
        hosts.Add(host);
        return host;
    }

    private static bool Connect(List<GameHost> hosts, GameHost host)
    {
        using (host.Enter()) NetworkClient.Of(host).Connect(Version);
        return StepUntil(hosts, () => NetworkClient.Of(host).IsConnected, 10);
    }

    /// <summary>Steps every host by the wall time that passed until the condition holds.</summary>
    private static bool StepUntil(List<GameHost> hosts, Func<bool> done, double seconds)
    {
        // The condition is tested before each round, so one that already holds returns without a
        // step. All hosts are stepped in turn on this thread, so a measured time includes the
        // steps of the others.
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            double now = watch.Elapsed.TotalSeconds;
            foreach (var h in hosts) h.Step(now - last);
            last = now;
            Thread.Yield();
        }
        // The last round may have met the condition just as time ran out, so it is tested once
        // more.
        return done();
    }

    /// <summary>
    /// Takes the upper middle value when the count is even: of 12 samples, the one at index 6, the
    /// seventh smallest. No samples give 0.
    /// </summary>
    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }

    private static void Print(string name, double value, string unit)
    {
        // Whole values print without decimals and others with up to three: 3 gives "3", 2.34567
        // gives "2.346". The invariant culture keeps the point as decimal separator on every
        // machine.
        string text = value.ToString(value == Math.Floor(value) ? "0" : "0.###", CultureInfo.InvariantCulture);
        Console.WriteLine($"{name} = {text} {unit}");
    }

    private sealed class ListCounter : INetworkCallbacks
    {
        public int Updates;
        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => Updates++;
    }

    /// <summary>A room's creator that speaks the protocol by hand over the in-memory network: hello, then
    /// create.</summary>
    private sealed class Bot : IClientTransportHandler, IDisposable
    {
        private readonly InMemoryClientTransport _transport;
        private readonly string _room;

        /// <summary>
        /// Only starts the connection; what follows from it arrives through Poll, which passes this
        /// bot as the handler.
        /// </summary>
        public Bot(InMemoryNetwork net, string server, string room)
        {
            _room = room;
            _transport = net.CreateClient();
            _transport.Connect(server);
        }

        public bool InRoom { get; private set; }

        public void Poll() => _transport.Poll(this);

        private void Send(Action<NetWriter> build)
        {
            var w = new NetWriter(64);
            build(w);
            _transport.Send(w.Span, Delivery.ReliableOrdered);
        }

        /// <summary>
        /// The order of the writes is the message layout, so it must match what the server reads.
        /// </summary>
        void IClientTransportHandler.OnConnected() => Send(w =>
        {
            w.Byte((byte)ClientOp.Hello);
            w.VarUInt(WireProtocol.Version);
            w.String(Version);
            w.String("eu");
            w.String("bot-" + _room);
        });

        /// <summary>
        /// The first byte tells the message kind. Welcome answers the hello and triggers the room's
        /// creation, JoinedRoom marks the bot as done, and other messages are ignored.
        /// </summary>
        void IClientTransportHandler.OnData(ReadOnlySpan<byte> data, Delivery delivery)
        {
            if (data.IsEmpty) return;
            if ((ServerOp)data[0] == ServerOp.JoinedRoom) InRoom = true;
            if ((ServerOp)data[0] != ServerOp.Welcome) return;
            Send(w =>
            {
                w.Byte((byte)ClientOp.CreateRoom);
                w.String(_room);
                w.String("");
                w.Byte(8);
                w.Bool(true);
                w.Bool(true);
                // The number of name and value pairs that follow: "m" with 1 and "map" with 3. The
                // 2 further down likewise counts the two names after it.
                w.VarUInt(2);
                w.String("m");
                WireValue.Write(w, 1);
                w.String("map");
                WireValue.Write(w, 3);
                w.VarUInt(2);
                w.String("m");
                w.String("map");
                w.VarInt(600);
            });
        }

        void IClientTransportHandler.OnDisconnected(DisconnectCause cause, ReadOnlySpan<byte> reason) { }

        public void Dispose() => _transport.Dispose();
    }

    /// <summary>A room server's listener on loopback UDP and on the in-memory network at once.</summary>
    private sealed class TwoWayTransport : IServerTransport
    {
        /// <summary>
        /// Splits the peer numbers in two ranges, because the server sees one transport while each
        /// inner one numbers its own peers. In-memory peer 5 appears to the server as 268,435,461
        /// and is turned back to 5 on the way out. UDP peer numbers must stay below this value.
        /// </summary>
        private const int MemoryPeers = 1 << 28;
        private readonly LiteNetServerTransport _udp;
        private readonly InMemoryServerTransport _memory;

        public TwoWayTransport(LiteNetServerTransport udp, InMemoryServerTransport memory)
        {
            _udp = udp;
            _memory = memory;
            UdpAddress = _udp.Start();
            _memory.Start();
        }

        public string UdpAddress { get; }

        public long BytesSent => _udp.BytesSent + _memory.BytesSent;
        public long BytesReceived => _udp.BytesReceived + _memory.BytesReceived;

        /// <summary>
        /// Both listeners already run since the constructor, so this only hands out the address.
        /// </summary>
        public string Start() => UdpAddress;

        public void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
        {
            if (peer >= MemoryPeers) _memory.Send(peer - MemoryPeers, data, delivery);
            else _udp.Send(peer, data, delivery);
        }

        public void Disconnect(int peer, ReadOnlySpan<byte> reason)
        {
            if (peer >= MemoryPeers) _memory.Disconnect(peer - MemoryPeers, reason);
            else _udp.Disconnect(peer, reason);
        }

        public string AddressOf(int peer) =>
            peer >= MemoryPeers ? _memory.AddressOf(peer - MemoryPeers) : _udp.AddressOf(peer);

        public void Poll(IServerTransportHandler handler)
        {
            _udp.Poll(handler);
            // UDP peers pass unchanged, while in-memory ones go through Shifted, which adds the
            // offset that Send, Disconnect and AddressOf subtract.
            _memory.Poll(new Shifted(handler));
        }

        public void Dispose()
        {
            _udp.Dispose();
            _memory.Dispose();
        }

        private sealed class Shifted(IServerTransportHandler inner) : IServerTransportHandler
        {
            public byte[]? RefuseConnection(string address) => inner.RefuseConnection(address);
            public void OnPeerConnected(int peer) => inner.OnPeerConnected(peer + MemoryPeers);
            public void OnData(int peer, ReadOnlySpan<byte> data, Delivery delivery) =>
                inner.OnData(peer + MemoryPeers, data, delivery);
            public void OnPeerDisconnected(int peer) => inner.OnPeerDisconnected(peer + MemoryPeers);
        }
    }

    /// <summary>A redis-server of this run only, on a free port of 127.0.0.1, keeping nothing on disk.</summary>
    private sealed class PrivateRedis : IDisposable
    {
        private readonly Process _process;

        private PrivateRedis(Process process, int port)
        {
            _process = process;
            Url = $"redis://127.0.0.1:{port}";
        }

        public string Url { get; }

        public static PrivateRedis? Start()
        {
            // Binding to port 0 makes the system choose a free port. The listener is stopped again
            // before redis-server starts, which has to bind the same port.
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            var info = new ProcessStartInfo("redis-server")
            {
                RedirectStandardOutput = true, RedirectStandardError = true,
            };
            foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                         "--save", "", "--appendonly", "no" })
                info.ArgumentList.Add(a);
            Process? process;
            try
            {
                process = Process.Start(info);
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // The executable could not be started, for example because it is not installed.
                // Run then reports that there is no Redis.
                return null;
            }
            if (process == null) return null;
            // Both outputs are redirected, so they must be read all the time; a full pipe would
            // block the process.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var redis = new PrivateRedis(process, port);
            var watch = Stopwatch.StartNew();
            // A started process does not listen at once, so this tries to connect every 50 ms or
            // so, for up to 10 seconds, and returns on the first accepted connection.
            while (watch.Elapsed.TotalSeconds < 10)
            {
                try
                {
                    using var probe = new TcpClient();
                    probe.Connect(IPAddress.Loopback, port);
                    return redis;
                }
                catch (SocketException)
                {
                    Thread.Sleep(50);
                }
            }
            // It never accepted a connection, so the process is ended here rather than left
            // running.
            redis.Dispose();
            return null;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
            _process.Dispose();
        }
    }
}

/// <summary>Streams a counter from its owner; the others count the records they read.</summary>
public sealed class ScaleCounter : Component, IStreamObserver
{
    public int Next;
    public int Received;

    public void OnSerializeNetworkView(Quarrytide.Net.NetworkStream stream, NetworkMessageInfo info)
    {
        // The owner increments before writing, so its first record is 1 and each record differs
        // from the one before.
        if (stream.IsWriting) stream.Write(++Next);
        else
        {
            // The value itself is not used, but it has to be read to consume what the owner wrote;
            // the joiner's wait looks only at the count.
            stream.ReadInt();
            Received++;
        }
    }
}
