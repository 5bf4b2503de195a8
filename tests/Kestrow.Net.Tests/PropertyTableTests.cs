/*
 * Covers how PropertyTable merges changes, stores arrays and reads typed values. Merge returns a
 * table of what it changed, and a null value in the incoming table deletes the key.
 */
using System.Numerics;
using Kestrow.Net;

namespace Kestrow.Net.Tests;

public class PropertyTableTests
{
    [Fact]
    public void Merge_replaces_deletes_and_reports_what_it_wrote()
    {
        var t = new PropertyTable { { "a", 1 }, { "b", "x" } };
        var changed = t.Merge(new PropertyTable { { "a", 2 }, { "b", null }, { "c", true } });
        Assert.Equal(2, t["a"]);
        Assert.False(t.ContainsKey("b"));
        Assert.Equal(true, t["c"]);
        // The deleted "b" is reported too, so whoever receives the changes can delete it as well.
        Assert.Equal(["a", "b", "c"], changed.Keys);
    }

    [Fact]
    public void Merge_only_different_skips_equal_values_including_arrays()
    {
        var t = new PropertyTable { { "names", new[] { "x", "y" } }, { "n", 1 } };
        var changed = t.Merge(new PropertyTable { { "names", new[] { "x", "y" } }, { "n", 2 }, { "missing", null } }, onlyDifferent: true);
        // The two name arrays are different instances with equal content, so they count as
        // unchanged. Deleting "missing", which was not there, changes nothing either.
        Assert.Equal(["n"], changed.Keys);
    }

    [Fact]
    public void Stored_arrays_are_copies()
    {
        var scores = new[] { new Vector3(1, 2, 3) };
        var t = new PropertyTable();
        t.Merge(new PropertyTable { { "botScores", scores } });
        // Changing the caller's array after the merge must not reach the stored value.
        scores[0] = Vector3.Zero;
        Assert.True(t.TryGet<Vector3[]>("botScores", out var kept));
        Assert.Equal(new Vector3(1, 2, 3), kept[0]);
    }

    [Fact]
    public void TryGet_is_false_for_a_missing_key_or_another_type()
    {
        var t = new PropertyTable { { "started", 1 } };
        Assert.False(t.TryGet<bool>("started", out _));
        Assert.False(t.TryGet<int>("map", out _));
        Assert.True(t.TryGet<int>("started", out int v) && v == 1);
    }
}
