/*
 * Checks close combat and grenades between clients in one room: whom a swing or a blast hurts,
 * what it costs the attacker, and what the other clients see and hear. Each test builds its own
 * CombatRig, places characters on the floor at y 0, and acts through the owner's methods or, with
 * Drop, creates a grenade directly. Damage and grenades reach the other clients over the network,
 * so expected changes are awaited with Settle, while a fixed Run gives an unwanted effect time to
 * show. Asserts over Copies compare one character on all clients.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Game.Tests.Combat;

public class MeleeAndGrenadeTests
{
    /// <summary>
    /// Aims level by taking the weapon's own height; the sign of dx picks the side.
    /// </summary>
    private static void Face(PlayerController pc, float dx) =>
        pc.mousePos = new Vector3(pc.Transform.Position.X + dx, pc.weaponHandler!.Position.Y, 0);

    /// <summary>
    /// Reads the health held by the given client, which may lag behind the owner's until the
    /// network has caught up.
    /// </summary>
    private static int Health(CombatRig rig, PlayerController pc, int app) => CombatRig.CopyOn<PlayerController>(rig.Apps[app], pc).health;

    [Fact]
    public void A_swing_hurts_the_characters_in_the_box_in_front_and_shows_on_every_client()
    {
        var rig = new CombatRig(clients: 3);
        var ana = rig.Spawn(0, new Vector2(0, 0.05f));
        var bo = rig.Spawn(1, new Vector2(0.8f, 0.05f));   // in front
        var cy = rig.Spawn(2, new Vector2(-1.0f, 0.05f));  // behind
        Face(ana, 5);
        // Gives the melee charge time to reach 1, the value at which a swing is allowed.
        rig.Run(1.0);
        int boFull = bo.health, cyFull = cy.health, hit = ana.meleeWeapon!.damage;
        Assert.True(ana.curMeleeAttackRate >= 1f);

        ana.OwnerMeleeAttack();
        Assert.Equal(0f, ana.curMeleeAttackRate);
        // Checked before another frame runs: the attacker's client shows the hit at once, and one
        // effect means one character struck.
        Assert.Equal(1, CombatRig.InUse(rig.Apps[0], "BodyHit"));
        rig.Settle(() => rig.Copies(bo).All(c => c.health == boFull - hit), what: "the hit everywhere");
        // Settle has already seen Bo's loss on all clients, so a wrong hit on Cy from the same
        // swing has had time to arrive as well.
        Assert.All(rig.Copies(cy), c => Assert.Equal(cyFull, c.health));
        Assert.All(rig.Copies(ana), c => Assert.Equal(MeleeWeaponController.AttackState, c.meleeWeapon!.animator!.CurrentStateName));
        Assert.All(rig.Apps, app => Assert.Contains(app.Audio.History, s => ana.meleeWeapon!.attackSFX.Contains(s.Clip)));
        rig.Step();
        Assert.True(ana.meleeWeapon!.isAttacking);
        Assert.False(ana.weaponHandler!.Owner.ActiveSelf); // the gun hides during the swing
    }

    [Fact]
    public void Swings_wait_for_the_recharge()
    {
        var rig = new CombatRig(clients: 2);
        var ana = rig.Spawn(0, new Vector2(0, 0.05f));
        var bo = rig.Spawn(1, new Vector2(0.8f, 0.05f));
        Face(ana, 5);
        // The charge grows by 4 a second and a swing needs 1, so it takes 0.25 s: after 0.1 s it
        // stands at 0.4, after 0.3 s at 1.2.
        ana.meleeWeapon!.attackSpeed = 4f;
        rig.Run(0.5);
        int full = bo.health, hit = ana.meleeWeapon.damage;

        ana.OwnerMeleeAttack();
        rig.Run(0.1);
        ana.OwnerMeleeAttack(); // 0.1 s later: still recharging
        rig.Run(0.1);
        // Two calls but one hit: the early one was refused.
        Assert.Equal(full - hit, Health(rig, bo, 0));
        rig.Run(0.1); // 0.3 s since the first
        // This also shows that a refused call leaves the charge alone. Had it started again from 0
        // at 0.1 s, it would be at only 0.8 now and this swing would fail too.
        ana.OwnerMeleeAttack();
        rig.Settle(() => rig.Copies(bo).All(c => c.health == full - 2 * hit), what: "the second swing");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_swing_spares_the_attackers_own_characters_and_invulnerable_ones(bool invulnerable)
    {
        // 1000 s outlasts the test, so in that case nobody loses protection while it runs; 0 gives
        // none.
        var rig = new CombatRig(clients: 2, invulnerability: invulnerable ? 1000f : 0f);
        var ana = rig.Spawn(0, new Vector2(0, 0.05f));
        var anasOther = rig.Spawn(0, new Vector2(0.8f, 0.05f)); // the same participant
        // Bo stands behind Ana's other character but still in reach, so one swing covers both and
        // only Bo may be hurt.
        var bo = rig.Spawn(1, new Vector2(1.2f, 0.05f));
        Face(ana, 5);
        rig.Run(0.5);
        int otherFull = anasOther.health, boFull = bo.health;
        // Sets the charge directly, so the outcome does not hang on the recharge speed.
        ana.curMeleeAttackRate = 1f;
        ana.OwnerMeleeAttack();
        // A fixed wait rather than Settle, because in some cases the expected result is that
        // nothing changes.
        rig.Run(0.3);
        Assert.All(rig.Copies(anasOther), c => Assert.Equal(otherFull, c.health));
        Assert.All(rig.Copies(bo), c => Assert.Equal(invulnerable ? boFull : boFull - ana.meleeWeapon!.damage, c.health));
    }

    // ---- grenades -------------------------------------------------------------------------------

    private static GrenadeController? GrenadeOn(App app) => app.Scene.FindObjectOfType<GrenadeController>();

    /// <summary>
    /// Creates a grenade without a throw, so no count is spent and no aim is involved; the impulse
    /// and the thrower's name travel as creation data. Returns the owner's copy. GrenadeOn looks up
    /// a single grenade, so an earlier one must be gone before this is called again.
    /// </summary>
    private static GrenadeController Drop(CombatRig rig, int owner, Vector2 at, Vector2 impulse, string thrower)
    {
        using (rig.Apps[owner].Enter())
            CombatRig.NetOf(rig.Apps[owner]).Instantiate(CombatRig.Content.Player.grenadePrefab, new Vector3(at, 0), Quaternion.Identity, Wire.Templates.GrenadeData(impulse, thrower));
        rig.Settle(() => rig.Apps.All(a => GrenadeOn(a) is not null), what: "the grenade everywhere");
        return GrenadeOn(rig.Apps[owner])!;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_grenade_hurts_others_and_bots_always_and_its_thrower_only_with_self_harm_on(bool selfHarm)
    {
        var rig = new CombatRig(clients: 2, bots: 1, allowHurtingSelf: selfHarm);
        var ana = rig.Spawn(0, new Vector2(0, 0.05f));
        var bo = rig.Spawn(1, new Vector2(2f, 0.05f));
        var bot = rig.SpawnBot(0, new Vector2(-2f, 0.05f));
        // Bo throws: on his own client the bot is not his, and Ana is someone else's.
        rig.Run(0.5);
        int anaFull = ana.health, boFull = bo.health, botFull = bot.health;
        // Lands between the three: 0.9 from Ana, 1.1 from Bo and 2.9 from the bot, so the blast
        // has to reach at least that far.
        Drop(rig, 1, new Vector2(0.9f, 0.3f), Vector2.Zero, "Bo");
        rig.Run(2.5); // the fuse is 2 s

        Assert.All(rig.Apps, a => Assert.Null(GrenadeOn(a)));
        Assert.All(rig.Copies(ana), c => Assert.True(c.health < anaFull));
        Assert.All(rig.Copies(bot), c => Assert.True(c.health < botFull));
        // The thrower's loss must match the setting in both directions: hurt with self-harm on,
        // untouched with it off.
        Assert.All(rig.Copies(bo), c => Assert.Equal(selfHarm, c.health < boFull));
        Assert.All(rig.Copies(ana), c => Assert.Equal("Bo", c.lastDamageDealer));
    }

    [Fact]
    public void Throwing_spends_a_grenade_and_sounds_everywhere_and_an_empty_hand_throws_nothing()
    {
        var rig = new CombatRig(clients: 2);
        var ana = rig.Spawn(0, new Vector2(0, 0.05f));
        rig.Run(0.3);
        Assert.Equal(2, ana.curGrenadeCount); // the look's supply
        var throwSound = ana.throwGrenadeSFX!;
        // Counts the throw sound in one client's audio history, which keeps earlier sounds, so the
        // number only grows.
        int Throws(App a) => a.Audio.History.Count(s => s.Clip == throwSound);

        ana.OwnerThrowGrenade();
        Assert.Equal(1, ana.curGrenadeCount);
        var g = GrenadeOn(rig.Apps[0])!;
        Assert.True(g.GetComponent<NetView>()!.IsMine);
        rig.Settle(() => GrenadeOn(rig.Apps[1]) is not null && Throws(rig.Apps[1]) == 1, what: "the throw on the other client");
        Assert.Equal(2, CombatRig.CopyOn<PlayerController>(rig.Apps[1], ana).curGrenadeCount); // only the owner's count is spent

        ana.curGrenadeCount = 0;
        // Lets the first grenade's 2 s fuse run out, so that a grenade found afterwards could only
        // come from the empty-handed throw.
        rig.Run(2.5);
        ana.OwnerThrowGrenade();
        rig.Run(0.3);
        // Still one, the sound of the first throw: the refused one was silent on both clients.
        Assert.All(rig.Apps, a => Assert.Equal(1, Throws(a)));
        Assert.All(rig.Apps, a => Assert.Null(GrenadeOn(a)));
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.2f, 1f)]    // nearly straight up
    [InlineData(1f, -0.6f)]   // down the slope in front
    public void A_throw_follows_the_aim(float ax, float ay)
    {
        var rig = new CombatRig(clients: 1);
        var ana = rig.Spawn(0, new Vector2(0, 0.05f));
        // Brought to length 1 so the dot product below is a plain cosine: (0.2, 1) becomes about
        // (0.196, 0.981).
        var aim = Vector2.Normalize(new Vector2(ax, ay));
        rig.Run(0.3);
        var hand = ana.weaponHandler!.Position;
        ana.mousePos = new Vector3(hand.X + aim.X * 5, hand.Y + aim.Y * 5, 0);
        rig.Run(0.1);

        ana.OwnerThrowGrenade();
        // Read this early, the velocity is still close to that of the throw; later, gravity would
        // bend it away from the aim.
        rig.Run(1f / 30f);
        // A dot product above 0.8 allows about 37 degrees between flight and aim, which leaves
        // room for the lift.
        var v = GrenadeOn(rig.Apps[0])!.GetComponent<Rigidbody2D>()!.Velocity;
        // Thrown along the aim, lifted a little; never backwards.
        Assert.True(Vector2.Dot(Vector2.Normalize(v), aim) > 0.8f, $"velocity {v} for aim {aim}");
    }

    [Theory]
    [InlineData(0f, false)]  // dropped on the thrower's head
    [InlineData(3f, true)]   // dropped on the floor
    public void A_grenade_clinks_on_what_it_hits_except_its_throwers_own_character(float x, bool sounds)
    {
        var rig = new CombatRig(clients: 2);
        var ana = rig.Spawn(0, new Vector2(0, 0.05f));
        rig.Run(0.5);
        // No match is running to assign it, so the test itself names Ana's character as this
        // client's own.
        CombatRig.Gm(rig.Apps[0]).ourPlayer = ana;
        var clink = CombatRig.Content.Sounds[CombatRig.Content.Grenade.impactSound];
        int Clinks(App a) => a.Audio.History.Count(s => s.Clip == clink);

        // Both drops start at y 2.2: at x 0 the grenade comes down on Ana, at x 3 it meets only
        // the floor.
        Drop(rig, 0, new Vector2(x, 2.2f), Vector2.Zero, "Ana");
        rig.Run(0.8); // the first touch comes within half a second of the drop

        Assert.All(rig.Apps, a => Assert.Equal(sounds, Clinks(a) > 0));
    }

    [Fact]
    public void Other_clients_see_the_grenade_fly_where_the_throwers_grenade_flies()
    {
        var rig = new CombatRig(clients: 2);
        var ana = rig.Spawn(0, new Vector2(-8, 0.05f));
        rig.Run(0.3);
        var mine = Drop(rig, 0, new Vector2(-7, 1.5f), new Vector2(6, 5), "Ana");
        var theirs = GrenadeOn(rig.Apps[1])!;

        float worst = 0f;
        var start = mine.Transform.Position;
        for (int i = 0; i < 100; i++) // until just before the fuse runs out
        {
            rig.Step();
            // Either copy may be destroyed first, and its position must not be read after that.
            if (!mine.Exists() || !theirs.Exists()) break;
            worst = MathF.Max(worst, Vector3.Distance(mine.Transform.Position, theirs.Transform.Position));
        }
        // Two grenades lying still would agree perfectly, so the flight itself has to be shown
        // before the drift means anything.
        Assert.True(Vector3.Distance(start, mine.Transform.Position) > 3f, "the grenade flew");
        // The body moves in physics steps: one step of flight is what the copies may differ by.
        Assert.True(worst < 0.2f, $"the copies drifted {worst} apart");
    }

    [Fact]
    public void A_copy_ignores_a_packet_sent_as_the_grenade_touched_the_floor_whose_path_runs_into_it()
    {
        var rig = new CombatRig(clients: 2);
        Drop(rig, 0, new Vector2(3, 1.5f), Vector2.Zero, "Ana");
        var copy = GrenadeOn(rig.Apps[1])!;
        float radius = CombatRig.Content.Grenade.colliderRadius;
        var body = copy.GetComponent<Rigidbody2D>()!;
        var reader = new NetStreamReader();
        // Hands the copy a made-up packet as if it had been sent age seconds ago. It goes straight
        // to OnStreamRead and no frame runs in between, so the asserts see the effect of that call
        // alone.
        void Packet(Vector2 at, Vector2 velocity, double age)
        {
            using (rig.Apps[1].Enter())
            {
                reader.Reset([at, velocity], Network.Of(rig.Apps[1]).Time - age, 1);
                copy.OnStreamRead(reader);
            }
        }

        // In free flight a packet puts the copy where the real grenade is by now.
        Packet(new Vector2(1, 2), Vector2.Zero, age: 0.008);
        // The packet has no sideways velocity, so x stays at 1 however old it is. Only x is
        // checked here.
        Assert.Equal(1, body.Position.X, 4);
        // Sent at the touch, heading down: the real grenade bounced there, so the copy is not put under the floor.
        Packet(new Vector2(1, radius), new Vector2(0, -30), age: 0.004);
        // Followed for 0.004 s at -30, the second packet would put the centre 0.12 below its
        // resting height, into the floor. The copy must therefore stay where the first packet left
        // it; 0.01 leaves room for what that packet's age may add to y.
        Assert.Equal(new Vector2(1, 2), body.Position, new ToleranceComparer(0.01f));
        Assert.True(body.Position.Y > radius, $"the copy was put at {body.Position}, in the floor");
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors within a distance of each other instead of comparing them
    /// exactly.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and near ones can differ in their
        /// bits, so a constant is used.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
