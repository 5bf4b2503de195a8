/*
 * Holds the shipped content to rules about its maps, characters, weapons and power-ups. The first
 * test goes through ContentTool.Check; the others read one GameContent, loaded on first use and
 * shared, so they must not change it. Many assertions ask only that some map or weapon fits a
 * description, which means that removing or retuning one content file can fail a test that never
 * names it.
 */
namespace Kestrow.Content.Tests;

public class ShippedContentTests
{
    /// <summary>
    /// Lazy remembers an exception thrown by its factory, so if loading fails, each test that reads
    /// Value fails with the same list of errors.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(() =>
    {
        var result = ContentLoader.LoadAll(ContentPaths.Shipped());
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        return result.Content!;
    });

    [Fact]
    public void Shipped_content_loads_without_errors_and_the_check_says_so()
    {
        var output = new StringWriter();
        Assert.Equal(0, ContentTool.Check(ContentPaths.Shipped(), output));
        Assert.StartsWith("content ok", output.ToString());
    }

    [Fact]
    public void Every_map_obeys_the_item_and_spawn_rules()
    {
        var c = Content.Value;
        Assert.True(c.MapList.Count >= 3);
        foreach (var map in c.MapList)
        {
            Assert.NotEmpty(map.playerSpawnPoints);
            Assert.NotEmpty(map.weaponSpawnPoints);
            Assert.NotEmpty(map.spawnableWeapons);
            Assert.NotEmpty(map.spawnablePowerUps);
            Assert.Contains(map.weaponSpawnPoints, p => p.onlySpawnThisHere != null);
            // A point reserved for one weapon may only name a weapon that the map's own list also
            // contains.
            foreach (var p in map.weaponSpawnPoints.Where(p => p.onlySpawnThisHere != null))
                Assert.Contains(p.onlySpawnThisHere!, map.spawnableWeapons);
            Assert.All(map.playerSpawnPoints, p => Assert.True(p.Y > map.deadZoneOffset));
        }
        Assert.Contains(c.MapList, m => m.maxPlayers <= 4);
        Assert.Contains(c.MapList, m => m.jumpPads.Count > 0);
        // One map has to meet both conditions at once: room for eight players and a grid higher
        // than half its width, such as more than 50 rows for 100 columns.
        Assert.Contains(c.MapList, m => m.maxPlayers >= 8 && m.grid.Height > m.grid.Width / 2);
    }

    [Fact]
    public void The_selections_stat_bars_hold_every_character_and_tell_them_apart()
    {
        var c = Content.Value;
        var bars = new (string what, float min, float max, Func<CharacterData, float> stat)[]
        {
            ("health", c.Menu.hp.minValue, c.Menu.hp.maxValue, x => x.maxHealth),
            ("speed", c.Menu.ms.minValue, c.Menu.ms.maxValue, x => x.moveSpeed),
        };
        foreach (var (what, min, max, stat) in bars)
        {
            // A value past the range fills the bar just like the range's top, so it says nothing.
            Assert.All(c.CharacterList, x => Assert.InRange(stat(x), min, max));
            // Draws each character's bar as a string of its five slots, so equal strings mean bars
            // that look the same. The stat is first scaled to 0 to 5: with a range of 50 to 150, a
            // value of 100 becomes 2.5.
            var shown = c.CharacterList.Select(x => string.Join("", Enumerable.Range(0, 5)
                .Select(i => Fillbar.SlotFor((stat(x) - min) / (max - min) * 5, i)))).Distinct().Count();
            var values = c.CharacterList.Select(stat).Distinct().Count();
            // Close values may share a bar, so the demand stops at three: two different values
            // need two bars, while six values still need only three.
            Assert.True(shown >= Math.Min(values, 3), $"{what}: {shown} different bars for {values} different values");
        }
    }

    [Fact]
    public void Characters_differ_and_resolve_to_their_animations_and_weapons()
    {
        var c = Content.Value;
        var list = c.CharacterList;
        Assert.True(list.Count >= 4);
        // Two characters may share some of these five traits, but not all of them.
        Assert.Equal(list.Count, list.Select(x => (x.maxHealth, x.moveSpeed, x.jumpForce, x.startingWeapon, x.grenades)).Distinct().Count());
        foreach (var ch in list)
        {
            var anims = c.AnimationsOf(ch);
            Assert.True(anims.walk.Loop);
            Assert.False(anims.dead.Loop);
            Assert.Contains(anims.walk.Events, e => e.Method == "Step");
            var frame = anims.idle.Frames[0];
            // Bounds the first idle frame in world units, which catches art drawn at a scale
            // unlike the other characters'.
            Assert.InRange(frame.WorldSize.X, 0.9f, 1.3f);
            Assert.InRange(frame.WorldSize.Y, 1.5f, 2f);
        }
        // Weapon ids: negative ids name a slot's starting weapon, others index the map's list.
        var map = c.MapList[0];
        // Id -1 gives the starting weapon of the first character and id 1 the second entry of the
        // map's list. An id equal to the list's length is one past its end and gives null.
        Assert.Same(c.Weapons[list[0].startingWeapon!], c.WeaponById(map, -1));
        Assert.Same(c.Weapons[map.spawnableWeapons[1]], c.WeaponById(map, 1));
        Assert.Null(c.WeaponById(map, map.spawnableWeapons.Count));
    }

    [Fact]
    public void The_weapon_set_covers_spread_sniper_rocket_and_thick_short_shots()
    {
        var c = Content.Value;
        // A weapon names a pool, not a projectile; the pool's prefab is the key into Projectiles.
        ProjectileData ProjectileOf(WeaponData w) => c.Projectiles[c.Pool(w.projectile)!.prefab];
        var weapons = c.Weapons.Values.ToList();
        Assert.True(weapons.Count >= 6);
        Assert.Contains(weapons, w => w.numberOfProjectilesPerShot > 1 && w.spread > 0);
        Assert.Contains(weapons, w => w.rateOfFire >= 10);
        Assert.Contains(weapons, w => w.projectileSpeed >= 80 && w.damage >= 50);
        Assert.Contains(weapons, w => w.projectileAcceleration > 0 && ProjectileOf(w) is { explosionRadius: > 0, trail: not null, destroyDelay: > 0 });
        // Zero is left out of the pattern because a lifetime of zero means no limit, as
        // WeaponTableTests.Range treats it, and not a short shot.
        Assert.Contains(weapons, w => w.projectileLifetime is > 0 and < 1 && ProjectileOf(w).hitRadius > 0);
        foreach (var name in ContentLoader.FixedPoolNames) Assert.NotNull(c.Pool(name));
        Assert.True(c.PowerUps.Values.Count(p => p.addedHealth > 0) >= 1);
        Assert.Contains(c.PowerUps.Values, p => p.addedGrenade > 0);
        Assert.Contains(c.PowerUps.Values, p => p.fullRefillAmmo);
    }
}
