/*
 * Compares the lengths WireSize computes with the lengths of what ValueCodec really writes, for
 * single values and for whole property tables. The table test also predicts the size after a set
 * of changes, then merges them and encodes the result to check the prediction.
 */
using System.Numerics;
using Kestrow.Net.Wire;

namespace Kestrow.Net.Tests;

/// <summary>Budgets are checked against computed sizes, so they must be exactly what the codec writes.</summary>
public class WireSizeTests
{
    public static TheoryData<object?> Values => new()
    {
        null, true, false, 0, -1, 63, 64, -65, int.MaxValue, int.MinValue, 1.5f, 2.25, "", "héllo ✓", new string('x', 200),
        Vector2.One, Vector3.UnitZ, Quaternion.Identity, new[] { "a", "", "ünï" }, Array.Empty<string>(),
        new[] { 0, -300, 1 << 20 }, new[] { Vector3.One, Vector3.Zero },
    };

    [Theory, MemberData(nameof(Values))]
    public void A_value_is_as_long_as_the_codec_writes_it(object? value) =>
        Assert.Equal(ValueCodec.Encode(value).Length, WireSize.Value(value));

    [Fact]
    public void A_table_after_changes_is_as_long_as_the_merged_table_encodes()
    {
        var table = new PropertyTable { { "score", 3 }, { "names", new[] { "Ana", "Bo" } }, { "map", "hills" } };
        Assert.Equal(ValueCodec.EncodeTable(table).Length, WireSize.Table(table));
        // Replace, delete, add, and delete a key that is not there.
        var changes = new PropertyTable { { "score", 1_000_000 }, { "names", null }, { "new", new string('n', 300) }, { "absent", null } };
        // Must run before Merge, which alters the table in place. The prediction starts from the
        // old table's size, and a null change counts as a deletion.
        int predicted = WireSize.TableAfter(table, WireSize.Table(table), changes);
        table.Merge(changes);
        Assert.Equal(ValueCodec.EncodeTable(table).Length, predicted);
    }
}
