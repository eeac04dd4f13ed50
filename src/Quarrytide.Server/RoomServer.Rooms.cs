using Quarrytide.Protocol;

namespace Quarrytide.Server;

public sealed partial class RoomServer
{
    private static List<KeyValuePair<string, byte[]>> ReadTable(ref NetReader r)
    {
        int n = r.Count(Limits.MaxProperties);
        var list = new List<KeyValuePair<string, byte[]>>(n);
        for (int i = 0; i < n; i++)
        {
            var key = r.String(Limits.MaxPropertyKeyChars);
            list.Add(new(key, WireValue.ReadRaw(ref r)));
        }
        return list;
    }

    private static void WriteTable(NetWriter w, IReadOnlyCollection<KeyValuePair<string, byte[]>> t)
    {
        w.VarUInt((uint)t.Count);
        foreach (var (k, v) in t)
        {
            w.String(k);
            w.Raw(v);
        }
    }

    private static bool IsNull(byte[] raw) => raw.Length == 1 && raw[0] == 0;

    private static void ApplyTable(Dictionary<string, byte[]> target, List<KeyValuePair<string, byte[]>> changes)
    {
        foreach (var (k, v) in changes)
        {
            if (IsNull(v)) target.Remove(k);
            else target[k] = v;
        }
    }

    private static bool Matches(Dictionary<string, byte[]> current, List<KeyValuePair<string, byte[]>> expected)
    {
        foreach (var (k, v) in expected)
        {
            bool has = current.TryGetValue(k, out var cur);
            if (IsNull(v) ? has : !has || !cur!.AsSpan().SequenceEqual(v)) return false;
        }
        return true;
    }

    // ---- Joining and leaving ----

    private void RoomRequest(ClientState c, ClientOp op, ref NetReader r)
    {
        // Room names are cleaned as player names are: other players see them in lists and messages.
        string name = Clean(r.String(Limits.MaxRoomNameChars));
        string password = op == ClientOp.JoinRandomRoom ? "" : r.String(Limits.MaxNameChars);
        int maxPlayers = 0, banSeconds = 600;
        bool open = true, visible = true;
        List<KeyValuePair<string, byte[]>>? props = null;
        string[] lobbyKeys = [];
        if (op is ClientOp.CreateRoom or ClientOp.JoinOrCreateRoom)
        {
            maxPlayers = r.Byte();
            open = r.Bool();
            visible = r.Bool();
            props = ReadTable(ref r);
            lobbyKeys = new string[r.Count(Limits.MaxProperties)];
            for (int i = 0; i < lobbyKeys.Length; i++) lobbyKeys[i] = r.String(Limits.MaxPropertyKeyChars);
            banSeconds = Math.Clamp(r.VarInt(), 0, MaxKickBanSeconds);
        }
        r.End();
        var failKind = op switch
        {
            ClientOp.CreateRoom => FailedOperation.CreateRoom,
            ClientOp.JoinRandomRoom => FailedOperation.JoinRandomRoom,
            _ => FailedOperation.JoinRoom,
        };
        if (c.Room != null)
        {
            Fail(c, failKind, ErrorCode.AlreadyInRoom, "Already in a room.");
            return;
        }
        if (!MayRequestRoom(c, failKind)) return;
        if (op == ClientOp.JoinRandomRoom)
        {
            var pick = _rooms.Values.FirstOrDefault(x => x.Version == c.Version && x.IsOpen && x.IsVisible && !x.IsLocked
                && x.Members.Count < x.MaxPlayers && BannedFor(x, c) == 0);
            if (pick == null) Fail(c, failKind, ErrorCode.NoRandomMatch, "No open room has space.");
            else Join(c, pick, created: false);
            return;
        }
        _rooms.TryGetValue((c.Version, name), out var room);
        if (op == ClientOp.CreateRoom && room != null)
        {
            FailJoin(c, failKind, ErrorCode.RoomExists, $"A room named \"{name}\" exists.");
            return;
        }
        if (op == ClientOp.JoinRoom && room == null)
        {
            FailJoin(c, failKind, ErrorCode.RoomNotFound, $"No room named \"{name}\".");
            return;
        }
        if (room == null)
        {
            if (_rooms.Count >= _options.MaxRooms)
            {
                Fail(c, FailedOperation.CreateRoom, ErrorCode.InvalidOperation, "The server holds no more rooms.");
                return;
            }
            if (name.Length == 0) name = $"Room-{++_roomSerial}-{Random.Shared.Next(100000, 999999)}";
            room = new ServerRoom
            {
                Name = name, Version = c.Version, Cache = new RoomCache(_cacheBudget, _options.MaxCacheBytesPerRoom),
                MaxPlayers = maxPlayers == 0 ? _options.MaxPlayersPerRoom : Math.Min(maxPlayers, _options.MaxPlayersPerRoom),
                IsOpen = open, IsVisible = visible, LobbyKeys = lobbyKeys.Where(k => k != WireProtocol.PasswordKey).Distinct().ToArray(),
                KickBanSeconds = banSeconds,
            };
            foreach (var (k, v) in props!)
            {
                // The password moves out of the properties, so no other client ever receives it.
                if (k == WireProtocol.PasswordKey)
                {
                    if (password.Length == 0 && WireValue.Decode(v) is string pw) password = pw;
                    continue;
                }
                if (IsNull(v)) continue;
                room.Props[k] = v;
                room.PropBytes += PropertySize(k, v);
            }
            room.Password = password.Length > Limits.MaxNameChars ? password[..Limits.MaxNameChars] : password;
            _rooms[(room.Version, room.Name)] = room;
            _listed.Remove(room.Version);
            Log($"room \"{room.Name}\" created by '{c.Name}'");
            Join(c, room, created: true);
            return;
        }
        if (!room.IsOpen)
        {
            FailJoin(c, FailedOperation.JoinRoom, ErrorCode.RoomClosed, $"Room \"{name}\" is closed.");
            return;
        }
        if (room.Members.Count >= room.MaxPlayers)
        {
            FailJoin(c, FailedOperation.JoinRoom, ErrorCode.RoomFull, $"Room \"{name}\" is full.");
            return;
        }
        if (room.IsLocked && !MayTryPassword(room, c)) return;
        if (room.IsLocked && !SamePassword(room.Password, password))
        {
            WrongPassword(room);
            FailJoin(c, FailedOperation.JoinRoom, ErrorCode.WrongPassword, "Wrong password.");
            return;
        }
        if (BanRefusal(room, c) is { } banned)
        {
            FailJoin(c, FailedOperation.JoinRoom, ErrorCode.Banned, banned);
            return;
        }
        Join(c, room, created: false);
    }

    private void Join(ClientState c, ServerRoom room, bool created)
    {
        int actor = NewActorNumber(room);
        c.Name = UniqueName(room, c.AskedName);
        c.Room = room;
        c.Actor = actor;
        c.InLobby = false;
        c.Props.Clear();
        c.PropBytes = 0;
        if (room.Members.Count == 0) room.Master = actor;
        room.Members[actor] = c;
        _lobbyDirty = true;

        var w = Begin(ServerOp.JoinedRoom);
        w.Bool(created);
        w.String(room.Name);
        w.VarInt(actor);
        w.VarInt(room.Master);
        w.Byte((byte)room.MaxPlayers);
        w.Bool(room.IsOpen);
        w.Bool(room.IsVisible);
        WriteTable(w, room.Props);
        w.VarUInt((uint)room.LobbyKeys.Length);
        foreach (var k in room.LobbyKeys) w.String(k);
        w.VarUInt((uint)room.Members.Count);
        foreach (var m in room.Members.Values)
        {
            WriteMember(w, m);
            WriteTable(w, m.Props);
        }
        SendTo(c, w);

        w = Begin(ServerOp.PlayerEntered);
        WriteMember(w, c);
        WriteTable(w, c.Props);
        SendToRoom(room, w.Span, c);

        // The late joiner gets every live object and buffered call in the order they happened.
        foreach (var e in room.Cache.Entries)
        {
            if (e.Spawn != null) SendTo(c, SpawnMessage(e.Spawn));
            else SendTo(c, e.Message!);
        }
        foreach (var v in room.Reowned)
        {
            if (v.Spawn != null && v.Owner == v.Spawn.InitialOwner) continue;
            if (v.Spawn == null && v.Owner == 0) continue;
            SendTo(c, OwnerChangedMessage(v));
        }
    }

    /// <summary>
    /// The actor number for a new member: the next one in turn that no member holds and whose view id range no
    /// live object uses, wrapping round below the largest number whose view ids still fit an int. A long-lived
    /// room therefore stays joinable however many members came and went, and numbers come back only late.
    /// </summary>
    private static int NewActorNumber(ServerRoom room)
    {
        for (int tries = 0; tries < MaxActorNumber; tries++)
        {
            int a = room.NextActor;
            room.NextActor = a >= MaxActorNumber ? 1 : a + 1;
            if (!room.Members.ContainsKey(a) && !room.ViewsInRange.ContainsKey(a)) return a;
        }
        // Unreachable while a room holds at most 255 members and a few thousand spawns.
        throw new InvalidOperationException("no free actor number");
    }

    /// <summary>The largest actor number: its view ids, up to (n + 1) * ViewsPerActor - 1, still fit an int.</summary>
    internal const int MaxActorNumber = int.MaxValue / Limits.ViewsPerActor - 1;

    private void LeaveRoom(ClientState c)
    {
        var room = c.Room!;
        int actor = c.Actor;
        room.Members.Remove(actor);
        c.Room = null;
        c.Actor = 0;
        c.Name = c.AskedName;
        _lobbyDirty = true;
        if (room.Members.Count == 0)
        {
            CloseRoom(room);
            return;
        }
        var w = Begin(ServerOp.PlayerLeft);
        w.VarInt(actor);
        SendToRoom(room, w.Span, null);

        if (room.Master == actor) SetMaster(room, room.Members.Keys.First());

        // The leaver's own objects go with it, a few per poll (see RunCleanup); room objects stay.
        if (room.SpawnsBy.TryGetValue(actor, out var own))
        {
            foreach (var spawn in own)
            {
                spawn.Leaving = true;
                room.Leaving.Enqueue(spawn);
            }
            if (room.Leaving.Count > 0) _cleanup.Add(room);
        }
        // What it held on loan goes back to its creator, or to the room.
        foreach (var v in room.Reowned.ToArray())
        {
            if (v.Owner != actor || v.Spawn is { Leaving: true }) continue;
            bool creatorHere = v.Spawn != null && !v.Spawn.RoomObject && room.Members.ContainsKey(v.Spawn.Creator);
            SetOwner(room, v, creatorHere ? v.Spawn!.Creator : 0, null);
        }
    }

    private void CloseRoom(ServerRoom room)
    {
        room.Closed = true;
        room.Cache.Clear();
        room.Leaving.Clear();
        _cleanup.Remove(room);
        _rooms.Remove((room.Version, room.Name));
        _listed.Remove(room.Version);
        Log($"room \"{room.Name}\" removed");
    }

    private void SetMaster(ServerRoom room, int actor)
    {
        if (room.Master == actor) return;
        room.Master = actor;
        var w = Begin(ServerOp.MasterChanged);
        w.VarInt(actor);
        SendToRoom(room, w.Span, null);
    }

    // ---- Properties ----

    private void SetRoomProperties(ClientState c, ref NetReader r)
    {
        var changes = ReadTable(ref r);
        var expected = r.Bool() ? ReadTable(ref r) : null;
        r.End();
        var room = c.Room;
        if (room == null) return;
        // The room's settings (map, mode, limits) and its shared counters have one writer: the master client.
        if (room.Master != c.Actor)
        {
            Fail(c, FailedOperation.SetProperties, ErrorCode.InvalidOperation, "Only the master client changes the room properties.");
            return;
        }
        changes.RemoveAll(p => p.Key == WireProtocol.PasswordKey);
        if (expected != null && !Matches(room.Props, expected))
        {
            Fail(c, FailedOperation.SetProperties, ErrorCode.PropertyMismatch, "The room properties hold other values.");
            return;
        }
        if (!FitsProperties(c, room.Props, room.PropBytes, changes, out int bytes, "room")) return;
        ApplyTable(room.Props, changes);
        room.PropBytes = bytes;
        var w = Begin(ServerOp.RoomProperties);
        w.VarInt(c.Actor);
        WriteTable(w, changes);
        SendToRoom(room, w.Span, null);
        if (changes.Any(p => room.LobbyKeys.Contains(p.Key))) _lobbyDirty = true;
    }

    private void SetPlayerProperties(ClientState c, ref NetReader r)
    {
        int actor = r.VarInt();
        var changes = ReadTable(ref r);
        var expected = r.Bool() ? ReadTable(ref r) : null;
        r.End();
        var room = c.Room;
        if (room == null || !room.Members.TryGetValue(actor, out var target)) return;
        if (actor != c.Actor && room.Master != c.Actor)
        {
            Fail(c, FailedOperation.SetProperties, ErrorCode.InvalidOperation, "Only the master client changes another member's properties.");
            return;
        }
        if (expected != null && !Matches(target.Props, expected))
        {
            Fail(c, FailedOperation.SetProperties, ErrorCode.PropertyMismatch, "The player properties hold other values.");
            return;
        }
        if (!FitsProperties(c, target.Props, target.PropBytes, changes, out int bytes, "player")) return;
        ApplyTable(target.Props, changes);
        target.PropBytes = bytes;
        var w = Begin(ServerOp.PlayerProperties);
        w.VarInt(actor);
        WriteTable(w, changes);
        SendToRoom(room, w.Span, null);
    }

    // ---- Lobby ----

    private void PushRoomLists()
    {
        var counts = Counts();
        foreach (var c in _clients.Values)
            if (c.InLobby && c.Welcomed) SendRoomList(c, counts);
    }

    private (int Welcomed, int InRooms) Counts() =>
        (_clients.Values.Count(x => x.Welcomed), _clients.Values.Count(x => x.Room != null));

    private void SendRoomList(ClientState c, (int Welcomed, int InRooms)? counts = null)
    {
        var (welcomed, inRooms) = counts ?? Counts();
        var rooms = Listed(c.Version);
        int size = Math.Max(1, _options.RoomListPageSize);
        int pages = Math.Max(1, (rooms.Count + size - 1) / size);
        int page = Math.Min(c.ListPage, pages - 1);
        int first = page * size, count = Math.Min(size, rooms.Count - first);
        var w = Begin(ServerOp.RoomList);
        w.VarUInt((uint)_rooms.Count);
        w.VarUInt((uint)welcomed);
        w.VarUInt((uint)inRooms);
        w.VarUInt((uint)(welcomed - inRooms));
        w.VarUInt((uint)page);
        w.VarUInt((uint)pages);
        w.VarUInt((uint)count);
        for (int i = first; i < first + count; i++)
        {
            var room = rooms[i];
            w.String(room.Name);
            w.Byte((byte)room.Members.Count);
            w.Byte((byte)room.MaxPlayers);
            w.Bool(room.IsOpen);
            w.Bool(room.IsLocked);
            WriteTable(w, ListedProperties(room));
        }
        SendTo(c, w);
    }

    // The visible rooms of each game version by name, made again when a room comes or goes.
    private readonly Dictionary<string, List<ServerRoom>> _listed = new(StringComparer.Ordinal);

    private List<ServerRoom> Listed(string version)
    {
        if (_listed.TryGetValue(version, out var list)) return list;
        list = _rooms.Values.Where(x => x.Version == version && x.IsVisible).OrderBy(x => x.Name, StringComparer.Ordinal).ToList();
        _listed[version] = list;
        return list;
    }

    /// <summary>The lobby-visible properties a room shows in the list, in its order, up to the listed bytes.</summary>
    private List<KeyValuePair<string, byte[]>> ListedProperties(ServerRoom room)
    {
        var shown = new List<KeyValuePair<string, byte[]>>(room.LobbyKeys.Length);
        int bytes = 0;
        foreach (var k in room.LobbyKeys)
        {
            if (!room.Props.TryGetValue(k, out var v)) continue;
            int size = PropertySize(k, v);
            if (bytes + size > _options.MaxListedPropertyBytes) continue;
            bytes += size;
            shown.Add(new(k, v));
        }
        return shown;
    }
}
