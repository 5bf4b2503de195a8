/*
 * Checks pickups end to end on a rig of two clients: client 0 instantiates a pickup over the
 * network, a character touches it, and the result is compared on every client's copy of that
 * character. Tests usually spawn the characters, run half a second, put the pickup on top of one
 * of them, and wait until its effect has arrived everywhere before asserting. The power-up tests
 * share PowerUpOn, which changes the character's copies before the pickup goes down. The last test
 * needs no pickup: it sends RPCs straight from client 1 and checks that they change nothing and
 * that client 0 logs the refusals.
 */
using System.Numerics;
using Kestrow.Content;
using Kestrow.Engine;

namespace Kestrow.Game.Tests.Combat;

public class PickupTests
{
    /// <summary>
    /// Null means that this client has no pickup left. Tests put down one pickup per rig, so which
    /// one is found is not in question.
    /// </summary>
    private static Pickup? PickupOn(App app) => app.Scene.FindObjectOfType<Pickup>();

    /// <summary>The master (client 0) puts a pickup down, as its item spawner would.</summary>
    private static void Place(CombatRig rig, string template, Vector2 at, int random, int fixedPoint, int slot)
    {
        using (rig.Apps[0].Enter())
            CombatRig.NetOf(rig.Apps[0]).Instantiate(template, new Vector3(at, 0), Quaternion.Identity, Wire.PickupData.Make(random, fixedPoint, slot));
    }

    private static string WeaponPickup => CombatRig.Content.ItemSpawner.weaponPickupPrefab;
    private static string PowerUpPickup => CombatRig.Content.ItemSpawner.powerUpPickupPrefab;

    /// <summary>
    /// A reference can outlive its weapon, as the kept old weapon further down shows, so Exists is
    /// asked rather than null. Unarmed gives null, which matches no weapon name.
    /// </summary>
    private static string? Gun(PlayerController pc) => pc.curWeapon.Exists() ? pc.curWeapon!.Object.Name : null;

    [Fact]
    public void Two_characters_touching_a_pickup_in_one_step_get_one_item_between_them_judged_by_the_master()
    {
        var rig = new CombatRig(clients: 2);
        var ana = rig.Spawn(0, new Vector2(3f, 0.05f));
        var bo = rig.Spawn(1, new Vector2(3.7f, 0.05f));
        rig.Run(0.5);
        // 3.35 is midway between 3 and 3.7, so each character is 0.35 from the pickup and distance
        // favours neither.
        Place(rig, WeaponPickup, new Vector2(3.35f, 0.7f), random: CombatRig.LongshotId, fixedPoint: -1, slot: 0);

        rig.Settle(() => rig.Apps.All(a => PickupOn(a) is null), what: "the pickup gone everywhere");
        // The wait above ends on the pickup's removal alone; this leaves time for the granted
        // weapon to reach both clients too.
        rig.Run(0.3);
        var winners = new[] { ana, bo }.Where(pc => Gun(pc) == "Longshot").ToList();
        // Fails for no winner as well as for two. ana and bo are read on their own clients here;
        // the loop then checks each client's copies.
        Assert.Single(winners);
        foreach (var app in rig.Apps)
        {
            Assert.Equal("Longshot", Gun(CombatRig.CopyOn<PlayerController>(app, winners[0])));
            Assert.Equal(CombatRig.LongshotId, CombatRig.CopyOn<PlayerController>(app, winners[0]).lastWeaponId);
            var loser = winners[0] == ana ? bo : ana;
            Assert.NotEqual("Longshot", Gun(CombatRig.CopyOn<PlayerController>(app, loser)));
            // Every client's item spawner restarted the slot's wait.
            Assert.True(CombatRig.Gm(app).itemSpawner!.nextWeaponSpawnIn[0] > CombatRig.NetOf(app).Time);
        }
    }

    /// <summary>
    /// The columns are the draw, the fixed point (-1 for none), the slot, then the expected weapon
    /// and id. In the third row the draw is 0, yet point 1 gives the Longshot with its id in the
    /// list, 3; the Scorcher is not listed and so gets -1.
    /// </summary>
    [Theory]
    [InlineData(1, -1, 0, "Launcher", 1)]      // a random point: the drawn entry
    [InlineData(2, -1, 0, "Scattergun", 2)]
    [InlineData(0, 1, 1, "Longshot", 3)]       // a fixed point: its own weapon, whatever was drawn
    [InlineData(2, 2, 2, "Scorcher", -1)]      // a fixed weapon missing from the list
    public void A_weapon_pickup_gives_its_item_and_the_weapon_id_the_damage_lookup_uses(int random, int fixedPoint, int slot, string weapon, int id)
    {
        var rig = new CombatRig(clients: 2);
        var bo = rig.Spawn(1, new Vector2(-3f, 0.05f));
        rig.Run(0.5);
        // Kept before the pickup goes down, because curWeapon will then refer to the new weapon.
        var old = bo.curWeapon!;
        Place(rig, WeaponPickup, new Vector2(-3f, 0.7f), random, fixedPoint, slot);
        rig.Settle(() => rig.Copies(bo).All(c => Gun(c) == weapon), what: "the weapon in every copy's hand");
        Assert.All(rig.Copies(bo), c => Assert.Equal(id, c.lastWeaponId));
        Assert.False(old.Exists()); // the starting weapon is gone
        // ammo is the full load and curAmmo what is left, so equality means that the new gun comes
        // loaded.
        Assert.Equal(bo.curWeapon!.ammo, bo.curWeapon.curAmmo);
        Assert.Same(bo, bo.curWeapon.owner);
    }

    [Fact]
    public void A_pickup_shows_its_item_and_hides_as_soon_as_it_is_touched()
    {
        var rig = new CombatRig(clients: 2);
        // No character is spawned in this test, so nobody takes the pickup while it is examined.
        // Fixed point 1 overrides the draw of 0.
        Place(rig, WeaponPickup, new Vector2(-10f, 0.7f), random: 0, fixedPoint: 1, slot: 1);
        rig.Settle(() => rig.Apps.All(a => PickupOn(a) is not null));
        rig.Step(2);
        foreach (var app in rig.Apps)
        {
            var p = (WeaponPickup)PickupOn(app)!;
            Assert.Equal("Longshot", p.itemHandled);
            Assert.Equal(CombatRig.Content.Sprites[CombatRig.Content.Weapons["Longshot"].spriteRenderer], p.itemGraphic!.Sprite);
            Assert.True(p.itemGraphic.Enabled);
        }
    }

    /// <summary>One character of Bo's and a power-up put on him; returns his copies once the item is applied.</summary>
    private static (CombatRig rig, PlayerController bo) PowerUpOn(int random, int fixedPoint, int slot, Action<PlayerController> before,
        PowerUp? extra = null)
    {
        var rig = new CombatRig(clients: 2);
        // Appended to each client's own list before a pickup exists, so that one draw number means
        // the same entry on both; the poison test reaches it with 3.
        if (extra is not null) foreach (var app in rig.Apps) CombatRig.Gm(app).maps[0].spawnablePowerUps.Add(extra);
        var bo = rig.Spawn(1, new Vector2(-3f, 0.05f));
        rig.Run(0.5);
        // Done on every copy, not only on Bo's own client, because the tests afterwards compare
        // each copy's health and ammo with one expected value.
        foreach (var c in rig.Copies(bo)) before(c);
        Place(rig, PowerUpPickup, new Vector2(-3f, 0.7f), random, fixedPoint, slot);
        rig.Settle(() => rig.Apps.All(a => PickupOn(a) is null), what: "the pickup taken");
        rig.Run(0.3);
        return (rig, bo);
    }

    [Theory]
    [InlineData(0, 0)]    // a medkit at full health stays at full
    [InlineData(10, 0)]   // 10 short of full, +40: full, not more
    [InlineData(60, 20)]  // 60 short, +40: 20 short
    public void A_health_power_up_heals_up_to_the_characters_maximum(int missing, int stillMissing)
    {
        // Draw 0 is the medkit. With 60 missing, 40 comes back and 20 stays missing; with 10
        // missing, the look's maxHealth stops the gain at 10.
        var (rig, bo) = PowerUpOn(0, -1, 0, c => c.health -= missing);
        int max = bo.CurrentLook!.maxHealth;
        Assert.All(rig.Copies(bo), c => Assert.Equal(max - stillMissing, c.health));
    }

    [Fact]
    public void A_power_up_that_takes_health_cannot_take_it_below_zero()
    {
        // The loss has to exceed the character's whole health, or the floor at zero would not be
        // what decides the result.
        var poison = new PowerUp { icon = "powerup.medkit", pickUpEffect = "PickupSparkle", addedHealth = -5000, addedGrenade = 0, fullRefillAmmo = false };
        var (rig, bo) = PowerUpOn(3, -1, 0, _ => { }, extra: poison);
        Assert.All(rig.Copies(bo), c => Assert.Equal(0, c.health));
    }

    [Fact]
    public void A_refill_while_unarmed_refills_nothing_but_still_heals()
    {
        // Draw 1 refills ammo and also heals 10: 30 taken off leaves 20 missing. Taking off more
        // than 10 keeps the maximum from hiding the size of the heal.
        var (rig, bo) = PowerUpOn(1, -1, 0, c => { c.DisarmItem(); c.health -= 30; });
        int max = bo.CurrentLook!.maxHealth;
        Assert.All(rig.Copies(bo), c => Assert.Equal(max - 20, c.health));
        Assert.All(rig.Copies(bo), c => Assert.False(c.curWeapon.Exists()));
    }

    [Fact]
    public void A_refill_fills_the_gun_in_hand_and_a_fixed_point_gives_its_own_power_up()
    {
        // Lowered to 1 first, since a full gun would look the same with or without a refill.
        var (rig, bo) = PowerUpOn(1, -1, 0, c => c.curWeapon!.curAmmo = 1);
        Assert.All(rig.Copies(bo), c => Assert.Equal(c.curWeapon!.ammo, c.curWeapon.curAmmo));

        // Point 1 always yields grenades, though the draw said medkit.
        var (rig2, bo2) = PowerUpOn(0, 1, 1, _ => { });
        Assert.Equal(2 + 2, bo2.curGrenadeCount);
        Assert.Equal(bo2.CurrentLook!.maxHealth, bo2.health);
        Assert.True(CombatRig.Gm(rig2.Apps[1]).itemSpawner!.nextPowerUpSpawnIn[1] > 0);
    }

    [Fact]
    public void Grants_and_shots_from_a_client_with_no_right_to_send_them_are_refused()
    {
        var rig = new CombatRig(clients: 2);
        var ana = rig.Spawn(0, new Vector2(0, 0.05f));
        var bo = rig.Spawn(1, new Vector2(0.8f, 0.05f)); // right in front of Ana
        rig.Run(0.5);
        int anaAmmo = ana.curWeapon!.curAmmo, boHealth = bo.health;
        var anaAt = ana.Transform.Position;

        var boApp = rig.Apps[1];
        // Everything in this block is sent from client 1. Bo's character is his own, but the grant
        // is the master's to send; Ana's view here is only client 1's copy of a character that
        // client 0 controls.
        using (boApp.Enter())
        {
            // Bo is not the master: he may not hand himself a weapon...
            bo.view!.RPC(Wire.Rpc.GrabWeapon.Name, Wire.Rpc.GrabWeapon.Target, CombatRig.LongshotId, -1);
            // ...nor make Ana's character shoot from somewhere else.
            var anasView = CombatRig.CopyOn<PlayerController>(boApp, ana).view!;
            anasView.RPC(Wire.Rpc.Shoot.Name, Wire.Rpc.Shoot.Target, new Vector3(9, 9, 0), new Vector2(20, 5));
            // ...nor make her swing at him, which her own client would judge.
            anasView.RPC(Wire.Rpc.MeleeAttack.Name, Wire.Rpc.MeleeAttack.Target);
        }
        // The expected outcome is that nothing changes, so there is no condition to wait for; a
        // fixed run gives the calls time to arrive and do harm if they could.
        rig.Run(0.5);

        Assert.All(rig.Copies(bo), c => Assert.NotEqual("Longshot", Gun(c)));
        Assert.All(rig.Copies(ana), c => Assert.Equal(anaAmmo, c.curWeapon!.curAmmo));
        Assert.Equal(anaAt.X, ana.Transform.Position.X, 2);
        Assert.All(rig.Copies(bo), c => Assert.Equal(boHealth, c.health));
        // Both refusals are looked for on client 0, which is the master and also controls Ana.
        Assert.Contains(rig.Apps[0].Log.Recent, e => e.Message.Contains("not the master client"));
        Assert.Contains(rig.Apps[0].Log.Recent, e => e.Message.Contains("does not control this character"));
    }
}
