using System.Numerics;

namespace Kestrow.Content;

/// <summary>
/// A short-lived effect template: an animation on an object that hides (pooled) or removes
/// itself after <see cref="delay"/> seconds, optionally spinning and playing a sound when shown.
/// </summary>
public sealed class EffectData : ContentRecord
{
    public required string name { get; init; }
    /// <summary>Null for effects drawn by code (the damage number).</summary>
    [Ref(RefKind.Animation)] public string? animation { get; init; }
    [ValueRange(0, 60)] public required float delay { get; init; }
    /// <summary>Hide instead of destroying: pooled effects are reused.</summary>
    public bool disableOnly { get; init; }
    /// <summary>Degrees per second about x, y and z.</summary>
    public Vector3 speed { get; init; }
    [Ref(RefKind.Sound)] public string? sound { get; init; }
    /// <summary>Drawing order against the world; higher is in front.</summary>
    public int sortingOrder { get; init; } = 10;
}
