namespace Quarrytide.Engine;

/// <summary>A set of physics layers as bits (bit n = layer n). Converts to and from int.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public LayerMask(int value) => Value = value;

    public int Value { get; set; }

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>True when the mask holds layer <paramref name="layer"/>.</summary>
    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static readonly LayerMask Everything = new(~0);
    public static readonly LayerMask Nothing = new(0);

    /// <summary>A mask of the named layers of the host on the calling thread; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
            if (NameToLayer(n) is var l && l >= 0) mask |= 1 << l;
        return mask;
    }

    /// <summary>Layer number of a name in the host on the calling thread, or -1; outside a host only the
    /// engine's own layers are named.</summary>
    public static int NameToLayer(string name) => GameHost.Current is { } host
        ? host.LayerNames.NameToLayer(name)
        : name switch { "Default" => LayerNames.Default, "Ignore Raycast" => LayerNames.IgnoreRaycast, _ => -1 };

    /// <summary>Name of a layer number in the host on the calling thread ("" for an unnamed layer).</summary>
    public static string LayerToName(int layer) => GameHost.Current is { } host
        ? host.LayerNames.LayerToName(layer)
        : layer switch { LayerNames.Default => "Default", LayerNames.IgnoreRaycast => "Ignore Raycast", _ => "" };

    /// <summary>Reads a mask written as a number, a layer name or a list of layer names.</summary>
    public static LayerMask Parse(string text)
    {
        if (int.TryParse(text, out var v)) return new LayerMask(v);
        return new LayerMask(GetMask(text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)));
    }

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}

/// <summary>Which layers collide with which: a symmetric 32×32 table, all pairs colliding at first.</summary>
public sealed class LayerCollisionMatrix
{
    private readonly uint[] _rows = new uint[32];

    public LayerCollisionMatrix() => Array.Fill(_rows, uint.MaxValue);

    /// <summary>Raised after any change so contacts already made can be dropped.</summary>
    internal int Version { get; private set; }

    public bool Collides(int a, int b) => (uint)a < 32 && (uint)b < 32 && (_rows[a] & (1u << b)) != 0;

    public void SetCollides(int a, int b, bool collide)
    {
        if ((uint)a >= 32) throw new ArgumentOutOfRangeException(nameof(a));
        if ((uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(b));
        if (collide)
        {
            _rows[a] |= 1u << b;
            _rows[b] |= 1u << a;
        }
        else
        {
            _rows[a] &= ~(1u << b);
            _rows[b] &= ~(1u << a);
        }
        Version++;
    }

    /// <summary>The layers that layer <paramref name="layer"/> collides with, as a mask.</summary>
    public int MaskFor(int layer) => (uint)layer < 32 ? (int)_rows[layer] : 0;

    public void Reset()
    {
        Array.Fill(_rows, uint.MaxValue);
        Version++;
    }
}
