/*
 * Runs the client's lobby and room life: requests go out, and the server's answers come back
 * through Handle, which picks a reader or a case by the message's first byte and raises the
 * callbacks. A true from a request method means only that the request passed its checks; the
 * outcome follows as a callback. Offline, the same requests queue a local action that changes the
 * state and raises the callbacks itself. InLobby, CurrentRoom, _joining and _leaving are the
 * shared state that decides which requests are let through. A room starts in EnterRoom and ends in
 * ClearRoom, whichever way it was reached.
 */
using Quarrytide.Engine;
using Quarrytide.Protocol;

namespace Quarrytide.Net;

public sealed partial class NetworkClient
{
    /// <summary>
    /// True from an accepted room request until it succeeds or fails; meanwhile JoinLobby and
    /// further room requests are refused. A path that ends a request has to take it down, or the
    /// client can ask for no other room.
    /// </summary>
    private bool _joining;
    /// <summary>
    /// True between LeaveRoom and the actual end of the room. CurrentRoom is still set during that
    /// time, so this flag is what stops a second leave.
    /// </summary>
    private bool _leaving;
    /// <summary>
    /// Set only for CreateRoom, so that ReadFailure can report a failed join as a failed create. A
    /// join-or-create leaves it false and fails as a join.
    /// </summary>
    private bool _lastJoinCreates;

    // ---- Lobby ----

    public bool JoinLobby()
    {
        if (!IsConnected || InRoom || _joining) return false;
        if (_offline)
        {
            // With no server to answer, the queued action plays the server's part: InLobby turns
            // true when it runs, not when JoinLobby returns, and the joined event comes before the
            // list.
            Queue(() =>
            {
                InLobby = true;
                Raise(c => c.OnJoinedLobby());
                Raise(c => c.OnRoomListUpdate(RoomList));
            });
            return true;
        }
        Send(w => w.Byte((byte)ClientOp.JoinLobby));
        return true;
    }

    /// <summary>Asks for one page of the room list (0 is the first); the lobby then keeps sending that page.
    /// Outcome: room list update.</summary>
    public bool RequestRoomListPage(int page)
    {
        // The check for a negative page also protects the cast to uint below, where -1 would
        // become 4294967295.
        if (!InLobby || page < 0) return false;
        // Offline has a single page, so page 0 is accepted without sending anything or raising an
        // update.
        if (_offline) return page == 0;
        Send(w =>
        {
            w.Byte((byte)ClientOp.RoomListPage);
            w.VarUInt((uint)page);
        });
        return true;
    }

    /// <summary>
    /// InLobby stays true until the server's LeftLobby message, or the queued action offline, takes
    /// it down.
    /// </summary>
    public bool LeaveLobby()
    {
        if (!InLobby) return false;
        if (_offline)
        {
            Queue(() =>
            {
                InLobby = false;
                Raise(c => c.OnLeftLobby());
            });
            return true;
        }
        Send(w => w.Byte((byte)ClientOp.LeaveLobby));
        return true;
    }

    // ---- Rooms ----

    /// <summary>Creates a room and joins it; an empty name lets the server pick one. Outcome: created and joined
    /// room, or create-room-failed.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null) =>
        RequestRoom(ClientOp.CreateRoom, name ?? "", options ?? new RoomOptions(), options?.Password);

    /// <summary>Joins a room by name; a locked room needs its password. Outcome: joined room or join-room-failed.</summary>
    public bool JoinRoom(string name, string? password = null) =>
        RequestRoom(ClientOp.JoinRoom, name, null, password);

    /// <summary>Joins the room, or creates it with these options when it does not exist.</summary>
    public bool JoinOrCreateRoom(string name, RoomOptions? options = null, string? password = null) =>
        RequestRoom(ClientOp.JoinOrCreateRoom, name, options ?? new RoomOptions(), password ?? options?.Password);

    /// <summary>Joins any open, unlocked room that has space. Outcome: joined room or join-random-failed.</summary>
    public bool JoinRandomRoom() => RequestRoom(ClientOp.JoinRandomRoom, "", null, null);

    /// <summary>
    /// The shared path of the four room requests. The checks come before _joining and _request are
    /// touched, so a refused request leaves the client's state as it was and the game may try again
    /// at once.
    /// </summary>
    private bool RequestRoom(ClientOp op, string name, RoomOptions? options, string? password)
    {
        if (!IsConnected || InRoom || _joining || _leaving)
        {
            _host.Log.Warning($"{op} refused: the client is not connected and ready (in a room or joining one).");
            return false;
        }
        if (name.Length > Limits.MaxRoomNameChars)
        {
            _host.Log.Warning($"{op} refused: the room name is longer than {Limits.MaxRoomNameChars} characters.");
            return false;
        }
        var props = options?.CustomRoomProperties?.Clone() ?? new PropertyTable();
        // Remove stands first so that the password key leaves the properties even when a password
        // was passed in; otherwise it would be sent as an ordinary room property. A non-empty
        // argument wins: with "a" as argument and "b" in the properties, "a" is used. A property
        // value that is not a string gives no password.
        if (props.Remove(RoomOptions.PasswordKey, out var pw) && string.IsNullOrEmpty(password)) password = pw as string;
        if (props.Values.Any(v => !WireValue.IsSupported(v)))
        {
            _host.Log.Warning($"{op} refused: a room property has a type that cannot be sent.");
            return false;
        }
        // The server drops a client whose request breaks its limits, so such a request is refused here.
        var lobbyKeys = options?.CustomRoomPropertiesForLobby ?? [];
        // The properties are counted without the password key, which is already removed. The lobby
        // keys are counted as the caller gave them, before WriteOptions filters them.
        if (props.Count > Limits.MaxProperties || props.Keys.Any(k => k.Length > Limits.MaxPropertyKeyChars)
            || lobbyKeys.Length > Limits.MaxProperties || lobbyKeys.Any(k => k == null || k.Length > Limits.MaxPropertyKeyChars))
        {
            _host.Log.Warning($"{op} refused: more than {Limits.MaxProperties} properties or a key longer than {Limits.MaxPropertyKeyChars} characters.");
            return false;
        }
        // Has to come after the properties are searched, since the password may have been found
        // there.
        if ((password?.Length ?? 0) > Limits.MaxNameChars)
        {
            _host.Log.Warning($"{op} refused: the password is longer than {Limits.MaxNameChars} characters.");
            return false;
        }
        // Set before anything is queued or sent, so a second request made before the outcome is
        // refused.
        _joining = true;
        _lastJoinCreates = op == ClientOp.CreateRoom;
        if (_offline)
        {
            // The password plays no part offline: neither it nor its key is handed on.
            Queue(() => JoinOfflineRoom(op, name, options ?? new RoomOptions(), props));
            return true;
        }
        // Keeps the password as resolved above and the properties without its key, so a repeated
        // request needs no second round of checks.
        _request = new RoomRequest(op, name, password ?? "", options, props);
        _handOvers = 0;
        // When nothing was sent, no answer will come to clear _joining, so the request is undone
        // here.
        if (!SendRoomRequest(op, name))
        {
            _joining = false;
            _lastJoinCreates = false;
            _request = null;
            return false;
        }
        return true;
    }

    /// <summary>A room request as the game made it, kept so that a hand-over can make it again at another server.</summary>
    private sealed record RoomRequest(ClientOp Op, string Name, string Password, RoomOptions? Options, PropertyTable Props);

    /// <summary>
    /// Stays after sending because ReadFailure looks at its Op, the one the game asked for, to tell
    /// a random join from a join by name. It must be set before SendRoomRequest is called.
    /// </summary>
    private RoomRequest? _request;

    /// <summary>Sends the kept request as <paramref name="op"/> for the room <paramref name="name"/> (a hand-over
    /// may name a room for a random join, or make a join of a join-or-create).</summary>
    private bool SendRoomRequest(ClientOp op, string name)
    {
        // Only the operation and the room name come from the parameters; password, options and
        // properties come from the kept request.
        var q = _request!;
        return Send(w =>
        {
            w.Byte((byte)op);
            w.String(name);
            // A random join names no room, so it carries no password (the server reads none).
            if (op != ClientOp.JoinRandomRoom) w.String(q.Password);
            // Options is null for a plain or random join, so default options stand in if such a
            // request goes out as a create.
            if (op is ClientOp.CreateRoom or ClientOp.JoinOrCreateRoom) WriteOptions(w, q.Options ?? new RoomOptions(), q.Props);
        });
    }

    /// <summary>
    /// Writes the fields in a fixed order without names or tags, so a change in order or type here
    /// changes the protocol. Expects properties from which the password key has been removed.
    /// </summary>
    private static void WriteOptions(NetWriter w, RoomOptions o, PropertyTable props)
    {
        // Clamped before the cast, because a byte would wrap: 300 would become 44, and -1 would
        // become 255 instead of 0.
        w.Byte((byte)Math.Clamp(o.MaxPlayers, 0, Limits.MaxPlayersPerRoom));
        w.Bool(o.IsOpen);
        w.Bool(o.IsVisible);
        WriteTable(w, props);
        // The password key is dropped from the lobby list too. The count is written from the
        // filtered array, so it matches the keys that follow.
        var keys = (o.CustomRoomPropertiesForLobby ?? []).Where(k => k != RoomOptions.PasswordKey).ToArray();
        w.VarUInt((uint)keys.Length);
        foreach (var k in keys) w.String(k);
        // A negative ban time is sent as 0.
        w.VarInt(Math.Max(0, o.KickBanSeconds));
    }

    /// <summary>Leaves the room; this client's networked objects are removed here. Outcome: left room.</summary>
    public bool LeaveRoom()
    {
        if (CurrentRoom == null || _leaving) return false;
        if (_offline)
        {
            // Relies on Queue running the action later: ClearRoom resets _leaving, so an action
            // run on the spot would do so before the flag is set below.
            Queue(() =>
            {
                ClearRoom();
                Raise(c => c.OnLeftRoom());
            });
            _leaving = true;
            return true;
        }
        // Online, the room and its members stay in place until the server's LeftRoom message,
        // where Handle clears them and raises the event.
        _leaving = true;
        Send(w => w.Byte((byte)ClientOp.LeaveRoom));
        return true;
    }

    /// <summary>
    /// Every operation ends alike here: a new room is made and entered, and both the created and
    /// the joined event are raised, even for a join by name. The local player is actor 1 and so is
    /// the master client.
    /// </summary>
    private void JoinOfflineRoom(ClientOp op, string name, RoomOptions options, PropertyTable props)
    {
        _joining = false;
        var room = new Room(this, name.Length > 0 ? name : "OfflineRoom")
        {
            MaxPlayers = options.MaxPlayers, IsOpen = options.IsOpen, IsVisible = options.IsVisible, IsOffline = true,
            MasterClientId = 1, PropertiesListedInLobby = options.CustomRoomPropertiesForLobby ?? [],
        };
        foreach (var (k, v) in props) room.CustomProperties[k] = v;
        EnterRoom(room, 1);
        // Comes after EnterRoom, which makes the LocalPlayer object but does not add it to the
        // room's members.
        room.Members[1] = LocalPlayer!;
        InLobby = false;
        Raise(c => c.OnCreatedRoom());
        Raise(c => c.OnJoinedRoom());
    }

    /// <summary>
    /// Makes the room current and creates a fresh LocalPlayer for it; the caller then puts that
    /// player in Members. Raises nothing, so callers can finish filling the room before the game
    /// hears of it.
    /// </summary>
    private void EnterRoom(Room room, int actor)
    {
        CurrentRoom = room;
        // Stream times are kept by actor number, and in a new room the same number may be another
        // player.
        _streamTimes.Clear();
        LocalPlayer = new RoomMember(this, actor, _playerName, isLocal: true);
        _viewCounter = 0;
        _leaving = false;
        // Views placed in the scene are registered before the room exists; they belong to the room.
        foreach (var v in _views.Values) if (v.CreatorActorNr == 0) v.OwnerActorNr = 0;
    }

    /// <summary>
    /// Objects are destroyed first, while CurrentRoom and LocalPlayer are still set. The left-room
    /// event is up to the caller, which raises it when CurrentRoom is already null.
    /// </summary>
    private void ClearRoom()
    {
        DestroySpawnedObjects();
        CurrentRoom = null;
        LocalPlayer = null;
        _leaving = false;
        _joining = false;
    }

    /// <summary>
    /// Takes effect at once instead of through the queue, and raises no left-room or left-lobby
    /// event.
    /// </summary>
    private void LeaveOfflineState()
    {
        if (CurrentRoom != null) ClearRoom();
        IsConnected = false;
        InLobby = false;
    }

    // ---- Properties and master client ----

    internal bool SetRoomProperties(PropertyTable changes, PropertyTable? expected)
    {
        if (!InRoom) return false;
        if (!IsMasterClient)
        {
            // The server takes room properties only from the master client.
            _host.Log.Warning("Only the master client may change the room properties.");
            return false;
        }
        // The password key is removed from the clone, and the same clone is what gets checked,
        // sent or applied.
        changes = changes.Clone();
        if (changes.Remove(RoomOptions.PasswordKey))
            _host.Log.Warning("The room password is set only when the room is created.");
        if (!CheckSendable(changes, expected)) return false;
        if (_offline || CurrentRoom!.IsOffline)
        {
            // Expected values are compared when the action runs, not when it is queued. If round
            // is 1 and two queued changes to 2 both expect 1, the one that runs second finds 2 and
            // fails. SetRoomProperties has returned true by then, so the mismatch is told only by
            // the event.
            Queue(() =>
            {
                if (expected != null && !Matches(CurrentRoom!.CustomProperties, expected))
                {
                    Raise(c => c.OnPropertiesChangeFailed(ErrorCode.PropertyMismatch, "The properties hold other values."));
                    return;
                }
                Apply(CurrentRoom!.CustomProperties, changes);
                Raise(c => c.OnRoomPropertiesUpdate(changes));
            });
            return true;
        }
        // The local properties are not changed here; they change when the server's RoomProperties
        // message reaches Handle.
        return Send(w =>
        {
            w.Byte((byte)ClientOp.SetRoomProperties);
            WriteTable(w, changes);
            // The flag tells the reader whether a second table follows. A null expected table
            // means no condition and writes no table at all.
            w.Bool(expected != null);
            if (expected != null) WriteTable(w, expected);
        });
    }

    internal bool SetPlayerProperties(RoomMember target, PropertyTable changes, PropertyTable? expected)
    {
        if (!InRoom) return false;
        // A member may change its own properties without being the master client; only another
        // member's need that.
        if (!target.IsLocal && !IsMasterClient)
        {
            _host.Log.Warning($"Only the master client may change the properties of {target}.");
            return false;
        }
        changes = changes.Clone();
        if (!CheckSendable(changes, expected)) return false;
        if (_offline || CurrentRoom!.IsOffline)
        {
            // Like the room's offline change, the comparison waits until the action runs; here it
            // is made against the target member's own table.
            Queue(() =>
            {
                if (expected != null && !Matches(target.CustomProperties, expected))
                {
                    Raise(c => c.OnPropertiesChangeFailed(ErrorCode.PropertyMismatch, "The properties hold other values."));
                    return;
                }
                Apply(target.CustomProperties, changes);
                Raise(c => c.OnPlayerPropertiesUpdate(target, changes));
            });
            return true;
        }
        return Send(w =>
        {
            w.Byte((byte)ClientOp.SetPlayerProperties);
            w.VarInt(target.ActorNumber);
            WriteTable(w, changes);
            w.Bool(expected != null);
            if (expected != null) WriteTable(w, expected);
        });
    }

    /// <summary>
    /// All or nothing: one bad entry refuses the whole change with a single warning, and nothing is
    /// sent or queued. Exactly MaxProperties entries still pass.
    /// </summary>
    private bool CheckSendable(PropertyTable changes, PropertyTable? expected)
    {
        bool ok = changes.Count <= Limits.MaxProperties
            && changes.All(p => p.Key.Length <= Limits.MaxPropertyKeyChars && WireValue.IsSupported(p.Value))
            && (expected == null || expected.All(p => WireValue.IsSupported(p.Value)));
        if (!ok) _host.Log.Warning("Property change refused: too many keys, a long key, or a value that cannot be sent.");
        return ok;
    }

    /// <summary>
    /// Only the expected keys are compared, so other keys may hold anything and an empty table
    /// always matches. A key the current table lacks is compared as null.
    /// </summary>
    private static bool Matches(PropertyTable current, PropertyTable expected) =>
        expected.All(p => WireValue.ValueEquals(current.GetValueOrDefault(p.Key), p.Value));

    /// <summary>
    /// A null value deletes its key. For example, {a: 1, b: 2} with the changes {a: null, c: 3}
    /// becomes {b: 2, c: 3}. Offline changes and server messages both go through here, so they
    /// follow the same rule.
    /// </summary>
    private static void Apply(PropertyTable target, PropertyTable changes)
    {
        foreach (var (k, v) in changes)
        {
            if (v == null) target.Remove(k);
            else target[k] = v;
        }
    }

    /// <summary>Makes another member the master client; only the master client may ask.</summary>
    public bool SetMasterClient(RoomMember member)
    {
        if (!IsMasterClient || CurrentRoom!.GetPlayer(member.ActorNumber) == null) return false;
        // Offline the local player is already the master client, so naming it succeeds with
        // nothing to do and no event.
        if (CurrentRoom.IsOffline) return member.IsLocal;
        // MasterClientId is left alone here; it changes when MasterChanged arrives.
        Send(w =>
        {
            w.Byte((byte)ClientOp.SetMasterClient);
            w.VarInt(member.ActorNumber);
        });
        return true;
    }

    /// <summary>
    /// Writes the count, then each key followed by its value; ReadTable reads in that same order,
    /// so the two must change together.
    /// </summary>
    internal static void WriteTable(NetWriter w, PropertyTable t)
    {
        w.VarUInt((uint)t.Count);
        foreach (var (k, v) in t)
        {
            w.String(k);
            WireValue.Write(w, v);
        }
    }

    private PropertyTable ReadTable(ref NetReader r)
    {
        var t = new PropertyTable();
        // The limit passed is four times what CheckSendable allows in one change, as a table read
        // here may hold more than a single change.
        int n = r.Count(Limits.MaxProperties * 4);
        for (int i = 0; i < n; i++)
        {
            var k = r.String(Limits.MaxPropertyKeyChars);
            // A key that comes twice keeps its last value. Values that refer to a member are
            // turned into the member object by ResolveMember.
            t[k] = WireValue.Read(ref r, ResolveMember);
        }
        return t;
    }

    /// <summary>
    /// Gives null when there is no current room or it has no such member.
    /// </summary>
    private object? ResolveMember(int actor) => CurrentRoom?.GetPlayer(actor);

    // ---- Incoming room messages ----

    private readonly long[] _bytesByOp = new long[256];
    private readonly Dictionary<string, long> _callBytes = new();

    /// <summary>Bytes of the messages received from the room server whose operation is <paramref name="op"/>
    /// (payload only, the transport's own headers not counted). Main thread.</summary>
    public long BytesReceivedOf(ServerOp op) => _bytesByOp[(byte)op];

    /// <summary>Bytes of state-stream packets received (their headers included). Main thread.</summary>
    public long StreamBytesReceived => BytesReceivedOf(ServerOp.Stream);

    /// <summary>Bytes of the remote calls received, by method name. Main thread.</summary>
    public IReadOnlyDictionary<string, long> CallBytesReceived => _callBytes;

    /// <summary>
    /// Reads the operation byte and leaves the reader just behind it for the case that follows.
    /// Cases that need a room return quietly when there is none, so messages arriving after the
    /// room was cleared do no harm to state.
    /// </summary>
    private void Handle(byte[] message)
    {
        var r = new NetReader(message);
        var op = (ServerOp)r.Byte();
        // The array has 256 entries, one for each value of a byte, so an unknown operation is
        // counted too before the switch rejects it.
        _bytesByOp[(byte)op] += message.Length;
        switch (op)
        {
            case ServerOp.PassRequired:
                ReadPassRequired(ref r);
                break;
            case ServerOp.PlayerKicked:
                ReadPlayerKicked(ref r);
                break;
            case ServerOp.HandOver:
                ReadHandOver(ref r);
                break;
            case ServerOp.JoinProof:
                ReadJoinProof(ref r);
                break;
            case ServerOp.Welcome:
                // Identity and name are read before the event so that handlers see them.
                // IsConnected must be true before JoinLobby, which otherwise refuses.
                ReadWelcome(ref r);
                _connecting = false;
                IsConnected = true;
                Raise(c => c.OnConnectedToMaster());
                if (AutoJoinLobby) JoinLobby();
                break;
            case ServerOp.JoinedLobby:
                InLobby = true;
                // The lobby of the server a hand-over moved to goes on from the one the game joined.
                if (_quietLobby) _quietLobby = false;
                else Raise(c => c.OnJoinedLobby());
                break;
            case ServerOp.LeftLobby:
                InLobby = false;
                Raise(c => c.OnLeftLobby());
                break;
            case ServerOp.RoomList:
                ReadRoomList(ref r);
                break;
            case ServerOp.JoinedRoom:
                ReadJoinedRoom(ref r);
                break;
            case ServerOp.OperationFailed:
                ReadFailure(ref r);
                break;
            case ServerOp.PlayerEntered:
            {
                if (CurrentRoom == null) return;
                // Passing -1 as the local actor makes ReadMember look the newcomer up in the room,
                // or create it, rather than fill LocalPlayer.
                var m = ReadMember(ref r, CurrentRoom, -1);
                int actor = m.ActorNumber;
                foreach (var (k, v) in ReadTable(ref r)) m.CustomProperties[k] = v;
                CurrentRoom.Members[actor] = m;
                MembersEntered++;
                Raise(c => c.OnPlayerEnteredRoom(m));
                break;
            }
            case ServerOp.PlayerLeft:
            {
                if (CurrentRoom == null) return;
                int actor = r.VarInt();
                // An unknown actor raises no event. A known one is already out of Members when the
                // callback gets it.
                if (!CurrentRoom.Members.Remove(actor, out var m)) return;
                _streamTimes.Remove(actor);
                Raise(c => c.OnPlayerLeftRoom(m));
                break;
            }
            case ServerOp.MasterChanged:
            {
                if (CurrentRoom == null) return;
                int actor = r.VarInt();
                // A repeated message for the same master raises no second event.
                if (CurrentRoom.MasterClientId == actor) return;
                CurrentRoom.MasterClientId = actor;
                var m = CurrentRoom.GetPlayer(actor);
                // The new number is kept even if no such member is known; only the event is left
                // out.
                if (m != null) Raise(c => c.OnMasterClientSwitched(m));
                break;
            }
            case ServerOp.RoomProperties:
            {
                if (CurrentRoom == null) return;
                // The number is not used, but it has to be read to bring the reader to the start
                // of the table.
                r.VarInt();
                var changed = ReadTable(ref r);
                Apply(CurrentRoom.CustomProperties, changed);
                Raise(c => c.OnRoomPropertiesUpdate(changed));
                break;
            }
            case ServerOp.PlayerProperties:
            {
                if (CurrentRoom == null) return;
                var m = CurrentRoom.GetPlayer(r.VarInt());
                var changed = ReadTable(ref r);
                if (m == null) return;
                Apply(m.CustomProperties, changed);
                Raise(c => c.OnPlayerPropertiesUpdate(m, changed));
                break;
            }
            case ServerOp.LeftRoom:
                if (CurrentRoom == null) return;
                // Does not look at _leaving, so a leave that this client never asked for ends the
                // room in the same way.
                ClearRoom();
                TellName();
                Raise(c => c.OnLeftRoom());
                break;
            case ServerOp.Spawn:
                ReadSpawn(ref r);
                break;
            case ServerOp.Destroy:
                ReadDestroy(ref r);
                break;
            case ServerOp.RemoteCall:
                ReadRemoteCall(ref r);
                break;
            case ServerOp.Stream:
                ReadStream(ref r, message);
                break;
            case ServerOp.OwnershipRequest:
                ReadOwnershipRequest(ref r);
                break;
            case ServerOp.OwnerChanged:
                ReadOwnerChanged(ref r);
                break;
            default:
                throw new ProtocolException($"unknown message {(byte)op}");
        }
    }

    private void ReadRoomList(ref NetReader r)
    {
        CountOfRooms = (int)r.VarUInt();
        CountOfPlayers = (int)r.VarUInt();
        CountOfPlayersInRooms = (int)r.VarUInt();
        CountOfPlayersOnMaster = (int)r.VarUInt();
        // Capped before the cast: 3000000000 becomes 2147483647, where a plain cast would turn
        // negative.
        RoomListPage = (int)Math.Min(r.VarUInt(), int.MaxValue);
        RoomListPages = (int)Math.Min(r.VarUInt(), int.MaxValue);
        int n = r.Count(100_000);
        var list = new List<RoomInfo>(n);
        for (int i = 0; i < n; i++)
        {
            var name = r.String(Limits.MaxRoomNameChars);
            int players = r.Byte(), max = r.Byte();
            bool open = r.Bool(), locked = r.Bool();
            // The property table comes last in each entry, so it can be read inside the
            // initializer once the locals above have taken the earlier fields.
            list.Add(new RoomInfo
            {
                Name = name, PlayerCount = players, MaxPlayers = max, IsOpen = open, IsLocked = locked,
                CustomProperties = ReadTable(ref r),
            });
        }
        // Each message replaces the list with a new one instead of merging, so a list handed out
        // earlier is not altered.
        RoomList = list;
        Raise(c => c.OnRoomListUpdate(list));
    }

    private void ReadJoinedRoom(ref NetReader r)
    {
        bool created = r.Bool();
        var room = new Room(this, r.String(Limits.MaxRoomNameChars));
        int me = r.VarInt();
        room.MasterClientId = r.VarInt();
        room.MaxPlayers = r.Byte();
        room.IsOpen = r.Bool();
        room.IsVisible = r.Bool();
        foreach (var (k, v) in ReadTable(ref r)) room.CustomProperties[k] = v;
        var keys = new string[r.Count(Limits.MaxProperties)];
        for (int i = 0; i < keys.Length; i++) keys[i] = r.String(Limits.MaxPropertyKeyChars);
        room.PropertiesListedInLobby = keys;
        _joining = false;
        InLobby = false;
        // Must come before the member loop: ReadMember fills LocalPlayer when it meets this
        // client's own number, and EnterRoom creates that object.
        EnterRoom(room, me);
        int n = r.Count(Limits.MaxPlayersPerRoom + 1);
        for (int i = 0; i < n; i++)
        {
            var m = ReadMember(ref r, room, me);
            foreach (var (k, v) in ReadTable(ref r)) m.CustomProperties[k] = v;
            room.Members[m.ActorNumber] = m;
        }
        // Makes sure the local player is in Members under its own number even if the list had no
        // entry for it.
        room.Members[me] = LocalPlayer!;
        // Both events wait until properties and members are filled in, and created comes before
        // joined.
        if (created) Raise(c => c.OnCreatedRoom());
        Raise(c => c.OnJoinedRoom());
    }

    private void ReadFailure(ref NetReader r)
    {
        var kind = (FailedOperation)r.Byte();
        short code = (short)r.VarInt();
        string text = r.String();
        _host.Log.Warning($"{kind} failed ({code}): {text}");
        // The guarded JoinRoom case must stay above the plain one, or it would never be reached.
        // The cases for creating and joining clear _joining so that the game can ask again.
        switch (kind)
        {
            case FailedOperation.CreateRoom:
                _joining = false;
                Raise(c => c.OnCreateRoomFailed(code, text));
                break;
            case FailedOperation.JoinRoom when _request?.Op == ClientOp.JoinRandomRoom:
                // A random join that a hand-over made a join of one room fails as a random join.
                _joining = false;
                Raise(c => c.OnJoinRandomFailed(code, text));
                break;
            case FailedOperation.JoinRoom:
                _joining = false;
                if (_lastJoinCreates) Raise(c => c.OnCreateRoomFailed(code, text));
                else Raise(c => c.OnJoinRoomFailed(code, text));
                break;
            case FailedOperation.JoinRandomRoom:
                _joining = false;
                Raise(c => c.OnJoinRandomFailed(code, text));
                break;
            case FailedOperation.Kick:
                Raise(c => c.OnKickFailed(code, text));
                break;
            // Takes every other kind, including values the enum does not name, as a failed
            // property change and leaves _joining as it is.
            default:
                Raise(c => c.OnPropertiesChangeFailed(code, text));
                break;
        }
    }
}
