/*
 * Builds one message in a byte array that the fields below share. Each write method ends up in
 * Grow, which reserves the bytes and moves the end forward, so call order is wire order and
 * NetReader must read the same types in the same sequence. Finish with Span or ToArray; Reset
 * starts the next message.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Quarrytide.Protocol;

/// <summary>
/// Appends wire values to a growing byte buffer: little-endian fixed sizes, variable-length integers and
/// length-prefixed UTF-8 strings. Not thread-safe; one writer per message.
/// </summary>
public sealed class NetWriter
{
    private byte[] _buffer;
    private int _length;

    public NetWriter(int capacity = 64) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;

    /// <summary>
    /// A view of the live buffer, not a copy: a later Reset and write overwrites it, and a resize
    /// leaves it on the old array.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);

    public byte[] ToArray() => Span.ToArray();

    public void Reset() => _length = 0;

    /// <summary>
    /// The returned bytes may hold leftovers from before a Reset, so callers must fill all n.
    /// </summary>
    private Span<byte> Grow(int n)
    {
        if (_length + n > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
        var s = _buffer.AsSpan(_length, n);
        _length += n;
        return s;
    }

    public void Byte(byte v) => Grow(1)[0] = v;

    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);

    public void VarUInt(uint v)
    {
        // Low seven bits go first, with the high bit meaning more follow: 300 becomes 0xAC, 0x02.
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    /// <summary>Zig-zag variable-length signed integer (small magnitudes take one byte).</summary>
    public void VarInt(int v) => VarUInt((uint)((v << 1) ^ (v >> 31)));

    public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);

    public void UShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);

    public void UInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);

    public void Long(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);

    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);

    public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v);

    public void Vector3(Vector3 v)
    {
        Float(v.X);
        Float(v.Y);
        Float(v.Z);
    }

    public void Quaternion(Quaternion q)
    {
        Float(q.X);
        Float(q.Y);
        Float(q.Z);
        Float(q.W);
    }

    public void String(string? s) => String((s ?? "").AsSpan());

    public void String(ReadOnlySpan<char> s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        // Checked before the prefix is written, so a refused string leaves the message unchanged.
        // The limit counts UTF-8 bytes, not characters.
        if (n > Limits.MaxStringBytes) throw new ProtocolException($"string of {n} bytes is longer than {Limits.MaxStringBytes}");
        VarUInt((uint)n);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }

    public void Bytes(ReadOnlySpan<byte> data)
    {
        VarUInt((uint)data.Length);
        data.CopyTo(Grow(data.Length));
    }

    /// <summary>Raw bytes with no length prefix.</summary>
    public void Raw(ReadOnlySpan<byte> data) => data.CopyTo(Grow(data.Length));
}
