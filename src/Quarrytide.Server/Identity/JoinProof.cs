using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quarrytide.Protocol;

namespace Quarrytide.Server.Identity;

/// <summary>Who a checked join proof says a connection is, as the server that issued it knew the member.</summary>
public sealed record ProvenMember(MemberKind Kind, string AccountId, string Name, bool IsAdmin, string Room,
    string Issuer);

/// <summary>
/// Join proofs: how one room server of a directory vouches for a member it hands over to another. A proof is
/// a room pass made by a room server instead of the backend: "qtj1.ISSUER.PAYLOAD.SIGNATURE", where ISSUER is the
/// issuing server's id (the key id of its ECDSA P-256 key, published in the directory), PAYLOAD base64url JSON
/// and SIGNATURE the IEEE P1363 signature over "qtj1.ISSUER.PAYLOAD". The payload holds the member as the issuer
/// checked it ("kind", "sub", "name", "adm"), the room it was handed over for ("room"), the server it is for
/// ("srv"), that server's challenge for this very connection ("aud"), and "iat" and "exp" (Unix seconds,
/// <see cref="Lifetime"/> apart). It is checked as a pass is: format, key, signature, connection, time.
/// </summary>
public static class JoinProof
{
    public const string FormatTag = "qtj1";

    /// <summary>How long a proof is good for: it is made once the other server asked, and used at once.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(20);

    /// <summary>Whether a pass a client sent is a join proof rather than a backend's room pass.</summary>
    public static bool IsProof(string pass) => pass.StartsWith(FormatTag + ".", StringComparison.Ordinal);

    /// <summary>A proof for one connection to the server <paramref name="server"/>, whose challenge for it is
    /// <paramref name="audience"/>, signed with the issuer's key <paramref name="key"/> (id
    /// <paramref name="issuer"/>).</summary>
    public static string Issue(ECDsa key, string issuer, ProvenMember member, string server, string audience,
        DateTimeOffset now)
    {
        long iat = now.ToUnixTimeSeconds();
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Payload
        {
            Kind = (int)member.Kind, Sub = member.AccountId, Name = member.Name, Adm = member.IsAdmin,
            Room = member.Room, Srv = server, Aud = audience, Iat = iat, Exp = iat + (long)Lifetime.TotalSeconds,
        }, RoomPassCheck.Json);
        string signed = $"{FormatTag}.{issuer}.{Base64Url(payload)}";
        var signature = key.SignData(Encoding.ASCII.GetBytes(signed), HashAlgorithmName.SHA256);
        return signed + "." + Base64Url(signature);
    }

    /// <summary>The issuer id a proof names, or null when it is not a proof's shape; nothing of it is trusted
    /// yet.</summary>
    public static string? IssuerOf(string proof)
    {
        if (!IsProof(proof) || proof.Length > RoomPassCheck.MaxPassChars) return null;
        var parts = proof.Split('.');
        return parts.Length == 4 && parts[1].Length == 16 ? parts[1] : null;
    }

    /// <summary>The member a good proof names, else null with the reason in <paramref name="problem"/>.</summary>
    /// <param name="issuerKey">The public key of the server the proof names, or null when the directory does not
    /// know that server.</param>
    /// <param name="server">This server's id; a proof made for another server is refused.</param>
    public static ProvenMember? Check(string proof, string challenge, string server, ECDsa? issuerKey,
        DateTimeOffset now, out PassProblem problem)
    {
        problem = PassProblem.None;
        string? issuer = IssuerOf(proof);
        if (issuer == null)
        {
            problem = PassProblem.Malformed;
            return null;
        }
        if (issuerKey == null)
        {
            problem = PassProblem.UnknownKey;
            return null;
        }
        var parts = proof.Split('.');
        byte[]? payload = RoomPassCheck.FromBase64Url(parts[2]), signature = RoomPassCheck.FromBase64Url(parts[3]);
        var signed = Encoding.ASCII.GetBytes($"{parts[0]}.{parts[1]}.{parts[2]}");
        if (payload == null || signature == null
            || !issuerKey.VerifyData(signed, signature, HashAlgorithmName.SHA256))
        {
            problem = PassProblem.Forged;
            return null;
        }
        Payload? p;
        try
        {
            p = JsonSerializer.Deserialize<Payload>(payload, RoomPassCheck.Json);
        }
        catch (JsonException)
        {
            p = null;
        }
        if (p == null || p.Sub is not { Length: <= RoomPassCheck.MaxAccountIdChars } sub
            || p.Name is not { Length: <= Limits.MaxNameChars } name || p.Aud == null || p.Srv == null
            || p.Room is not { Length: <= Limits.MaxRoomNameChars } room || !Enum.IsDefined((MemberKind)p.Kind)
            || (p.Kind == (int)MemberKind.Verified) != (sub.Length > 0))
        {
            problem = PassProblem.Malformed;
            return null;
        }
        if (!Same(p.Aud, challenge) || !Same(p.Srv, server))
        {
            problem = PassProblem.OtherConnection;
            return null;
        }
        long t = now.ToUnixTimeSeconds(), skew = (long)RoomPassCheck.ClockSkew.TotalSeconds;
        if (p.Exp + skew <= t || p.Iat - skew > t || p.Exp - p.Iat > (long)Lifetime.TotalSeconds)
        {
            problem = PassProblem.Expired;
            return null;
        }
        return new ProvenMember((MemberKind)p.Kind, sub, name, p.Adm && p.Kind == (int)MemberKind.Verified, room,
            issuer);
    }

    /// <summary>The words a refusal gives for a proof's <paramref name="problem"/>.</summary>
    public static string Describe(PassProblem problem) => problem switch
    {
        PassProblem.Malformed => "the join proof is malformed",
        PassProblem.UnknownKey => "the join proof was not issued by a room server of this directory",
        PassProblem.Forged => "the join proof is forged (its signature does not check out)",
        PassProblem.OtherConnection => "the join proof was made for another connection",
        PassProblem.Expired => "the join proof has expired",
        _ => RoomPassCheck.Describe(problem),
    };

    private static bool Same(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private static string Base64Url(ReadOnlySpan<byte> b) =>
        Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private sealed class Payload
    {
        public int Kind { get; init; }
        public string? Sub { get; init; }
        public string? Name { get; init; }
        public bool Adm { get; init; }
        public string? Room { get; init; }
        public string? Srv { get; init; }
        public string? Aud { get; init; }
        public long Iat { get; init; }
        public long Exp { get; init; }
    }
}
