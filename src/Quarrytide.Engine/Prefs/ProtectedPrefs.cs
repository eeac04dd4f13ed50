using System.Security.Cryptography;
using System.Text;

namespace Quarrytide.Engine;

/// <summary>
/// The protected preference store ("prefs.protected"): ints, floats, strings and bools, encrypted and
/// integrity-checked at rest with AES-GCM under a random key made once per installation
/// ("prefs.key" in the data folder), and held masked in memory so a memory scanner does not find the
/// plain numbers. A file that fails its integrity check is set aside and the store starts empty.
/// </summary>
public sealed class ProtectedPrefs : PrefStore
{
    private static readonly byte[] Magic = "QTP1"u8.ToArray();
    private const int NonceSize = 12, TagSize = 16, KeySize = 32;

    private readonly Dictionary<string, MaskedEntry> _values = new(StringComparer.Ordinal);
    private readonly byte[] _key;

    public ProtectedPrefs(GameHost host, string? dataDir)
        : this(host, dataDir, dataDir == null ? null : LoadOrCreateKey(host, Path.Combine(dataDir, "prefs.key")))
    {
    }

    // Without the folder's key the file can be neither read nor written: the store is kept in memory and
    // the file is left as it is for a later run that has the key again.
    private ProtectedPrefs(GameHost host, string? dataDir, byte[]? key) : base(host, key == null ? null : dataDir, "prefs.protected")
    {
        _key = key ?? RandomNumberGenerator.GetBytes(KeySize);
        Load();
    }

    /// <summary>The current host's protected store.</summary>
    public static ProtectedPrefs Current => GameHost.RequireCurrent.SecurePrefs;

    public bool GetBool(string key, bool fallback = false) =>
        TryGetRaw(key, out var v) && v.Type == PrefType.Bool ? v.Bool : fallback;

    public void SetBool(string key, bool value) => Write(key, PrefValue.Of(value));

    public override bool HasKey(string key) => _values.ContainsKey(key);
    public override IReadOnlyCollection<string> Keys => _values.Keys;

    internal override bool TryGetRaw(string key, out PrefValue value)
    {
        if (_values.TryGetValue(key, out var e))
        {
            value = e.Unmask();
            return true;
        }
        value = default;
        return false;
    }

    internal override void SetRaw(string key, PrefValue value) => _values[key] = MaskedEntry.Mask(value);
    internal override void ClearRaw() => _values.Clear();

    /// <summary>The folder's key, made when there is none; null when it can be neither read nor kept.</summary>
    private static byte[]? LoadOrCreateKey(GameHost host, string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            for (int round = 0; ; round++)
            {
                if (ReadKey(path) is { } existing)
                {
                    if (existing.Length == KeySize) return existing;
                    string aside = SetAsideName(path);
                    File.Move(path, aside, overwrite: true);
                    host.Log.Warning($"Preferences key {path} is malformed; set aside as {aside}, making a new one.");
                }
                var key = RandomNumberGenerator.GetBytes(KeySize);
                // Shared, so no lock is taken: a host reading the key at this moment then reads it short and
                // reads again, while a lock it held could make this creation fail after the file was made, which
                // left an empty key behind.
                var options = new FileStreamOptions
                {
                    Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.ReadWrite,
                };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                try
                {
                    // Made only where there is none: a host starting at the same moment on this folder may
                    // have made one first, and then both use that one.
                    using var fs = new FileStream(path, options);
                    fs.Write(key);
                    fs.Flush(true);
                    return key;
                }
                catch (IOException) when (round < 3 && File.Exists(path))
                {
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"Could not keep the preferences key at {path}: {e.Message}; this run's protected values will not persist.");
            return null;
        }
    }

    /// <summary>
    /// The bytes of the key file, or null when there is none. A key another host is writing at this moment
    /// is locked or short while it writes, which on a busy machine can last far longer than the write itself, so
    /// such a file is read again for up to <see cref="KeyWriteWait"/> before it counts as malformed (or, still
    /// locked, as unreadable).
    /// </summary>
    private static byte[]? ReadKey(string path)
    {
        long deadline = System.Diagnostics.Stopwatch.GetTimestamp()
                        + (long)(KeyWriteWait.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        while (true)
        {
            if (!File.Exists(path)) return null;
            bool last = System.Diagnostics.Stopwatch.GetTimestamp() > deadline;
            try
            {
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length == KeySize || last) return bytes;
            }
            catch (IOException) when (!last && File.Exists(path))
            {
            }
            Thread.Sleep(5);
        }
    }

    /// <summary>How long a key that another host is writing is waited for.</summary>
    private static readonly TimeSpan KeyWriteWait = TimeSpan.FromSeconds(10);

    protected override byte[] Encode(string json)
    {
        byte[] plain = Encoding.UTF8.GetBytes(json);
        byte[] output = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
        Magic.CopyTo(output, 0);
        var nonce = output.AsSpan(Magic.Length, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        var tag = output.AsSpan(Magic.Length + NonceSize, TagSize);
        var cipher = output.AsSpan(Magic.Length + NonceSize + TagSize);
        using var aes = new AesGcm(_key, TagSize);
        aes.Encrypt(nonce, plain, cipher, tag, Magic);
        CryptographicOperations.ZeroMemory(plain);
        return output;
    }

    protected override string Decode(byte[] bytes)
    {
        if (bytes.Length < Magic.Length + NonceSize + TagSize || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException("not a protected preferences file");
        var nonce = bytes.AsSpan(Magic.Length, NonceSize);
        var tag = bytes.AsSpan(Magic.Length + NonceSize, TagSize);
        var cipher = bytes.AsSpan(Magic.Length + NonceSize + TagSize);
        byte[] plain = new byte[cipher.Length];
        using var aes = new AesGcm(_key, TagSize);
        aes.Decrypt(nonce, cipher, tag, plain, Magic); // throws when the file was altered
        return new UTF8Encoding(false, true).GetString(plain);
    }

    /// <summary>A stored value kept XOR-masked with a per-entry random pad.</summary>
    private readonly struct MaskedEntry
    {
        private readonly PrefType _type;
        private readonly long _pad;
        private readonly long _bits;
        private readonly ProtectedString _text;

        private MaskedEntry(PrefType type, long pad, long bits, ProtectedString text)
        {
            _type = type;
            _pad = pad;
            _bits = bits;
            _text = text;
        }

        public static MaskedEntry Mask(PrefValue v)
        {
            long pad = Random.Shared.NextInt64();
            long bits = v.Type switch
            {
                PrefType.Int => v.Int,
                PrefType.Float => BitConverter.SingleToInt32Bits(v.Float),
                PrefType.Bool => v.Bool ? 1 : 0,
                _ => 0,
            };
            return new MaskedEntry(v.Type, pad, bits ^ pad, v.Type == PrefType.String ? new ProtectedString(v.Text!) : default);
        }

        public PrefValue Unmask()
        {
            long bits = _bits ^ _pad;
            return _type switch
            {
                PrefType.Int => PrefValue.Of((int)bits),
                PrefType.Float => PrefValue.Of(BitConverter.Int32BitsToSingle((int)bits)),
                PrefType.Bool => PrefValue.Of(bits != 0),
                _ => PrefValue.Of(_text.Value),
            };
        }
    }
}
