namespace Kestrow;

/// <summary>
/// What weapon and power-up pickups share: start-up from the instantiation data, showing, and the
/// touch rule with the master client as the only judge of who takes the item.
/// </summary>
public abstract class Pickup : Component
{
    public SpriteRenderer? itemGraphic;
    public GameManager? gm;
    /// <summary>The pickup can be taken and is shown.</summary>
    public bool allowPickup = true;
    public object?[] data = [];
    public NetView? view;

    /// <summary>Sprites by name, for showing the item; set by the template.</summary>
    public IReadOnlyDictionary<string, Sprite>? sprites;

    protected Network Net => Network.Of(App);

    /// <summary>The spawn point (item slot) this pickup occupies, or -1.</summary>
    protected int Slot => data.Length > Wire.PickupData.SpawnPoint && data[Wire.PickupData.SpawnPoint] is int s ? s : -1;

    protected int RandomIndex => data.Length > Wire.PickupData.RandomIndex && data[Wire.PickupData.RandomIndex] is int r ? r : -1;

    protected int FixedPoint => data.Length > Wire.PickupData.FixedPoint && data[Wire.PickupData.FixedPoint] is int f ? f : Wire.PickupData.NoFixedPoint;

    protected override void OnCreate() => view ??= GetComponent<NetView>();

    protected override void OnStart()
    {
        gm = GameManager.instance;
        data = view.Exists() ? view!.InstantiationData : [];
        var map = gm.Exists() ? gm!.ActiveMap : null;
        if (map is not null) Resolve(map);
        if (itemGraphic.Exists() && ShownSprite is { } name && sprites is not null && sprites.TryGetValue(name, out var sprite))
            itemGraphic!.Sprite = sprite;
    }

    /// <summary>Sets the item from the data: the random entry, or the spawn point's own item when it has one.</summary>
    protected abstract void Resolve(GameMap map);

    /// <summary>Name of the sprite that shows the item.</summary>
    protected abstract string? ShownSprite { get; }

    /// <summary>Effect template created where the pickup is taken.</summary>
    protected abstract string? PickUpEffect { get; }

    /// <summary>The master's grant: the item call through the character's view, relayed to everybody.</summary>
    protected abstract string GrantCall { get; }

    /// <summary>The item's name, for the events log.</summary>
    protected abstract string? ItemName { get; }

    /// <summary>Tells the item spawner that this pickup's slot was emptied.</summary>
    protected abstract void ReportPicked(ItemSpawner spawner, int slot);

    /// <summary>Lets an animation or event make the pickup available.</summary>
    public void Allow() => allowPickup = true;

    protected override void OnUpdate()
    {
        if (itemGraphic.Exists()) itemGraphic!.Enabled = allowPickup;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!allowPickup || !other.Object.CompareTag(Tags.Player)) return;
        var pc = other.Object.GetComponent<PlayerController>();
        if (pc is null) return;
        allowPickup = false; // a second character in the same step finds it gone
        if (PickUpEffect is { Length: > 0 } fx) App.Templates.Instantiate(fx, Transform.Position, Quaternion.Identity);
        if (!Net.IsMasterClient || !pc.view.Exists()) return;
        pc.view!.RPC(GrantCall, Wire.Rpc.PickupGrantTarget, RandomIndex, FixedPoint);
        MatchEvents.Report(App, "pickup", ("player", pc.OwnerName ?? ""), ("item", ItemName ?? ""));
        if (view.Exists()) view!.RPC(Wire.Rpc.Picked, Wire.Rpc.PickedTarget);
        Net.Destroy(Object);
    }

    [NetRpc]
    public void Picked()
    {
        // Only the master hands items out; a report from anyone else would reset a spawn timer.
        if (!Net.CurrentRpc.FromMaster())
        {
            App.Log.Warning($"{Object.Name}: a pickup report from {Net.CurrentRpc!.Who()}, who is not the master client, was refused.");
            return;
        }
        var spawner = gm.Exists() ? gm!.itemSpawner : null;
        if (spawner.Exists() && Slot >= 0) ReportPicked(spawner!, Slot);
    }
}
