/*
 * Tests the compact list that StreamValues builds and ValueCodec reads. Encode puts the count in
 * front, and Decode goes through the bytes twice, once reading and once skipping, and fails the
 * test if the two disagree on validity. RoundTrip joins both for lists that must be accepted,
 * while malformed and mutated bytes go straight to Decode. The exact lengths asserted here are
 * part of the wire format, so a changed encoding has to change them too.
 */
using System.Numerics;
using Kestrow.Net.Wire;

namespace Kestrow.Net.Tests;

/// <summary>The compact stream forms: what they carry, what they cost, and what a reader refuses.</summary>
public class StreamValuesTests
{
    /// <summary>
    /// The distance between two neighbouring coordinates that a compact point can hold; rounding to
    /// the nearest one is off by half of this at most.
    /// </summary>
    private const float PointStep = 1 / ValueCodec.PointScale;

    /// <summary>The list as it travels: its count of values, then the values.</summary>
    private static byte[] Encode(StreamValues values)
    {
        var w = new WireWriter(64);
        w.WriteVarUInt((uint)values.Count);
        w.WriteBytes(values.Encoded);
        return w.ToArray();
    }

    /// <summary>Reads the list as a client does and checks that the relay's validation agrees with it.</summary>
    private static (object?[] values, string? error) Decode(byte[] bytes)
    {
        var read = new WireReader(bytes);
        var values = ValueCodec.ReadArray(ref read);
        // Bytes left over after the list count as an error, in both passes.
        read.ExpectEnd();
        var skip = new WireReader(bytes);
        ValueCodec.SkipArray(ref skip);
        skip.ExpectEnd();
        // Only the verdicts have to agree; the wording of the two errors may differ.
        Assert.True(read.Ok == skip.Ok, $"reading says {read.Error ?? "ok"}, the relay's check says {skip.Error ?? "ok"}");
        return (read.Ok ? values : [], read.Error);
    }

    /// <summary>
    /// Comparing the count with the length read back shows that each packed bool counts as a value
    /// of its own.
    /// </summary>
    private static object?[] RoundTrip(StreamValues values)
    {
        var (back, error) = Decode(Encode(values));
        Assert.Null(error);
        Assert.Equal(values.Count, back.Length);
        return back;
    }

    public static TheoryData<float, float> Points => new()
    {
        { 0, 0 }, { 31.5f, 0.25f }, { -31.9f, 40.123f }, { 127.99f, -127.99f }, { 1e-3f, -1e-3f }, { 17.00195f, -2.99805f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_point_within_the_range_comes_back_within_half_a_step_as_a_vector(float x, float y)
    {
        var values = new StreamValues();
        values.AddPoint(new Vector2(x, y));
        var back = Assert.IsType<Vector2>(Assert.Single(RoundTrip(values)));
        // The small addition allows for float rounding in the subtraction and the scaling.
        Assert.InRange(MathF.Abs(back.X - x), 0, PointStep / 2 + 1e-6f);
        Assert.InRange(MathF.Abs(back.Y - y), 0, PointStep / 2 + 1e-6f);
        // One tag byte and two bytes for each coordinate.
        Assert.Equal(5, values.Encoded.Length);
    }

    /// <summary>
    /// One unfit coordinate is enough to send both in full: in (0, -500) the zero would have
    /// fitted.
    /// </summary>
    public static TheoryData<float, float> FarPoints => new()
    {
        { 128.5f, 0 }, { 0, -500 }, { -1e7f, 3 }, { float.NaN, 1 }, { 2, float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(FarPoints))]
    public void A_point_beyond_the_range_or_not_finite_goes_exactly_as_full_floats(float x, float y)
    {
        var values = new StreamValues();
        values.AddPoint(new Vector2(x, y));
        var back = Assert.IsType<Vector2>(Assert.Single(RoundTrip(values)));
        Assert.Equal(new Vector2(x, y), back); // Vector2 equality treats NaN as equal to NaN
        Assert.Equal(9, values.Encoded.Length);
    }

    /// <summary>
    /// The axis is rounded to 127 steps each way. 0.5 is 63.5 steps and becomes 64, so it reads
    /// back as 64/127, and -0.3 is -38.1 steps and becomes -38. The ends and zero are whole steps,
    /// which is why the comparison needs no tolerance.
    /// </summary>
    [Theory]
    [InlineData(-1f, -1f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 64 / 127f)]
    [InlineData(-0.3f, -38 / 127f)]
    public void An_axis_in_a_byte_keeps_its_ends_and_zero_exact(float axis, float expected)
    {
        var values = new StreamValues();
        values.AddAxis(axis);
        Assert.Equal(expected, Assert.IsType<float>(Assert.Single(RoundTrip(values))));
        Assert.Equal(2, values.Encoded.Length);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void An_axis_outside_its_range_goes_as_a_full_float(float axis)
    {
        var values = new StreamValues();
        values.AddAxis(axis);
        // The value must not be clamped to the range. The NaN row works because Assert.Equal
        // treats NaN as equal to itself.
        Assert.Equal(axis, Assert.IsType<float>(Assert.Single(RoundTrip(values))));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(11)]
    public void Bools_in_a_row_share_bytes_and_come_back_in_order_between_other_values(int count)
    {
        // Seeding with the count gives each row the same bools on every run.
        var rng = new Random(count);
        var bools = Enumerable.Range(0, count).Select(_ => rng.Next(2) == 1).ToArray();
        var values = new StreamValues();
        values.Add(7);
        foreach (var b in bools) values.Add(b);
        values.AddAxis(-1);
        // This bool comes after the axis, so it cannot join the earlier pack without losing its
        // place in the order.
        values.Add(true);

        var back = RoundTrip(values);
        object?[] expected = [7, .. bools.Cast<object?>(), -1f, true];
        Assert.Equal(expected, back);
        // Division rounded up: a full pack takes one byte, and one bool more takes a second.
        int packBytes = (count + ValueCodec.MaxPackedBools - 1) / ValueCodec.MaxPackedBools;
        // In order: the int 7 with its tag, the packs, the axis with its tag, and the last bool in
        // a pack of its own.
        Assert.Equal(2 + packBytes + 2 + 1, values.Encoded.Length);
    }

    [Fact]
    public void A_cleared_list_starts_a_new_pack_rather_than_extending_the_last()
    {
        var values = new StreamValues();
        values.Add(true);
        // Clear must also forget the open pack; otherwise the next bool would be merged into the
        // byte of the dropped one.
        values.Clear();
        values.Add(false);
        values.Add(false);
        Assert.Equal([false, false], RoundTrip(values));
    }

    [Fact]
    public void The_characters_stream_takes_less_than_half_its_full_float_size()
    {
        // Position, aim point, walking, falling, the run axis: in full floats and in the compact forms.
        var full = new object?[] { new Vector2(-20.3f, 11.7f), new Vector3(-14.1f, 13.2f, 0), true, false, 1f };
        var fullBytes = new WireWriter(64);
        ValueCodec.WriteArray(fullBytes, full);

        var compact = new StreamValues();
        compact.AddPoint(new Vector2(-20.3f, 11.7f));
        // The aim point's third coordinate is 0 and is left out, which saves bytes on top of the
        // shorter numbers.
        compact.AddPoint(new Vector2(-14.1f, 13.2f));
        compact.Add(true);
        compact.Add(false);
        compact.AddAxis(1f);

        // Full form: count 1, Vector2 9, Vector3 13, two bools 2, float 5, together 30. Compact
        // form: count 1, two points 10, both bools 1, axis 2, together 14.
        Assert.Equal(30, fullBytes.Length);
        Assert.Equal(14, Encode(compact).Length);
    }

    /// <summary>
    /// In a pack byte the highest bit set below 0x40 is the count bit, and the bits under it are
    /// the bools. So 0x46 holds two bools, 0x4F holds three where the list has two left, 0x41 holds
    /// none, and 0x40 has no count bit.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "a point at the unused count", [1, (byte)ValueTag.Point, 0x00, 0x80, 0, 0] },
        { "a truncated point", [1, (byte)ValueTag.Point, 1, 2, 3] },
        { "an axis at the unused count", [1, (byte)ValueTag.Axis, 0x80] },
        { "a pack without its count bit", [1, 0x40] },
        { "a pack of no bools", [1, 0x41] },
        { "a pack of more bools than the list has left", [2, 0x4F] },
        { "a list one value short after a pack", [3, 0x46] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_compact_value_is_refused_by_the_reader_and_the_relay(string why, byte[] data)
    {
        var (values, error) = Decode(data);
        Assert.False(error is null, why);
        Assert.Empty(values);
    }

    [Fact]
    public void Packed_bools_are_refused_where_a_single_value_is_read()
    {
        // The same byte is valid inside a list, where it yields two bools. A lone value or a table
        // entry has room for one value only, so both must turn it down.
        Assert.False(ValueCodec.TryDecode([0x46], out _, out var error));
        Assert.Contains("outside a list", error);
        Assert.False(ValueCodec.TryDecodeTable([1, 1, (byte)'k', 0x46], out _, out _));
    }

    [Fact]
    public void Mutated_lists_never_throw_and_the_relay_agrees_with_the_reader()
    {
        // One value of each form, so that a random change can hit a point, a pack, an axis or a
        // full vector.
        var values = new StreamValues();
        values.AddPoint(new Vector2(3, 4));
        values.Add(true);
        values.Add(false);
        values.Add(true);
        values.AddAxis(0.5f);
        values.Add(new Vector2(1, 2));
        var good = Encode(values);
        var rng = new Random(21);
        for (int i = 0; i < 20_000; i++)
        {
            var data = (byte[])good.Clone();
            data[rng.Next(data.Length)] = (byte)rng.Next(256);
            if (rng.Next(3) == 0) data = data[..rng.Next(data.Length)];
            // The result is ignored because a changed list may still be valid. What counts is that
            // nothing throws and that the agreement check inside Decode holds.
            Decode(data);
        }
    }
}
