namespace Kestrow.Content;

/// <summary>One named pool of the scene's object pooler.</summary>
public sealed class PoolData : ContentRecord
{
    public required string poolName { get; init; }
    /// <summary>A projectile or effect template.</summary>
    [Ref(RefKind.Prefab)] public required string prefab { get; init; }
    public string? startingParent { get; init; }
    [ValueRange(0, 1000)] public int startingQuantity { get; init; } = 10;
}
