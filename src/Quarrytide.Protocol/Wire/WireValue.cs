/*
 * Turns a loosely typed value into one tag byte plus a payload, and back. Write picks the tag from
 * the runtime type; Read and Skip branch on that tag and must consume exactly the bytes Write
 * produced, so a change to one payload has to be made in all three. Object arrays recurse with a
 * depth count that writing and reading hold to the same limit. ReadRaw, Encode and Decode wrap
 * these for callers that hold a value as bytes. The class keeps no changing state: position lives
 * in the reader or writer passed in.
 */
using System.Numerics;

namespace Quarrytide.Protocol;

/// <summary>
/// Tagged values of remote-call arguments, instantiation data, stream values and custom properties:
/// null, bool, byte, int, long, float, double, string, 2- and 3-vectors, quaternions, room members
/// (sent as actor numbers), byte arrays and nested object arrays.
/// </summary>
public static class WireValue
{
    /// <summary>
    /// These numbers go on the wire, so renumbering one breaks every peer that still uses the old
    /// value. A bool needs no payload because its tag is the value. The typed arrays (15 to 17)
    /// carry one tag for the whole array, where Array repeats a tag for each item.
    /// </summary>
    private enum Tag : byte
    {
        Null = 0, False = 1, True = 2, Byte = 3, Int = 4, Long = 5, Float = 6, Double = 7, String = 8,
        Vector2 = 9, Vector3 = 10, Quaternion = 11, Member = 12, Bytes = 13, Array = 14, IntArray = 15,
        FloatArray = 16, StringArray = 17,
    }

    /// <summary>True when values of this type can be sent.</summary>
    public static bool IsSupported(object? v) => IsSupported(v, 0);

    // The same limits as Write, so a value that passes here never throws there.
    private static bool IsSupported(object? v, int depth) => v switch
    {
        null or bool or byte or int or long or float or double or Vector2 or Vector3 or Quaternion or IActorRef => true,
        string s => FitsString(s),
        byte[] b => b.Length <= Limits.MaxStringBytes,
        int[] ia => ia.Length <= Limits.MaxArrayItems,
        float[] fa => fa.Length <= Limits.MaxArrayItems,
        string[] sa => sa.Length <= Limits.MaxArrayItems && sa.All(FitsString),
        object?[] a => depth < Limits.MaxNesting && a.Length <= Limits.MaxArrayItems && a.All(x => IsSupported(x, depth + 1)),
        _ => false,
    };

    /// <summary>
    /// Counts UTF-8 bytes, not characters: "é" counts as 2. A null passes because string arrays may
    /// hold null entries; a lone null never gets here, as the caller's first arm takes it.
    /// </summary>
    private static bool FitsString(string? s) => s == null || System.Text.Encoding.UTF8.GetByteCount(s) <= Limits.MaxStringBytes;

    /// <summary>
    /// Callers leave depth at 0; it counts the object arrays around the value. An unsupported item
    /// deep in an array throws only after the outer tag and count are in the writer, and nothing
    /// here takes those back, so test with IsSupported first when the writer is shared.
    /// </summary>
    public static void Write(NetWriter w, object? v, int depth = 0)
    {
        switch (v)
        {
            case null: w.Byte((byte)Tag.Null); break;
            case bool b: w.Byte((byte)(b ? Tag.True : Tag.False)); break;
            case byte b: w.Byte((byte)Tag.Byte); w.Byte(b); break;
            case int i: w.Byte((byte)Tag.Int); w.VarInt(i); break;
            case long l: w.Byte((byte)Tag.Long); w.Long(l); break;
            case float f: w.Byte((byte)Tag.Float); w.Float(f); break;
            case double d: w.Byte((byte)Tag.Double); w.Double(d); break;
            case string s: w.Byte((byte)Tag.String); w.String(s); break;
            case Vector2 v2: w.Byte((byte)Tag.Vector2); w.Float(v2.X); w.Float(v2.Y); break;
            case Vector3 v3: w.Byte((byte)Tag.Vector3); w.Vector3(v3); break;
            case Quaternion q: w.Byte((byte)Tag.Quaternion); w.Quaternion(q); break;
            // Only the number travels, so whatever else the member object holds is lost; Read's
            // callback finds the object again.
            case IActorRef m: w.Byte((byte)Tag.Member); w.VarInt(m.ActorNumber); break;
            case byte[] bytes:
                w.Byte((byte)Tag.Bytes);
                w.Bytes(bytes);
                break;
            case int[] ia:
                // Checked before the tag is written, so a refused array adds nothing of its own to
                // the writer.
                CheckCount(ia.Length);
                w.Byte((byte)Tag.IntArray); w.VarUInt((uint)ia.Length);
                foreach (var x in ia) w.VarInt(x);
                break;
            case float[] fa:
                CheckCount(fa.Length);
                w.Byte((byte)Tag.FloatArray); w.VarUInt((uint)fa.Length);
                foreach (var x in fa) w.Float(x);
                break;
            // Must stay ahead of the object array case: array covariance makes a string[] an
            // object?[] too, and it would then be sent with a tag for each item.
            case string[] sa:
                CheckCount(sa.Length);
                w.Byte((byte)Tag.StringArray); w.VarUInt((uint)sa.Length);
                foreach (var x in sa) w.String(x);
                break;
            case object?[] oa:
                // The outermost array has depth 0, so as many levels as MaxNesting pass and the
                // next one in throws. IsSupported, Read and Skip draw the line at the same depth.
                if (depth >= Limits.MaxNesting) throw new ArgumentException("arrays nest too deep to send");
                CheckCount(oa.Length);
                w.Byte((byte)Tag.Array); w.VarUInt((uint)oa.Length);
                foreach (var x in oa) Write(w, x, depth + 1);
                break;
            // The first case has taken null, so v has a type to name here. Arrays of other value
            // types, such as Vector3[], also end up here, since they are not object arrays.
            default:
                throw new ArgumentException($"values of type {v.GetType().Name} cannot be sent over the network");
        }
    }

    private static void CheckCount(int n)
    {
        if (n > Limits.MaxArrayItems) throw new ArgumentException($"arrays of more than {Limits.MaxArrayItems} items cannot be sent");
    }

    // One box each for the two booleans (a box is never written to), so reading one allocates nothing.
    private static readonly object BoxedFalse = false, BoxedTrue = true;

    /// <summary>Reads one value; room members are turned into objects by <paramref name="member"/> (actor number in).</summary>
    public static object? Read(ref NetReader r, Func<int, object?>? member = null, int depth = 0)
    {
        // Casting an undefined byte to the enum does not throw; 18, for example, matches no case
        // and reaches the default, which reports it as a protocol error.
        var tag = (Tag)r.Byte();
        switch (tag)
        {
            case Tag.Null: return null;
            case Tag.False: return BoxedFalse;
            case Tag.True: return BoxedTrue;
            case Tag.Byte: return r.Byte();
            case Tag.Int: return r.VarInt();
            case Tag.Long: return r.Long();
            case Tag.Float: return r.Float();
            case Tag.Double: return r.Double();
            case Tag.String: return r.String();
            // C# evaluates arguments from left to right, so X is read before Y, as Write put them.
            case Tag.Vector2: return new Vector2(r.Float(), r.Float());
            case Tag.Vector3: return r.Vector3();
            case Tag.Quaternion: return r.Quaternion();
            case Tag.Member:
            {
                int actor = r.VarInt();
                // Whatever the callback returns becomes the value, null included. Without one, the
                // ActorRef keeps the number and can be written again as a member.
                return member != null ? member(actor) : new ActorRef(actor);
            }
            case Tag.Bytes: return r.Bytes(Limits.MaxStringBytes);
            case Tag.IntArray:
            {
                // The count comes from the message, so the limit goes in with it, before the array
                // is allocated.
                var a = new int[r.Count(Limits.MaxArrayItems)];
                for (int i = 0; i < a.Length; i++) a[i] = r.VarInt();
                return a;
            }
            case Tag.FloatArray:
            {
                var a = new float[r.Count(Limits.MaxArrayItems)];
                for (int i = 0; i < a.Length; i++) a[i] = r.Float();
                return a;
            }
            case Tag.StringArray:
            {
                var a = new string[r.Count(Limits.MaxArrayItems)];
                for (int i = 0; i < a.Length; i++) a[i] = r.String();
                return a;
            }
            case Tag.Array:
            {
                if (depth >= Limits.MaxNesting) throw new ProtocolException("arrays nest too deep");
                var a = new object?[r.Count(Limits.MaxArrayItems)];
                // Passes the callback down, so members inside nested arrays are resolved as well.
                for (int i = 0; i < a.Length; i++) a[i] = Read(ref r, member, depth + 1);
                return a;
            }
            default: throw new ProtocolException($"unknown value tag {(byte)tag}");
        }
    }

    /// <summary>Checks one value as <see cref="Read"/> would and steps over it, making nothing (the server relays
    /// values as they came).</summary>
    public static void Skip(ref NetReader r, int depth = 0)
    {
        var tag = (Tag)r.Byte();
        switch (tag)
        {
            case Tag.Null: case Tag.False: case Tag.True: return;
            case Tag.Byte: r.Byte(); return;
            case Tag.Int: r.VarInt(); return;
            case Tag.Long: r.Long(); return;
            case Tag.Float: r.Float(); return;
            case Tag.Double: r.Double(); return;
            case Tag.String: r.SkipString(); return;
            case Tag.Vector2: r.Float(); r.Float(); return;
            case Tag.Vector3: r.Vector3(); return;
            case Tag.Quaternion: r.Quaternion(); return;
            case Tag.Member: r.VarInt(); return;
            case Tag.Bytes: r.SkipBytes(Limits.MaxStringBytes); return;
            case Tag.IntArray:
                // The loop's initialiser runs once, so the count is read a single time and then
                // counted down to zero.
                for (int i = r.Count(Limits.MaxArrayItems); i > 0; i--) r.VarInt();
                return;
            case Tag.FloatArray:
                for (int i = r.Count(Limits.MaxArrayItems); i > 0; i--) r.Float();
                return;
            case Tag.StringArray:
                for (int i = r.Count(Limits.MaxArrayItems); i > 0; i--) r.SkipString();
                return;
            case Tag.Array:
                // Nesting is set by the message, so this also bounds how deep Skip calls itself.
                if (depth >= Limits.MaxNesting) throw new ProtocolException("arrays nest too deep");
                for (int i = r.Count(Limits.MaxArrayItems); i > 0; i--) Skip(ref r, depth + 1);
                return;
            default: throw new ProtocolException($"unknown value tag {(byte)tag}");
        }
    }

    /// <summary>Checks one value and returns its encoded bytes (the server stores and relays values in this form).</summary>
    public static byte[] ReadRaw(ref NetReader r)
    {
        int start = r.Position;
        // Copying the reader struct keeps a second position at the value's start while Read moves
        // r on. A Byte value of 7 at position 10 leaves r at 12, so n is 2 and the result is the
        // bytes 3, 7.
        var copy = r;
        Read(ref r);
        int n = r.Position - start;
        return copy.Rest()[..n].ToArray();
    }

    /// <summary>
    /// ValueEquals compares these bytes, so equal values must encode alike. The tag counts too: int
    /// 1 and long 1 differ in their first byte. Throws ArgumentException for types Write refuses.
    /// </summary>
    public static byte[] Encode(object? v)
    {
        var w = new NetWriter(16);
        Write(w, v);
        return w.ToArray();
    }

    public static object? Decode(ReadOnlySpan<byte> raw, Func<int, object?>? member = null)
    {
        var r = new NetReader(raw);
        var v = Read(ref r, member);
        // The input is meant to be one value and nothing more, so the end is checked once that
        // value is read.
        r.End();
        return v;
    }

    /// <summary>Compares two values as the network sees them (arrays by content, numbers by type and value).</summary>
    public static bool ValueEquals(object? a, object? b) => Encode(a).AsSpan().SequenceEqual(Encode(b));
}

/// <summary>Anything that stands for a room member on the wire.</summary>
public interface IActorRef
{
    int ActorNumber { get; }
}

/// <summary>A member reference decoded where no member table is at hand (the server).</summary>
public readonly record struct ActorRef(int ActorNumber) : IActorRef;
