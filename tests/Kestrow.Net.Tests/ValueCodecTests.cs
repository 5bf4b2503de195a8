/*
 * Covers ValueCodec for single values and property tables. Supported values must come back with
 * the same content and type, and tables must also keep their order and null entries. Hand-made and
 * random bytes must make the Try methods return false with an empty result, without throwing.
 * Unsupported types, by contrast, do throw when they are written, as that is a mistake in the
 * calling program and not bad input.
 */
using System.Numerics;
using Kestrow.Net;
using Kestrow.Net.Wire;

namespace Kestrow.Net.Tests;

public class ValueCodecTests
{
    public static TheoryData<object?> Values => new()
    {
        null, true, false, 0, 1, -1, int.MaxValue, int.MinValue, 1.5f, float.NaN, 0.1, double.MaxValue, -0.0,
        "", "plain", "ünïcödé ✓ 😀", new Vector2(1.5f, -2f), new Vector3(1, 2, 3), new Quaternion(0, 0, 0.7071f, 0.7071f),
        new string[0], new[] { "a", "", "c" }, new[] { 0, -5, 1 << 30 }, new[] { new Vector3(1, 0, 0), new Vector3(-1, 2.5f, 3) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_travelling_value_round_trips(object? value)
    {
        var bytes = ValueCodec.Encode(value);
        Assert.True(ValueCodec.TryDecode(bytes, out var back, out var error), error);
        // The second clause lets a float NaN pass however ValuesEqual compares NaN.
        Assert.True(PropertyTable.ValuesEqual(value, back) || (value is float f && float.IsNaN(f) && back is float g && float.IsNaN(g)),
            $"{value} came back as {back}");
        // Equal content is not enough: an int must not come back as a float. For null both sides
        // give null.
        Assert.Equal(value?.GetType(), back?.GetType());
    }

    [Fact]
    public void Small_ints_take_two_bytes()
    {
        // One tag byte and one varint byte, whose seven payload bits hold a signed number up to
        // 63.
        Assert.Equal(2, ValueCodec.Encode(-3).Length);
        Assert.Equal(2, ValueCodec.Encode(63).Length);
    }

    [Fact]
    public void Property_table_round_trips_with_deletions_and_order()
    {
        var t = new PropertyTable { { "map", 2 }, { "started", false }, { "gone", null }, { "botScores", new[] { new Vector3(1, 0, 2) } } };
        Assert.True(ValueCodec.TryDecodeTable(ValueCodec.EncodeTable(t), out var back, out var error), error);
        Assert.Equal(["map", "started", "gone", "botScores"], back.Keys);
        // Reading the entry alone would not tell a key with a null value from a missing key, and a
        // deletion depends on that difference.
        Assert.True(back.ContainsKey("gone"));
        Assert.Null(back["gone"]);
        Assert.True(PropertyTable.ValuesEqual(t["botScores"], back["botScores"]));
    }

    /// <summary>
    /// Lengths and counts are varints with seven bits to a byte, lowest first. 0xFF, 0xFF, 0x03 is
    /// 127 + 127 * 128 + 3 * 16384 = 65535, a string length over the limit. The Vec3Array row
    /// announces 100 vectors with three bytes left, and the trailing byte is an error because a
    /// single value must use up its input.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "unknown tag", [200] },
        { "truncated int", [(byte)ValueTag.Int, 0x80] },
        { "overlong varint", [(byte)ValueTag.Int, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F] },
        { "truncated double", [(byte)ValueTag.Double, 1, 2, 3] },
        { "string longer than data", [(byte)ValueTag.String, 10, (byte)'a'] },
        { "string over the limit", [(byte)ValueTag.String, 0xFF, 0xFF, 0x03] },
        { "invalid utf-8", [(byte)ValueTag.String, 2, 0xC3, 0x28] },
        { "array count over the limit", [(byte)ValueTag.IntArray, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "array count beyond the data", [(byte)ValueTag.Vec3Array, 100, 0, 0, 0] },
        { "trailing bytes", [(byte)ValueTag.True, 0] },
        { "truncated vector", [(byte)ValueTag.Vec3, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_values_are_errors_not_exceptions(string why, byte[] data)
    {
        Assert.False(ValueCodec.TryDecode(data, out var value, out var error), why);
        Assert.Null(value);
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// The count 0xFF, 0x0F is 127 + 15 * 128 = 2047 entries. Each other row announces as many
    /// entries as it starts, so it fails on the key or value itself.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedTables => new()
    {
        { "duplicate key", [2, 1, (byte)'k', (byte)ValueTag.True, 1, (byte)'k', (byte)ValueTag.False] },
        { "empty key", [1, 0, (byte)ValueTag.True] },
        { "control character in key", [1, 1, 7, (byte)ValueTag.True] },
        { "too many entries", [0xFF, 0x0F] },
        { "missing value", [1, 1, (byte)'k'] },
    };

    [Theory]
    [MemberData(nameof(MalformedTables))]
    public void Malformed_tables_are_errors(string why, byte[] data)
    {
        Assert.False(ValueCodec.TryDecodeTable(data, out var table, out _), why);
        // The table must be empty even if entries were read before the error, as in the duplicate
        // key row, so that a caller cannot apply half a table.
        Assert.Equal(0, table.Count);
    }

    [Fact]
    public void Random_and_mutated_input_never_throws()
    {
        var rng = new Random(7);
        var good = ValueCodec.Encode(new[] { "alpha", "beta", "gamma" });
        for (int i = 0; i < 20_000; i++)
        {
            byte[] data;
            // Even rounds use pure noise of 0 to 23 bytes, which mostly tests the first tags and
            // counts. Odd rounds damage a valid string array, so that errors also turn up deeper
            // in the data.
            if (i % 2 == 0)
            {
                data = new byte[rng.Next(0, 24)];
                rng.NextBytes(data);
            }
            else
            {
                data = (byte[])good.Clone();
                data[rng.Next(data.Length)] = (byte)rng.Next(256);
                // The upper bound is exclusive, so a cut removes at least one byte and may leave
                // none.
                if (rng.Next(3) == 0) data = data[..rng.Next(data.Length)];
            }
            ValueCodec.TryDecode(data, out _, out _);
            ValueCodec.TryDecodeTable(data, out _, out _);
        }
    }

    [Fact]
    public void Unsupported_types_are_refused_on_write()
    {
        // The initialiser calls Add, so the long is refused when it enters the table, before
        // anything is encoded.
        Assert.Throws<ArgumentException>(() => new PropertyTable { { "bad", 3L } });
        Assert.Throws<ArgumentException>(() => ValueCodec.Encode(new object()));
        // Null is a valid value by itself but not as an element of a string array.
        Assert.False(ValueCodec.IsSupported(new string?[] { "a", null }));
    }
}
