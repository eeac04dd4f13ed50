using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Protocol;

namespace Quarrytide.Net;

public sealed partial class NetworkClient
{
    private readonly Dictionary<int, NetworkView> _views = new();
    private int _viewCounter;
    private double _streamClock;
    private readonly NetWriter _streamWriter = new(1200);
    private readonly NetWriter _recordWriter = new(256);
    private NetworkStream? _writeStreamCached;
    private NetworkStream _writeStream => _writeStreamCached ??= new NetworkStream(_recordWriter, fields: true);
    private readonly List<NetworkView> _sortedViews = new();
    private bool _sortedViewsStale;

    /// <summary>Views this client knows, by id.</summary>
    public IReadOnlyDictionary<int, NetworkView> Views => _views;

    /// <summary>State-stream bytes this client has sent (records and their packet headers).</summary>
    public long StreamBytesSent { get; private set; }

    /// <summary>State-stream bytes the server relays for this client, as far as it knows: each packet's bytes for every
    /// member it goes to.</summary>
    public long StreamBytesRelayed { get; private set; }
    public long StreamRecordsSent { get; private set; }

    internal void RegisterView(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var other) && other != view && !other.IsDestroyed)
        {
            _host.Log.Warning($"Two network views use id {view.ViewId} ({other.SceneObject.Name} and {view.SceneObject.Name}); the second is not networked.");
            return;
        }
        _views[view.ViewId] = view;
        _sortedViewsStale = true;
        view.Registered = true;
    }

    internal void UnregisterView(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var v) && v == view) _views.Remove(view.ViewId);
        _sortedViewsStale = true;
        view.Registered = false;
    }

    public NetworkView? FindView(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>Raised on the main thread after a networked spawn was built on this client, its own spawns and
    /// other members' alike (late joiners included), once the objects' own instantiation callbacks ran.</summary>
    public event Action<SceneObject, NetworkMessageInfo>? ObjectInstantiated;

    private void DestroySpawnedObjects()
    {
        foreach (var v in _views.Values.ToArray())
        {
            if (v.CreatorActorNr == 0 || v.IsDestroyed) continue;
            UnregisterView(v);
            SceneObject.Destroy(v.SpawnRoot ?? v.SceneObject);
        }
    }

    // ---- Spawn and destroy ----

    /// <summary>Spawns a template on every client, owned by this client. Returns the local object, or null
    /// when not in a room or the template does not exist.</summary>
    public SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Spawn(template, position, rotation, group, data, roomObject: false);

    /// <summary>Spawns a template owned by the room: it stays when its creator leaves and the master client
    /// controls it. Only the master client may do this.</summary>
    public SceneObject? InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (InRoom && !IsMasterClient)
        {
            _host.Log.Warning($"Only the master client spawns room objects (\"{template}\").");
            return null;
        }
        return Spawn(template, position, rotation, group, data, roomObject: true);
    }

    private SceneObject? Spawn(string template, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool roomObject)
    {
        data ??= [];
        if (!InRoom)
        {
            _host.Log.Warning($"Networked spawn of \"{template}\" outside a room.");
            return null;
        }
        if (template.Length > Limits.MaxNameChars || data.Length > Limits.MaxArgs || !data.All(WireValue.IsSupported) || !FitsOneMessage(data))
        {
            _host.Log.Warning($"Networked spawn of \"{template}\" refused: the name is too long or the data cannot be sent.");
            return null;
        }
        if (!_host.Templates.Exists(template))
        {
            _host.Log.Warning($"No template named \"{template}\"");
            return null;
        }
        int me = LocalActorNumber;
        if (_viewCounter + Limits.MaxViewsPerSpawn >= Limits.ViewsPerActor)
        {
            _host.Log.Error("This client has used up its network view ids in this room.");
            return null;
        }
        int baseId = me * Limits.ViewsPerActor + _viewCounter + 1;
        var ctx = new SpawnContext
        {
            Client = this, BaseId = baseId, Owner = roomObject ? 0 : me, Creator = me, IsRoomObject = roomObject, Data = data,
        };
        var obj = Build(ctx, template, position, rotation);
        if (obj == null) return null;
        _viewCounter += Math.Max(1, ctx.Used);
        var view = obj.GetComponent<NetworkView>()!;
        if (!_offline && !CurrentRoom!.IsOffline)
        {
            Send(w =>
            {
                w.Byte((byte)ClientOp.Spawn);
                w.VarInt(baseId);
                w.Byte((byte)ctx.Used);
                w.String(template);
                w.Vector3(position);
                w.Quaternion(rotation);
                w.Bool(roomObject);
                w.Byte(group);
                w.Byte((byte)view.Ownership);
                w.VarUInt((uint)data.Length);
                foreach (var d in data) WireValue.Write(w, d);
            });
        }
        NotifyInstantiated(obj, new NetworkMessageInfo(LocalPlayer, view, _host.Time.UnscaledTime));
        return obj;
    }

    /// <summary>Whether spawn data leaves room in one message for the spawn's own fields (template, pose, ids).</summary>
    private static bool FitsOneMessage(object?[] data)
    {
        var w = new NetWriter(256);
        foreach (var d in data) WireValue.Write(w, d);
        return w.Length <= Limits.MaxMessageBytes - 256;
    }

    /// <summary>Builds a template under a spawn context so its views take the spawn's ids.</summary>
    private SceneObject? Build(SpawnContext ctx, string template, Vector3 position, Quaternion rotation)
    {
        var previous = SpawnContext.Current;
        SpawnContext.Current = ctx;
        try
        {
            var obj = _host.Templates.Instantiate(template, position, rotation);
            if (obj == null) return null;
            // A template without a view still needs an identity so it can be destroyed over the network.
            if (obj.GetComponent<NetworkView>() == null) obj.AddComponent<NetworkView>();
            foreach (var v in obj.GetComponentsInChildren<NetworkView>(includeInactive: true)) v.SpawnRoot = obj;
            return obj;
        }
        finally
        {
            SpawnContext.Current = previous;
        }
    }

    private void NotifyInstantiated(SceneObject obj, NetworkMessageInfo info)
    {
        foreach (var o in obj.SelfAndDescendants())
            foreach (var c in o.GetComponents<INetworkInstantiated>())
            {
                try
                {
                    c.OnNetworkInstantiate(info);
                }
                catch (Exception e)
                {
                    _errors.Add(e);
                }
            }
        if (ObjectInstantiated == null || obj.IsDestroyed) return;
        try
        {
            ObjectInstantiated(obj, info);
        }
        catch (Exception e)
        {
            _errors.Add(e);
        }
    }

    private void ReadSpawn(ref NetReader r)
    {
        int creator = r.VarInt();
        int owner = r.VarInt();
        int baseId = r.VarInt();
        int count = r.Byte();
        var template = r.String(Limits.MaxNameChars);
        var pos = r.Vector3();
        var rot = r.Quaternion();
        bool roomObject = r.Bool();
        r.Byte();
        r.Byte();
        var data = new object?[r.Count(Limits.MaxArgs)];
        for (int i = 0; i < data.Length; i++) data[i] = WireValue.Read(ref r, ResolveMember);
        if (CurrentRoom == null) return;
        if (_views.ContainsKey(baseId))
        {
            _host.Log.Warning($"Spawn of \"{template}\" reuses view id {baseId}; ignored.");
            return;
        }
        var ctx = new SpawnContext
        {
            Client = this, BaseId = baseId, Owner = owner, Creator = creator, IsRoomObject = roomObject, Data = data,
            Limit = Math.Max(1, count),
        };
        var obj = Build(ctx, template, pos, rot);
        if (obj == null) return;
        NotifyInstantiated(obj, new NetworkMessageInfo(CurrentRoom.GetPlayer(creator), obj.GetComponent<NetworkView>(), _host.Time.UnscaledTime));
    }

    /// <summary>Destroys a networked object on every client. Only its controller may do this (its owner, or the
    /// master client for room objects); local objects are destroyed locally.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        var view = obj.GetComponent<NetworkView>();
        if (view == null || view.ViewId == 0)
        {
            SceneObject.Destroy(obj);
            return;
        }
        Destroy(view);
    }

    public void Destroy(NetworkView view)
    {
        if (view.ViewId == 0 || !InRoom)
        {
            SceneObject.Destroy(view.SceneObject);
            return;
        }
        if (!view.IsMine)
        {
            _host.Log.Warning($"Cannot destroy {view}: it is not controlled by this client.");
            return;
        }
        if (!CurrentRoom!.IsOffline)
            Send(w =>
            {
                w.Byte((byte)ClientOp.Destroy);
                w.VarInt(view.ViewId);
            });
        var root = view.SpawnRoot ?? view.SceneObject;
        foreach (var v in root.GetComponentsInChildren<NetworkView>(includeInactive: true))
            if (v.Registered) UnregisterView(v);
        SceneObject.Destroy(root);
    }

    private void ReadDestroy(ref NetReader r)
    {
        r.VarInt();
        int viewId = r.VarInt();
        if (!_views.TryGetValue(viewId, out var view)) return;
        var root = view.SpawnRoot ?? view.SceneObject;
        foreach (var v in root.GetComponentsInChildren<NetworkView>(includeInactive: true))
            if (v.Registered) UnregisterView(v);
        SceneObject.Destroy(root);
    }

    // ---- Ownership ----

    internal void RequestOwnership(NetworkView view)
    {
        if (view.ViewId == 0 || !InRoom || view.IsMine) return;
        if (CurrentRoom!.IsOffline) return;
        Send(w =>
        {
            w.Byte((byte)ClientOp.RequestOwnership);
            w.VarInt(view.ViewId);
        });
    }

    internal void TransferOwnership(NetworkView view, int actor)
    {
        if (view.ViewId == 0 || !InRoom) return;
        if (!view.IsMine)
        {
            _host.Log.Warning($"Cannot hand over {view}: it is not controlled by this client.");
            return;
        }
        if (actor != 0 && CurrentRoom!.GetPlayer(actor) == null) return;
        int previous = view.OwnerActorNr;
        view.OwnerActorNr = actor;
        if (!CurrentRoom!.IsOffline)
            Send(w =>
            {
                w.Byte((byte)ClientOp.TransferOwnership);
                w.VarInt(view.ViewId);
                w.VarInt(actor);
            });
        var prev = CurrentRoom.GetPlayer(previous);
        Raise(c => c.OnOwnershipTransferred(view, prev));
    }

    private void ReadOwnershipRequest(ref NetReader r)
    {
        int viewId = r.VarInt();
        var requester = CurrentRoom?.GetPlayer(r.VarInt());
        if (requester == null || !_views.TryGetValue(viewId, out var view)) return;
        Raise(c => c.OnOwnershipRequest(view, requester));
    }

    private void ReadOwnerChanged(ref NetReader r)
    {
        int viewId = r.VarInt();
        int owner = r.VarInt();
        if (!_views.TryGetValue(viewId, out var view) || view.OwnerActorNr == owner) return;
        var prev = CurrentRoom?.GetPlayer(view.OwnerActorNr);
        view.OwnerActorNr = owner;
        Raise(c => c.OnOwnershipTransferred(view, prev));
    }

    // ---- Remote calls ----

    internal void SendRpc(NetworkView view, string method, RpcTarget target, int actor, object?[]? args)
    {
        args ??= [];
        if (method.Length > Limits.MaxNameChars || args.Length > Limits.MaxArgs || !args.All(WireValue.IsSupported))
        {
            _host.Log.Error($"Remote call \"{method}\" refused: the name is too long or an argument cannot be sent.");
            return;
        }
        bool local = view.ViewId == 0 || !InRoom || CurrentRoom!.IsOffline;
        if (local)
        {
            // Without a room to share it the only member is this client: it receives everything addressed to all or
            // to the master client or to itself.
            bool toMe = target is RpcTarget.All or RpcTarget.AllBuffered or RpcTarget.MasterClient
                || (target == RpcTarget.Member && (actor == LocalActorNumber || !InRoom));
            if (toMe) InvokeLocal(view, method, args, LocalPlayer);
            return;
        }
        if (target == RpcTarget.MasterClient && IsMasterClient)
        {
            InvokeLocal(view, method, args, LocalPlayer);
            return;
        }
        if (target == RpcTarget.Member)
        {
            if (actor == LocalActorNumber)
            {
                InvokeLocal(view, method, args, LocalPlayer);
                return;
            }
            if (CurrentRoom!.GetPlayer(actor) == null) return;
        }
        bool sent = Send(w =>
        {
            w.Byte((byte)ClientOp.RemoteCall);
            w.VarInt(view.ViewId);
            w.Byte((byte)target);
            w.VarInt(actor);
            w.String(method);
            w.VarUInt((uint)args.Length);
            foreach (var a in args) WireValue.Write(w, a);
        });
        if (!sent)
        {
            _host.Log.Error($"Remote call \"{method}\" refused: its arguments are too large to send.");
            return;
        }
        if (target is RpcTarget.All or RpcTarget.AllBuffered) InvokeLocal(view, method, args, LocalPlayer);
    }

    private readonly RemoteCallScratch _callScratch = new();

    private void InvokeLocal(NetworkView view, string method, object?[] args, RoomMember? sender)
    {
        var info = new NetworkMessageInfo(sender, view, _host.Time.UnscaledTime);
        RemoteCalls.Invoke(view, method, args, info, _host.Log, _errors, _callScratch);
    }

    private void ReadRemoteCall(ref NetReader r)
    {
        int sender = r.VarInt();
        int viewId = r.VarInt();
        Span<char> name = stackalloc char[Limits.MaxNameChars];
        name = name[..r.String(name, Limits.MaxNameChars)];
        var args = _callScratch.RentArguments(r.Count(Limits.MaxArgs));
        try
        {
            for (int i = 0; i < args.Length; i++) args[i] = WireValue.Read(ref r, ResolveMember);
            if (CurrentRoom == null) return;
            _views.TryGetValue(viewId, out var view);
            if (view is { IsDestroyed: true }) view = null;
            // A name one of the view's components answers to is the method table's own string; only such calls are
            // counted, so the names kept are the game's own, never a sender's invention.
            var known = view == null ? null : RemoteCalls.KnownName(view, name);
            if (known != null) _callBytes[known] = _callBytes.GetValueOrDefault(known) + r.Position;
            if (view == null)
            {
                _host.Log.Warning($"Remote call \"{name}\" for view {viewId}, which does not exist here.");
                return;
            }
            InvokeLocal(view, known ?? name.ToString(), args, CurrentRoom.GetPlayer(sender));
        }
        finally
        {
            _callScratch.Return(args);
        }
    }

    // ---- State streams ----

    private void WriteStreams()
    {
        _streamClock += _host.Time.UnscaledDeltaTime;
        double interval = 1.0 / _sendRate;
        if (_streamClock < interval) return;
        _streamClock = Math.Min(_streamClock - interval, interval);
        _sendRound++;
        uint time = (uint)Math.Round(_host.Time.UnscaledTime * 1000); // the nearest millisecond
        int count = 0, lastId = 0;
        double now = _host.Time.UnscaledTime;
        if (_sortedViewsStale)
        {
            _sortedViews.Clear();
            _sortedViews.AddRange(_views.Values);
            _sortedViews.Sort((a, b) => a.ViewId.CompareTo(b.ViewId));
            _sortedViewsStale = false;
        }
        GatherViewers();
        foreach (var view in _sortedViews)
        {
            if (view.IsDestroyed || !view.IsMine || !view.SceneObject.ActiveInHierarchy) continue;
            var observers = view.Observers;
            if (observers.Count == 0) continue;
            _recordWriter.Reset();
            var stream = _writeStream;
            stream.BeginFields();
            stream.ViewerDistance = Reach(view.Transform.Position, out float far, out ulong nearMask);
            stream.FarViewerDistance = far;
            var vinfo = new NetworkMessageInfo(LocalPlayer, view, now);
            // Every observer writes, enabled or not, because the readers cannot know which ones are
            // switched off on the owner's side: skipping one would shift every value after it.
            for (int k = 0; k < observers.Count; k++)
            {
                var o = observers[k];
                if (o is Component { IsDestroyed: true }) continue;
                try
                {
                    o.OnSerializeNetworkView(stream, vinfo);
                }
                catch (Exception e)
                {
                    _errors.Add(e);
                }
            }
            if (!PackRecord(view, stream, now)) continue;
            if (_packedWriter.Length > Limits.MaxStreamRecordBytes)
            {
                _host.Log.Warning($"The stream of {view} is {_packedWriter.Length} bytes, above {Limits.MaxStreamRecordBytes}; not sent.");
                continue;
            }
            // A record of the pose alone that only the near members need goes to them in a packet of its own.
            if (stream.NearOnly && _packedHead > 0 && far > 0 && nearMask != 0)
            {
                var packet = NearPacket(nearMask, time);
                if (packet.Count == MaxRecordsPerPacket
                    || packet.Count > 0 && packet.Writer.Length + _packedWriter.Length + 8 > Limits.MaxStreamPacketBytes)
                {
                    FlushStreamPacket(packet.Writer, packet.Count, System.Numerics.BitOperations.PopCount(packet.Members));
                    packet.Count = 0;
                    packet.LastId = 0;
                    BeginNearPacket(packet, time);
                }
                int at = packet.Writer.Length;
                StreamRecords.Write(packet.Writer, view.ViewId - packet.LastId, _packedWriter.Span.Slice(_packedHead), true);
                view.StreamBytesSent += packet.Writer.Length - at;
                view.StreamRecordsSent++;
                packet.LastId = view.ViewId;
                packet.Count++;
                continue;
            }
            if (count == MaxRecordsPerPacket || count > 0 && _streamWriter.Length + _packedWriter.Length + 8 > Limits.MaxStreamPacketBytes)
            {
                FlushStreamPacket(_streamWriter, count);
                count = 0;
                lastId = 0;
            }
            if (count == 0) BeginStreamPacket(time);
            int before = _streamWriter.Length;
            StreamRecords.Write(_streamWriter, view.ViewId - lastId, _packedWriter.Span.Slice(_packedHead), _packedHead > 0);
            view.StreamBytesSent += _streamWriter.Length - before;
            view.StreamRecordsSent++;
            lastId = view.ViewId;
            count++;
        }
        if (count > 0) FlushStreamPacket(_streamWriter, count);
        foreach (var packet in _nearPackets)
        {
            if (packet.Count > 0)
                FlushStreamPacket(packet.Writer, packet.Count, System.Numerics.BitOperations.PopCount(packet.Members));
            _spareNearPackets.Push(packet);
        }
        _nearPackets.Clear();
    }

    /// <summary>Records one stream packet holds at most: its count is one byte, and records of two bytes fill a packet
    /// with more.</summary>
    private const int MaxRecordsPerPacket = byte.MaxValue;

    /// <summary>A stream packet of this send round for the members of one near set, and the writers kept for them.</summary>
    private sealed class NearStreamPacket
    {
        public readonly NetWriter Writer = new(1200);
        public ulong Members;
        public int Count, LastId;
    }

    private readonly List<NearStreamPacket> _nearPackets = new();
    private readonly Stack<NearStreamPacket> _spareNearPackets = new();

    /// <summary>The packet of this round for the near members <paramref name="mask"/>, begun when new.</summary>
    private NearStreamPacket NearPacket(ulong mask, uint time)
    {
        foreach (var p in _nearPackets)
            if (p.Members == mask) return p;
        var packet = _spareNearPackets.Count > 0 ? _spareNearPackets.Pop() : new NearStreamPacket();
        packet.Members = mask;
        packet.Count = 0;
        packet.LastId = 0;
        BeginNearPacket(packet, time);
        _nearPackets.Add(packet);
        return packet;
    }

    private void BeginNearPacket(NearStreamPacket packet, uint time)
    {
        var w = packet.Writer;
        w.Reset();
        w.Byte((byte)ClientOp.StreamTo);
        w.Byte((byte)System.Numerics.BitOperations.PopCount(packet.Members));
        for (int i = 0; i < NearMembers.Count; i++)
            if ((packet.Members >> i & 1) != 0) w.VarInt(NearMembers[i]);
        w.UInt(time);
    }

    /// <summary>Seconds within which a changed stream field is sent again a few times after its change.</summary>
    public const double UnchangedRecordSeconds = 1.0;

    private readonly NetWriter _packedWriter = new(256);
    private long _sendRound;
    private int _packedHead;

    /// <summary>
    /// Packs what the observers wrote into <see cref="_packedWriter"/> as <see cref="StreamFields"/> describes: the
    /// fields that changed lately and the transient ones written, or all of them when a full record is due. False
    /// when nothing is due, so the view sends nothing: a room of props at rest costs nothing this way.
    /// </summary>
    private bool PackRecord(NetworkView view, NetworkStream stream, double now)
    {
        int fields = stream.FieldCount;
        if (fields == 0) return false;
        if (fields > StreamFields.MaxFields)
        {
            _host.Log.Warning($"The stream of {view} writes {fields} values, above {StreamFields.MaxFields}; not sent.");
            return false;
        }
        var sent = view.StreamSent ??= new StreamFields.Sent();
        // A writer that starts (or starts again after the view was someone else's) owes the readers everything.
        // A writer that starts, or starts again after a send it skipped (the view was someone else's or switched
        // off), owes the readers everything: they may hold another writer's values.
        bool sameShape = sent.SameShape(fields);
        if (sent.Round != _sendRound - 1 || sent.Joins != MembersEntered || !sameShape)
            sent.FullUntil = now + UnchangedRecordSeconds;
        sent.Joins = MembersEntered;
        sent.Round = _sendRound;
        var all = _recordWriter.Span;
        ulong changed = 0, transient = 0, written = 0;
        for (int k = 0; k < fields; k++)
        {
            var (start, length, isTransient) = stream.Field(k);
            if (isTransient)
            {
                transient |= 1UL << k;
                if (length > 0) written |= 1UL << k;
                continue;
            }
            sent.Update(k, all.Slice(start, length), now);
            if (sent.Due(k, now, UnchangedRecordSeconds)) changed |= 1UL << k;
        }
        bool full = now < sent.FullUntil || ((changed | written) != 0 && now - sent.LastFull >= StreamFields.FullInterval);
        ulong present = full ? ~transient & ((1UL << fields) - 1) | written : changed | written;
        if (present == 0 && !full) return false;
        if (full) sent.LastFull = now;
        for (int k = 0; k < fields; k++)
            if ((present >> k & 1) != 0 && (transient >> k & 1) == 0) sent.MarkSent(k, now);
        _packedWriter.Reset();
        StreamFields.WriteHead(_packedWriter, present, full);
        // A record of the first value alone (a pose, most often) goes marked in its framing, without the head.
        _packedHead = present == 1 && !full ? _packedWriter.Length : 0;
        for (int k = 0; k < fields; k++)
        {
            if ((present >> k & 1) == 0) continue;
            var (start, length, _) = stream.Field(k);
            _packedWriter.Raw(all.Slice(start, length));
        }
        return true;
    }

    private void BeginStreamPacket(uint time)
    {
        _streamWriter.Reset();
        _streamWriter.Byte((byte)ClientOp.Stream);
        _streamWriter.UInt(time);
    }

    // The record count goes last so records can be written before it is known.
    private void FlushStreamPacket(NetWriter packet, int count, int members = -1)
    {
        packet.Byte((byte)count);
        StreamBytesSent += packet.Length;
        StreamBytesRelayed += (long)packet.Length * (members >= 0 ? members : Math.Max(0, (CurrentRoom?.PlayerCount ?? 1) - 1));
        StreamRecordsSent += count;
        _transport?.Send(packet.Span, Delivery.Sequenced);
    }

    private readonly NetworkStream _readStream = new([]);

    /// <summary>Each sender's clock in the last stream relay from it, in milliseconds (<see cref="StreamTimes"/>),
    /// and when it came on this client's clock.</summary>
    private readonly Dictionary<int, (uint Ms, double At)> _streamTimes = new();

    /// <summary>Stream packets received so far.</summary>
    public long StreamPacketsReceived { get; private set; }

    private void ReadStream(ref NetReader r, byte[] message)
    {
        StreamPacketsReceived++;
        uint head = r.VarUInt();
        int sender = (int)(head >> 1);
        uint ms;
        double now = _host.Time.UnscaledTime;
        if ((head & StreamTimes.WholeBit) != 0) ms = r.UInt();
        else
        {
            ushort low = r.UShort();
            // The server gives a sender's whole clock first; without a recent one the packet's time is unknown
            // (the whole ones were lost on the way), and its records wait for the next whole clock.
            if (!_streamTimes.TryGetValue(sender, out var last) || now - last.At > StreamTimes.MaxBaseAgeSeconds) return;
            ms = StreamTimes.Widen(last.Ms, low);
        }
        _streamTimes[sender] = (ms, now);
        double time = ms / 1000.0;
        int bodyStart = r.Position;
        var body = r.Rest();
        if (body.Length == 0) return;
        int count = body[^1];
        var br = new NetReader(body[..^1]);
        var from = CurrentRoom?.GetPlayer(sender);
        int id = 0;
        for (int i = 0; i < count; i++)
        {
            var record = StreamRecords.Read(ref br, out int step, out bool marked);
            int recordStart = bodyStart + br.Position - record.Length;
            id += step;
            if (!_views.TryGetValue(id, out var view) || view.IsDestroyed || view.IsMine) continue;
            var cache = view.StreamReceived ??= new StreamFields.Received();
            ulong present;
            bool full;
            int headLength;
            if (marked) (present, full, headLength) = (1, false, 0); // only the first value, with no head
            else
                try
                {
                    var hr = new NetReader(record);
                    (present, full) = StreamFields.ReadHead(ref hr);
                    headLength = hr.Position;
                }
                catch (ProtocolException e)
                {
                    _host.Log.Warning($"Dropped a malformed stream value for {view}: {e.Message}");
                    continue;
                }
            // Until a full record came there is nothing to take the missing fields from.
            if (!full && !cache.Ready) continue;
            var info = new NetworkMessageInfo(from, view, time);
            var observers = view.Observers;
            // The observers read the record in turn, in the order its values were written.
            _readStream.Reset(message, recordStart + headLength, record.Length - headLength, present, cache);
            bool whole = true;
            for (int k = 0; k < observers.Count; k++)
            {
                var o = observers[k];
                if (o is Component { IsDestroyed: true }) continue;
                try
                {
                    o.OnSerializeNetworkView(_readStream, info);
                }
                catch (ProtocolException e)
                {
                    _host.Log.Warning($"Dropped a malformed stream value for {view}: {e.Message}");
                    whole = false;
                    break;
                }
                catch (Exception e)
                {
                    _errors.Add(e);
                    whole = false;
                    break;
                }
            }
            if (whole && _readStream.HasUnreadFields)
            {
                _host.Log.Warning($"Dropped a malformed stream value for {view}: the record holds values no observer read");
                whole = false;
            }
            if (full && whole) cache.Ready = true;
        }
    }
}
