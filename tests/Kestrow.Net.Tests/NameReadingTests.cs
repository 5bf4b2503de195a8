/*
 * Tests how WireReader reads names: a recurring name comes back as one shared string, and
 * malformed names are refused by both ReadName and ReadRecurringName.
 */
using Kestrow.Net.Wire;

namespace Kestrow.Net.Tests;

public class NameReadingTests
{
    private static byte[] Written(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.ToArray();
    }

    [Fact]
    public void A_name_read_again_is_the_same_string()
    {
        var bytes = Written(w => w.WriteString("Shoot ✓"));
        var r1 = new WireReader(bytes);
        var r2 = new WireReader(bytes);
        string a = r1.ReadRecurringName("method name"), b = r2.ReadRecurringName("method name");
        Assert.True(r1.Ok && r2.Ok);
        Assert.Equal("Shoot ✓", a);
        // Equal text is not enough here: two separate readers must return the same string
        // instance.
        Assert.Same(a, b);
    }

    /// <summary>
    /// "é" takes 2 bytes, so that row is four times MaxNameLength in bytes but twice it in
    /// characters. The raw rows start with a length: one holds 0xFF, which cannot occur in UTF-8,
    /// and the other promises 5 bytes but has 2.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "empty", Written(w => w.WriteString("")) },
        { "control character", Written(w => w.WriteString("Sh\noot")) },
        { "too long", Written(w => w.WriteString(new string('n', WireLimits.MaxNameLength + 1))) },
        { "longest in bytes, too long in characters", Written(w => w.WriteString(new string('é', WireLimits.MaxNameLength * 2))) },
        { "not UTF-8", [3, 0x53, 0xFF, 0x74] },
        { "cut short", [5, 0x53, 0x68] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_names_are_refused(string what, byte[] bytes)
    {
        var r = new WireReader(bytes);
        r.ReadName("nickname");
        Assert.False(r.Ok, what);
        // A fresh reader is needed because the first has already moved on and failed.
        var recurring = new WireReader(bytes);
        recurring.ReadRecurringName("method name");
        Assert.False(recurring.Ok, what);
    }
}
