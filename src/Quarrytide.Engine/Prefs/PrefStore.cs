using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarrytide.Engine;

/// <summary>The type a preference value was written with.</summary>
public enum PrefType { Int, Float, String, Bool }

/// <summary>One stored value with the type it was written as.</summary>
public readonly record struct PrefValue(PrefType Type, int Int, float Float, string? Text, bool Bool)
{
    public static PrefValue Of(int v) => new(PrefType.Int, v, 0, null, false);
    public static PrefValue Of(float v) => new(PrefType.Float, 0, v, null, false);
    public static PrefValue Of(string v) => new(PrefType.String, 0, 0, v, false);
    public static PrefValue Of(bool v) => new(PrefType.Bool, 0, 0, null, v);
}

/// <summary>
/// A key-value store that lives in one file of the data folder. Writes replace the value at once in
/// memory and reach the disk at the end of a frame (at most twice a second) and when the host ends;
/// a file is written to a temporary name and moved over the old one, so a crash never leaves half a file.
/// A file that cannot be read is moved aside and the store starts empty.
/// </summary>
public abstract class PrefStore
{
    private const double FlushInterval = 0.5;
    private readonly GameHost _host;
    private bool _dirty;
    private bool _failing;
    private double _lastFlush = double.NegativeInfinity;

    protected PrefStore(GameHost host, string? dataDir, string fileName)
    {
        _host = host;
        FilePath = dataDir == null ? null : Path.Combine(dataDir, fileName);
    }

    /// <summary>The file behind the store; null for a store kept in memory.</summary>
    public string? FilePath { get; }

    /// <summary>The file set aside at start because it could not be read, if any.</summary>
    public string? SetAsidePath { get; private set; }

    public abstract bool HasKey(string key);
    public abstract IReadOnlyCollection<string> Keys { get; }
    internal abstract bool TryGetRaw(string key, out PrefValue value);
    internal abstract void SetRaw(string key, PrefValue value);
    internal abstract void ClearRaw();

    public int GetInt(string key, int fallback = 0) =>
        TryGetRaw(key, out var v) && v.Type == PrefType.Int ? v.Int : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        TryGetRaw(key, out var v) && v.Type == PrefType.Float ? v.Float : fallback;

    public string GetString(string key, string fallback = "") =>
        TryGetRaw(key, out var v) && v.Type == PrefType.String ? v.Text! : fallback;

    public void SetInt(string key, int value) => Write(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Write(key, PrefValue.Of(value));
    public void SetString(string key, string value) => Write(key, PrefValue.Of(value ?? ""));

    /// <summary>The type a key was written with, or null when it is absent.</summary>
    public PrefType? TypeOf(string key) => TryGetRaw(key, out var v) ? v.Type : null;

    protected void Write(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        SetRaw(key, value);
        _dirty = true;
    }

    /// <summary>Forgets every key (used by tests and by "delete the app's data").</summary>
    public void DeleteAll()
    {
        ClearRaw();
        _dirty = true;
    }

    /// <summary>Writes the store when it changed and the last write is old enough.</summary>
    internal void FlushIfDirty(bool force = false)
    {
        if (!_dirty || FilePath == null) return;
        double now = _host.Time.UnscaledTime;
        if (!force && now - _lastFlush < FlushInterval) return;
        Save();
        _lastFlush = now;
    }

    /// <summary>Writes the store to its file now.</summary>
    public void Save()
    {
        _dirty = false;
        if (FilePath == null) return;
        // A temporary name of its own: another host saving to the same folder never writes into this one.
        string temp = $"{FilePath}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            byte[] bytes = Encode(SerializeEntries());
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(temp, FilePath, overwrite: true);
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _dirty = true;
            // The store retries at every flush; a folder that stays unwritable is reported once, not twice a second.
            if (!_failing) _host.Log.Error($"Could not write preferences to {FilePath}: {e.Message}; the values are kept and written when it works again.");
            _failing = true;
            try
            {
                File.Delete(temp);
            }
            catch (Exception deleteError) when (deleteError is IOException or UnauthorizedAccessException)
            {
                // Nothing more to tidy when the folder refuses even that.
            }
        }
    }

    /// <summary>Reads the file into the store; subclasses call it once they can decode.</summary>
    protected void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        try
        {
            byte[] bytes = File.ReadAllBytes(FilePath!);
            var entries = DeserializeEntries(Decode(bytes));
            foreach (var (k, v) in entries) SetRaw(k, v);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException
                                      or JsonException or System.Security.Cryptography.CryptographicException
                                      or InvalidDataException or InvalidOperationException)
        {
            ClearRaw();
            string aside = SetAsideName(FilePath!);
            try
            {
                File.Move(FilePath!, aside, overwrite: true);
                SetAsidePath = aside;
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                aside = "(could not be moved: " + moveError.Message + ")";
            }
            _host.Log.Warning($"Preferences file {FilePath} is unreadable ({e.Message}); set aside as {aside}, starting empty.");
        }
    }

    /// <summary>Where a file that cannot be read is moved, beside it, so it is kept as it was.</summary>
    internal static string SetAsideName(string path) => $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";

    /// <summary>Turns the store's text form into the bytes of its file.</summary>
    protected abstract byte[] Encode(string json);

    /// <summary>Turns the bytes of the file back into the text form; throws when they are not valid.</summary>
    protected abstract string Decode(byte[] bytes);

    private string SerializeEntries()
    {
        var root = new JsonObject();
        foreach (var key in Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            TryGetRaw(key, out var v);
            root[key] = v.Type switch
            {
                PrefType.Int => new JsonObject { ["int"] = v.Int },
                // "R" keeps every bit of the float: it reads back exactly.
                PrefType.Float => new JsonObject { ["float"] = v.Float.ToString("R", CultureInfo.InvariantCulture) },
                PrefType.String => new JsonObject { ["string"] = v.Text },
                _ => new JsonObject { ["bool"] = v.Bool },
            };
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static List<(string, PrefValue)> DeserializeEntries(string json)
    {
        var result = new List<(string, PrefValue)>();
        // A key given twice (a hand-edited file) makes the file unreadable, as any other damage does.
        var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
            ?? throw new InvalidDataException("not a JSON object");
        foreach (var (key, node) in root)
        {
            if (node is not JsonObject entry || entry.Count != 1)
                throw new InvalidDataException($"entry '{key}' is malformed");
            var (type, raw) = entry.First();
            if (raw is null) throw new InvalidDataException($"entry '{key}' has no value");
            PrefValue value = type switch
            {
                "int" => PrefValue.Of(raw.GetValue<int>()),
                "float" => PrefValue.Of(float.Parse(raw.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)),
                "string" => PrefValue.Of(raw.GetValue<string>()),
                "bool" => PrefValue.Of(raw.GetValue<bool>()),
                _ => throw new InvalidDataException($"entry '{key}' has unknown type '{type}'"),
            };
            result.Add((key, value));
        }
        return result;
    }
}
