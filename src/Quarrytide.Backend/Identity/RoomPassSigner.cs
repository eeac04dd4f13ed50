using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quarrytide.Backend.Identity;

/// <summary>
/// Signs room passes: short-lived statements of "this connection belongs to account A, named N, admin or not"
/// that a room server checks with the service's public key alone. ECDSA P-256 with SHA-256; the private key
/// stays in the service, room servers only ever see the public key, so no room server can make a pass.
///
/// A pass is four dot-separated parts, "qt1.KEYID.PAYLOAD.SIGNATURE": the format tag, the key id (hex of the
/// first 8 bytes of the SHA-256 of the public key), the payload as base64url JSON, and the IEEE P1363
/// signature as base64url over "qt1.KEYID.PAYLOAD". The payload holds "sub" (account id), "name" (display
/// name), "adm" (admin flag), "aud" (the room server's challenge for this connection), "iat" and "exp"
/// (Unix seconds). Thread-safe.
/// </summary>
public sealed class RoomPassSigner : IDisposable
{
    public const string FormatTag = "qt1";
    public const string Algorithm = "ES256";

    private readonly ECDsa _key;
    private readonly object _gate = new();

    private RoomPassSigner(ECDsa key)
    {
        _key = key;
        PublicKey = key.ExportSubjectPublicKeyInfo();
        KeyId = KeyIdOf(PublicKey);
    }

    /// <summary>The public key (SubjectPublicKeyInfo, DER) room servers check passes with.</summary>
    public byte[] PublicKey { get; }

    /// <summary>The id of the key, carried in every pass so a room server can tell which key to check with.</summary>
    public string KeyId { get; }

    /// <summary>True when the key lives only in this process (no key file): passes stop checking out at
    /// restart.</summary>
    public bool IsEphemeral { get; private init; }

    /// <summary>The public key as PEM ("BEGIN PUBLIC KEY"), for a room server's key option.</summary>
    public string PublicKeyPem => PemEncoding.WriteString("PUBLIC KEY", PublicKey);

    public static string KeyIdOf(byte[] subjectPublicKeyInfo) =>
        Convert.ToHexString(SHA256.HashData(subjectPublicKeyInfo)[..8]);

    /// <summary>A key for this process only.</summary>
    public static RoomPassSigner CreateEphemeral() =>
        new(ECDsa.Create(ECCurve.NamedCurves.nistP256)) { IsEphemeral = true };

    /// <summary>
    /// The key kept in <paramref name="path"/> (PKCS#8 PEM, readable by the owner only), made there on first use.
    /// Two services starting together on one file agree on one key: the file is written aside and moved into
    /// place only when no key is there yet.
    /// </summary>
    public static RoomPassSigner LoadOrCreate(string path)
    {
        if (File.Exists(path)) return Load(path);
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temp, options))
        using (var writer = new StreamWriter(file, new UTF8Encoding(false)))
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        try
        {
            File.Move(temp, path, overwrite: false);
            return new RoomPassSigner(key);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another service made the key first; use that one.
            File.Delete(temp);
            key.Dispose();
            return Load(path);
        }
    }

    private static RoomPassSigner Load(string path)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            // The message names the file, never its content.
            throw new InvalidDataException(
                $"The room pass key file \"{path}\" does not hold a readable private key.", e);
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new InvalidDataException($"The room pass key in \"{path}\" is not a P-256 key.");
        }
        return new RoomPassSigner(key);
    }

    /// <summary>A pass for one connection to one room server, valid from <paramref name="now"/> for <paramref
    /// name="lifetime"/>.</summary>
    public string Issue(string accountId, string displayName, bool isAdmin, string audience, DateTimeOffset now,
        TimeSpan lifetime)
    {
        long iat = now.ToUnixTimeSeconds();
        var payload = JsonSerializer.SerializeToUtf8Bytes(new PassPayload
        {
            Sub = accountId, Name = displayName, Adm = isAdmin, Aud = audience, Iat = iat,
            Exp = iat + Math.Max(1, (long)lifetime.TotalSeconds),
        }, PayloadJson);
        string signed = $"{FormatTag}.{KeyId}.{Base64Url(payload)}";
        byte[] signature;
        lock (_gate) signature = _key.SignData(Encoding.ASCII.GetBytes(signed), HashAlgorithmName.SHA256);
        return signed + "." + Base64Url(signature);
    }

    internal static string Base64Url(ReadOnlySpan<byte> b) =>
        Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static readonly JsonSerializerOptions PayloadJson =
        new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private sealed class PassPayload
    {
        public required string Sub { get; init; }
        public required string Name { get; init; }
        public bool Adm { get; init; }
        public required string Aud { get; init; }
        public long Iat { get; init; }
        public long Exp { get; init; }
    }

    public void Dispose() => _key.Dispose();
}
