namespace Kestrow.Net.Wire;

/// <summary>One byte ahead of every tagged value.</summary>
public enum ValueTag : byte
{
    Null = 0,
    False = 1,
    True = 2,
    Int = 3,
    Float = 4,
    Double = 5,
    String = 6,
    Vec2 = 7,
    Vec3 = 8,
    StringArray = 9,
    IntArray = 10,
    Vec3Array = 11,
    Quaternion = 12,
    /// <summary>A Vector2 as two signed 16-bit counts of 1/256 unit: a world point or velocity within ±128.</summary>
    Point = 13,
    /// <summary>A float in −1..1 as a signed byte of 127ths: an input axis.</summary>
    Axis = 14,
    /// <summary>
    /// 0x40 to 0x7F: up to five bools in the tag byte itself, 0x40 | 1 &lt;&lt; count | bits with the first
    /// in bit 0. Several values in one byte, so only inside a list of values.
    /// </summary>
    Bools = 0x40,
}
