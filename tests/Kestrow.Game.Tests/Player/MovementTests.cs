/*
 * Checks walking, jumping and ground detection on characters in a single app, without a network or
 * a match. The constructor sets gravity and lays the floor, Character and Pad add objects inside
 * app.Enter, and Run steps the app frame by frame. The PlayerController is disabled, so a test
 * calls Jump, ReleaseJump and JumpIfWaiting itself. A jump is recognised by a vertical speed
 * exactly equal to jumpForce, which must be read before the next step lets gravity change it.
 */
using Kestrow.Engine;

namespace Kestrow.Game.Tests.Player;

/// <summary>One app, a floor and characters shaped as the template makes them, stepped at 60 frames a second.</summary>
public class MovementTests
{
    private const float Dt = 1f / 60f;
    private readonly App app = new("moves") { RethrowErrors = true };

    public MovementTests()
    {
        app.PhysicsSettings.Gravity = new Vec2(0, -9.81f);
        using (app.Enter())
        {
            var floor = new SceneObject("floor");
            // Centred half a unit down and one unit high, the floor has its top at y = 0 and
            // reaches from x = -20 to 20.
            floor.Transform.Position = new Vec3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider2D>().Size = new Vec2(40, 1);
        }
    }

    private (PlayerController pc, MovementController mc) Character(Vec2 at, bool mine = true)
    {
        using var _ = app.Enter();
        var o = new SceneObject("character") { Tag = Tags.Player };
        o.Transform.Position = new Vec3(at, 0);
        var rg = o.AddComponent<Rigidbody2D>();
        rg.GravityScale = 2.2f;
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vec2(0.6f, 1.4f);
        // The box starts 0.72 - 0.7 = 0.02 above the object's position, so that position is
        // practically the feet.
        box.Offset = new Vec2(0, 0.72f);
        // Without friction the floor does not slow the body, and the measured speed is the
        // controller's doing.
        box.Friction = 0f;
        var mc = o.AddComponent<MovementController>();
        mc.rg = rg;
        mc.groundCheckerRadius = 0.22f;
        mc.moveSpeed = 50;
        mc.jumpForce = 9;
        // Must be set before the first step: it decides whether the body is simulated here or held
        // as a weightless remote copy.
        mc.isMine = mine;
        // Its jump rules only: the character's own start would take ownership from a network view.
        var pc = o.AddComponent<PlayerController>();
        pc.Enabled = false;
        pc.movementController = mc;
        return (pc, mc);
    }

    private void Pad(Vec2 at)
    {
        using var _ = app.Enter();
        var o = new SceneObject("pad") { Tag = Tags.JumpPad };
        o.Transform.Position = new Vec3(at, 0);
        var t = o.AddComponent<BoxCollider2D>();
        t.IsTrigger = true;
        t.Size = new Vec2(1, 0.4f);
        t.Offset = new Vec2(0, 0.2f);
    }

    private void Run(float seconds, Action? eachFrame = null)
    {
        // Time is rounded to whole frames: 0.3 s gives 18, 0.03 s gives 2, and less than half a
        // frame gives none. The callback runs after each step.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            app.Step(Dt, Dt);
            eachFrame?.Invoke();
        }
    }

    [Fact]
    public void Holding_jump_rejumps_on_the_first_grounded_frame_and_never_in_the_air()
    {
        var (pc, mc) = Character(new Vec2(0, 0.05f));
        Run(0.3f);
        Assert.True(mc.isGrounded);
        int takeoffs = 0;
        float lastVy = 0;
        Run(3f, () =>
        {
            // Read before Jump, which may change it, so the assertion below judges the state the
            // jump started from.
            bool grounded = mc.isGrounded;
            pc.Jump();
            float vy = mc.rg!.Velocity.Y;
            // Comparing with the previous frame counts a takeoff once, even if the speed should
            // stay at jumpForce for a second frame.
            if (vy == mc.jumpForce && lastVy != mc.jumpForce)
            {
                Assert.True(grounded, "a jump started in the air");
                takeoffs++;
            }
            lastVy = vy;
        });
        // Gravity is 9.81 * 2.2 = 21.6, so a flight lasts about 2 * 9 / 21.6 = 0.83 s and roughly
        // four takeoffs fit into 3 s. The bounds are loose around that.
        Assert.InRange(takeoffs, 2, 10);
    }

    [Fact]
    public void A_character_on_a_jump_pad_cannot_jump_by_itself_but_counts_as_grounded()
    {
        Pad(new Vec2(0, 0));
        var (pc, mc) = Character(new Vec2(0, 0.05f));
        Run(0.3f);
        Assert.True(mc.isGrounded);
        Assert.False(mc.allowJump);
        pc.Jump();
        Assert.NotEqual(mc.jumpForce, mc.rg!.Velocity.Y);
    }

    [Fact]
    public void A_character_launched_by_a_pad_refuses_its_own_jump_until_it_leaves()
    {
        var (pc, mc) = Character(new Vec2(0, 0.05f));
        Run(0.3f);
        // The flag is set by hand with no pad in the scene, so it alone can be what refuses the
        // jump. Clearing it makes the same call work in the same frame.
        pc.isOnJumpPad = true;
        pc.Jump();
        Assert.NotEqual(mc.jumpForce, mc.rg!.Velocity.Y);
        pc.isOnJumpPad = false;
        pc.Jump();
        Assert.Equal(mc.jumpForce, mc.rg!.Velocity.Y);
        // The jump uses up the permission at once, before any step has lifted the body.
        Assert.False(mc.allowJump);
    }

    [Fact]
    public void Standing_on_another_character_counts_as_ground()
    {
        var (_, below) = Character(new Vec2(0, 0.05f));
        var (_, above) = Character(new Vec2(0, 1.6f));
        Run(0.8f);
        Assert.True(below.isGrounded);
        Assert.True(above.isGrounded);
        // The lower box ends up between y = 0 and 1.4, so the upper character rests at about 1.38.
        // Falling past it would end near 0.
        Assert.InRange(above.Transform.Position.Y, 1.3f, 1.6f);
    }

    [Fact]
    public void Released_input_in_the_air_keeps_the_motion_and_lets_it_die_out_at_one_per_second()
    {
        var (_, mc) = Character(new Vec2(0, 30));
        mc.inputX = 1;
        Run(Dt);
        // The decay already applies in the frame that set the movement to 1, so one frame leaves 1
        // - 1/60.
        Assert.Equal(1 - Dt, mc.movement.X, 4);
        mc.inputX = 0;
        Run(0.5f);
        // 31 frames have now passed in the air: 1 - 31/60 = 0.483, which is 0.5 - Dt.
        Assert.Equal(0.5f - Dt, mc.movement.X, 3);
        Run(0.6f);
        // The 36 further frames would carry the value below zero; it must stop at exactly 0 and
        // not push the character backwards.
        Assert.Equal(0, mc.movement.X);
    }

    [Fact]
    public void On_the_ground_releasing_the_input_stops_at_once_and_the_body_walks_at_its_speed()
    {
        var (_, mc) = Character(new Vec2(0, 0.05f));
        Run(0.3f);
        mc.inputX = -1;
        Run(0.5f);
        // A moveSpeed of 50 comes out as 5 units a second.
        Assert.Equal(-5f, mc.rg!.Velocity.X, 2);
        mc.inputX = 0;
        Run(Dt);
        Assert.Equal(0, mc.movement.X);
        // The input value drops to 0 in one frame, while the body is given three more to come to
        // rest.
        Run(0.05f);
        Assert.Equal(0, mc.rg.Velocity.X, 3);
    }

    /// <summary>Walks the character right off the floor's edge at x = 20 and returns once it has left the ground.</summary>
    private void WalkOffTheEdge(MovementController mc)
    {
        using (app.Enter()) mc.Transform.Position = new Vec3(19.2f, 0.05f, 0);
        Run(0.2f);
        mc.inputX = 1;
        // The limit of 120 frames makes a character that never leaves the floor fail the assertion
        // below instead of looping forever.
        for (int i = 0; i < 120 && mc.isGrounded; i++) Run(Dt);
        Assert.False(mc.isGrounded);
    }

    private bool JumpedNow(PlayerController pc, MovementController mc)
    {
        using (app.Enter()) pc.Jump();
        return mc.rg!.Velocity.Y == mc.jumpForce;
    }

    [Theory]
    // Grace time, seconds since leaving the ledge, jump made.
    [InlineData(0f, 0.03f, false)]
    [InlineData(0.1f, 0.03f, true)]
    [InlineData(0.1f, 0.06f, true)]
    [InlineData(0.1f, 0.2f, false)]
    public void A_jump_just_after_walking_off_a_ledge_is_made_within_the_grace_time(float coyote, float after, bool jumps)
    {
        var (pc, mc) = Character(new Vec2(0, 0.05f));
        mc.coyoteTime = coyote;
        WalkOffTheEdge(mc);
        // Counted from the first frame off the ground and rounded to frames: 0.06 s becomes 4
        // frames or 0.067 s, still within 0.1, while 0.2 s is 12 frames and too late.
        Run(after);
        Assert.Equal(jumps, JumpedNow(pc, mc));
    }

    [Fact]
    public void The_grace_time_never_gives_a_second_jump_in_the_air()
    {
        var (pc, mc) = Character(new Vec2(0, 0.05f));
        // Much longer than the 0.15 s spent in the air below, so the second jump is refused
        // because the ground was left by jumping, not because the time ran out.
        mc.coyoteTime = 0.5f;
        Run(0.3f);
        Assert.True(JumpedNow(pc, mc));
        Run(0.15f);
        Assert.False(mc.isGrounded);
        Assert.False(JumpedNow(pc, mc));
    }

    [Theory]
    // Buffer time, seconds before landing the button was pressed (and let go at once), jump made on landing.
    [InlineData(0f, 0.05f, false)]
    [InlineData(0.12f, 0.05f, true)]
    [InlineData(0.12f, 0.3f, false)]
    public void A_jump_pressed_just_before_landing_is_made_on_landing(float buffer, float early, bool jumps)
    {
        var (pc, mc) = Character(new Vec2(0, 3f));
        mc.jumpBufferTime = buffer;
        // Falling from 3 units takes about 0.53 s at 2.2 g; press once, so many seconds before touching down.
        float fall = MathF.Sqrt(2 * 3f / (9.81f * 2.2f));
        Run(fall - early);
        Assert.False(mc.isGrounded);
        using (app.Enter()) pc.Jump();
        // In the air the press must only be remembered, not turned into a jump.
        Assert.NotEqual(mc.jumpForce, mc.rg!.Velocity.Y);
        bool jumped = false;
        // The disabled character does not poll for a waiting jump, so the callback does. The extra
        // 0.15 s covers the landing, and the result is accumulated because the exact takeoff speed
        // is gone a frame later.
        Run(early + 0.15f, () =>
        {
            using (app.Enter()) pc.JumpIfWaiting(mc);
            jumped |= mc.rg.Velocity.Y == mc.jumpForce;
        });
        Assert.Equal(jumps, jumped);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Letting_go_of_jump_while_rising_cuts_the_jump_by_the_set_share(float cut)
    {
        float Apex(bool letGo)
        {
            // Both runs share one scene, so the characters stand ten units apart and cannot touch.
            var (pc, mc) = Character(new Vec2(letGo ? 5 : -5, 0.05f));
            mc.jumpReleaseCut = cut;
            Run(0.3f);
            Assert.True(JumpedNow(pc, mc));
            Run(0.1f);
            if (letGo)
            {
                float before = mc.rg!.Velocity.Y;
                using (app.Enter()) pc.ReleaseJump();
                Assert.Equal(before * (1 - cut), mc.rg.Velocity.Y, 3);
            }
            float top = 0;
            // The full jump peaks after about 9 / 21.6 = 0.42 s, so one more second takes in the
            // top of either flight.
            Run(1f, () => top = MathF.Max(top, mc.Transform.Position.Y));
            return top;
        }
        float full = Apex(false), released = Apex(true);
        // At 0.1 s the speed is about 6.8. Halving it lowers the peak from roughly 1.9 to 1.1,
        // well beyond the 0.3 asked for; a cut of 0 must change nothing.
        if (cut == 0) Assert.Equal(full, released, 2);
        else Assert.True(released < full - 0.3f, $"released at {released}, full {full}");
    }

    [Theory]
    // A pickup's trigger area around the feet in mid-air is not ground; a solid box there is.
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Only_solid_colliders_under_the_feet_count_as_ground(bool trigger, bool grounded)
    {
        using (app.Enter())
        {
            var o = new SceneObject("pickup") { Tag = Tags.Pickup };
            // The box spans y = 4.5 to 5.5 around the feet at 5, far above the floor, so nothing
            // else can ground the character.
            o.Transform.Position = new Vec3(0, 5, 0);
            var box = o.AddComponent<BoxCollider2D>();
            box.Size = new Vec2(1, 1);
            box.IsTrigger = trigger;
        }
        var (pc, mc) = Character(new Vec2(0, 5f));
        Run(Dt);
        Assert.Equal(grounded, mc.isGrounded);
        if (trigger) Assert.False(JumpedNow(pc, mc));
    }

    [Fact]
    public void A_remote_copy_is_weightless_and_never_falls()
    {
        var (_, mc) = Character(new Vec2(0, 10), mine: false);
        Run(1f);
        // Under the gravity scale Character sets, one second would drop it by about 10.8 units,
        // down to the floor.
        Assert.Equal(10, mc.Transform.Position.Y, 3);
        Assert.Equal(MovementController.RemoteMass, mc.rg!.Mass);
        Assert.Equal(0, mc.rg.GravityScale);
    }
}
