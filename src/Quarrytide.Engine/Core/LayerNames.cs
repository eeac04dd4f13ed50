namespace Quarrytide.Engine;

/// <summary>
/// The 32 physics and rendering layers of one host, by number and name. The engine names only the layers it
/// gives a meaning to (<see cref="Default"/> and <see cref="IgnoreRaycast"/>); a game names the
/// rest at start. Templates name layers by these texts; physics masks use their numbers. Main thread of its host.
/// </summary>
public sealed class LayerNames
{
    public const int Count = 32;

    /// <summary>Where objects are unless they say otherwise.</summary>
    public const int Default = 0;

    /// <summary>Left out of the default ray-cast mask.</summary>
    public const int IgnoreRaycast = 2;

    private readonly string[] _names = new string[Count];

    public LayerNames()
    {
        Array.Fill(_names, "");
        _names[Default] = "Default";
        _names[IgnoreRaycast] = "Ignore Raycast";
    }

    /// <summary>Gives layer <paramref name="layer"/> the name <paramref name="name"/> (again the same name is fine).</summary>
    /// <exception cref="ArgumentException">The number is not 0..31, the name is empty, or another layer has it.</exception>
    public void Name(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a layer name cannot be empty", nameof(name));
        int other = NameToLayer(name);
        if (other >= 0 && other != layer) throw new ArgumentException($"layer {other} is named \"{name}\" already", nameof(name));
        _names[layer] = name;
    }

    /// <summary>Layer number of a name, or -1 when no layer has it.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Name of a layer number ("" for an unnamed layer).</summary>
    public string LayerToName(int layer) => (uint)layer < Count ? _names[layer] : "";

    /// <summary>A mask with the bits of the named layers; unknown names are skipped.</summary>
    public int Mask(ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
