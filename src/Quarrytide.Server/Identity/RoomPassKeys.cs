using System.Security.Cryptography;
using System.Text.Json;

namespace Quarrytide.Server.Identity;

/// <summary>
/// The public keys a room server checks room passes with, by key id. Made from a key the operator gives
/// (PEM "BEGIN PUBLIC KEY", or SubjectPublicKeyInfo bytes) or fetched from a backend's
/// "/v1/room-pass/key", which is fetched again, at most every <see cref="RefreshInterval"/>, when a pass names a
/// key this set does not hold (the backend made a new key). Thread-safe: the set is swapped whole.
/// </summary>
public sealed class RoomPassKeys : IDisposable
{
    /// <summary>Shortest time between two fetches of a backend's key.</summary>
    public static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(10);

    private volatile IReadOnlyDictionary<string, ECDsa> _keys = new Dictionary<string, ECDsa>();
    private readonly Uri? _backend;
    private readonly HttpClient? _http;
    private readonly Action<string>? _log;
    private readonly object _gate = new();
    private DateTime _lastFetch = DateTime.MinValue;
    private Task? _fetching;
    private bool _disposed;

    private RoomPassKeys(Uri? backend, Action<string>? log, string source)
    {
        _backend = backend;
        _log = log;
        Source = source;
        if (backend != null) _http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
    }

    /// <summary>Where the keys come from, for the server's start line ("the backend at http://…", "the key in
    /// FILE").</summary>
    public string Source { get; }

    /// <summary>How many keys the set holds now.</summary>
    public int Count => _keys.Count;

    /// <summary>The set of one key given as SubjectPublicKeyInfo (DER) bytes.</summary>
    public static RoomPassKeys FromSubjectPublicKeyInfo(byte[] spki, string source = "the given key")
    {
        var keys = new RoomPassKeys(null, null, source);
        keys.Add(spki);
        return keys;
    }

    /// <summary>The set of the public key in a PEM text ("BEGIN PUBLIC KEY").</summary>
    /// <exception cref="InvalidDataException">The text holds no P-256 public key.</exception>
    public static RoomPassKeys FromPem(string pem, string source = "the given key")
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(pem);
            return FromSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo(), source);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new InvalidDataException("The text holds no readable public key.", e);
        }
    }

    /// <summary>The keys of the backend at <paramref name="backend"/>; the first fetch starts now, in the
    /// background.</summary>
    public static RoomPassKeys FromBackend(Uri backend, Action<string>? log = null)
    {
        var keys = new RoomPassKeys(backend, log, $"the backend at {backend.GetLeftPart(UriPartial.Authority)}");
        keys.Refresh();
        return keys;
    }

    /// <summary>The key with this id, or null.</summary>
    public ECDsa? Find(string keyId)
    {
        if (_keys.TryGetValue(keyId, out var k)) return k;
        Refresh();
        return null;
    }

    /// <summary>Fetches the backend's key when none was fetched in the last <see cref="RefreshInterval"/>.</summary>
    public void Refresh()
    {
        if (_backend == null) return;
        lock (_gate)
        {
            if (_disposed || _fetching is { IsCompleted: false }) return;
            if (DateTime.UtcNow - _lastFetch < RefreshInterval) return;
            _lastFetch = DateTime.UtcNow;
            _fetching = Task.Run(FetchAsync);
        }
    }

    /// <summary>Waits for a fetch under way (tools and tests); true when the set holds a key afterwards.</summary>
    public bool WaitForKey(TimeSpan timeout)
    {
        Task? f;
        lock (_gate) f = _fetching;
        f?.Wait(timeout);
        return Count > 0;
    }

    private async Task FetchAsync()
    {
        try
        {
            var body = await _http!.GetStringAsync(new Uri(_backend!, "v1/room-pass/key"));
            using var doc = JsonDocument.Parse(body);
            var data = doc.RootElement.GetProperty("data");
            if (data.GetProperty("algorithm").GetString() != "ES256")
                throw new InvalidDataException("the backend's key is not an ES256 key");
            var spki = Convert.FromBase64String(data.GetProperty("publicKey").GetString() ?? "");
            if (Add(spki)) _log?.Invoke($"room pass key {KeyIdOf(spki)} taken from {Source}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException
                                      or KeyNotFoundException or InvalidOperationException or FormatException
                                      or InvalidDataException or CryptographicException)
        {
            _log?.Invoke($"the room pass key cannot be taken from {Source}: {e.Message}");
        }
    }

    private bool Add(byte[] spki)
    {
        var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(spki, out _);
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new InvalidDataException("the key is not a P-256 key");
        }
        string id = KeyIdOf(spki);
        lock (_gate)
        {
            if (_keys.ContainsKey(id) || _disposed)
            {
                key.Dispose();
                return false;
            }
            // A superseded key stays: passes signed with it run out within minutes anyway.
            _keys = new Dictionary<string, ECDsa>(_keys) { [id] = key };
        }
        return true;
    }

    /// <summary>The id a backend gives its key: hex of the first 8 bytes of the SHA-256 of the
    /// SubjectPublicKeyInfo.</summary>
    public static string KeyIdOf(byte[] spki) => Convert.ToHexString(SHA256.HashData(spki)[..8]);

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
        }
        _http?.Dispose();
    }
}
