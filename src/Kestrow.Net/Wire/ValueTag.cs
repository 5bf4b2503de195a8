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
}
