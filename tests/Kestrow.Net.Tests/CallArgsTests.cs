/*
 * Holds the generic CallArgs types to the same wire format as ObjectArgs, which carries plain
 * object arrays. Each case is checked and written both ways, the bytes are compared, and the
 * result is decoded to see that the value types survive. The remaining tests cover refused values
 * and a null argument array.
 */
using System.Numerics;
using Kestrow.Net.Wire;

namespace Kestrow.Net.Tests;

public class CallArgsTests
{
    /// <summary>Typed arguments beside the same values as objects; both must give the same bytes.</summary>
    public static TheoryData<string, ICallArgs, object?[]> Cases => new()
    {
        { "none", new CallArgs(), [] },
        { "bools", new CallArgs<bool, bool>(true, false), [true, false] },
        { "ints", new CallArgs<int, int, int>(0, -1, int.MinValue), [0, -1, int.MinValue] },
        { "floats", new CallArgs<float, double, float>(1.5f, -0.0, float.NaN), [1.5f, -0.0, float.NaN] },
        { "vectors", new CallArgs<Vector3, Vector2>(new(1, -2, 3.5f), new(0.25f, 9)), [new Vector3(1, -2, 3.5f), new Vector2(0.25f, 9)] },
        { "rotation", new CallArgs<Quaternion>(new(0, 0, 0.7071f, 0.7071f)), [new Quaternion(0, 0, 0.7071f, 0.7071f)] },
        { "hit", new CallArgs<string, int, bool>("ünï 😀", 25, true), ["ünï 😀", 25, true] },
        { "no string", new CallArgs<string?>(null), [null] },
        { "arrays", new CallArgs<string[], int[], Vector3[]>(["a", ""], [1, -5], [Vector3.UnitX]), [new[] { "a", "" }, new[] { 1, -5 }, new[] { Vector3.UnitX }] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Typed_arguments_travel_as_the_same_values_as_objects(string what, ICallArgs typed, object?[] untyped)
    {
        var a = new WireWriter();
        var b = new WireWriter();
        typed.Check();
        typed.Write(a);
        new ObjectArgs(untyped).Write(b);
        Assert.True(a.WrittenSpan.SequenceEqual(b.WrittenSpan), what);
        Assert.Equal(untyped.Length, typed.Count);
        // Assert.Equal goes through the elements, so nested arrays match by content and NaN
        // matches NaN.
        Assert.Equal(untyped, typed.ToArray());
        var back = EncodedValues.Decode(a.WrittenSpan);
        // Types are compared as well as bytes, so a float may not come back as a double. A null
        // argument has no type and must decode to null again.
        Assert.Equal(untyped.Select(v => v?.GetType()), back.Select(v => v?.GetType()));
    }

    [Fact]
    public void Typed_arguments_that_cannot_travel_are_refused_naming_their_type()
    {
        Assert.Contains("Int64", Assert.Throws<ArgumentException>(() => new CallArgs<long>(3L).Check()).Message);
        // string[] itself can travel, as the "arrays" case shows; it is the null element that gets
        // this one refused.
        Assert.Throws<ArgumentException>(() => new CallArgs<int, string?[]>(1, ["a", null]).Check());
        Assert.Throws<ArgumentException>(() => new ObjectArgs([1, new object()]).Check());
    }

    [Fact]
    public void No_object_array_is_a_call_without_arguments()
    {
        // A null array means zero arguments, unlike CallArgs<string?>(null), which holds one
        // argument that is null.
        var none = new ObjectArgs(null);
        var w = new WireWriter();
        none.Check();
        none.Write(w);
        Assert.Equal(0, none.Count);
        Assert.Empty(none.ToArray());
        Assert.Empty(EncodedValues.Decode(w.WrittenSpan));
    }
}
