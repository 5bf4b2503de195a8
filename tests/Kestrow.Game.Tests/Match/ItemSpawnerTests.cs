/*
 * Runs ItemSpawner in matches simulated by MatchRig and checks the pickups in each client's scene,
 * the spawner's own schedule and the copy of it in the room's properties. Most tests start from
 * Running, which returns once the first items are out. Ana, the first client, is the master whose
 * spawner creates the pickups; Bo shows what the others see. Time is moved on through the rig, and
 * scene objects are looked up inside MatchRig.In for the client concerned.
 */
using Kestrow.Engine;
using Kestrow.Net;

namespace Kestrow.Game.Tests.Match;

public class ItemSpawnerTests
{
    private const string WeaponPickup = "WeaponPickup", PowerUpPickup = "PowerUpPickup";

    /// <summary>
    /// The pickups registered here carry a NetView and nothing else, so no player can collect one
    /// by touch; a test has to destroy it and tell the spawners itself.
    /// </summary>
    private static void StandIns(App app)
    {
        MatchRig.StandInCharacters(app);
        app.Templates.Register(WeaponPickup, root => root.AddComponent<NetView>());
        app.Templates.Register(PowerUpPickup, root => root.AddComponent<NetView>());
    }

    /// <summary>
    /// The tests below count on these numbers: 10 s for a weapon point, 6 s for a power-up point
    /// and 1 s of preparation.
    /// </summary>
    private static MatchRig Rig() => new(["gameLength=100", "preparationTime=1", "weaponSpawnTime=10", "powerUpSpawnTime=6"], setup: StandIns);

    /// <summary>Pickups on a client, in creation order: template, spawn point and data.</summary>
    private static List<(string kind, int point, object?[] data, NetView view)> Pickups(App app) =>
        MatchRig.In(app, () => app.Scene.FindObjectsOfType<NetView>()
            .Where(v => v.Object.Name is WeaponPickup or PowerUpPickup)
            .OrderBy(v => v.ViewId)
            .Select(v => (v.Object.Name, (int)v.InstantiationData[Wire.PickupData.SpawnPoint]!, v.InstantiationData, v))
            .ToList());

    /// <summary>
    /// The cast unboxes, so the property has to be stored as a double; a missing key or another
    /// number type throws.
    /// </summary>
    private static double Room(App app, string key) => MatchRig.In(app, () => (double)MatchRig.NetOf(app).CurrentRoom!.CustomProperties[key]!);

    private static (MatchRig rig, App a, App b, GameMap map) Running()
    {
        var rig = Rig();
        // A third stays so that one leaving does not end the match.
        var (a, b, _) = (rig.AddClient("Ana"), rig.AddClient("Bo"), rig.AddClient("Cy"));
        rig.StartMatch(map: 0);
        rig.UntilPlaying();
        // Long enough for the spawner's first running frame, and far shorter than either spawn
        // time.
        rig.Run(0.1);
        return (rig, a, b, MatchRig.Gm(a)!.ActiveMap!);
    }

    [Fact]
    public void The_first_running_frame_fills_every_point_weapons_first_in_index_order_with_fixed_items_marked()
    {
        var (rig, a, b, map) = Running();
        Assert.True(map.weaponSpawnPoints.Count >= 2 && map.powerUpSpawnPoints.Count >= 2, "the test map needs item points");
        Assert.Contains(map.weaponSpawnPoints, p => p.onlySpawnThisHere != null);

        var onMaster = Pickups(a);
        // Pickups sorts by view id, which follows creation, so comparing the sequences also proves
        // that weapons came before power-ups and each kind in index order.
        var expected = Enumerable.Range(0, map.weaponSpawnPoints.Count).Select(i => (WeaponPickup, i))
            .Concat(Enumerable.Range(0, map.powerUpSpawnPoints.Count).Select(i => (PowerUpPickup, i)));
        Assert.Equal(expected, onMaster.Select(p => (p.kind, p.point)));
        foreach (var (kind, point, data, view) in onMaster)
        {
            bool weapon = kind == WeaponPickup;
            bool hasFixed = weapon ? map.weaponSpawnPoints[point].onlySpawnThisHere != null : map.powerUpSpawnPoints[point].onlySpawnThisHere != null;
            int count = weapon ? map.spawnableWeapons.Count : map.spawnablePowerUps.Count;
            // A random index is sent for fixed points as well, and it must fit the map's list
            // either way.
            Assert.InRange((int)data[Wire.PickupData.RandomIndex]!, 0, count - 1);
            // -1 marks a random item. Otherwise the data holds the point's own index, so a
            // reserved weapon at point 2 sends 2.
            Assert.Equal(hasFixed ? point : -1, data[Wire.PickupData.FixedPoint]);
            var at = weapon ? map.weaponSpawnPoints[point].point : map.powerUpSpawnPoints[point].point;
            Assert.Equal(new Vec3(at, 0), view.Transform.Position);
        }
        // The other client sees the same pickups and the same schedule.
        rig.Run(0.2);
        Assert.Equal(onMaster.Select(p => p.view.ViewId), Pickups(b).Select(p => p.view.ViewId));
        var spawnerA = MatchRig.In(a, () => a.Scene.FindObjectOfType<ItemSpawner>()!);
        var spawnerB = MatchRig.In(b, () => b.Scene.FindObjectOfType<ItemSpawner>()!);
        // Compared without tolerance: both clients must hold the very same times, not times each
        // worked out from its own clock.
        Assert.Equal(spawnerA.nextWeaponSpawnIn, spawnerB.nextWeaponSpawnIn);
        Assert.Equal(spawnerA.nextPowerUpSpawnIn, spawnerB.nextPowerUpSpawnIn);
        for (int i = 0; i < map.weaponSpawnPoints.Count; i++)
            Assert.Equal(spawnerA.nextWeaponSpawnIn[i], Room(b, "NextWeaponSpawn" + i));
    }

    [Fact]
    public void An_occupied_point_is_skipped_and_tried_again_a_spawn_time_later()
    {
        var (rig, a, _, map) = Running();
        var spawner = MatchRig.In(a, () => a.Scene.FindObjectOfType<ItemSpawner>()!);
        double first = spawner.nextPowerUpSpawnIn[0];
        int count = Pickups(a).Count;
        // The pickup at point 0 still stands when its time comes, so the attempt creates nothing
        // and only moves the time on. The limit of 7 s leaves one second beyond the spawn time of
        // 6.
        rig.Settle(() => spawner.nextPowerUpSpawnIn[0] > first, 7, "a second attempt");
        Assert.Equal(first + 6, spawner.nextPowerUpSpawnIn[0], 1);
        // This also carries the match past the 10 s of the weapon points, which are just as
        // occupied, so the total must still be the same.
        rig.Run(5);
        Assert.Equal(count, Pickups(a).Count);
    }

    [Fact]
    public void A_pickup_restarts_its_point_everywhere_and_the_point_is_filled_again_when_due()
    {
        var (rig, a, b, map) = Running();
        var spawners = new[] { a, b }.Select(x => MatchRig.In(x, () => x.Scene.FindObjectOfType<ItemSpawner>()!)).ToArray();
        // Moves the clock away from the first spawn, so that pickedAt + 10 differs clearly from
        // the time already scheduled for the point.
        rig.Run(3);
        var taken = Pickups(a).First(p => p.kind == WeaponPickup && p.point == 1);
        double pickedAt = MatchRig.NetOf(a).Time;
        MatchRig.In(a, () => MatchRig.NetOf(a).Destroy(taken.view.Object));
        // Both spawners are told, since each client keeps its own schedule and the checks below
        // read both.
        foreach (var s in spawners) MatchRig.In(s.App, () => s.WeaponPickedUp(1));
        rig.Run(0.2);
        foreach (var s in spawners) Assert.Equal(pickedAt + 10, s.nextWeaponSpawnIn[1], 1);
        Assert.Equal(pickedAt + 10, Room(b, "NextWeaponSpawn1"), 1);

        // The old pickup is gone, so a count of one means a new one. The limit of 11 s covers the
        // full spawn time, and the next line allows at most 0.1 s of delay.
        rig.Settle(() => Pickups(a).Count(p => p.kind == WeaponPickup && p.point == 1) == 1 && MatchRig.NetOf(a).Time > pickedAt + 9, 11, "a new pickup at the point");
        Assert.InRange(MatchRig.NetOf(a).Time, pickedAt + 10, pickedAt + 10.1);
    }

    [Fact]
    public void A_new_master_spawns_again_at_points_whose_old_pickups_still_stand()
    {
        var (rig, a, b, map) = Running();
        int points = map.weaponSpawnPoints.Count;
        MatchRig.In(a, () => MatchRig.Gm(a)!.QuitMatch());
        rig.Settle(() => MatchRig.NetOf(b).IsMasterClient, what: "new master");
        var spawner = MatchRig.In(b, () => b.Scene.FindObjectOfType<ItemSpawner>()!);
        // Bo's spawner did not create the standing pickups and holds no reference to them, so it
        // takes their points for free.
        Assert.All(spawner.currentWeaponSpawns, p => Assert.False(p.Exists()));
        // The leaver's pickups stay in the room.
        Assert.Equal(points, Pickups(b).Count(p => p.kind == WeaponPickup));
        rig.Run(10.5);
        // 10.5 s covers one spawn time of 10 but not two, so each point holds the leaver's pickup
        // and exactly one new one.
        Assert.All(Enumerable.Range(0, points), i => Assert.Equal(2, Pickups(b).Count(p => p.kind == WeaponPickup && p.point == i)));
    }

    [Fact]
    public void Nothing_is_spawned_before_the_match_runs()
    {
        var rig = Rig();
        var a = rig.AddClient("Ana");
        rig.StartMatch(maxPlayers: 1);
        Assert.False(MatchRig.Gm(a)!.gameStarted);
        // Half a second stays inside the 1 s of preparation.
        rig.Run(0.5);
        Assert.Empty(Pickups(a));
    }
}
