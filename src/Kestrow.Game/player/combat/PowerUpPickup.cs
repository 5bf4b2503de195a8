using Kestrow.Content;

namespace Kestrow;

/// <summary>A power-up lying at a spawn point; touching it adds health, grenades and maybe a full magazine.</summary>
public sealed class PowerUpPickup : Pickup
{
    /// <summary>The power-up this pickup gives.</summary>
    public PowerUp? itemHandled;

    protected override void Resolve(GameMap map) => itemHandled = map.ResolvePowerUp(RandomIndex, FixedPoint);

    protected override string? ShownSprite => itemHandled?.icon;

    protected override string? PickUpEffect => itemHandled?.pickUpEffect;

    protected override string? ItemName => itemHandled?.name;

    protected override string GrantCall => Wire.Rpc.ReceivePowerUp;

    protected override void ReportPicked(ItemSpawner spawner, int slot) => spawner.PowerUpPickedUp(slot);
}
