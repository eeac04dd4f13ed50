/*
 * Handles room requests, membership, properties and lobby lists for one server. A request is read
 * whole into a RoomAsk, passes the rate checks, and ends in a join, a new room, a hand-over to the
 * directory or an answered failure. Joining and leaving keep a room's Members, MemberList and
 * Master in step and tell the members what changed. Property changes are checked in full before
 * they touch a table, then relayed to the room. Lobby lists come from a sorted list per game
 * version, kept in _listed and dropped whenever a room is made or closed here.
 */
using Quarrytide.Protocol;
using Quarrytide.Server.Cluster;

namespace Quarrytide.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// Keeps entries in wire order, a key named twice included, because ApplyTable and
    /// FitsProperties both let the last one win. Values stay encoded, so they can be compared and
    /// relayed without decoding.
    /// </summary>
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

    /// <summary>
    /// The encoding of null is the single byte 0. In a change it means "remove this key"; in an
    /// expected table it means "this key must be absent".
    /// </summary>
    private static bool IsNull(byte[] raw) => raw.Length == 1 && raw[0] == 0;

    private static void ApplyTable(Dictionary<string, byte[]> target, List<KeyValuePair<string, byte[]>> changes)
    {
        foreach (var (k, v) in changes)
        {
            if (IsNull(v)) target.Remove(k);
            else target[k] = v;
        }
    }

    /// <summary>
    /// Compares encoded bytes, not decoded values. An empty expected table matches everything; an
    /// expected null for "map" matches only while the table has no "map".
    /// </summary>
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
        var ask = new RoomAsk { Op = op, Name = Clean(r.String(Limits.MaxRoomNameChars)) };
        // The fields must be read in the order the client writes them, and a random join carries
        // no password, so reading one here would take the wrong bytes.
        if (op != ClientOp.JoinRandomRoom) ask.Password = r.String(Limits.MaxNameChars);
        if (ask.Creates)
        {
            ask.MaxPlayers = r.Byte();
            ask.Open = r.Bool();
            ask.Visible = r.Bool();
            ask.Props = ReadTable(ref r);
            ask.LobbyKeys = new string[r.Count(Limits.MaxProperties)];
            for (int i = 0; i < ask.LobbyKeys.Length; i++) ask.LobbyKeys[i] = r.String(Limits.MaxPropertyKeyChars);
            // A period out of range is adjusted, not refused: -5 becomes 0 (no bans) and 100000
            // becomes 86400, one day.
            ask.BanSeconds = Math.Clamp(r.VarInt(), 0, MaxKickBanSeconds);
        }
        r.End();
        // Checked before MayRequestRoom, so a request refused here uses up none of the client's
        // room requests. RoomAskPending stops a second request while the first is still
        // unanswered.
        if (c.Room != null || c.RoomAskPending)
        {
            Fail(c, ask.FailKind, ErrorCode.AlreadyInRoom,
                c.Room != null ? "Already in a room." : "A room request is under way.");
            return;
        }
        // MayRequestRoom takes a unit from the client's bucket and answers a refusal itself, so
        // nothing more is sent here.
        if (!MayRequestRoom(c, ask.FailKind)) return;
        ServeRoomAsk(c, ask);
    }

    /// <summary>Answers a room request: joins or makes a room here, or, with a directory, asks it about a room this
    /// server does not hold (see RoomServer.Directory.cs).</summary>
    private void ServeRoomAsk(ClientState c, RoomAsk ask)
    {
        var failKind = ask.FailKind;
        if (ask.Op == ClientOp.JoinRandomRoom)
        {
            // Takes the first fitting room, with no attempt at balance. Locked rooms are left out
            // because a random join has no password to offer. The ban check stands last, as it is
            // the one that prunes and builds keys.
            var pick = _rooms.Values.FirstOrDefault(x => x.Version == c.Version && x.IsOpen && x.IsVisible && !x.IsLocked
                && x.Members.Count < x.MaxPlayers && BannedFor(x, c) == 0);
            if (pick != null) Join(c, pick, created: false);
            else if (!JoinRandomElsewhere(c)) Fail(c, failKind, ErrorCode.NoRandomMatch, "No open room has space.");
            return;
        }
        string name = ask.Name;
        // Rooms are keyed by version and name, so clients of different game versions can use the
        // same name without meeting.
        _rooms.TryGetValue((c.Version, name), out var room);
        // A room held here is served without asking the directory. With a directory a missing room
        // leaves the method here, so the missing-room branches below run only without one.
        if (room == null && _directory != null)
        {
            ServeFromDirectory(c, ask);
            return;
        }
        // Counted as a failed join, since the answer tells the client that the name is in use.
        if (ask.Op == ClientOp.CreateRoom && room != null)
        {
            FailJoin(c, failKind, ErrorCode.RoomExists, $"A room named \"{name}\" exists.");
            return;
        }
        if (ask.Op == ClientOp.JoinRoom && room == null)
        {
            FailJoin(c, failKind, ErrorCode.RoomNotFound, $"No room named \"{name}\".");
            return;
        }
        // Only CreateRoom and JoinOrCreateRoom get this far without a room. The refusal for a full
        // server uses Fail, not FailJoin, so it does not count against the client.
        if (room == null)
        {
            if (_rooms.Count >= _options.MaxRooms)
            {
                Fail(c, FailedOperation.CreateRoom, ErrorCode.InvalidOperation, "The server holds no more rooms.");
                return;
            }
            if (name.Length == 0) ask.Name = NewRoomName();
            CreateHere(c, ask);
            return;
        }
        JoinExisting(c, room, ask.Password);
    }

    /// <summary>
    /// The serial rises with each call, so two generated names differ even if their random parts
    /// are equal.
    /// </summary>
    private string NewRoomName() => $"Room-{++_roomSerial}-{Random.Shared.Next(100000, 999999)}";

    /// <summary>Makes the room the request names here, its creator its first member.</summary>
    private void CreateHere(ClientState c, RoomAsk ask)
    {
        string password = ask.Password;
        // A requested MaxPlayers of 0 means the server's limit, and a larger number is cut to it:
        // with a limit of 16, both 0 and 40 give 16. The password key is taken out of the lobby
        // keys, and repeated keys are listed once.
        var room = new ServerRoom
        {
            Name = ask.Name, Version = c.Version, Cache = new RoomCache(_cacheBudget, _options.MaxCacheBytesPerRoom),
            MaxPlayers = ask.MaxPlayers == 0 ? _options.MaxPlayersPerRoom : Math.Min(ask.MaxPlayers, _options.MaxPlayersPerRoom),
            IsOpen = ask.Open, IsVisible = ask.Visible,
            LobbyKeys = ask.LobbyKeys.Where(k => k != WireProtocol.PasswordKey).Distinct().ToArray(),
            KickBanSeconds = ask.BanSeconds,
        };
        foreach (var (k, v) in ask.Props)
        {
            // The password moves out of the properties, so no other client ever receives it.
            if (k == WireProtocol.PasswordKey)
            {
                // The request's own password field wins; the property counts only when that field
                // is empty and the value decodes to a string. Either way the entry is left out of
                // the room's properties.
                if (password.Length == 0 && WireValue.Decode(v) is string pw) password = pw;
                continue;
            }
            if (IsNull(v)) continue;
            room.Props[k] = v;
            room.PropBytes += PropertySize(k, v);
        }
        // Join requests read their password with this same limit, so a longer one taken from the
        // properties is cut to a length a joiner can send.
        room.Password = password.Length > Limits.MaxNameChars ? password[..Limits.MaxNameChars] : password;
        _rooms[(room.Version, room.Name)] = room;
        // The cached lobby list of this version lacks the new room; dropping it makes Listed build
        // it again when next asked.
        _listed.Remove(room.Version);
        Log($"room \"{room.Name}\" created by '{c.Name}'");
        Join(c, room, created: true);
    }

    /// <summary>Joins an existing room of this server after its checks: open, space, password, bans.</summary>
    private void JoinExisting(ClientState c, ServerRoom room, string password)
    {
        string name = room.Name;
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
        // Asked before the comparison, so while the room's bucket is empty even the right password
        // is refused and reveals nothing. That refusal is not counted as a failed join.
        if (room.IsLocked && !MayTryPassword(room, c)) return;
        if (room.IsLocked && !SamePassword(room.Password, password))
        {
            // A wrong password is charged twice: to the room, which slows guessing by all clients
            // together, and in FailJoin to this client.
            WrongPassword(room);
            FailJoin(c, FailedOperation.JoinRoom, ErrorCode.WrongPassword, "Wrong password.");
            return;
        }
        // Comes after the password check, so in a locked room only a client that knows the
        // password learns of its ban.
        if (BanRefusal(room, c) is { } banned)
        {
            FailJoin(c, FailedOperation.JoinRoom, ErrorCode.Banned, banned);
            return;
        }
        Join(c, room, created: false);
    }

    /// <summary>
    /// Makes the checks of its callers final: it tests neither space, password nor bans, and
    /// expects a client that is in no room.
    /// </summary>
    private void Join(ClientState c, ServerRoom room, bool created)
    {
        int actor = NewActorNumber(room);
        // Must run before the client is added to Members, or its own current name would count as
        // taken. If "Ann" is already there, a second "Ann" becomes "Ann (2)"; AskedName keeps the
        // plain form.
        c.Name = UniqueName(room, c.AskedName);
        c.Room = room;
        c.Actor = actor;
        c.InLobby = false;
        // Properties, their byte count and the relayed times belong to one room. The times are
        // keyed by actor numbers, which mean other members in another room.
        c.Props.Clear();
        c.PropBytes = 0;
        c.RelayedTimes.Clear();
        // Tested before the client is added, while a count of 0 still means that it is the first
        // member and so becomes master.
        if (room.Members.Count == 0) room.Master = actor;
        room.Members[actor] = c;
        // MemberList is an array copy of Members and must be made again after each change to it,
        // here and in LeaveRoom.
        room.MemberList = room.Members.Values.ToArray();
        LobbyChanged();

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
        // The joiner is already in Members, so the list it receives includes itself, with the name
        // it was given.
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
        // Sent after the cached entries, so the joiner knows an object before it hears of its new
        // owner. Views back with their initial owner, and views without a spawn owned by 0, need
        // no message.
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
            // The turn moves on even when the number is refused below, so a leaver's number is not
            // offered again until the count has gone all the way round.
            room.NextActor = a >= MaxActorNumber ? 1 : a + 1;
            if (!room.Members.ContainsKey(a) && !room.ViewsInRange.ContainsKey(a)) return a;
        }
        // Unreachable while a room holds at most 255 members and a few thousand spawns.
        throw new InvalidOperationException("no free actor number");
    }

    /// <summary>The largest actor number: its view ids, up to (n + 1) * ViewsPerActor - 1, still fit an int.</summary>
    internal const int MaxActorNumber = int.MaxValue / Limits.ViewsPerActor - 1;

    /// <summary>
    /// Expects a client that is in a room. It is used for kicks too, where KickMember has already
    /// told the room who was kicked and ends the connection afterwards.
    /// </summary>
    private void LeaveRoom(ClientState c)
    {
        var room = c.Room!;
        int actor = c.Actor;
        room.Members.Remove(actor);
        room.MemberList = room.Members.Values.ToArray();
        // Actor numbers can come back after a full round; a time left here would then be applied
        // to a different member.
        foreach (var m in room.MemberList) m.RelayedTimes.Remove(actor);
        c.Room = null;
        c.Actor = 0;
        // Drops a suffix such as " (2)" that was needed only in this room; the next join works out
        // a unique name afresh.
        c.Name = c.AskedName;
        LobbyChanged();
        if (room.Members.Count == 0)
        {
            CloseRoom(room);
            return;
        }
        var w = Begin(ServerOp.PlayerLeft);
        w.VarInt(actor);
        SendToRoom(room, w.Span, null);

        // Follows PlayerLeft, so members hear of the departure before the new master. The choice
        // is simply the first key that Members yields.
        if (room.Master == actor) SetMaster(room, room.Members.Keys.First());

        // The leaver's own objects go with it, a few per poll (see RunCleanup); room objects stay.
        if (room.SpawnsBy.TryGetValue(actor, out var own))
        {
            // The objects are marked Leaving at once though they are removed later; the loop over
            // Reowned relies on the mark to pass over them.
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
            // If 3 leaves while holding an object created by 5, it returns to 5 when 5 is still a
            // member, otherwise to 0, the room. Room objects and views without a spawn go to 0.
            bool creatorHere = v.Spawn != null && !v.Spawn.RoomObject && room.Members.ContainsKey(v.Spawn.Creator);
            SetOwner(room, v, creatorHere ? v.Spawn!.Creator : 0, null);
        }
    }

    /// <summary>
    /// Called once the last member is gone, so no message is sent. The room is taken out of the
    /// cleanup set, the room table and the cached lobby list, and with a directory its name is
    /// released there.
    /// </summary>
    private void CloseRoom(ServerRoom room)
    {
        room.Closed = true;
        room.Cache.Clear();
        room.Leaving.Clear();
        _cleanup.Remove(room);
        _rooms.Remove((room.Version, room.Name));
        _listed.Remove(room.Version);
        _directory?.Release(room.Version, room.Name);
        Log($"room \"{room.Name}\" removed");
    }

    /// <summary>
    /// Does nothing when the master stays the same, so members get no needless message. It does not
    /// check that the actor is a member; the caller must pass one that is.
    /// </summary>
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
        // A password entry is dropped without a failure and the other changes go on, so the
        // password never reaches Props or the members.
        changes.RemoveAll(p => p.Key == WireProtocol.PasswordKey);
        // Lets the sender make a change depend on what it last saw: expecting round 1 while
        // setting round 2 changes nothing if the room already holds another round.
        if (expected != null && !Matches(room.Props, expected))
        {
            Fail(c, FailedOperation.SetProperties, ErrorCode.PropertyMismatch, "The room properties hold other values.");
            return;
        }
        // Must come before ApplyTable, as it works out the new byte total from the old values. It
        // answers a refusal itself.
        if (!FitsProperties(c, room.Props, room.PropBytes, changes, out int bytes, "room")) return;
        ApplyTable(room.Props, changes);
        room.PropBytes = bytes;
        var w = Begin(ServerOp.RoomProperties);
        w.VarInt(c.Actor);
        WriteTable(w, changes);
        SendToRoom(room, w.Span, null);
        // The cached list need not be dropped, because it holds the rooms themselves and their
        // properties are read when a list is sent.
        if (changes.Any(p => room.LobbyKeys.Contains(p.Key))) LobbyChanged();
    }

    private void SetPlayerProperties(ClientState c, ref NetReader r)
    {
        int actor = r.VarInt();
        var changes = ReadTable(ref r);
        var expected = r.Bool() ? ReadTable(ref r) : null;
        r.End();
        var room = c.Room;
        // A target that is no longer in the room is passed over without an answer.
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
        // Names the member whose properties changed, not the one who changed them; the room's
        // message above names the changer.
        w.VarInt(actor);
        WriteTable(w, changes);
        SendToRoom(room, w.Span, null);
    }

    // ---- Lobby ----

    private void PushRoomLists()
    {
        // Counted once for the whole push, since each count walks all clients.
        var counts = Counts();
        foreach (var c in _clients.Values)
            if (c.InLobby && c.Welcomed) SendRoomList(c, counts);
    }

    /// <summary>Players connected here, and of them in rooms.</summary>
    private (int Welcomed, int InRooms) LocalCounts() =>
        (_clients.Values.Count(x => x.Welcomed), _clients.Values.Count(x => x.Room != null));

    /// <summary>The lobby's counters: this server's, and with a directory every other server's added.</summary>
    private (int Welcomed, int InRooms) Counts()
    {
        var (welcomed, inRooms) = LocalCounts();
        return (welcomed + _snapshot.Load, inRooms + _snapshot.InRooms);
    }

    private void SendRoomList(ClientState c, (int Welcomed, int InRooms)? counts = null)
    {
        var (welcomed, inRooms) = counts ?? Counts();
        var rooms = Listed(c.Version);
        int size = Math.Max(1, _options.RoomListPageSize);
        // Rounds up, with at least one page: 45 rooms at 20 a page give 3 pages, and no rooms give
        // 1 empty page.
        int pages = Math.Max(1, (rooms.Count + size - 1) / size);
        // A client may stand on a page that no longer exists; with 3 pages, page 9 is served as
        // page 2, the last. That page starts at 40 and holds the remaining 5 of 45 rooms.
        int page = Math.Min(c.ListPage, pages - 1);
        int first = page * size, count = Math.Min(size, rooms.Count - first);
        var w = Begin(ServerOp.RoomList);
        // Counts rooms of all versions, hidden ones included, so it can exceed the number of rooms
        // the pages show.
        w.VarUInt((uint)(_rooms.Count + _snapshot.RoomCount));
        w.VarUInt((uint)welcomed);
        w.VarUInt((uint)inRooms);
        // The floor at 0 matters because a negative number cast to uint would become a huge one.
        w.VarUInt((uint)Math.Max(0, welcomed - inRooms));
        w.VarUInt((uint)page);
        w.VarUInt((uint)pages);
        w.VarUInt((uint)count);
        for (int i = first; i < first + count; i++)
        {
            var (room, remote) = rooms[i];
            if (remote != null)
            {
                // Another server's room, as that server wrote its entry.
                w.Raw(remote.Entry);
                continue;
            }
            w.String(room!.Name);
            w.Byte((byte)room.Members.Count);
            w.Byte((byte)room.MaxPlayers);
            w.Bool(room.IsOpen);
            w.Bool(room.IsLocked);
            WriteTable(w, ListedProperties(room));
        }
        SendTo(c, w);
    }

    /// <summary>One room of the lobby's list: this server's own, or another's from the directory.</summary>
    private readonly record struct ListedRoom(ServerRoom? Local, RemoteRoom? Remote)
    {
        public string Name => Local?.Name ?? Remote!.Name;
    }

    // The visible rooms of each game version by name, this server's and the directory's, made again when a room
    // comes or goes here or the directory's snapshot changes.
    private readonly Dictionary<string, List<ListedRoom>> _listed = new(StringComparer.Ordinal);

    private List<ListedRoom> Listed(string version)
    {
        if (_listed.TryGetValue(version, out var list)) return list;
        // The order must be ordinal, as the merge below compares that way; it also relies on the
        // directory's list being sorted alike.
        var local = _rooms.Values.Where(x => x.Version == version && x.IsVisible)
            .OrderBy(x => x.Name, StringComparer.Ordinal).ToList();
        var remote = _snapshot.Listed(version);
        list = new List<ListedRoom>(local.Count + remote.Count);
        int a = 0, b = 0;
        while (a < local.Count || b < remote.Count)
        {
            // Merges the two sorted lists, ties going to the local room: local A, C and remote B,
            // C give A, B and the local C.
            if (b >= remote.Count || (a < local.Count && string.CompareOrdinal(local[a].Name, remote[b].Name) <= 0))
            {
                // A name this server holds is listed once, as this server knows the room.
                if (b < remote.Count && local[a].Name == remote[b].Name) b++;
                list.Add(new ListedRoom(local[a++], null));
            }
            else list.Add(new ListedRoom(null, remote[b++]));
        }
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
            // Skips a property that does not fit but goes on, so smaller ones after it can still
            // be shown: with a limit of 200, sizes 100, 150 and 80 show the first and third.
            if (bytes + size > _options.MaxListedPropertyBytes) continue;
            bytes += size;
            shown.Add(new(k, v));
        }
        return shown;
    }
}
