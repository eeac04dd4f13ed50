using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Quarrytide.Protocol;
using StackExchange.Redis;

namespace Quarrytide.Server.Cluster;

/// <summary>A room directory could not be reached or used.</summary>
public sealed class RoomDirectoryException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>What a server tells the directory about itself when it registers.</summary>
internal sealed record ServerSelf(string Address, string GameVersion, int Capacity, int MaxRooms);

/// <summary>This server's rooms and counters as they should stand in the directory.</summary>
internal sealed record DirectoryState(IReadOnlyDictionary<string, byte[]> Rooms, int Load, int InRooms, int RoomCount)
{
    public static readonly DirectoryState Empty = new(new Dictionary<string, byte[]>(), 0, 0, 0);
}

/// <summary>
/// The room directory on Redis that several room servers share. Each server registers itself (address, game
/// version, protocol, capacity, load, its join proof key) and its rooms (one record each, see
/// <see cref="RoomRecord"/>) under keys that expire unless its heartbeats renew them, so a server that dies
/// leaves the directory, rooms and all, within <see cref="RoomDirectoryOptions.Expiry"/> seconds. A room's name is
/// claimed once for the whole directory ("name:" keys, set only when missing), which keeps names unique across
/// servers. Every server reads the others' records into a <see cref="Snapshot"/> a few times a second, so lobby
/// lists never wait on Redis.
///
/// Keys, all under "qt:CLUSTER:": "servers" (set of ids), "server:ID" (hash), "rooms:ID" (hash of room records by
/// "VERSION\nNAME"), "name:VERSION\nNAME" (the id of the server holding that room), "settling" (set for a while
/// by the first server that finds the directory lost its records: new names wait until the rooms are written again).
///
/// Thread-safe: the server's poll thread hands over its state with <see cref="Publish"/> and reads
/// <see cref="Snapshot"/>; Redis is spoken to only on the directory's own background loop and in the tasks the
/// look-ups return.
/// </summary>
public sealed class RoomDirectory : IDisposable
{
    // ARGV: id, ttl, name prefix, how long new claims wait when this server was registered before and is gone now
    // (0 at the first registration), then the record's field/value pairs.
    private const string HeartbeatScript = """
        local existed = redis.call('EXISTS', KEYS[1])
        if existed == 0 and tonumber(ARGV[4]) > 0 then redis.call('SET', KEYS[4], ARGV[1], 'PX', ARGV[4], 'NX') end
        redis.call('SADD', KEYS[3], ARGV[1])
        redis.call('HSET', KEYS[1], unpack(ARGV, 5))
        if existed == 0 then redis.call('HINCRBY', KEYS[1], 'rev', 1) end
        redis.call('PEXPIRE', KEYS[1], ARGV[2])
        if redis.call('PEXPIRE', KEYS[2], ARGV[2]) == 1 then
          for _, field in ipairs(redis.call('HKEYS', KEYS[2])) do
            local nk = ARGV[3] .. field
            if redis.call('GET', nk) == ARGV[1] then redis.call('PEXPIRE', nk, ARGV[2]) end
          end
        end
        return existed
        """;

    // ARGV: id, ttl, name prefix, load, in rooms, rooms, count of records to write, then field/value pairs, then
    // fields to remove (their names are let go when this server holds them).
    private const string FlushScript = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return 0 end
        local n = tonumber(ARGV[7])
        local i = 8
        for k = 1, n do
          redis.call('HSET', KEYS[2], ARGV[i], ARGV[i + 1])
          i = i + 2
        end
        while i <= #ARGV do
          local f = ARGV[i]
          redis.call('HDEL', KEYS[2], f)
          local nk = ARGV[3] .. f
          if redis.call('GET', nk) == ARGV[1] then redis.call('DEL', nk) end
          i = i + 1
        end
        redis.call('HSET', KEYS[1], 'load', ARGV[4], 'inrooms', ARGV[5], 'rooms', ARGV[6])
        if i > 8 then redis.call('HINCRBY', KEYS[1], 'rev', 1) end
        redis.call('PEXPIRE', KEYS[2], ARGV[2])
        return 1
        """;

    // A room this server already runs takes its name back at once.
    private const string ClaimScript = """
        local cur = redis.call('GET', KEYS[1])
        if cur then return cur end
        redis.call('SET', KEYS[1], ARGV[1], 'PX', ARGV[2])
        return ARGV[1]
        """;

    // A new room's name: nothing (ask again) while the directory has lost its records and the servers are still
    // writing theirs again, or while this server's own record is gone (the loss has not been noticed here yet).
    private const string NewClaimScript = """
        local cur = redis.call('GET', KEYS[1])
        if cur then return cur end
        if redis.call('EXISTS', KEYS[2]) == 0 or redis.call('EXISTS', KEYS[3]) == 1 then return false end
        redis.call('SET', KEYS[1], ARGV[1], 'PX', ARGV[2])
        return ARGV[1]
        """;

    private const string LeaveScript = """
        for _, field in ipairs(redis.call('HKEYS', KEYS[2])) do
          local nk = ARGV[2] .. field
          if redis.call('GET', nk) == ARGV[1] then redis.call('DEL', nk) end
        end
        redis.call('DEL', KEYS[1], KEYS[2])
        redis.call('SREM', KEYS[3], ARGV[1])
        return 1
        """;

    private static readonly Regex ClusterName = new("^[A-Za-z0-9_.-]{1,64}$", RegexOptions.CultureInvariant);

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly RoomDirectoryOptions _options;
    private readonly ServerSelf _self;
    private readonly Action<string>? _log;
    private readonly string _prefix;
    private readonly RedisKey _serversKey, _serverKey, _roomsKey, _settlingKey;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Task _loop;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _releases = new();
    private readonly string _publicKey;

    // Loop state.
    private Dictionary<string, byte[]> _published = new(StringComparer.Ordinal);
    private readonly HashSet<string> _conflicts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long Revision, List<RemoteRoom> Rooms)> _roomsOf = new(StringComparer.Ordinal);
    private DirectoryState _desired = DirectoryState.Empty;
    private DirectoryState? _sent;
    private DirectorySnapshot _snapshot = DirectorySnapshot.Empty;
    private DateTime _lastRead = DateTime.UtcNow;
    private bool _unreachable;
    private bool _rewriteOwed;
    private int _beatNow;
    private bool _disposed;

    private RoomDirectory(ConnectionMultiplexer redis, RoomDirectoryOptions options, ServerSelf self,
        Action<string>? log)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _options = options;
        _self = self;
        _log = log;
        ProofKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var spki = ProofKey.ExportSubjectPublicKeyInfo();
        _publicKey = Convert.ToBase64String(spki);
        ServerId = Identity.RoomPassKeys.KeyIdOf(spki);
        _prefix = $"qt:{options.Cluster}:";
        _serversKey = _prefix + "servers";
        _serverKey = ServerKey(ServerId);
        _roomsKey = RoomsKey(ServerId);
        _settlingKey = _prefix + "settling";
        // The first heartbeat registers the server before it serves anyone.
        Heartbeat().GetAwaiter().GetResult();
        RefreshAsync().GetAwaiter().GetResult();
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>Connects to the directory and registers this server; throws <see cref="RoomDirectoryException"/>
    /// when Redis cannot be reached.</summary>
    internal static RoomDirectory Join(RoomDirectoryOptions options, ServerSelf self, Action<string>? log)
    {
        if (!ClusterName.IsMatch(options.Cluster))
            throw new RoomDirectoryException($"\"{options.Cluster}\" is not a directory name (letters, digits, - _ .)");
        ConnectionMultiplexer? redis = null;
        try
        {
            redis = ConnectionMultiplexer.Connect(options.Redis.Configuration());
            redis.GetDatabase().Ping();
            return new RoomDirectory(redis, options, self, log);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            redis?.Dispose();
            throw new RoomDirectoryException($"cannot reach the room directory at {options.Redis}: {Why(e)}", e);
        }
    }

    /// <summary>The gist of a Redis client's failure, without its long state dump.</summary>
    private static string Why(Exception e)
    {
        string m = e.Message;
        if (m.Contains("AuthenticationFailure", StringComparison.Ordinal)
            || m.Contains("NOAUTH", StringComparison.Ordinal) || m.Contains("WRONGPASS", StringComparison.Ordinal))
            return "Redis refused the password (or wants one)";
        int cut = m.IndexOf(" - ", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(", mc:", StringComparison.Ordinal);
        m = cut > 0 ? m[..cut] : m;
        return m.Length > 300 ? m[..300] : m;
    }

    /// <summary>This server's id in the directory: the key id of <see cref="ProofKey"/>, new at every start.</summary>
    public string ServerId { get; }

    /// <summary>The address other servers send clients to.</summary>
    public string Address => _self.Address;

    /// <summary>Where the directory lives, without its password.</summary>
    public string Source => _options.Redis.ToString();

    public RoomDirectoryOptions Options => _options;

    /// <summary>The key this server signs join proofs with; its public half is in the directory.</summary>
    internal ECDsa ProofKey { get; }

    /// <summary>The other servers and their rooms as last read; any thread.</summary>
    public DirectorySnapshot Snapshot => Volatile.Read(ref _snapshot);

    /// <summary>Whether the last talk with Redis failed.</summary>
    public bool IsUnreachable => Volatile.Read(ref _unreachable);

    /// <summary>Hands over this server's rooms and counters; they are written within the publish interval.
    /// Poll thread.</summary>
    internal void Publish(DirectoryState state)
    {
        Volatile.Write(ref _desired, state);
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    /// <summary>Lets go of a name claimed for a room that was never made (its creator left meanwhile).</summary>
    internal void Release(string version, string name)
    {
        _releases.Enqueue(RoomRecord.Field(version, name));
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    /// <summary>Claims a room name for this server: the id of the server that holds it afterwards (this one's
    /// when the name was free or already this server's).
    /// When the directory has lost its records (a Redis restarted without its data), a free name may still belong
    /// to a room another server runs and has not written again yet; the claim waits until every live server has
    /// had its heartbeats to do that (<see cref="RoomDirectoryOptions.Expiry"/> from the first server that noticed),
    /// so two rooms never come to share a name.</summary>
    internal async Task<string> ClaimAsync(string version, string name)
    {
        var give = System.Diagnostics.Stopwatch.StartNew();
        double limit = 2 * _options.Expiry + 2 * _options.HeartbeatInterval;
        while (true)
        {
            var result = await _db.ScriptEvaluateAsync(NewClaimScript,
                [NameKey(RoomRecord.Field(version, name)), _serverKey, _settlingKey],
                [ServerId, Milliseconds(_options.Expiry)]).ConfigureAwait(false);
            if (!result.IsNull) return (string)result!;
            if (give.Elapsed.TotalSeconds > limit)
                throw new RoomDirectoryException("the room directory is still being written again after a loss");
            // This server's own record may be what is missing: its next heartbeat comes now rather than on time.
            Volatile.Write(ref _beatNow, 1);
            if (_wake.CurrentCount == 0) _wake.Release();
            await Task.Delay(TimeSpan.FromSeconds(Math.Min(0.1, _options.HeartbeatInterval / 4)), _stop.Token)
                .ConfigureAwait(false);
        }
    }

    /// <summary>The id of the server that holds the room, or null when no server does.</summary>
    internal async Task<string?> HolderAsync(string version, string name) =>
        (string?)await _db.StringGetAsync(NameKey(RoomRecord.Field(version, name))).ConfigureAwait(false);

    /// <summary>A live server of the directory by id: from the snapshot, else read now (a server that joined since
    /// the last read); null when there is none.</summary>
    internal async Task<ServerRecord?> FindServerAsync(string id)
    {
        if (Snapshot.Servers.TryGetValue(id, out var known)) return known;
        if (id == ServerId) return null;
        var entries = await _db.HashGetAllAsync(ServerKey(id)).ConfigureAwait(false);
        return ParseServer(id, entries);
    }

    // ---- The loop ----

    private async Task LoopAsync()
    {
        var token = _stop.Token;
        double heartbeat = 0, refresh = 0, publish = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!token.IsCancellationRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            try
            {
                if (now - heartbeat >= _options.HeartbeatInterval || Interlocked.Exchange(ref _beatNow, 0) == 1)
                {
                    heartbeat = now;
                    await Heartbeat().ConfigureAwait(false);
                }
                bool changed = _sent != Volatile.Read(ref _desired) || !_releases.IsEmpty;
                if (now - publish >= _options.PublishInterval && changed)
                {
                    publish = now;
                    await FlushAsync().ConfigureAwait(false);
                }
                if (now - refresh >= _options.RefreshInterval)
                {
                    refresh = now;
                    await RefreshAsync().ConfigureAwait(false);
                }
                Reachable();
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                Unreachable(e);
            }
            catch (Exception e) when (!token.IsCancellationRequested)
            {
                // A fault of the loop itself must not end the directory: it is logged and the loop goes on.
                _log?.Invoke($"room directory: {e}");
            }
            try
            {
                await _wake.WaitAsync(TimeSpan.FromMilliseconds(25), token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    private void Reachable()
    {
        if (!_unreachable) return;
        Volatile.Write(ref _unreachable, false);
        _log?.Invoke($"the room directory at {Source} is reachable again");
    }

    private void Unreachable(Exception e)
    {
        if (!_unreachable) _log?.Invoke($"the room directory at {Source} cannot be reached: {e.Message}");
        Volatile.Write(ref _unreachable, true);
        // Rooms of other servers that cannot be checked any more are not offered: they may be long gone.
        if (DateTime.UtcNow - _lastRead > TimeSpan.FromSeconds(_options.Expiry) && Snapshot != DirectorySnapshot.Empty)
            Volatile.Write(ref _snapshot, DirectorySnapshot.Empty);
    }

    private async Task Heartbeat()
    {
        var state = Volatile.Read(ref _desired);
        var args = new List<RedisValue>
        {
            ServerId, Milliseconds(_options.Expiry), _prefix + "name:", _sent != null ? Milliseconds(_options.Expiry) : 0,
            "addr", _self.Address, "ver", _self.GameVersion, "proto", (long)WireProtocol.Version,
            "cap", _self.Capacity, "maxrooms", _self.MaxRooms, "key", _publicKey,
            "load", state.Load, "inrooms", state.InRooms, "rooms", state.RoomCount,
        };
        var existed = (long)await _db.ScriptEvaluateAsync(HeartbeatScript,
            [_serverKey, _roomsKey, _serversKey, _settlingKey], args.ToArray()).ConfigureAwait(false);
        // A rewrite that failed half-way is done again at the next heartbeat, though the record is back by then.
        if (existed == 0 && _sent != null || _rewriteOwed) await RegisterAgain().ConfigureAwait(false);
    }

    /// <summary>The directory lost this server (Redis was out of reach longer than the expiry, or restarted):
    /// every room is written again, and a room whose name another server took meanwhile is no longer listed.</summary>
    private async Task RegisterAgain()
    {
        if (!_rewriteOwed)
            _log?.Invoke($"this server was gone from the room directory at {Source}; its rooms are written again");
        _rewriteOwed = true;
        _published = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        _sent = null;
        foreach (var field in Volatile.Read(ref _desired).Rooms.Keys)
        {
            var holder = (string?)await _db.ScriptEvaluateAsync(ClaimScript, [NameKey(field)],
                [ServerId, Milliseconds(_options.Expiry)]).ConfigureAwait(false);
            if (holder == null || holder == ServerId || !_conflicts.Add(field)) continue;
            _log?.Invoke($"room \"{field[(field.IndexOf('\n') + 1)..]}\" is held by server {holder} now; " +
                         "it stays open to its members but is no longer listed");
        }
        await FlushAsync().ConfigureAwait(false);
        _rewriteOwed = false;
    }

    private async Task FlushAsync()
    {
        var state = Volatile.Read(ref _desired);
        _conflicts.RemoveWhere(f => !state.Rooms.ContainsKey(f));
        var writes = new List<(string Field, byte[] Record)>();
        foreach (var (field, record) in state.Rooms)
        {
            if (_conflicts.Contains(field)) continue;
            if (!_published.TryGetValue(field, out var old) || !old.AsSpan().SequenceEqual(record))
                writes.Add((field, record));
        }
        var removals = _published.Keys.Where(f => !state.Rooms.ContainsKey(f)).ToList();
        var released = new List<string>();
        while (_releases.TryDequeue(out var f)) released.Add(f);
        removals.AddRange(released.Where(f => !state.Rooms.ContainsKey(f) && !removals.Contains(f)));

        var args = new List<RedisValue>(8 + writes.Count * 2 + removals.Count)
        {
            ServerId, Milliseconds(_options.Expiry), _prefix + "name:", state.Load, state.InRooms, state.RoomCount,
            writes.Count,
        };
        foreach (var (f, r) in writes)
        {
            args.Add(f);
            args.Add(r);
        }
        foreach (var f in removals) args.Add(f);
        RedisResult result;
        try
        {
            result = await _db.ScriptEvaluateAsync(FlushScript, [_serverKey, _roomsKey], args.ToArray())
                .ConfigureAwait(false);
        }
        catch
        {
            // Tried again at the next flush.
            foreach (var f in released) _releases.Enqueue(f);
            throw;
        }
        if ((long)result == 0)
        {
            // The server's own record is gone: the next heartbeat registers it again and writes everything.
            _published = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            _sent = DirectoryState.Empty;
            await Heartbeat().ConfigureAwait(false);
            return;
        }
        foreach (var (f, r) in writes) _published[f] = r;
        foreach (var f in removals) _published.Remove(f);
        _sent = state;
    }

    private async Task RefreshAsync()
    {
        var ids = (await _db.SetMembersAsync(_serversKey).ConfigureAwait(false))
            .Select(v => (string)v!).Where(id => id != ServerId).ToArray();
        var batch = _db.CreateBatch();
        var reads = ids.Select(id => batch.HashGetAllAsync(ServerKey(id))).ToArray();
        batch.Execute();
        var entries = await Task.WhenAll(reads).ConfigureAwait(false);
        var old = Snapshot;
        var servers = new List<ServerRecord>();
        var gone = new List<string>();
        bool changed = false;
        for (int i = 0; i < ids.Length; i++)
        {
            if (entries[i].Length == 0)
            {
                gone.Add(ids[i]);
                continue;
            }
            var s = ParseServer(ids[i], entries[i]);
            if (s == null || s.Protocol != WireProtocol.Version) continue;
            servers.Add(s);
            if (!old.Servers.TryGetValue(s.Id, out var before) || !SameCounters(before, s)) changed = true;
            if (_roomsOf.TryGetValue(s.Id, out var cached) && cached.Revision == s.Revision) continue;
            var records = await _db.HashGetAllAsync(RoomsKey(s.Id)).ConfigureAwait(false);
            var rooms = new List<RemoteRoom>(records.Length);
            foreach (var e in records)
                if (RoomRecord.Decode(s.Id, (byte[])e.Value!) is { } room) rooms.Add(room);
            _roomsOf[s.Id] = (s.Revision, rooms);
            changed = true;
        }
        foreach (var id in gone)
        {
            // Only a server that is really gone leaves the set; one whose heartbeat comes back adds itself again.
            await _db.SetRemoveAsync(_serversKey, id).ConfigureAwait(false);
        }
        foreach (var id in _roomsOf.Keys.Where(id => servers.All(s => s.Id != id)).ToArray()) _roomsOf.Remove(id);
        if (servers.Count != old.Servers.Count) changed = true;
        _lastRead = DateTime.UtcNow;
        if (!changed) return;
        foreach (var s in servers.Where(s => !old.Servers.ContainsKey(s.Id)))
            _log?.Invoke($"room server {s.Id} at {s.Address} is in the room directory");
        foreach (var s in old.Servers.Values.Where(o => servers.All(s => s.Id != o.Id)))
            _log?.Invoke($"room server {s.Id} at {s.Address} left the room directory");
        var all = servers.SelectMany(s => _roomsOf[s.Id].Rooms).ToList();
        Volatile.Write(ref _snapshot, new DirectorySnapshot(servers, all));
    }

    private static bool SameCounters(ServerRecord a, ServerRecord b) =>
        a.Revision == b.Revision && a.Load == b.Load && a.InRooms == b.InRooms && a.Rooms == b.Rooms
        && a.Address == b.Address && a.Capacity == b.Capacity && a.MaxRooms == b.MaxRooms;

    private static ServerRecord? ParseServer(string id, HashEntry[] entries)
    {
        if (entries.Length == 0) return null;
        var h = entries.ToDictionary(e => (string)e.Name!, e => e.Value, StringComparer.Ordinal);
        string Str(string k) => h.TryGetValue(k, out var v) && !v.IsNull ? (string)v! : "";
        long Num(string k) =>
            long.TryParse(Str(k), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        int Int(string k) => (int)Math.Clamp(Num(k), 0, int.MaxValue);
        string address = Str("addr");
        byte[] key;
        try
        {
            key = Convert.FromBase64String(Str("key"));
        }
        catch (FormatException)
        {
            return null;
        }
        if (address.Length == 0 || key.Length == 0) return null;
        return new ServerRecord
        {
            Id = id, Address = address, GameVersion = Str("ver"),
            Protocol = (uint)Math.Clamp(Num("proto"), 0, uint.MaxValue),
            Capacity = Int("cap"), MaxRooms = Int("maxrooms"), Load = Int("load"), InRooms = Int("inrooms"),
            Rooms = Int("rooms"), Revision = Num("rev"), PublicKey = key,
        };
    }

    private RedisKey ServerKey(string id) => _prefix + "server:" + id;
    private RedisKey RoomsKey(string id) => _prefix + "rooms:" + id;
    private RedisKey NameKey(string field) => _prefix + "name:" + field;

    private static long Milliseconds(double seconds) => (long)Math.Round(seconds * 1000);

    /// <summary>Leaves the directory: this server's record, rooms and names go at once rather than at expiry.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        try
        {
            _db.ScriptEvaluate(LeaveScript, [_serverKey, _roomsKey, _serversKey], [ServerId, _prefix + "name:"]);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // The records expire on their own.
        }
        _redis.Dispose();
        ProofKey.Dispose();
        _stop.Dispose();
    }
}
