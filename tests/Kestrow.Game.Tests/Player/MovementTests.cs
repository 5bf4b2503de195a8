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
        box.Offset = new Vec2(0, 0.72f);
        box.Friction = 0f;
        var mc = o.AddComponent<MovementController>();
        mc.rg = rg;
        mc.groundCheckerRadius = 0.22f;
        mc.moveSpeed = 50;
        mc.jumpForce = 9;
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
            bool grounded = mc.isGrounded;
            pc.Jump();
            float vy = mc.rg!.Velocity.Y;
            if (vy == mc.jumpForce && lastVy != mc.jumpForce)
            {
                Assert.True(grounded, "a jump started in the air");
                takeoffs++;
            }
            lastVy = vy;
        });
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
        pc.isOnJumpPad = true;
        pc.Jump();
        Assert.NotEqual(mc.jumpForce, mc.rg!.Velocity.Y);
        pc.isOnJumpPad = false;
        pc.Jump();
        Assert.Equal(mc.jumpForce, mc.rg!.Velocity.Y);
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
        Assert.InRange(above.Transform.Position.Y, 1.3f, 1.6f);
    }

    [Fact]
    public void Released_input_in_the_air_keeps_the_motion_and_lets_it_die_out_at_one_per_second()
    {
        var (_, mc) = Character(new Vec2(0, 30));
        mc.inputX = 1;
        Run(Dt);
        Assert.Equal(1 - Dt, mc.movement.X, 4);
        mc.inputX = 0;
        Run(0.5f);
        Assert.Equal(0.5f - Dt, mc.movement.X, 3);
        Run(0.6f);
        Assert.Equal(0, mc.movement.X);
    }

    [Fact]
    public void On_the_ground_releasing_the_input_stops_at_once_and_the_body_walks_at_its_speed()
    {
        var (_, mc) = Character(new Vec2(0, 0.05f));
        Run(0.3f);
        mc.inputX = -1;
        Run(0.5f);
        Assert.Equal(-5f, mc.rg!.Velocity.X, 2);
        mc.inputX = 0;
        Run(Dt);
        Assert.Equal(0, mc.movement.X);
        Run(0.05f);
        Assert.Equal(0, mc.rg.Velocity.X, 3);
    }

    [Fact]
    public void A_remote_copy_is_weightless_and_never_falls()
    {
        var (_, mc) = Character(new Vec2(0, 10), mine: false);
        Run(1f);
        Assert.Equal(10, mc.Transform.Position.Y, 3);
        Assert.Equal(MovementController.RemoteMass, mc.rg!.Mass);
        Assert.Equal(0, mc.rg.GravityScale);
    }
}
