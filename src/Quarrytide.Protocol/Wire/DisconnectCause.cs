namespace Quarrytide.Protocol;

/// <summary>Why a client's connection to the room server ended (or never began).</summary>
public enum DisconnectCause : byte
{
    None = 0,
    /// <summary>The game called Disconnect.</summary>
    DisconnectByClient = 1,
    /// <summary>Nothing answered at the server address.</summary>
    ServerUnreachable = 2,
    /// <summary>The server stopped answering.</summary>
    Timeout = 3,
    /// <summary>The server serves another game version.</summary>
    VersionMismatch = 4,
    /// <summary>The server dropped this client for a malformed message or a broken rule.</summary>
    ProtocolViolation = 5,
    /// <summary>The server sent more than the rate limit allows.</summary>
    RateLimited = 6,
    /// <summary>The server is shutting down.</summary>
    ServerShutdown = 7,
    /// <summary>The server holds no more connections.</summary>
    ServerFull = 8,
    /// <summary>No server address is configured.</summary>
    NoServerAddress = 9,
    /// <summary>The connection broke for another reason.</summary>
    ConnectionLost = 10,
    /// <summary>The master client or an admin kicked this client from its room; the text says from which and for how long.</summary>
    Kicked = 11,
    /// <summary>The server admits only players its backend vouches for, and this client's room pass was missing, forged,
    /// for another connection or expired; the text says which.</summary>
    IdentityRefused = 12,
}

/// <summary>The reason payload the server attaches when it drops a client: cause byte, then text.</summary>
public static class DisconnectReason
{
    public static byte[] Encode(DisconnectCause cause, string text)
    {
        var w = new NetWriter(8 + text.Length);
        w.Byte((byte)cause);
        w.String(text.Length > 512 ? text[..512] : text);
        return w.ToArray();
    }

    public static (DisconnectCause Cause, string Text) Decode(ReadOnlySpan<byte> data, DisconnectCause fallback)
    {
        if (data.IsEmpty) return (fallback, "");
        try
        {
            var r = new NetReader(data);
            var cause = (DisconnectCause)r.Byte();
            return (Enum.IsDefined(cause) ? cause : fallback, r.String(512));
        }
        catch (ProtocolException)
        {
            return (fallback, "");
        }
    }
}
