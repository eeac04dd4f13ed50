using Quarrytide.Protocol;

namespace Quarrytide.Server;

public sealed partial class RoomServer
{
    private static bool IsSceneView(int id) => id is > 0 and < Limits.ViewsPerActor;

    private static byte[] SpawnMessage(SpawnRecord s, int? owner = null)
    {
        var w = new NetWriter(s.Payload.Length + 8);
        w.Byte((byte)ServerOp.Spawn);
        w.VarInt(s.Creator);
        w.VarInt(owner ?? s.InitialOwner);
        w.Raw(s.Payload);
        return w.ToArray();
    }

    private static byte[] OwnerChangedMessage(ViewState v)
    {
        var w = new NetWriter(12);
        w.Byte((byte)ServerOp.OwnerChanged);
        w.VarInt(v.Id);
        w.VarInt(v.Owner);
        return w.ToArray();
    }

    /// <summary>The view a message names: a spawned view, or a scene view (the server keeps a scene view's state
    /// only once its owner changed; until then it is the room's, as placed).</summary>
    private static ViewState? View(ServerRoom room, int id)
    {
        if (room.Views.TryGetValue(id, out var v)) return v;
        return IsSceneView(id) ? new ViewState { Id = id, Owner = 0, Spawn = null } : null;
    }

    /// <summary>Gives a view a new owner and tells the room (all but <paramref name="except"/>); false when the
    /// room keeps as many scene views as it may.</summary>
    private bool SetOwner(ServerRoom room, ViewState v, int owner, ClientState? except)
    {
        if (v.Spawn == null && !room.Views.ContainsKey(v.Id))
        {
            if (room.SceneViews >= _options.MaxSceneViewsPerRoom)
            {
                Log($"room \"{room.Name}\" keeps {room.SceneViews} scene views; view {v.Id} keeps its owner");
                return false;
            }
            room.Views[v.Id] = v;
            room.SceneViews++;
        }
        v.Owner = owner;
        room.Reowned.Add(v);
        SendToRoom(room, OwnerChangedMessage(v), except);
        return true;
    }

    private void Spawn(ClientState c, ref NetReader r)
    {
        int start = r.Position;
        int baseId = r.VarInt();
        int count = r.Byte();
        var template = r.String(Limits.MaxNameChars);
        r.Vector3();
        r.Quaternion();
        bool roomObject = r.Bool();
        r.Byte(); // interest group: every member receives every group
        var option = (OwnershipOption)r.Byte();
        int n = r.Count(Limits.MaxArgs);
        for (int i = 0; i < n; i++) WireValue.Skip(ref r);
        int end = r.Position;
        r.End();
        var room = c.Room;
        if (room == null) return;
        if (template.Length == 0 || count is < 1 or > Limits.MaxViewsPerSpawn || !Enum.IsDefined(option))
            throw new ProtocolException("malformed spawn");
        if (baseId / Limits.ViewsPerActor != c.Actor || baseId % Limits.ViewsPerActor + count > Limits.ViewsPerActor)
            throw new ProtocolException($"view id {baseId} is outside the sender's range");
        for (int id = baseId; id < baseId + count; id++)
            if (room.Views.ContainsKey(id)) throw new ProtocolException($"view id {id} is in use");
        if (roomObject && room.Master != c.Actor)
        {
            Log($"'{c.Name}' is not the master client and may not spawn room objects; ignored");
            return;
        }
        if (room.Cache.Spawns >= _options.MaxSpawnsPerRoom)
        {
            Log($"room \"{room.Name}\" holds {room.Cache.Spawns} spawns; a further spawn is ignored");
            return;
        }
        var raw = new NetReader(DataOf(start, end));
        var record = new SpawnRecord
        {
            BaseId = baseId, Count = count, Creator = c.Actor, InitialOwner = roomObject ? 0 : c.Actor,
            RoomObject = roomObject, Payload = raw.Rest().ToArray(),
        };
        if (!room.Cache.Fits(RoomCache.SizeOf(record)))
        {
            Log($"room \"{room.Name}\" keeps {room.Cache.Bytes} bytes for late joiners; a further spawn is ignored");
            return;
        }
        for (int id = baseId; id < baseId + count; id++)
            room.Views[id] = new ViewState { Id = id, Owner = record.InitialOwner, Spawn = record, Option = option };
        room.ViewsInRange[c.Actor] = room.ViewsInRange.GetValueOrDefault(c.Actor) + count;
        if (!roomObject)
        {
            if (!room.SpawnsBy.TryGetValue(c.Actor, out var own)) room.SpawnsBy[c.Actor] = own = new HashSet<SpawnRecord>();
            own.Add(record);
        }
        room.Cache.AddSpawn(record);
        SendToRoom(room, SpawnMessage(record), c);
    }

    // NetReader cannot hand back the span it reads; the caller re-reads the slice it has validated.
    private ReadOnlySpan<byte> DataOf(int start, int end) => _current.AsSpan(start, end - start);

    private static void RemoveSpawn(ServerRoom room, SpawnRecord spawn)
    {
        if (spawn.Removed) return;
        spawn.Removed = true;
        for (int id = spawn.BaseId; id < spawn.BaseId + spawn.Count; id++)
            if (room.Views.Remove(id, out var v)) room.Reowned.Remove(v);
        int range = spawn.BaseId / Limits.ViewsPerActor;
        int left = room.ViewsInRange.GetValueOrDefault(range) - spawn.Count;
        if (left > 0) room.ViewsInRange[range] = left;
        else room.ViewsInRange.Remove(range);
        if (room.SpawnsBy.TryGetValue(spawn.Creator, out var own) && own.Remove(spawn) && own.Count == 0)
            room.SpawnsBy.Remove(spawn.Creator);
        room.Cache.RemoveSpawn(spawn);
    }

    private void Destroy(ClientState c, ref NetReader r)
    {
        int id = r.VarInt();
        r.End();
        var room = c.Room;
        if (room == null) return;
        var v = View(room, id);
        if (v == null) return; // already gone: a destroy that crossed another
        if (room.Controller(v) != c.Actor)
        {
            Log($"'{c.Name}' may not destroy view {id}; ignored");
            return;
        }
        var w = new NetWriter(12);
        w.Byte((byte)ServerOp.Destroy);
        w.VarInt(c.Actor);
        w.VarInt(v.Spawn?.BaseId ?? id);
        var msg = w.ToArray();
        if (v.Spawn != null) RemoveSpawn(room, v.Spawn);
        else
        {
            // A late joiner's scene still holds the view, so the removal is kept for it, in place of the view's calls.
            room.Cache.RemoveView(id);
            if (!room.Cache.Fits(RoomCache.SizeOf(msg)))
            {
                Log($"room \"{room.Name}\" keeps {room.Cache.Bytes} bytes for late joiners; the removal of view {id} is ignored");
                return;
            }
            room.Cache.AddMessage(id, msg, call: false);
        }
        SendToRoom(room, msg, c);
    }

    /// <summary>Builds each relayed remote call; kept from one call to the next.</summary>
    private readonly NetWriter _callOut = new(256);

    private void RemoteCall(ClientState c, ref NetReader r)
    {
        int id = r.VarInt();
        var target = (RpcTarget)r.Byte();
        int actor = r.VarInt();
        Span<char> method = stackalloc char[Limits.MaxNameChars];
        method = method[..r.String(method, Limits.MaxNameChars)];
        int argsStart = r.Position;
        int n = r.Count(Limits.MaxArgs);
        for (int i = 0; i < n; i++) WireValue.Skip(ref r);
        int argsEnd = r.Position;
        r.End();
        if (!Enum.IsDefined(target) || method.Length == 0) throw new ProtocolException("malformed remote call");
        var room = c.Room;
        if (room == null) return;
        if (!room.Views.ContainsKey(id) && !IsSceneView(id)) return; // the view went away while the call travelled
        // Relayed straight from the writer; only a buffered call, which the room keeps, is copied.
        var w = _callOut;
        w.Reset();
        w.Byte((byte)ServerOp.RemoteCall);
        w.VarInt(c.Actor);
        w.VarInt(id);
        w.String(method);
        w.Raw(_current.AsSpan(argsStart, argsEnd - argsStart));
        switch (target)
        {
            case RpcTarget.All:
            case RpcTarget.Others:
                SendToRoom(room, w.Span, c);
                break;
            case RpcTarget.AllBuffered:
            case RpcTarget.OthersBuffered:
                SendToRoom(room, w.Span, c);
                if (room.Cache.BufferedCalls >= _options.MaxBufferedCallsPerRoom
                    || !room.Cache.Fits(RoomCache.SizeOf(w.Span)))
                {
                    Log($"room \"{room.Name}\" keeps {room.Cache.BufferedCalls} buffered calls in {room.Cache.Bytes} bytes; \"{method}\" is not buffered");
                    break;
                }
                room.Cache.AddMessage(id, w.ToArray(), call: true);
                break;
            case RpcTarget.MasterClient:
                SendTo(room.Members[room.Master], w.Span);
                break;
            case RpcTarget.Member:
                if (room.Members.TryGetValue(actor, out var to)) SendTo(to, w.Span);
                break;
        }
    }

    private readonly NetWriter _relayShort = new(256);

    /// <summary>A stream packet for the members it names (most often the few near its objects).</summary>
    private void StreamTo(ClientState c, ref NetReader r)
    {
        int n = r.Byte();
        if (n is 0 or > Limits.MaxStreamTargets) throw new ProtocolException($"stream packet for {n} members");
        Span<int> targets = stackalloc int[Limits.MaxStreamTargets];
        for (int i = 0; i < n; i++) targets[i] = r.VarInt();
        Stream(c, ref r, targets[..n]);
    }

    /// <summary>Relays a stream packet to the room, or to the members of <paramref name="targets"/> when it names
    /// any (each once, whatever the list repeats; the sender and non-members never).</summary>
    private void Stream(ClientState c, ref NetReader r, scoped ReadOnlySpan<int> targets)
    {
        // Kept to this size, the relay (which adds the sender's actor number) still fits one unreliable packet.
        if (_current.Length > Limits.MaxStreamPacketBytes)
            throw new ProtocolException($"stream packet of {_current.Length} bytes (at most {Limits.MaxStreamPacketBytes})");
        uint time = r.UInt();
        var body = r.Rest();
        if (body.Length == 0) throw new ProtocolException("empty stream packet");
        int count = body[^1];
        var br = new NetReader(body[..^1]);
        var room = c.Room;
        // The relay with the sender's whole clock; its records start at recordsAt.
        var w = _out;
        w.Reset();
        w.Byte((byte)ServerOp.Stream);
        w.VarUInt((uint)c.Actor << 1 | StreamTimes.WholeBit);
        w.UInt(time);
        int recordsAt = w.Length;
        int kept = 0, id = 0, lastKept = 0;
        for (int i = 0; i < count; i++)
        {
            var data = StreamRecords.Read(ref br, out int step, out bool marked);
            id += step;
            if (room == null) continue;
            var v = View(room, id);
            // A stream from a former owner may cross an ownership change: drop the record, keep the client.
            if (v == null || room.Controller(v) != c.Actor) continue;
            StreamRecords.Write(w, id - lastKept, data, marked);
            lastKept = id;
            kept++;
        }
        br.End();
        if (room == null || kept == 0) return;
        w.Byte((byte)kept);
        int receivers = 0;
        foreach (var m in room.MemberList)
            if (m != c && (targets.IsEmpty || targets.Contains(m.Actor))) receivers++;
        Interlocked.Add(ref Stats._streamRecordsRelayed, (long)kept * receivers);
        // The same relay with the low 16 bits of the clock, for the members that know the rest.
        var s = _relayShort;
        s.Reset();
        s.Byte((byte)ServerOp.Stream);
        s.VarUInt((uint)c.Actor << 1);
        s.UShort((ushort)time);
        s.Raw(w.Span[recordsAt..]);
        foreach (var m in room.MemberList)
        {
            if (m == c || !targets.IsEmpty && !targets.Contains(m.Actor)) continue;
            bool whole;
            if (!m.RelayedTimes.TryGetValue(c.Actor, out var told) || told.Sender != c
                || StreamTimes.StartsRun(told.Last, time))
            {
                whole = true;
                told = new RelayedTime(c, time, time, time);
            }
            else
            {
                whole = !StreamTimes.CanShorten(told.WholeAt, told.Since, time);
                told = told with { Last = time, WholeAt = whole ? time : told.WholeAt };
            }
            m.RelayedTimes[c.Actor] = told;
            SendTo(m, whole ? w.Span : s.Span, Delivery.Sequenced);
        }
    }

    private void RequestOwnership(ClientState c, ref NetReader r)
    {
        int id = r.VarInt();
        r.End();
        var room = c.Room;
        if (room == null) return;
        var v = View(room, id);
        if (v == null || room.Controller(v) == c.Actor) return;
        switch (v.Option)
        {
            case OwnershipOption.Takeover:
                SetOwner(room, v, c.Actor, null);
                break;
            case OwnershipOption.Request:
            {
                var w = new NetWriter(12);
                w.Byte((byte)ServerOp.OwnershipRequest);
                w.VarInt(id);
                w.VarInt(c.Actor);
                if (room.Members.TryGetValue(room.Controller(v), out var controller)) SendTo(controller, w.Span);
                break;
            }
            default:
                // Characters, scene views and whatever else is not handed over keep their owner.
                Log($"'{c.Name}' asked for view {id}, whose owner is fixed; refused");
                break;
        }
    }

    private void TransferOwnership(ClientState c, ref NetReader r)
    {
        int id = r.VarInt();
        int actor = r.VarInt();
        r.End();
        var room = c.Room;
        if (room == null) return;
        var v = View(room, id);
        if (v == null) return;
        if (room.Controller(v) != c.Actor)
        {
            Log($"'{c.Name}' may not hand over view {id}; ignored");
            return;
        }
        if (actor != 0 && !room.Members.ContainsKey(actor)) return;
        SetOwner(room, v, actor, c);
    }
}
