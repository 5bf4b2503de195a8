/*
 * Runs on the network clock: once the match has started and until it is over, the master's
 * OnUpdate looks for points whose due time has passed and calls SpawnWeapon or SpawnPowerUp. Both
 * go through Mark, which moves the due time on and publishes it, then place a pickup if the point
 * is free. Other clients do not spawn here; OnRoomPropertiesChanged copies the published times
 * into their lists. OnStart sizes these lists from the active map, so the manager must have chosen
 * its map by then, or they stay empty and nothing appears.
 */
namespace Kestrow;

/// <summary>
/// Keeps weapon and power-up pickups appearing at the active map's item points on per-point timers.
/// The master spawns and publishes each point's next attempt as a room property, so every client
/// holds the same schedule and a new master carries it on.
/// </summary>
public sealed class ItemSpawner : Component, INetworkListener
{
    /// <summary>Puts the game scene's item spawner, set from content, beside the match manager.</summary>
    public static ItemSpawner AddTo(GameManager gm, Kestrow.Content.GameContent content)
    {
        var spawner = new SceneObject("ItemSpawner").AddComponent<ItemSpawner>();
        spawner.weaponSpawnTime = content.ItemSpawner.weaponSpawnTime;
        spawner.weaponPickupPrefab = content.ItemSpawner.weaponPickupPrefab;
        spawner.powerUpSpawnTime = content.ItemSpawner.powerUpSpawnTime;
        spawner.powerUpPickupPrefab = content.ItemSpawner.powerUpPickupPrefab;
        spawner.gm = gm;
        gm.itemSpawner = spawner;
        return spawner;
    }

    public float weaponSpawnTime = 10f;
    public string weaponPickupPrefab = "";
    public float powerUpSpawnTime = 6f;
    public string powerUpPickupPrefab = "";
    public GameManager? gm;
    /// <summary>
    /// Holds absolute network times, not seconds remaining, indexed like the map's
    /// weaponSpawnPoints.
    /// </summary>
    public List<double> nextWeaponSpawnIn = new();
    public List<double> nextPowerUpSpawnIn = new();
    public List<SceneObject?> currentWeaponSpawns = new();
    public List<SceneObject?> currentPowerUpSpawns = new();

    private GameMap? map;

    private Network Net => Network.Of(App);

    protected override void OnStart()
    {
        gm ??= GameManager.instance;
        map = gm?.ActiveMap;
        int weapons = map?.weaponSpawnPoints.Count ?? 0, powerUps = map?.powerUpSpawnPoints.Count ?? 0;
        // Everything starts due, so the first running frame fills every point.
        currentWeaponSpawns = Enumerable.Repeat<SceneObject?>(null, weapons).ToList();
        nextWeaponSpawnIn = Enumerable.Repeat(0.0, weapons).ToList();
        currentPowerUpSpawns = Enumerable.Repeat<SceneObject?>(null, powerUps).ToList();
        nextPowerUpSpawnIn = Enumerable.Repeat(0.0, powerUps).ToList();
    }

    protected override void OnUpdate()
    {
        if (!Net.IsMasterClient || gm is null || !gm.gameStarted || gm.isGameOver) return;
        double now = Net.Time;
        for (int i = 0; i < nextWeaponSpawnIn.Count; i++)
            if (nextWeaponSpawnIn[i] <= now) SpawnWeapon(i);
        for (int i = 0; i < nextPowerUpSpawnIn.Count; i++)
            if (nextPowerUpSpawnIn[i] <= now) SpawnPowerUp(i);
    }

    public void SpawnWeapon(int index)
    {
        if (map is null || index < 0 || index >= currentWeaponSpawns.Count) return;
        // Rescheduling comes before the occupancy check, so a point that still holds its pickup is
        // tried again one interval later instead of on every frame. With a 10 s interval, a try at
        // 50 sets 60; if the point is still occupied at 60, the next try is at 70.
        MarkWhenToSpawnNextWeapon(index);
        int r = App.Random.Range(0, map.spawnableWeapons.Count);
        if (currentWeaponSpawns[index].Exists()) return;
        var point = map.weaponSpawnPoints[index];
        // Passing the point's own index makes GameMap.ResolveWeapon prefer that point's fixed
        // weapon over the random entry r.
        int fixedPoint = point.onlySpawnThisHere != null ? index : Wire.PickupData.NoFixedPoint;
        currentWeaponSpawns[index] = Net.Instantiate(weaponPickupPrefab, new Vec3(point.point, 0), Quaternion.Identity, Wire.PickupData.Make(r, fixedPoint, index));
    }

    public void SpawnPowerUp(int index)
    {
        if (map is null || index < 0 || index >= currentPowerUpSpawns.Count) return;
        MarkWhenToSpawnNextPowerUp(index);
        int r = App.Random.Range(0, map.spawnablePowerUps.Count);
        if (currentPowerUpSpawns[index].Exists()) return;
        var point = map.powerUpSpawnPoints[index];
        int fixedPoint = point.onlySpawnThisHere != null ? index : Wire.PickupData.NoFixedPoint;
        currentPowerUpSpawns[index] = Net.Instantiate(powerUpPickupPrefab, new Vec3(point.point, 0), Quaternion.Identity, Wire.PickupData.Make(r, fixedPoint, index));
    }

    public void MarkWhenToSpawnNextWeapon(int index) => Mark(nextWeaponSpawnIn, index, weaponSpawnTime, Wire.Room.NextWeaponSpawn);

    public void MarkWhenToSpawnNextPowerUp(int index) => Mark(nextPowerUpSpawnIn, index, powerUpSpawnTime, Wire.Room.NextPowerUpSpawn);

    private void Mark(List<double> schedule, int index, float spawnTime, Func<int, string> key)
    {
        if (index < 0 || index >= schedule.Count) return;
        // The local entry changes at once, without waiting for the room property to come back;
        // otherwise the point would still look due on the next frame.
        double next = Net.Time + spawnTime;
        schedule[index] = next;
        if (Net.IsMasterClient) Net.SetRoomProperties(Wire.One(key(index), next));
    }

    /// <summary>A pickup at weapon point <paramref name="index"/> was taken: its wait restarts now.</summary>
    public void WeaponPickedUp(int index) => MarkWhenToSpawnNextWeapon(index);

    /// <summary>
    /// Counts the full interval from the moment of pickup, replacing the time set at the last try:
    /// taken at 20 with a 6 s interval, the point is next due at 26.
    /// </summary>
    public void PowerUpPickedUp(int index) => MarkWhenToSpawnNextPowerUp(index);

    void INetworkListener.OnRoomPropertiesChanged(PropertyTable changed)
    {
        Apply(changed, nextWeaponSpawnIn, Wire.Room.NextWeaponSpawn);
        Apply(changed, nextPowerUpSpawnIn, Wire.Room.NextPowerUpSpawn);
    }

    private static void Apply(PropertyTable changed, List<double> schedule, Func<int, string> key)
    {
        // Each point has its own key, so an update for one point leaves the times of the others
        // untouched.
        for (int i = 0; i < schedule.Count; i++)
            if (changed.TryGet(key(i), out double t)) schedule[i] = t;
    }
}
