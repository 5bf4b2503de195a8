/*
 * Follows projectiles from launch through hit, expiry or leaving the map, on rigs of two clients.
 * Most tests start from Duel, with Ana on client 0 at x = 0 and Bo on client 1 at x = 6, put up
 * any walls, and then launch on client 0. They run the rig until destroyNow marks the projectile
 * as spent or until every copy of the victim shows the hit. Points of impact are read from the one
 * active Spark in client 0's pool, because a fast projectile may itself already be past the
 * surface.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Game.Tests.Combat;

public class ProjectileTests
{
    /// <summary>
    /// Used directly as a world height, since the characters stand on a floor at about y = 0 once
    /// settled.
    /// </summary>
    private const float BodyY = 0.72f; // centre of a character's collider above its feet

    /// <summary>Two humans 6 units apart on the arena floor, settled.</summary>
    private static (CombatRig rig, PlayerController ana, PlayerController bo) Duel(float invulnerability = 0f)
    {
        // Invulnerability is 0 unless a test asks for it, so that hits count as soon as the duel
        // starts.
        var rig = new CombatRig(clients: 2, invulnerability: invulnerability);
        var ana = rig.Spawn(0, new Vector2(0, 0.05f));
        var bo = rig.Spawn(1, new Vector2(6, 0.05f));
        rig.Run(0.5);
        return (rig, ana, bo);
    }

    private static void AllHealth(CombatRig rig, PlayerController pc, int expected) =>
        Assert.All(rig.Copies(pc), c => Assert.Equal(expected, c.health));

    /// <summary>
    /// At 1/60 s a frame, speed 3 moves 0.05 and spends several frames inside the shooter's body,
    /// while 400 moves 6.67 and is out of it within one.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(400f)]
    public void A_projectile_leaves_its_shooters_body_without_hurting_or_stopping_on_it(float speed)
    {
        var (rig, ana, _) = Duel();
        // Far enough that even the fastest shot is clear of Ana before it gets there: what lies
        // behind the shooter in the frame that leaves its body is not seen.
        rig.Wall(new Vector2(-15, 1), new Vector2(0.2f, 2));
        int full = ana.health;
        var p = CombatRig.Launch(rig.Apps[0], ana, "Bullet", new Vector2(ana.Transform.Position.X, BodyY), speed, xDirection: -1);

        rig.Settle(() => p.destroyNow, what: "the wall hit");
        // shot is set once the projectile has got clear of its shooter's body; one that never gets
        // clear keeps it false.
        Assert.True(p.shot);

        AllHealth(rig, ana, full);
        // Single also asserts that exactly one spark is showing, so a hit that produced two
        // effects would fail here.
        var spark = CombatRig.Pooler(rig.Apps[0]).pools.First(x => x.poolName == "Spark").pooledObjects.Single(o => o.ActiveSelf);
        // The wall is 0.2 wide around -15, which puts the face towards Ana at -14.9.
        Assert.InRange(spark.Transform.Position.X, -14.91f, -14.89f); // the wall's face, whatever the speed
    }

    [Fact]
    public void A_fast_projectile_cannot_pass_a_thin_wall_or_a_character_between_two_frames()
    {
        var (rig, ana, bo) = Duel();
        int full = bo.health;
        // 10 units a frame: it starts before Bo and would end well past him.
        var p = CombatRig.Launch(rig.Apps[0], ana, "Slug", new Vector2(1, BodyY), 600f, weaponId: CombatRig.LongshotId);
        rig.Step();
        Assert.True(p.destroyNow);
        // Bo belongs to client 1 while the shot was judged on client 0, so the 70 damage needs
        // time to reach both copies.
        rig.Settle(() => rig.Copies(bo).All(c => c.health == full - 70), what: "the hit on every client");
        Assert.Equal("Ana", CombatRig.CopyOn<PlayerController>(rig.Apps[1], bo).lastDamageDealer);

        rig.Wall(new Vector2(-3, 1), new Vector2(0.05f, 2));
        var q = CombatRig.Launch(rig.Apps[0], ana, "Slug", new Vector2(-1, BodyY), 600f, xDirection: -1);
        rig.Step();
        Assert.True(q.destroyNow);
        Assert.True(q.Transform.Position.X < -3f); // it moved through in that frame...
        var spark = CombatRig.Pooler(rig.Apps[0]).pools.First(x => x.poolName == "Spark").pooledObjects.Single(o => o.ActiveSelf);
        // The wall is 0.05 wide around -3, so its near face is at -3 + 0.025 = -2.975, although
        // the frame's full move would end at -11.
        Assert.InRange(spark.Transform.Position.X, -2.98f, -2.97f); // ...but hit the wall's face
    }

    [Fact]
    public void Projectiles_fly_through_pickups()
    {
        var (rig, ana, _) = Duel();
        foreach (var app in rig.Apps)
            using (app.Enter())
            {
                // Built on each client by hand, as a trigger with the pickup tag. It spans x from
                // -2.45 to -1.55, across the path from -0.5 to the wall.
                var pickup = new SceneObject("Pickup") { Tag = GameTags.Pickup };
                pickup.Transform.Position = new Vector3(-2, BodyY, 0);
                var box = pickup.AddComponent<BoxCollider2D>();
                box.Size = new Vector2(0.9f, 0.9f);
                box.IsTrigger = true;
            }
        rig.Wall(new Vector2(-5, 1), new Vector2(0.2f, 2));
        var p = CombatRig.Launch(rig.Apps[0], ana, "Bullet", new Vector2(-0.5f, BodyY), 30f, xDirection: -1);
        rig.Settle(() => p.destroyNow, what: "the wall hit");
        var spark = CombatRig.Pooler(rig.Apps[0]).pools.First(x => x.poolName == "Spark").pooledObjects.Single(o => o.ActiveSelf);
        // The wall's near face is at -4.9; a projectile stopped by the pickup would have left its
        // spark near -1.55.
        Assert.InRange(spark.Transform.Position.X, -4.91f, -4.89f);
    }

    /// <summary>
    /// Damage falls linearly, as damage × (1 - d / radius): 60 at 1.25 of 2.5 gives 30, and 5 at
    /// half the radius gives 2.5 before rounding.
    /// </summary>
    [Theory]
    [InlineData(5, 0.5f, 1f, 2)]   // 2.5 goes to the even 2
    [InlineData(7, 0.5f, 1f, 4)]   // 3.5 goes to the even 4
    [InlineData(60, 0f, 2.5f, 60)]
    [InlineData(60, 1.25f, 2.5f, 30)]
    [InlineData(60, 2.5f, 2.5f, 0)]
    public void Explosion_damage_falls_off_to_nothing_at_the_radius_rounding_halves_to_even(int damage, float d, float radius, int expected) =>
        Assert.Equal(expected, Projectile.FalloffDamage(damage, d, radius));

    /// <summary>A small block for a rocket to burst on, on every client.</summary>
    private static void Block(CombatRig rig, Vector2 at) => rig.Wall(at, new Vector2(0.1f, 0.1f));

    [Theory]
    [InlineData(0f, 60)]
    [InlineData(1.25f, 30)]
    [InlineData(2.49f, 0)]
    public void A_rocket_hurts_by_the_distance_to_the_victims_body_and_sends_the_hit_even_when_it_is_nothing(float d, int damage)
    {
        var (rig, ana, bo) = Duel();
        int full = bo.health;
        // Distance counts from the surface of the body, which is 0.3 from its centre, so the blast
        // is placed d in front of that face.
        float face = bo.Transform.Position.X - 0.3f;
        var at = d == 0f ? new Vector2(bo.Transform.Position.X, BodyY) : new Vector2(face - d, BodyY);
        // The rocket is launched at speed 0 and needs something to burst on where it stands. At d
        // = 0 it starts inside Bo, who serves for that.
        if (d > 0f) Block(rig, at);
        var rocket = CombatRig.Launch(rig.Apps[0], ana, "Rocket", at, 0f, weaponId: CombatRig.LauncherId);

        rig.Step();
        Assert.True(rocket.destroyNow);
        // Waits for the dealer's name and not for lost health: at 2.49 the damage is 60 × 0.004 =
        // 0.24, rounded to 0, so health never changes although the hit is sent.
        rig.Settle(() => rig.Copies(bo).All(c => c.lastDamageDealer == "Ana"), what: "the explosion on every client");
        AllHealth(rig, bo, full - damage);
        AllHealth(rig, ana, ana.health);
        Assert.Equal(1, CombatRig.InUse(rig.Apps[0], "Explosion"));
    }

    [Fact]
    public void A_wall_between_the_blast_and_the_victim_does_not_shield_it()
    {
        var (rig, ana, bo) = Duel();
        int full = bo.health;
        // Covers x from 4.45 to 4.65, so the rocket at 4.5 starts inside the wall and bursts at
        // once. At 1.2 from Bo the damage is 60 × (1 - 1.2 / 2.5) = 31.2, rounded to 31.
        rig.Wall(new Vector2(4.55f, 1), new Vector2(0.2f, 2));
        CombatRig.Launch(rig.Apps[0], ana, "Rocket", new Vector2(4.5f, BodyY), 0f, weaponId: CombatRig.LauncherId);
        // The wall's far side is at 4.65; Bo's body starts at 5.7: 1.2 from the blast.
        rig.Settle(() => rig.Copies(bo).All(c => c.health == full - 31), what: "the explosion behind the wall");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bots_rocket_spares_every_bot_while_self_harm_is_off_and_always_hurts_humans(bool selfHarm)
    {
        var rig = new CombatRig(clients: 2, bots: 2, allowHurtingSelf: selfHarm);
        var bot0 = rig.SpawnBot(0, new Vector2(0, 0.05f));
        var bot1 = rig.SpawnBot(1, new Vector2(1.5f, 0.05f));
        var bo = rig.Spawn(1, new Vector2(-1.5f, 0.05f));
        rig.Run(0.5);
        // bot1's health stands for both bots in the comparison below, so the two have to start out
        // equal.
        int botHealth = bot1.health, boHealth = bo.health;
        Block(rig, new Vector2(0.5f, 2.2f));
        CombatRig.Launch(rig.Apps[0], bot0, "Rocket", new Vector2(0.5f, 2.2f), 0f, weaponId: CombatRig.LauncherId);

        // Bo is hurt with either setting, so his loss is a condition that both cases can wait for.
        // The run after it gives hits on the bots time to show up, wanted or not.
        rig.Settle(() => rig.Copies(bo).All(c => c.health < boHealth), what: "the human hurt");
        rig.Run(0.3);
        // One check serves both cases: each bot has lost health exactly when self-harm is on.
        Assert.All(rig.Copies(bot0).Concat(rig.Copies(bot1)), c => Assert.Equal(selfHarm, c.health < botHealth));
        Assert.Equal("Bot0", bo.lastDamageDealer);
    }

    [Fact]
    public void A_rocket_still_knows_whose_it_is_after_its_shooters_character_is_gone()
    {
        var (rig, ana, bo) = Duel();
        int boHealth = bo.health;
        // Ana's rocket crawls towards Bo; her character dies and a new one stands beside Bo.
        var rocket = CombatRig.Launch(rig.Apps[0], ana, "Rocket", new Vector2(2, BodyY), 1f, weaponId: CombatRig.LauncherId);
        using (rig.Apps[0].Enter()) CombatRig.NetOf(rig.Apps[0]).Destroy(ana.Object);
        rig.Step(2);
        Assert.False(ana.Exists());
        // The new body starts at 7.2 - 0.3 = 6.9, about 1.2 from a burst at Bo's near face, 5.7.
        // That is well inside the 2.5 radius, so only being recognised as the owner's character
        // spares it.
        var again = rig.Spawn(0, new Vector2(7.2f, 0.05f));
        int againHealth = again.health;

        // At speed 1 the rocket needs about 3.7 s from x = 2 to Bo's face at 5.7, hence the
        // explicit 10 s limit.
        rig.Settle(() => rig.Copies(bo).All(c => c.health < boHealth), seconds: 10, what: "the hit on Bo");
        rig.Run(0.3);
        // By now the spent rocket may either still be waiting or be back in the pool, and both are
        // accepted.
        Assert.True(rocket.destroyNow || !rocket.Object.ActiveSelf);
        AllHealth(rig, again, againHealth); // Ana's own new character is spared
        Assert.All(rig.Copies(bo), c => Assert.Equal("Ana", c.lastDamageDealer));
    }

    [Fact]
    public void An_invulnerable_character_takes_a_shield_flash_instead_of_damage()
    {
        var (rig, ana, bo) = Duel(invulnerability: 1000f);
        int full = bo.health;
        var p = CombatRig.Launch(rig.Apps[0], ana, "Bullet", new Vector2(1, BodyY), 36f);
        rig.Settle(() => p.destroyNow, what: "the hit");
        Assert.Equal(1, CombatRig.InUse(rig.Apps[0], "ShieldHit"));
        Assert.Equal(0, CombatRig.InUse(rig.Apps[0], "BodyHit"));
        // Gives a wrongly sent hit time to reach both clients before health is compared with the
        // value at the start.
        rig.Run(0.3);
        AllHealth(rig, bo, full);
    }

    [Fact]
    public void A_projectile_expires_at_the_end_of_its_lifetime_and_a_reused_one_gets_its_full_lifetime_again()
    {
        var (rig, ana, _) = Duel();
        var app = rig.Apps[0];
        var p = CombatRig.Launch(app, ana, "Bullet", new Vector2(-10, 8), 2f, lifetime: 0.5f);
        // 0.45 s stays short of the 0.5 s lifetime, and the 0.1 s after it goes past, so no check
        // falls on the exact frame of expiry.
        rig.Run(0.45);
        Assert.False(p.destroyNow);
        rig.Run(0.1);
        Assert.True(p.destroyNow);
        Assert.Equal(1, CombatRig.InUse(app, "Spark")); // the expiry shows the obstacle effect
        rig.Step();
        Assert.False(p.Object.ActiveSelf); // no destroy delay: back in the pool the next frame

        var again = CombatRig.Launch(app, ana, "Bullet", new Vector2(-10, 8), 2f, lifetime: 0.5f);
        // The very same object has to come back, or the checks below would say nothing about
        // resetting a used one. A curLifetime carried over would end this second flight early.
        Assert.Same(p, again);
        Assert.Equal(0f, again.curLifetime);
        rig.Run(0.45);
        Assert.False(again.destroyNow);
        Assert.True(again.Object.ActiveSelf);
    }

    [Fact]
    public void A_projectile_that_leaves_the_map_rectangle_is_spent_without_an_effect()
    {
        var (rig, ana, _) = Duel();
        var app = rig.Apps[0];
        var p = CombatRig.Launch(app, ana, "Bullet", new Vector2(-10, 29.5f), 0f);
        p.Transform.ZDegrees = 90f; // straight up, out of the top at y = 30
        // Launched at rest and turned first, so it moves only along the new heading. At 30 units a
        // second, 0.1 s takes it from 29.5 to about 32.5, past the top edge.
        p.curSpeed = 30f;
        rig.Run(0.1);
        Assert.True(p.destroyNow);
        // Tells this end apart from an expiry or a wall hit, both of which show a Spark.
        Assert.Equal(0, CombatRig.InUse(app, "Spark"));
    }

    [Fact]
    public void A_slowing_projectile_that_keeps_its_speed_above_zero_hangs_in_place_and_one_that_does_not_turns_back_through_its_shooter()
    {
        var (rig, ana, _) = Duel();
        var app = rig.Apps[0];
        int full = ana.health;

        var hanging = CombatRig.Launch(app, ana, "Fireball", new Vector2(-10, 6), 3f, acceleration: -12f);
        // Speed 3 falling by 12 a second reaches 0 after 0.25 s, so the fireball is already at
        // rest when its position is noted.
        rig.Run(0.5);
        var at = hanging.Transform.Position;
        rig.Run(0.5);
        Assert.Equal(0f, hanging.curSpeed);
        Assert.Equal(at, hanging.Transform.Position);
        Assert.False(hanging.destroyNow);

        // Out of Ana's body to the right, back through it, and on to the left.
        var boomerang = CombatRig.Launch(app, ana, "Bullet", new Vector2(0.6f, BodyY), 6f, acceleration: -20f);
        // From 6 at -20 a second it turns after 0.3 s near x = 1.5, short of Bo at 6. After 1.2 s
        // it is near 0.6 + 7.2 - 14.4 = -6.6, well to the left of Ana.
        rig.Run(1.2);
        Assert.True(boomerang.Transform.Position.X < -1f);
        Assert.False(boomerang.destroyNow);
        Assert.False(boomerang.shot); // passing through its own shooter never releases it
        AllHealth(rig, ana, full);
    }

    [Fact]
    public void A_rockets_smoke_keeps_fading_while_the_spent_rocket_waits_out_its_destroy_delay()
    {
        var (rig, ana, _) = Duel();
        var app = rig.Apps[0];
        rig.Wall(new Vector2(-16, 6), new Vector2(0.2f, 4));
        var rocket = CombatRig.Launch(app, ana, "Rocket", new Vector2(-10, 6), 8f, xDirection: -1, weaponId: CombatRig.LauncherId);
        // Puffs are separate scene objects found by name, built from the rocket's own; only those
        // alive and active are counted.
        int Puffs() => app.Scene.Objects.Count(o => o.IsAlive && o.ActiveSelf && o.Name == rocket.Object.Name + " puff");

        // In 0.3 s at speed 8 the rocket covers about 2.4 of the 5.9 units to the wall's face at
        // -15.9, so these puffs come from free flight.
        rig.Run(0.3);
        Assert.True(Puffs() > 3);
        rig.Settle(() => rocket.destroyNow, what: "the rocket bursting on the wall");
        Assert.Equal(1, CombatRig.InUse(app, "Explosion"));
        rig.Step();
        // Only the sprite is switched off at first. The rocket object has to stay active through
        // its delay for the puffs to go on fading.
        Assert.False(rocket.spriteObj!.ActiveSelf);
        Assert.True(rocket.Object.ActiveSelf); // waiting out its 0.6 s
        Assert.True(Puffs() > 0);
        // 0.7 s outlasts the 0.6 s delay, after which the rocket is inactive and no puff may be
        // left showing.
        rig.Run(0.7);
        Assert.False(rocket.Object.ActiveSelf);
        Assert.Equal(0, Puffs());
    }
}
