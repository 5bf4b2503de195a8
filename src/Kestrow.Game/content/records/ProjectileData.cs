namespace Kestrow.Content;

/// <summary>A projectile template (what a pool makes copies of). Asset name = file name.</summary>
public sealed class ProjectileData : ContentRecord
{
    public string name { get; internal set; } = "";

    [ValueRange(0, 10)] public float hitRadius { get; init; }
    public bool alwaysFaceMoveDirection { get; init; }
    public bool keepVelocityAboveZero { get; init; }
    /// <summary>0 = does not explode.</summary>
    [ValueRange(0, 50)] public float explosionRadius { get; init; }
    [ValueRange(0, 30)] public float destroyDelay { get; init; }
    /// <summary>The visible body: a sprite or an animation.</summary>
    [Ref(RefKind.Visual)] public required string spriteObj { get; init; }
    [Ref(RefKind.Pool)] public required string bodyHitVFX { get; init; }
    [Ref(RefKind.Pool)] public string? explosionVFX { get; init; }
    [Ref(RefKind.Pool)] public required string obstacleHitVFX { get; init; }
    [Ref(RefKind.Pool)] public required string shieldHitVFX { get; init; }
    public ProjectileTrail? trail { get; init; }

    internal override void CheckRules(Action<string, string, string> report)
    {
        if (explosionRadius > 0 && explosionVFX == null)
            report("explosionVFX", "an exploding projectile needs an explosion effect", "add \"explosionVFX\": the pool name of the explosion");
    }
}
