using System.Numerics;

namespace Kestrow.Content;

/// <summary>A firearm template. Asset name = file name.</summary>
public sealed class WeaponData : ContentRecord
{
    public string name { get; internal set; } = "";
    /// <summary>What the weapon is for, in a few words (the weapons table in content/README.md).</summary>
    public string role { get; init; } = "";

    [ValueRange(0, 10000)] public required int damage { get; init; }
    [ValueRange(0, 100000)] public required int ammo { get; init; }
    [ValueRange(0, 1000)] public required float rateOfFire { get; init; }
    [ValueRange(0, 64)] public int numberOfProjectilesPerShot { get; init; } = 1;
    [ValueRange(0, 1000)] public float projectileSpeed { get; init; } = 36;
    [ValueRange(-100, 100)] public float projectileAcceleration { get; init; }
    [ValueRange(0, 180)] public float spread { get; init; }
    public bool destroyProjectileWhenOwnerDies { get; init; }
    [ValueRange(0, 100)] public float sightRange { get; init; } = 3;
    [ValueRange(0, 10)] public float kickbackAmount { get; init; } = 0.1f;
    /// <summary>Seconds of flight; 0 = never expires.</summary>
    [ValueRange(0, 600)] public float projectileLifetime { get; init; }
    [Ref(RefKind.Sound)] public IReadOnlyList<string> shoot { get; init; } = [];
    [Ref(RefKind.Sound)] public IReadOnlyList<string> dry { get; init; } = [];
    [Ref(RefKind.Sprite)] public required string hudIcon { get; init; }
    /// <summary>Effect restarted on every shot, shown at the muzzle.</summary>
    [Ref(RefKind.Effect)] public required string muzzleFlash { get; init; }
    /// <summary>Muzzle position relative to the weapon's origin (the grip), in world units.</summary>
    public required Vector2 shootPoint { get; init; }
    /// <summary>The picture the weapon's sprite renderer shows (also on its pickup).</summary>
    [Ref(RefKind.Sprite)] public required string spriteRenderer { get; init; }
    /// <summary>Name of the pool holding this weapon's projectiles.</summary>
    [Ref(RefKind.Pool)] public required string projectile { get; init; }
}
