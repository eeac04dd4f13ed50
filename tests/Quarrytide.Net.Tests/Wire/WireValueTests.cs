/*
 * Checks the encoding of single values: round trips, skipping without decoding, refusal of bad
 * input on both the sending and the receiving side, and the packing of poses. Decode and Skip are
 * held to the same rules, because a reader that skips a value must end where one that reads it
 * would, and must refuse the same bytes. Bad bytes give a ProtocolException, while a value that
 * can't be sent gives an ArgumentException from Encode.
 */
using System.Numerics;
using Quarrytide.Protocol;

namespace Quarrytide.Net.Tests.Wire;

public sealed class WireValueTests
{
    /// <summary>
    /// Shared by the round trip and the skipping test, so a value added here is checked in both. It
    /// holds the edges of the integer types, empty and non-ASCII text, and an array inside an
    /// array.
    /// </summary>
    public static TheoryData<object?> Values => new()
    {
        null, true, false, (byte)200, 0, -1, int.MaxValue, int.MinValue, long.MinValue, 1.5f, float.NaN, -2.25, "", "Привет",
        new Vector2(1, -2), new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), new byte[] { 1, 2 },
        new[] { 1, -5 }, new[] { 1f, 2f }, new[] { "a", "" }, new object?[] { 1, "x", new object?[] { null, 2f } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_survive_the_wire_and_every_truncation_is_a_protocol_error(object? value)
    {
        var bytes = WireValue.Encode(value);
        Assert.Equal(value, WireValue.Decode(bytes));
        // Cuts run from no bytes at all to one byte short of the whole.
        for (int cut = 0; cut < bytes.Length; cut++)
            Assert.Throws<ProtocolException>(() => WireValue.Decode(bytes.AsSpan(0, cut)));
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Skipping_a_value_steps_over_exactly_what_reading_it_does_and_refuses_what_reading_refuses(object? value)
    {
        // The extra 7 belongs to no value. Skip must stop right before it, at Length - 1, and must
        // not run on to the end.
        var bytes = WireValue.Encode(value).Concat(new byte[] { 7 }).ToArray();
        var r = new NetReader(bytes);
        WireValue.Skip(ref r);
        Assert.Equal(bytes.Length - 1, r.Position);
        // Stops before Length - 1, since that cut would hold the complete value and skip without
        // error.
        for (int cut = 0; cut < bytes.Length - 1; cut++)
            Assert.Throws<ProtocolException>(() =>
            {
                var t = new NetReader(bytes.AsSpan(0, cut));
                WireValue.Skip(ref t);
            });
    }

    [Fact]
    public void Skipping_refuses_text_that_is_not_utf8_and_arrays_nested_too_deep()
    {
        var text = WireValue.Encode("ab");
        // 0xFF occurs nowhere in valid UTF-8. Only the last byte changes, so the length still fits
        // and nothing but the text itself can be refused.
        text[^1] = 0xFF;
        byte arrayTag = WireValue.Encode(new object?[0])[0];
        var deep = new List<byte>();
        // Builds MaxNesting + 1 arrays of one item each, as tag and count, around the integer
        // added next. It is done by hand because Encode refuses such nesting itself; the bytes are
        // otherwise complete, so depth is the only reason to refuse them.
        for (int i = 0; i <= Limits.MaxNesting; i++) deep.AddRange([arrayTag, 1]);
        deep.AddRange(WireValue.Encode(1));
        foreach (var bad in new[] { text, deep.ToArray() })
        {
            Assert.Throws<ProtocolException>(() => WireValue.Decode(bad));
            Assert.Throws<ProtocolException>(() =>
            {
                var r = new NetReader(bad);
                WireValue.Skip(ref r);
            });
        }
    }

    [Fact]
    public void Unsendable_values_and_too_deep_arrays_are_refused_before_sending()
    {
        Assert.False(WireValue.IsSupported(new List<int>()));
        // An array is judged by its items too: object[] can be sent, but not with a DateTime in
        // it.
        Assert.False(WireValue.IsSupported(new object?[] { DateTime.Now }));
        Assert.Throws<ArgumentException>(() => WireValue.Encode(new object?[] { new object?[] { new object?[] { new object?[] { 1 } } } }));
        Assert.Throws<ArgumentException>(() => WireValue.Encode(new int[Limits.MaxArrayItems + 1]));
    }

    /// <summary>
    /// Seven bits a byte fill 32 bits within five bytes. The first row goes on to a sixth; in the
    /// second, the fifth still announces another.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 })]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80 })]
    public void Overlong_integers_are_protocol_errors(byte[] data)
    {
        Assert.Throws<ProtocolException>(() =>
        {
            var r = new NetReader(data);
            r.VarUInt();
        });
    }

    [Fact]
    public void Pose_packing_keeps_millimetres_and_tenths_of_a_degree_in_at_most_17_bytes()
    {
        var random = new Random(5);
        // One buffer serves all poses. Only the n bytes just packed are unpacked, so what a longer
        // pose left behind is not read.
        Span<byte> buf = stackalloc byte[PosePacking.MaxBytes];
        for (int i = 0; i < 500; i++)
        {
            var p = new Vector3(R(random, 2000), R(random, 500), R(random, 2000));
            var q = Quaternion.Normalize(new Quaternion(R(random, 1), R(random, 1), R(random, 1), R(random, 1)));
            var v = i % 5 == 0 ? Vector3.Zero : new Vector3(R(random, 100), R(random, 100), R(random, 100));
            int n = PosePacking.Pack(buf, p, q, v);
            // Position and rotation take 12 bytes; a velocity adds 5 and is left out when it is
            // zero, as in every fifth pose.
            Assert.Equal(v == Vector3.Zero ? 12 : 17, n);
            var back = PosePacking.Unpack(buf[..n]);
            Assert.True(Vector3.Distance(back.Position, p) < 0.002f);
            Assert.True(MathF.Abs(Quaternion.Dot(back.Rotation, q)) > 0.9999f);
            Assert.True(Vector3.Distance(back.Velocity, v) < 0.06f);
        }
    }

    /// <summary>
    /// A random number between -range and range: a draw of 0.75 with range 2000 gives 1000.
    /// </summary>
    private static float R(Random r, float range) => (float)(r.NextDouble() * 2 - 1) * range;
}
