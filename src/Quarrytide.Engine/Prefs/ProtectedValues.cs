/*
 * Keeps a value in memory as two parts, a random pad and the value XORed with it, and rebuilds the
 * plain value on each read of Value. Constructors draw the pad and mask; Value XORs the two parts
 * again. Implicit conversions call these two, so code can assign and compute with the plain types,
 * and every such assignment draws a new pad. Equality, hashing and text all go through Value,
 * because equal values usually have different pads.
 */
using System.Security.Cryptography;
using System.Text;

namespace Quarrytide.Engine;

/// <summary>An int held XOR-masked in memory; reads and writes behave as a plain int.</summary>
public struct ProtectedInt : IEquatable<ProtectedInt>
{
    /// <summary>
    /// Both fields are zero in a default instance, which therefore reads as 0 without the
    /// constructor having run.
    /// </summary>
    private int _pad, _masked;

    public ProtectedInt(int value)
    {
        // Setting the lowest bit keeps the pad from being zero, so _masked always differs from the
        // value. With value 5 and pad 3, _masked is 6, and reading gives 6 ^ 3 = 5.
        _pad = Random.Shared.Next(int.MinValue, int.MaxValue) | 1;
        _masked = value ^ _pad;
    }

    public readonly int Value => _masked ^ _pad;
    public static implicit operator int(ProtectedInt p) => p.Value;
    public static implicit operator ProtectedInt(int v) => new(v);
    public readonly bool Equals(ProtectedInt other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is ProtectedInt p && Equals(p);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString();
}

/// <summary>A float held masked in memory (its bits XOR a random pad).</summary>
public struct ProtectedFloat : IEquatable<ProtectedFloat>
{
    private int _pad, _masked;

    public ProtectedFloat(float value)
    {
        _pad = Random.Shared.Next(int.MinValue, int.MaxValue) | 1;
        // Masks the raw bits rather than a converted number, so fractions and negative zero come
        // back exactly.
        _masked = BitConverter.SingleToInt32Bits(value) ^ _pad;
    }

    public readonly float Value => BitConverter.Int32BitsToSingle(_masked ^ _pad);
    public static implicit operator float(ProtectedFloat p) => p.Value;
    public static implicit operator ProtectedFloat(float v) => new(v);
    /// <summary>
    /// float.Equals treats NaN as equal to NaN, unlike ==, which keeps NaN usable as a dictionary
    /// key.
    /// </summary>
    public readonly bool Equals(ProtectedFloat other) => Value.Equals(other.Value);
    public override readonly bool Equals(object? obj) => obj is ProtectedFloat p && Equals(p);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A bool held masked in memory.</summary>
public struct ProtectedBool : IEquatable<ProtectedBool>
{
    private int _pad, _masked;

    public ProtectedBool(bool value)
    {
        _pad = Random.Shared.Next(int.MinValue, int.MaxValue) | 1;
        _masked = (value ? 1 : 0) ^ _pad;
    }

    public readonly bool Value => (_masked ^ _pad) != 0;
    public static implicit operator bool(ProtectedBool p) => p.Value;
    public static implicit operator ProtectedBool(bool v) => new(v);
    public readonly bool Equals(ProtectedBool other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is ProtectedBool p && Equals(p);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString();
}

/// <summary>A string held as UTF-8 bytes XOR a random pad; a default instance reads as "".</summary>
public readonly struct ProtectedString : IEquatable<ProtectedString>
{
    private readonly byte[]? _pad, _masked;

    public ProtectedString(string value)
    {
        // Null is stored as empty text, so it reads back as "" and not as null.
        var bytes = Encoding.UTF8.GetBytes(value ?? "");
        _pad = RandomNumberGenerator.GetBytes(bytes.Length);
        // Masks in place, overwriting the plain UTF-8 bytes; the pad must be as long as the text's
        // bytes.
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= _pad[i];
        _masked = bytes;
    }

    public string Value
    {
        get
        {
            if (_masked == null || _pad == null) return "";
            // Decodes into a new array, since copies of the struct share _masked and writing to it
            // would corrupt them all.
            var bytes = new byte[_masked.Length];
            for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(_masked[i] ^ _pad[i]);
            return Encoding.UTF8.GetString(bytes);
        }
    }

    public static implicit operator string(ProtectedString p) => p.Value;
    public static implicit operator ProtectedString(string v) => new(v);
    public bool Equals(ProtectedString other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is ProtectedString p && Equals(p);
    public override int GetHashCode() => Value.GetHashCode();
    public override string ToString() => Value;
}
