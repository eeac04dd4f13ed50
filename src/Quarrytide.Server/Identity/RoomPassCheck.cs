using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quarrytide.Server.Identity;

/// <summary>Who a checked pass says a connection is.</summary>
public sealed record VerifiedIdentity(string AccountId, string DisplayName, bool IsAdmin);

/// <summary>What is wrong with a pass.</summary>
public enum PassProblem
{
    None,
    Missing,
    Malformed,
    /// <summary>Signed with a key the server does not hold: another backend's, or made up.</summary>
    UnknownKey,
    /// <summary>The server has not yet fetched its backend's key.</summary>
    NoKeyYet,
    /// <summary>Names the server's key, but the signature does not check out.</summary>
    Forged,
    OtherConnection,
    Expired,
}

/// <summary>
/// Checks a room pass ("qt1.KEYID.PAYLOAD.SIGNATURE", made by the backend's signer): the format, the key, the
/// ECDSA P-256 signature over "qt1.KEYID.PAYLOAD", that it was made for this connection's challenge, and that
/// it has not run out. Nothing of the pass is trusted before its signature checks out.
/// </summary>
public static class RoomPassCheck
{
    /// <summary>Longest pass accepted, in characters.</summary>
    public const int MaxPassChars = 2048;

    /// <summary>Longest account id taken from a pass (the backend's ids are 16 characters).</summary>
    public const int MaxAccountIdChars = 64;

    /// <summary>How far the backend's clock may run ahead of or behind this server's.</summary>
    public static readonly TimeSpan ClockSkew = TimeSpan.FromSeconds(30);

    /// <summary>The words a refusal gives for <paramref name="problem"/>.</summary>
    public static string Describe(PassProblem problem) => problem switch
    {
        PassProblem.Missing => "no room pass was given (the game is not signed in to this server's backend)",
        PassProblem.Malformed => "the room pass is malformed",
        PassProblem.UnknownKey => "the room pass was not issued by this server's backend",
        PassProblem.NoKeyYet => "this server has not yet obtained its backend's key; try again shortly",
        PassProblem.Forged => "the room pass is forged (its signature does not check out)",
        PassProblem.OtherConnection => "the room pass was made for another connection",
        PassProblem.Expired => "the room pass has expired",
        _ => "the room pass is good",
    };

    /// <summary>The identity of a good pass, else null with the reason in <paramref name="problem"/>.</summary>
    public static VerifiedIdentity? Check(string pass, string challenge, RoomPassKeys keys, DateTimeOffset now,
        out PassProblem problem)
    {
        problem = PassProblem.None;
        if (pass.Length == 0)
        {
            problem = PassProblem.Missing;
            return null;
        }
        var parts = pass.Length <= MaxPassChars ? pass.Split('.') : [];
        if (parts.Length != 4 || parts[0] != "qt1" || parts[1].Length != 16)
        {
            problem = PassProblem.Malformed;
            return null;
        }
        var key = keys.Find(parts[1]);
        if (key == null)
        {
            problem = keys.Count == 0 ? PassProblem.NoKeyYet : PassProblem.UnknownKey;
            return null;
        }
        byte[]? payload = FromBase64Url(parts[2]), signature = FromBase64Url(parts[3]);
        var signed = Encoding.ASCII.GetBytes($"{parts[0]}.{parts[1]}.{parts[2]}");
        if (payload == null || signature == null || !key.VerifyData(signed, signature, HashAlgorithmName.SHA256))
        {
            problem = PassProblem.Forged;
            return null;
        }
        Payload? p;
        try
        {
            p = JsonSerializer.Deserialize<Payload>(payload, Json);
        }
        catch (JsonException)
        {
            p = null;
        }
        if (p?.Sub is not { Length: > 0 and <= MaxAccountIdChars } sub || p.Name == null || p.Aud == null)
        {
            problem = PassProblem.Malformed;
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(p.Aud), Encoding.UTF8.GetBytes(challenge)))
        {
            problem = PassProblem.OtherConnection;
            return null;
        }
        long t = now.ToUnixTimeSeconds(), skew = (long)ClockSkew.TotalSeconds;
        if (p.Exp + skew <= t || p.Iat - skew > t)
        {
            problem = PassProblem.Expired;
            return null;
        }
        return new VerifiedIdentity(sub, p.Name, p.Adm);
    }

    /// <summary>Decodes base64url text of at most a pass's length; null when it is not that.</summary>
    internal static byte[]? FromBase64Url(string s)
    {
        if (s.Length == 0 || s.Length > MaxPassChars) return null;
        string b64 = s.Replace('-', '+').Replace('_', '/');
        b64 += (b64.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        try
        {
            return Convert.FromBase64String(b64);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>How pass and proof payloads are read: camel case, shallow, numbers only as numbers.</summary>
    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase, MaxDepth = 4,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
    };

    private sealed class Payload
    {
        public string? Sub { get; init; }
        public string? Name { get; init; }
        public bool Adm { get; init; }
        public string? Aud { get; init; }
        public long Iat { get; init; }
        public long Exp { get; init; }
    }
}
