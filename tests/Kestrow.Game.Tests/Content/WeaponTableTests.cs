/*
 * Works out the weapons table from the loaded content and compares it, as text, with what stands
 * between two marker lines in the content's README.md. Table writes the rows and calls Range,
 * which steps a projectile through its flight, for the range column. The other tests check that
 * guns beat the melee swing and have distinct roles, and that Range agrees with flights worked out
 * by hand.
 */
using System.Globalization;
using System.Text;

namespace Kestrow.Content.Tests;

/// <summary>
/// The weapons table of content/README.md is worked out from the weapon, projectile and melee files;
/// when a number changes, this test fails and prints the table to paste in.
/// </summary>
public class WeaponTableTests
{
    /// <summary>
    /// The column headings in Table spell out "100 HP" as text, so they have to change together
    /// with this number.
    /// </summary>
    public const int ReferenceHealth = 100;
    private const string Start = "<!-- weapons table: worked out from the files by WeaponTableTests -->";
    private const string End = "<!-- end of weapons table -->";

    private static GameContent Load()
    {
        var result = ContentLoader.LoadAll(ContentPaths.Shipped());
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        return result.Content!;
    }

    /// <summary>Farthest a projectile gets from the muzzle in its lifetime, stepped at the physics rate; null = until it leaves the map.</summary>
    public static float? Range(WeaponData w, ProjectileData p)
    {
        // Table prints this null as "the whole map".
        if (w.projectileLifetime <= 0) return null;
        // Speed is updated before position, so the sum is slightly off the exact curve: speed 10
        // with acceleration -10 peaks at about 4.995 instead of 5. The test below therefore
        // compares to one decimal.
        const float dt = 0.001f;
        float v = w.projectileSpeed, x = 0, far = 0;
        for (float t = 0; t < w.projectileLifetime; t += dt)
        {
            v += w.projectileAcceleration * dt;
            if (p.keepVelocityAboveZero && v < 0) v = 0;
            x += v * dt;
            // Without keepVelocityAboveZero a slowing projectile turns round and x shrinks again,
            // so the largest x is kept and not the last.
            far = MathF.Max(far, x);
        }
        return far;
    }

    public static string Table(GameContent c)
    {
        // Whole numbers and values from 10 up get at most one decimal, smaller ones two: 12.34
        // gives 12.3 and 0.333 gives 0.33. The invariant culture keeps the decimal point the same
        // on every machine, which the text comparison needs.
        static string N(double v) => v.ToString(v >= 10 || v == Math.Floor(v) ? "0.#" : "0.##", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.AppendLine("| weapon | role | damage a shot | shots a second | damage a second | range (units) | hits to down 100 HP | time to down 100 HP (s) | ammo |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|");
        // Highest damage a second first, with ties settled by name, so the row order does not
        // depend on the order in which weapons were loaded.
        foreach (var w in c.Weapons.Values.OrderByDescending(w => w.damage * w.numberOfProjectilesPerShot * w.rateOfFire).ThenBy(w => w.name, StringComparer.Ordinal))
        {
            var projectile = c.Projectiles[c.Pool(w.projectile)!.prefab];
            int shot = w.damage * w.numberOfProjectilesPerShot;
            // Counts all projectiles of a shot as hitting. At 30 a shot, 100 / 30 is 3.33 and
            // rounds up to 4; without the cast to double, integer division would already have cut
            // it to 3.
            int hits = (int)Math.Ceiling(ReferenceHealth / (double)shot);
            string range = Range(w, projectile) is float r ? N(r) : "the whole map";
            if (projectile.explosionRadius > 0) range += $", blast radius {N(projectile.explosionRadius)}";
            string perShot = w.numberOfProjectilesPerShot > 1 ? $"{shot} ({w.numberOfProjectilesPerShot} × {w.damage})" : shot.ToString(CultureInfo.InvariantCulture);
            // The first hit lands at time zero, so only the gaps between hits count: 4 hits at 2
            // shots a second take 1.5 s.
            sb.AppendLine($"| {w.name} | {w.role} | {perShot} | {N(w.rateOfFire)} | {N(shot * w.rateOfFire)} | {range} | {hits} | {N((hits - 1) / w.rateOfFire)} | {w.ammo} |");
        }
        // The melee weapon is not among c.Weapons, so it gets its own row, last and outside the
        // sorting.
        var m = c.Melee;
        int swings = (int)Math.Ceiling(ReferenceHealth / (double)m.damage);
        sb.AppendLine($"| melee | last resort: never runs dry, weaker than any gun | {m.damage} | {N(m.attackSpeed)} | {N(m.damage * m.attackSpeed)} | {N(m.attackRange.X)} | {swings} | {N((swings - 1) / m.attackSpeed)} | — |");
        return sb.ToString();
    }

    [Fact]
    public void The_readme_table_matches_the_weapon_files()
    {
        var c = Load();
        var readme = File.ReadAllText(Path.Combine(ContentPaths.Shipped(), "README.md")).Replace("\r\n", "\n");
        int a = readme.IndexOf(Start, StringComparison.Ordinal), b = readme.IndexOf(End, StringComparison.Ordinal);
        // A missing marker gives -1, and b > a also refuses markers in the wrong order, which
        // would break the slice below.
        Assert.True(a >= 0 && b > a, $"content/README.md needs the lines '{Start}' and '{End}' around the weapons table");
        string shown = readme[(a + Start.Length)..b].Trim('\n');
        string expected = Table(c).Trim('\n');
        Assert.True(shown == expected, "the weapons table in content/README.md is out of date; paste this between its markers:\n" + expected);
    }

    [Fact]
    public void Every_gun_outdoes_the_melee_swing_and_each_has_its_own_role()
    {
        var c = Load();
        float melee = c.Melee.damage * c.Melee.attackSpeed;
        foreach (var w in c.Weapons.Values)
        {
            // The comparison is strict, so a gun that only equals the melee swing fails too.
            Assert.True(w.damage * w.numberOfProjectilesPerShot * w.rateOfFire > melee, $"{w.name} deals less a second than the melee swing ({melee})");
            Assert.False(string.IsNullOrWhiteSpace(w.role), $"{w.name} has no role");
        }
        Assert.Equal(c.Weapons.Count, c.Weapons.Values.Select(w => w.role).Distinct().Count());
    }

    [Theory]
    // Speed, acceleration, lifetime, kept above zero: the farthest point reached.
    [InlineData(36f, 0f, 1.5f, false, 54f)]
    [InlineData(14f, -12f, 0.4f, true, 4.64f)]
    // Slowing to a stop after 1 s and coming back: the turning point is the reach.
    [InlineData(10f, -10f, 3f, false, 5f)]
    [InlineData(10f, -10f, 3f, true, 5f)]
    public void Range_is_the_farthest_point_of_the_flight(float speed, float accel, float life, bool keep, float expected)
    {
        // Range reads only the three projectile numbers of this record and one flag of the other;
        // the remaining members are filler.
        var w = new WeaponData
        {
            damage = 1, ammo = 1, rateOfFire = 1, projectileSpeed = speed, projectileAcceleration = accel, projectileLifetime = life,
            hudIcon = "", muzzleFlash = "", shootPoint = default, spriteRenderer = "", projectile = ""
        };
        var p = new ProjectileData { spriteObj = "", bodyHitVFX = "", obstacleHitVFX = "", shieldHitVFX = "", keepVelocityAboveZero = keep };
        Assert.Equal(expected, Range(w, p)!.Value, 1);
    }
}
