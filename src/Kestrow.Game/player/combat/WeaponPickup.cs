namespace Kestrow;

/// <summary>A weapon lying at a spawn point; touching it replaces the gun in hand.</summary>
public sealed class WeaponPickup : Pickup
{
    /// <summary>Effect template created where the pickup is taken.</summary>
    public string pickUpEffect = "";
    /// <summary>The weapon template this pickup gives.</summary>
    public string? itemHandled;

    /// <summary>Each weapon template's picture, by template name; set by the template.</summary>
    public IReadOnlyDictionary<string, string>? weaponSprites;

    protected override void Resolve(GameMap map) => itemHandled = map.ResolveWeapon(RandomIndex, FixedPoint);

    protected override string? ShownSprite => itemHandled is not null && weaponSprites is not null && weaponSprites.TryGetValue(itemHandled, out var s) ? s : null;

    protected override string? PickUpEffect => pickUpEffect;

    protected override string? ItemName => itemHandled;

    protected override string GrantCall => Wire.Rpc.GrabWeapon;

    protected override void ReportPicked(ItemSpawner spawner, int slot) => spawner.WeaponPickedUp(slot);
}
