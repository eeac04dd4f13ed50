using System.Numerics;
using Quarrytide.Protocol;

namespace Quarrytide.Net;

/// <summary>
/// The state stream of one view for one send: the owner writes values in a fixed order, the other clients
/// read them in the same order. <see cref="SendNext"/>/<see cref="ReceiveNext"/> carry tagged values;
/// the typed methods carry raw values, and <see cref="WritePosition"/>, <see cref="WriteRotation"/> and
/// <see cref="WriteUnit"/> packed ones. Every write is one field and every read takes the field its write made,
/// so an observer reads as many values as it writes, in the same order. The client sends a field only while it
/// changes (<see cref="StreamFields"/>): an unchanged one reads back the value last received. A transient field
/// (<see cref="WriteTransient"/>) is new every send and reads back empty when the owner wrote nothing. Main thread only.
/// </summary>
public sealed class NetworkStream
{
    private readonly NetWriter? _writer;
    private byte[]? _data;
    private int _pos, _end;

    // Writing in fields: where each field starts in the writer and whether it is transient.
    private readonly List<int>? _starts;
    private readonly List<bool>? _transient;

    // Reading in fields: which fields the record holds, and the values last received for the others.
    private StreamFields.Received? _cache;
    private ulong _present;
    private int _field;

    internal NetworkStream(NetWriter writer) : this(writer, false)
    {
    }

    internal NetworkStream(NetWriter writer, bool fields)
    {
        _writer = writer;
        if (!fields) return;
        _starts = new List<int>();
        _transient = new List<bool>();
    }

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
        _cache = null;
    }

    /// <summary>Reads a record in fields: <paramref name="present"/> has a bit for each field the record holds;
    /// the others come from <paramref name="cache"/>.</summary>
    internal void Reset(byte[] data, int offset, int count, ulong present, StreamFields.Received cache)
    {
        Reset(data, offset, count);
        _present = present;
        _cache = cache;
        _field = 0;
    }

    /// <summary>Starts a new record (writing in fields).</summary>
    internal void BeginFields()
    {
        _starts?.Clear();
        _transient?.Clear();
        NearOnly = false;
    }

    /// <summary>Writing: metres from the object to the nearest other member's viewpoint, 0 when not known
    /// (<see cref="NetworkClient.ViewerDistance"/>).</summary>
    public float ViewerDistance { get; internal set; }

    /// <summary>Writing: metres to the nearest of the other members far from the object (beyond
    /// <see cref="NetworkClient.NearReach"/>), 0 when none is.</summary>
    public float FarViewerDistance { get; internal set; }

    /// <summary>Writing: set by an observer whose value only the members near the object need this time (the far
    /// ones' copies predict it well enough). The record then goes to those members only, when it holds that value
    /// alone; a record with other values in it goes to everybody.</summary>
    public bool NearOnly { get; set; }

    /// <summary>Fields written (writing) or taken (reading) so far in this record.</summary>
    internal int FieldCount => _starts?.Count ?? _field;

    /// <summary>Where field <paramref name="k"/> starts in the writer, whether it is transient.</summary>
    internal (int Start, int Length, bool Transient) Field(int k)
    {
        int start = _starts![k];
        int end = k + 1 < _starts.Count ? _starts[k + 1] : _writer!.Length;
        return (start, end - start, _transient![k]);
    }

    /// <summary>Whether fields this record holds were not read (a record of another shape).</summary>
    internal bool HasUnreadFields => _cache != null && (_pos != _end || (_field < 64 && _present >> _field != 0));

    /// <summary>Whether the stream is a client's record in fields, where an unchanged value costs nothing.</summary>
    internal bool InFields => _starts != null || _cache != null;

    public bool IsWriting => _writer != null;
    public bool IsReading => _data != null;

    /// <summary>Bytes written so far (writing) or left to read (reading).</summary>
    public int Count => _writer?.Length ?? (_end - _pos);

    private NetWriter W
    {
        get
        {
            var w = _writer ?? throw new InvalidOperationException("This stream is being read.");
            _starts?.Add(w.Length);
            _transient?.Add(false);
            return w;
        }
    }

    private T Read<T>(ReadFunc<T> f)
    {
        if (_data == null) throw new InvalidOperationException("This stream is being written.");
        if (_cache != null)
        {
            int k = _field++;
            if (k >= StreamFields.MaxFields) throw new ProtocolException("more stream values read than a record holds");
            if ((_present >> k & 1) == 0)
            {
                var kept = _cache.Get(k);
                if (kept.IsEmpty) throw new ProtocolException($"stream value {k} was never received");
                var cr = new NetReader(kept);
                return f(ref cr);
            }
        }
        var r = new NetReader(_data.AsSpan(_pos, _end - _pos));
        var v = f(ref r);
        _cache?.Set(_field - 1, _data.AsSpan(_pos, r.Position));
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
    public void WriteBytes(ReadOnlySpan<byte> v) => W.Bytes(v);

    /// <summary>A world position in 8 bytes: each axis to 1/512 m within ±2048 m (<see cref="PosePacking"/>).</summary>
    public void WritePosition(Vector3 v)
    {
        Span<byte> b = stackalloc byte[PosePacking.PositionBytes];
        PosePacking.PackPosition(b, v);
        W.Raw(b);
    }

    /// <summary>A rotation in 4 bytes: the three smallest components in 10 bits each (<see cref="PosePacking"/>).</summary>
    public void WriteRotation(Quaternion q)
    {
        Span<byte> b = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b, PosePacking.RotationCode(q));
        W.Raw(b);
    }

    /// <summary>A value from -1 to 1 (an axis, a share) in one byte, to 1/127; outside values are clamped.</summary>
    public void WriteUnit(float v)
    {
        float c = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        W.Byte((byte)(sbyte)MathF.Round(c * 127f));
    }

    /// <summary>A value that is new every send (a pose record): nothing written means nothing new, and the readers
    /// read it back empty. <paramref name="v"/> must be readable by the length function its reader passes to
    /// <see cref="ReadTransient"/>.</summary>
    public void WriteTransient(ReadOnlySpan<byte> v)
    {
        var w = _writer ?? throw new InvalidOperationException("This stream is being read.");
        _starts?.Add(w.Length);
        _transient?.Add(true);
        w.Raw(v);
    }

    public bool ReadBool() => Read((ref NetReader r) => r.Bool());
    public byte ReadByte() => Read((ref NetReader r) => r.Byte());
    public int ReadInt() => Read((ref NetReader r) => r.VarInt());
    public float ReadFloat() => Read((ref NetReader r) => r.Float());
    public Vector3 ReadVector3() => Read((ref NetReader r) => r.Vector3());
    public Quaternion ReadQuaternion() => Read((ref NetReader r) => r.Quaternion());
    public string ReadString() => Read((ref NetReader r) => r.String());
    public byte[] ReadBytes() => Read((ref NetReader r) => r.Bytes(Limits.MaxStreamRecordBytes));
    public Vector3 ReadPosition() => Read((ref NetReader r) => PosePacking.UnpackPosition(r.RawSpan(PosePacking.PositionBytes)));
    public Quaternion ReadRotation() => Read((ref NetReader r) => PosePacking.FromRotationCode(r.UInt()));
    public float ReadUnit() => Read((ref NetReader r) => (sbyte)r.Byte() / 127f);

    /// <summary>Reads a transient value; empty when the owner wrote nothing this send. <paramref name="lengthOf"/>
    /// tells from the bytes that follow how long the value is (and throws <see cref="ProtocolException"/> when
    /// they are no such value).</summary>
    public ReadOnlySpan<byte> ReadTransient(Func<ReadOnlySpan<byte>, int> lengthOf)
    {
        if (_data == null) throw new InvalidOperationException("This stream is being written.");
        if (_cache != null)
        {
            int k = _field++;
            if (k >= StreamFields.MaxFields) throw new ProtocolException("more stream values read than a record holds");
            if ((_present >> k & 1) == 0) return [];
        }
        else if (_pos == _end) return [];
        var rest = _data.AsSpan(_pos, _end - _pos);
        int n = lengthOf(rest);
        if (n <= 0 || n > rest.Length) throw new ProtocolException("stream value truncated");
        _pos += n;
        return rest[..n];
    }
}
