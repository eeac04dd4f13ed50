using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Quarrytide.Protocol;

/// <summary>
/// Reads wire values written by <see cref="NetWriter"/>. Every read checks the remaining length and throws
/// <see cref="ProtocolException"/> on truncated or oversized data, never anything else.
/// </summary>
public ref struct NetReader
{
    // Strict UTF-8 (throws on bad bytes); an encoding object holds no state, so one serves every reader and thread.
    private static readonly UTF8Encoding Strict = new(false, true);

    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public NetReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _pos = 0;
    }

    public readonly int Remaining => _data.Length - _pos;

    public readonly int Position => _pos;

    public readonly bool AtEnd => _pos >= _data.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > Remaining) throw new ProtocolException($"message truncated: wanted {n} bytes, {Remaining} left");
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte Byte() => Take(1)[0];

    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        var b => throw new ProtocolException($"bad bool byte {b}"),
    };

    public uint VarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = Byte();
            if (shift == 28 && b > 0x0F) throw new ProtocolException("variable-length integer overflows");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new ProtocolException("variable-length integer too long");
    }

    public int VarInt()
    {
        uint u = VarUInt();
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    /// <summary>A non-negative count no larger than <paramref name="max"/>.</summary>
    public int Count(int max)
    {
        uint n = VarUInt();
        if (n > max) throw new ProtocolException($"count {n} is above the limit {max}");
        return (int)n;
    }

    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public Vector3 Vector3() => new(Float(), Float(), Float());

    public Quaternion Quaternion() => new(Float(), Float(), Float(), Float());

    /// <summary>A string's characters written into <paramref name="into"/> (which must hold
    /// <paramref name="maxChars"/>), without making a string; the count written.</summary>
    public int String(scoped Span<char> into, int maxChars)
    {
        int n = Count(Limits.MaxStringBytes);
        var bytes = Take(n);
        if (bytes.Length > maxChars * 4)
            throw new ProtocolException($"string of {bytes.Length} bytes is longer than {maxChars} characters");
        int chars;
        try
        {
            chars = Strict.GetCharCount(bytes);
        }
        catch (ArgumentException)
        {
            throw new ProtocolException("string is not valid UTF-8");
        }
        if (chars > maxChars || chars > into.Length)
            throw new ProtocolException($"string of {chars} characters is longer than {maxChars}");
        return Strict.GetChars(bytes, into);
    }

    /// <summary>Steps over a string of at most <see cref="Limits.MaxStringBytes"/> bytes, checking that it is
    /// UTF-8, without making it.</summary>
    public void SkipString()
    {
        var bytes = Take(Count(Limits.MaxStringBytes));
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new ProtocolException("string is not valid UTF-8");
    }

    /// <summary>Steps over a count-prefixed run of bytes of at most <paramref name="max"/>.</summary>
    public void SkipBytes(int max) => Take(Count(max));

    public string String(int maxChars = Limits.MaxStringBytes)
    {
        int n = Count(Limits.MaxStringBytes);
        var bytes = Take(n);
        string s;
        try
        {
            s = bytes.IsEmpty ? "" : Strict.GetString(bytes);
        }
        catch (ArgumentException)
        {
            throw new ProtocolException("string is not valid UTF-8");
        }
        if (s.Length > maxChars) throw new ProtocolException($"string of {s.Length} characters is longer than {maxChars}");
        return s;
    }

    public byte[] Bytes(int max)
    {
        int n = Count(max);
        return Take(n).ToArray();
    }

    public ReadOnlySpan<byte> BytesSpan(int max) => Take(Count(max));

    /// <summary>The next <paramref name="n"/> bytes, with no length prefix.</summary>
    public ReadOnlySpan<byte> RawSpan(int n) => Take(n);

    public ReadOnlySpan<byte> Rest() => Take(Remaining);

    /// <summary>Fails unless every byte was read: trailing garbage is a protocol error.</summary>
    public readonly void End()
    {
        if (!AtEnd) throw new ProtocolException($"{Remaining} unexpected trailing bytes");
    }
}
