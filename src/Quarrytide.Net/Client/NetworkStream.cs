using System.Numerics;
using Quarrytide.Protocol;

namespace Quarrytide.Net;

/// <summary>
/// The state stream of one view for one send: the owner writes values in a fixed order, the other clients
/// read them in the same order. <see cref="SendNext"/>/<see cref="ReceiveNext"/> carry tagged values;
/// the typed methods carry raw values for compact encodings. Main thread only.
/// </summary>
public sealed class NetworkStream
{
    private readonly NetWriter? _writer;
    private byte[]? _data;
    private int _pos, _end;

    internal NetworkStream(NetWriter writer) => _writer = writer;

    internal NetworkStream(byte[] data)
    {
        _data = data;
        _end = data.Length;
    }

    /// <summary>Reads <paramref name="count"/> bytes of <paramref name="data"/> from <paramref name="offset"/> next
    /// (the client reuses one stream for every record it reads; a record's stream is valid during its call).</summary>
    internal void Reset(byte[] data, int offset, int count)
    {
        _data = data;
        _pos = offset;
        _end = offset + count;
    }

    public bool IsWriting => _writer != null;
    public bool IsReading => _data != null;

    /// <summary>Bytes written so far (writing) or left to read (reading).</summary>
    public int Count => _writer?.Length ?? (_end - _pos);

    private NetWriter W => _writer ?? throw new InvalidOperationException("This stream is being read.");

    private T Read<T>(ReadFunc<T> f)
    {
        if (_data == null) throw new InvalidOperationException("This stream is being written.");
        var r = new NetReader(_data.AsSpan(_pos, _end - _pos));
        var v = f(ref r);
        _pos += r.Position;
        return v;
    }

    private delegate T ReadFunc<T>(ref NetReader r);

    public void SendNext(object? value) => WireValue.Write(W, value);

    public object? ReceiveNext() => Read((ref NetReader r) => WireValue.Read(ref r));

    public void Write(bool v) => W.Bool(v);
    public void Write(byte v) => W.Byte(v);
    public void Write(int v) => W.VarInt(v);
    public void Write(float v) => W.Float(v);
    public void Write(Vector3 v) => W.Vector3(v);
    public void Write(Quaternion v) => W.Quaternion(v);
    public void Write(string v) => W.String(v);
    public void WriteBytes(ReadOnlySpan<byte> v) => W.Raw(v);

    public bool ReadBool() => Read((ref NetReader r) => r.Bool());
    public byte ReadByte() => Read((ref NetReader r) => r.Byte());
    public int ReadInt() => Read((ref NetReader r) => r.VarInt());
    public float ReadFloat() => Read((ref NetReader r) => r.Float());
    public Vector3 ReadVector3() => Read((ref NetReader r) => r.Vector3());
    public Quaternion ReadQuaternion() => Read((ref NetReader r) => r.Quaternion());
    public string ReadString() => Read((ref NetReader r) => r.String());

    /// <summary>The next byte without reading it, or -1 at the end.</summary>
    internal int PeekByte()
    {
        if (_data == null) throw new InvalidOperationException("This stream is being written.");
        return _pos < _end ? _data[_pos] : -1;
    }

    internal void Skip(int count) => ReadSpan(count);

    internal ReadOnlySpan<byte> ReadSpan(int count)
    {
        if (_data == null) throw new InvalidOperationException("This stream is being written.");
        if (count < 0 || count > _end - _pos) throw new ProtocolException("stream value truncated");
        var span = _data.AsSpan(_pos, count);
        _pos += count;
        return span;
    }

    public byte[] ReadBytes(int count)
    {
        if (_data == null) throw new InvalidOperationException("This stream is being written.");
        if (count < 0 || count > _end - _pos) throw new ProtocolException("stream value truncated");
        var b = _data.AsSpan(_pos, count).ToArray();
        _pos += count;
        return b;
    }
}
