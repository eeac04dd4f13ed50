/*
 * Holds int, float and string preferences in memory, while the base class does typed access, JSON
 * text and timed saves, calling back here for raw storage and UTF-8 bytes.
 */
using System.Text;

namespace Quarrytide.Engine;

/// <summary>The plain preference store: a readable JSON file ("prefs.json") of ints, floats and strings.</summary>
public sealed class PlainPrefs : PrefStore
{
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);

    public PlainPrefs(GameHost host, string? dataDir) : base(host, dataDir, "prefs.json") => Load();

    /// <summary>The current host's plain store.</summary>
    public static PlainPrefs Current => GameHost.RequireCurrent.Prefs;

    public override bool HasKey(string key) => _values.ContainsKey(key);
    public override IReadOnlyCollection<string> Keys => _values.Keys;
    internal override bool TryGetRaw(string key, out PrefValue value) => _values.TryGetValue(key, out value);

    internal override void SetRaw(string key, PrefValue value)
    {
        // Load also stores through here, so a single bool entry in the file makes it count as
        // unreadable: the store is cleared and the file set aside.
        if (value.Type == PrefType.Bool) throw new InvalidDataException("the plain store holds no bool values");
        _values[key] = value;
    }

    /// <summary>
    /// Leaves the dirty flag alone, so clearing after a failed load schedules no write; DeleteAll
    /// sets the flag itself.
    /// </summary>
    internal override void ClearRaw() => _values.Clear();
    protected override byte[] Encode(string json) => Encoding.UTF8.GetBytes(json);
    protected override string Decode(byte[] bytes) => new UTF8Encoding(false, true).GetString(bytes);
}
