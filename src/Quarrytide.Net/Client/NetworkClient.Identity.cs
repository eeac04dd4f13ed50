using Quarrytide.Protocol;

namespace Quarrytide.Net;

/// <summary>
/// Fetches a room pass for one connection: <paramref name="challenge"/> is what the room server sent for it and
/// <paramref name="requestedName"/> the name the player asks for. Called on the host's main thread; the task may
/// finish on any thread. Null or a failed task means no pass.
/// </summary>
public delegate Task<string?> RoomPassSource(string challenge, string requestedName, CancellationToken ct);

public sealed partial class NetworkClient
{
    private CancellationTokenSource _passCancel = new();

    /// <summary>
    /// Where a pass comes from when a room server asks for one; when null, a <see cref="RoomPassSource"/> set as
    /// a host service (the game's backend account sets one). With neither, no pass is brought: an anonymous
    /// server does not ask, a server that checks members refuses the client with <see
    /// cref="DisconnectCause.IdentityRefused"/>.
    /// </summary>
    public RoomPassSource? PassSource { get; set; }

    /// <summary>What the room server knows of this client since its welcome: checked with its backend, a guest,
    /// or anonymous (a server that checks nobody). Main thread.</summary>
    public MemberKind Identity { get; private set; } = MemberKind.Anonymous;

    /// <summary>The backend account the room server checked this client as; empty when it did not.</summary>
    public string AccountId { get; private set; } = "";

    /// <summary>True when the room server's check made this client an admin.</summary>
    public bool IsAdmin { get; private set; }

    private void ReadPassRequired(ref NetReader r)
    {
        string challenge = r.String(128);
        bool optional = r.Bool();
        r.End();
        BringPass(challenge, optional, _transport);
    }

    /// <summary>Gets a pass for <paramref name="challenge"/> from the pass source and sends it on
    /// <paramref name="transport"/> (the connection being made: the first, or one a hand-over opened).</summary>
    private void BringPass(string challenge, bool optional, IClientTransport? transport)
    {
        var source = PassSource ?? _host.GetService<RoomPassSource>();
        if (source == null)
        {
            if (!optional)
                _host.Log.Warning("The room server asks for a room pass; this game has no backend account to get one.");
            SendPass("", transport);
            return;
        }
        _passCancel.Cancel();
        _passCancel = new CancellationTokenSource();
        Task<string?> task;
        try
        {
            task = source(challenge, _playerName, _passCancel.Token);
        }
        catch (Exception e)
        {
            task = Task.FromException<string?>(e);
        }
        task.ContinueWith(t => _host.Post(() =>
        {
            // The connection the pass was for may have ended meanwhile; then it is not sent anywhere.
            if (transport == null || (_transport != transport && _handOver?.Transport != transport)) return;
            string pass = "";
            if (t.IsCompletedSuccessfully) pass = t.Result ?? "";
            else if (t.Exception?.GetBaseException() is { } e)
                _host.Log.Warning($"No room pass could be had: {e.Message}");
            if (pass.Length == 0 && !optional)
                _host.Log.Warning("The room server asks for a room pass; none could be had.");
            SendPass(pass, transport);
        }), TaskScheduler.Default);
    }

    private void SendPass(string pass, IClientTransport? transport)
    {
        if (pass.Length > 2048)
        {
            _host.Log.Warning("The room pass is longer than a room server takes; none is sent.");
            pass = "";
        }
        SendOn(transport, w =>
        {
            w.Byte((byte)ClientOp.Pass);
            w.String(pass);
        });
    }

    private void ReadWelcome(ref NetReader r)
    {
        var kind = (MemberKind)r.Byte();
        Identity = Enum.IsDefined(kind) ? kind : MemberKind.Anonymous;
        AccountId = r.String(Limits.MaxNameChars);
        string name = r.String(Limits.MaxNameChars);
        IsAdmin = r.Bool();
        // A checked account's name is its display name on the backend; the server says which it is.
        if (Identity == MemberKind.Verified) _playerName = name;
    }

    /// <summary>One member of a room list: actor, name, account id, flags; <paramref name="me"/>'s entry fills the
    /// local player.</summary>
    private RoomMember ReadMember(ref NetReader r, Room room, int me)
    {
        int actor = r.VarInt();
        string name = r.String(Limits.MaxNameChars);
        string account = r.String(Limits.MaxNameChars);
        var flags = (MemberFlags)r.Byte();
        var m = actor == me ? LocalPlayer! : room.GetPlayer(actor) ?? new RoomMember(this, actor, name, isLocal: false);
        m.Name = name;
        m.AccountId = account;
        m.IsAdmin = flags.HasFlag(MemberFlags.Admin);
        m.IsVerified = flags.HasFlag(MemberFlags.Verified);
        return m;
    }

    private void ClearIdentity()
    {
        _passCancel.Cancel();
        Identity = MemberKind.Anonymous;
        AccountId = "";
        IsAdmin = false;
    }

    // ---- Kicks ----

    /// <summary>
    /// Asks the room server to remove <paramref name="member"/> from the room and keep it out for the room's ban
    /// period. Only the master client or an admin may kick, only an admin may kick an admin, and nobody themself;
    /// false (and nothing sent) when this client may not. The server checks again: a refusal arrives as
    /// kick-failed, the kick itself as player-kicked on every member.
    /// </summary>
    public bool Kick(RoomMember member)
    {
        if (!InRoom || CurrentRoom!.IsOffline || member.IsLocal) return false;
        if (CurrentRoom.GetPlayer(member.ActorNumber) != member) return false;
        bool mine = IsMasterClient || IsAdmin;
        if (!mine || (member.IsAdmin && !IsAdmin))
        {
            _host.Log.Warning(
                $"Kick of {member} refused: only the master client or an admin may kick, and only an admin an admin.");
            return false;
        }
        return SendKick(member.ActorNumber);
    }

    /// <summary>Sends the kick request as it is; the room server decides.</summary>
    internal bool SendKick(int actorNumber) => Send(w =>
    {
        w.Byte((byte)ClientOp.Kick);
        w.VarInt(actorNumber);
    });

    private void ReadPlayerKicked(ref NetReader r)
    {
        int actor = r.VarInt();
        int by = r.VarInt();
        r.End();
        var kicked = CurrentRoom?.GetPlayer(actor);
        if (kicked == null) return;
        var byMember = CurrentRoom!.GetPlayer(by);
        _host.Log.Info($"{kicked} was kicked by {byMember?.ToString() ?? "#" + by}");
        Raise(c => c.OnPlayerKicked(kicked, byMember));
    }
}
