using Quarrytide.Protocol;

namespace Quarrytide.Net;

/// <summary>
/// How a view's stream record carries only what changed. The record starts with one variable-length number: its
/// low bit says the record is <b>full</b> (every field that is not transient is in it), the bits above it say which
/// fields follow, field 0 in bit 1; the fields follow in order. The owner puts a changed field in at once and again
/// <see cref="ResendGap"/>, twice that and four times that later (so a value lost on the way arrives with a later
/// send), all within <see cref="NetworkClient.UnchangedRecordSeconds"/>, and a transient one whenever it wrote
/// something. Full records go for a second when the owner starts writing the view
/// and when a member joins, and one every <see cref="FullInterval"/> seconds while the view sends at all. A reader
/// takes a field that is not in the record from what it last received of it, and reads nothing of a view until it
/// has had a full record. A view sends nothing at all while none of its fields is due.
/// </summary>
public static class StreamFields
{
    /// <summary>Fields one view's observers may write in one record.</summary>
    public const int MaxFields = 48;

    /// <summary>Seconds between full records of a view that keeps sending.</summary>
    public const double FullInterval = 2.0;

    public const ulong FullBit = 1;

    /// <summary>Seconds after its first send that a changed field goes again; each further send waits twice as long.</summary>
    public const double ResendGap = 0.1;

    /// <summary>Writes the record's head.</summary>
    public static void WriteHead(NetWriter w, ulong present, bool full)
    {
        ulong v = present << 1 | (full ? FullBit : 0);
        while (v >= 0x80)
        {
            w.Byte((byte)(v | 0x80));
            v >>= 7;
        }
        w.Byte((byte)v);
    }

    /// <summary>Reads the record's head; a head naming fields beyond <see cref="MaxFields"/> is malformed.</summary>
    public static (ulong Present, bool Full) ReadHead(ref NetReader r)
    {
        ulong v = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 56) throw new ProtocolException("stream record head too long");
            byte b = r.Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (v >> (MaxFields + 1) != 0) throw new ProtocolException("stream record names fields beyond the limit");
        return (v >> 1, (v & FullBit) != 0);
    }

    /// <summary>The owner's side: what it last sent of each field and when each last changed.</summary>
    internal sealed class Sent
    {
        private byte[][] _values = [];
        private int[] _lengths = [];
        private double[] _changed = [];
        private double[] _sentAt = [];
        private int[] _sends = [];
        private int _count = -1;
        public long Round = long.MinValue;
        public double FullUntil = double.NegativeInfinity;
        public double LastFull = double.NegativeInfinity;
        public int Joins = -1;

        /// <summary>How often each field changed so far (the first <see cref="MaxFields"/>).</summary>
        public readonly long[] Changes = new long[MaxFields];

        /// <summary>Takes this send's value of field <paramref name="k"/>; true when it differs from the last.</summary>
        public bool Update(int k, ReadOnlySpan<byte> value, double now)
        {
            if (k >= _values.Length) Grow(k + 1);
            if (_lengths[k] == value.Length && value.SequenceEqual(_values[k].AsSpan(0, value.Length))) return false;
            if (_values[k].Length < value.Length) _values[k] = new byte[Math.Max(8, value.Length)];
            value.CopyTo(_values[k]);
            _lengths[k] = value.Length;
            _changed[k] = now;
            _sends[k] = 0;
            if (k < Changes.Length) Changes[k]++;
            return true;
        }

        public double ChangedAt(int k) => _changed[k];

        /// <summary>Whether field <paramref name="k"/> goes in this record: it changed and has not been sent since,
        /// or its next resend is due, within <paramref name="window"/> seconds of the change.</summary>
        public bool Due(int k, double now, double window)
        {
            if (now - _changed[k] >= window) return false;
            int n = _sends[k];
            return n == 0 || now - _sentAt[k] >= ResendGap * (1 << Math.Min(n - 1, 20)) - 1e-6;
        }

        /// <summary>Notes that field <paramref name="k"/> went in a record.</summary>
        public void MarkSent(int k, double now)
        {
            _sentAt[k] = now;
            _sends[k]++;
        }

        /// <summary>Notes how many fields this send wrote; a change of shape makes every field new.</summary>
        public bool SameShape(int count)
        {
            bool same = count == _count;
            _count = count;
            if (!same) Array.Fill(_lengths, -1);
            return same;
        }

        private void Grow(int n)
        {
            int old = _values.Length;
            Array.Resize(ref _values, n);
            Array.Resize(ref _lengths, n);
            Array.Resize(ref _changed, n);
            Array.Resize(ref _sentAt, n);
            Array.Resize(ref _sends, n);
            for (int i = old; i < n; i++)
            {
                _values[i] = new byte[8];
                _lengths[i] = -1;
            }
        }
    }

    /// <summary>A reader's side: the value last received of each field, and whether a full record came.</summary>
    internal sealed class Received
    {
        private byte[][] _values = [];
        private int[] _lengths = [];

        /// <summary>A full record has been read, so every field has a value.</summary>
        public bool Ready;

        public ReadOnlySpan<byte> Get(int k) => k < _values.Length && _lengths[k] > 0 ? _values[k].AsSpan(0, _lengths[k]) : [];

        public void Set(int k, ReadOnlySpan<byte> value)
        {
            if (k >= _values.Length)
            {
                int old = _values.Length;
                Array.Resize(ref _values, k + 1);
                Array.Resize(ref _lengths, k + 1);
                for (int i = old; i <= k; i++) _values[i] = new byte[8];
            }
            if (_values[k].Length < value.Length) _values[k] = new byte[value.Length];
            value.CopyTo(_values[k]);
            _lengths[k] = value.Length;
        }
    }
}
