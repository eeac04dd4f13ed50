using Quarrytide.Protocol;

namespace Quarrytide.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// What a message costs against its sender's rate, in units of <see cref="RoomServerOptions.MessagesPerSecond"/>:
    /// one for a plain message, more for those that make the server keep something, send a late joiner or a
    /// lobby client a lot, or check a password; and one more for every kilobyte.
    /// </summary>
    internal static int Cost(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return 1;
        int cost = (ClientOp)data[0] switch
        {
            ClientOp.Spawn or ClientOp.Destroy or ClientOp.SetRoomProperties or ClientOp.SetPlayerProperties
                or ClientOp.SetName or ClientOp.SetMasterClient or ClientOp.LeaveRoom => 2,
            ClientOp.RemoteCall when IsBuffered(data) => 2,
            ClientOp.JoinLobby or ClientOp.RoomListPage or ClientOp.CreateRoom or ClientOp.JoinRoom or ClientOp.JoinOrCreateRoom
                or ClientOp.JoinRandomRoom or ClientOp.JoinProofRequest => 8,
            _ => 1,
        };
        return cost + data.Length / 1024;
    }

    private static bool IsBuffered(ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new NetReader(data);
            r.Byte();
            r.VarInt();
            return (RpcTarget)r.Byte() is RpcTarget.AllBuffered or RpcTarget.OthersBuffered;
        }
        catch (ProtocolException)
        {
            return false;
        }
    }

    private bool TakeTokens(ClientState c, int cost)
    {
        double now = _clock();
        double rate = _options.MessagesPerSecond;
        c.Tokens = Math.Min(rate * 2, c.Tokens + (now - c.TokensAt) * rate);
        c.TokensAt = now;
        if (c.Tokens < cost) return false;
        c.Tokens -= cost;
        return true;
    }

    /// <summary>A bucket of <paramref name="burst"/> units refilled at <paramref name="perSecond"/>, as of now; a
    /// bucket never used (its time NaN) is full.</summary>
    private static double Level(double tokens, double at, double now, double perSecond, int burst) =>
        double.IsNaN(at) ? burst : Math.Min(burst, tokens + (now - at) * perSecond);

    /// <summary>Takes one unit from a refilling bucket; false (and nothing taken) when it is empty.</summary>
    private static bool Take(ref double tokens, ref double at, double now, double perSecond, int burst)
    {
        tokens = Level(tokens, at, now, perSecond, burst);
        at = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }

    // ---- Room requests and failed joins ----

    /// <summary>
    /// Whether a client may make a room request now: it has room requests left, and it has not failed to join
    /// too often lately (a client that guesses passwords or hidden room names is slowed to a few tries a
    /// minute). A refused request is answered with a failure and changes nothing.
    /// </summary>
    private bool MayRequestRoom(ClientState c, FailedOperation kind)
    {
        double now = _clock();
        if (!Take(ref c.RoomTokens, ref c.RoomTokensAt, now, _options.RoomRequestsPerSecond, _options.RoomRequestBurst))
        {
            Fail(c, kind, ErrorCode.InvalidOperation, "Too many room requests; wait a moment.");
            return false;
        }
        if (Level(c.JoinFailTokens, c.JoinFailTokensAt, now, _options.FailedJoinsPerSecond, _options.FailedJoinBurst) < 1)
        {
            Fail(c, kind, ErrorCode.InvalidOperation, "Too many failed joins; try again in a few seconds.");
            return false;
        }
        return true;
    }

    /// <summary>Answers a failed join and counts it against the client.</summary>
    private void FailJoin(ClientState c, FailedOperation kind, short code, string text)
    {
        Take(ref c.JoinFailTokens, ref c.JoinFailTokensAt, _clock(), _options.FailedJoinsPerSecond, _options.FailedJoinBurst);
        Fail(c, kind, code, text);
    }

    /// <summary>Whether a locked room checks a password now; after many wrong ones from anybody it refuses every
    /// try for a while, so many connections together guess no faster than one.</summary>
    private bool MayTryPassword(ServerRoom room, ClientState c)
    {
        if (Level(room.PasswordTokens, room.PasswordTokensAt, _clock(), _options.RoomWrongPasswordsPerSecond,
                _options.RoomWrongPasswordBurst) >= 1)
            return true;
        Fail(c, FailedOperation.JoinRoom, ErrorCode.InvalidOperation,
            $"Room \"{room.Name}\" takes no more passwords for now; try again later.");
        return false;
    }

    private void WrongPassword(ServerRoom room) =>
        Take(ref room.PasswordTokens, ref room.PasswordTokensAt, _clock(), _options.RoomWrongPasswordsPerSecond,
            _options.RoomWrongPasswordBurst);

    // ---- Properties ----

    internal static int PropertySize(string key, byte[] value) => 2 * key.Length + value.Length + 32;

    /// <summary>
    /// Whether a table stays within its limits (keys and bytes) once the changes are made, checked before any
    /// change so a refused change leaves the table as every member knows it; a refusal is answered.
    /// </summary>
    private bool FitsProperties(ClientState c, Dictionary<string, byte[]> current, int currentBytes,
        List<KeyValuePair<string, byte[]>> changes, out int bytes, string what)
    {
        // A change may name a key twice; the last one counts, as it does when the changes are made.
        var last = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (k, v) in changes) last[k] = v;
        int count = current.Count;
        bytes = currentBytes;
        foreach (var (k, v) in last)
        {
            if (current.TryGetValue(k, out var old))
            {
                count--;
                bytes -= PropertySize(k, old);
            }
            if (IsNull(v)) continue;
            count++;
            bytes += PropertySize(k, v);
        }
        if (count <= Limits.MaxProperties * 4 && bytes <= _options.MaxPropertyBytes) return true;
        Fail(c, FailedOperation.SetProperties, ErrorCode.InvalidArguments,
            $"The {what} properties would hold more than {Limits.MaxProperties * 4} keys or {_options.MaxPropertyBytes} bytes.");
        return false;
    }
}
