/*
 * Checks that the jump height worked out by JumpFigures agrees with what a simulated character
 * really climbs, for ledges 3 and 4 high. The character with the lowest jump force is built by
 * hand from the shipped numbers, left to settle on a floor, then made to jump once while holding
 * right.
 */
using Kestrow.Content;
using Kestrow.Engine;
using Kestrow.Game.Tests.Match;

namespace Kestrow.Game.Tests.Player;

/// <summary>
/// The map check promises that the weakest character climbs a ledge three tiles up and no higher;
/// here the real physics, with the shipped body and numbers, has to agree.
/// </summary>
public class ClimbTests
{
    private const float Dt = 1f / 60f;

    [Theory]
    [InlineData(3f, true)]
    [InlineData(4f, false)]
    public void The_weakest_character_climbs_as_high_as_the_map_check_promises(float ledge, bool climbs)
    {
        var content = MatchRig.Shipped;
        var weakest = content.CharacterList.OrderBy(c => c.jumpForce).First();
        var t = content.Player;
        var f = JumpFigures.Weakest(content.CharacterList, t, content.JumpPad);
        Assert.Equal(climbs, f.JumpHeight >= ledge - f.bodyBottom);

        var app = new App("climb") { RethrowErrors = true };
        MovementController mc;
        PlayerController pc;
        using (app.Enter())
        {
            var floor = new SceneObject("floor");
            floor.Transform.Position = new Vec3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider2D>().Size = new Vec2(40, 1);
            var block = new SceneObject("ledge");
            // Boxes are centred on their objects: the floor's top is at y = 0, and this block
            // spans x 2 to 18 and y 0 to the ledge height.
            block.Transform.Position = new Vec3(10, ledge / 2f, 0);
            block.AddComponent<BoxCollider2D>().Size = new Vec2(16, ledge);

            var o = new SceneObject("character") { Tag = Tags.Player };
            o.Transform.Position = new Vec3(0.5f, 0.05f, 0);
            var rg = o.AddComponent<Rigidbody2D>();
            rg.Mass = t.mass;
            rg.GravityScale = t.gravityScale;
            var box = o.AddComponent<BoxCollider2D>();
            box.Size = t.colliderSize;
            box.Offset = t.colliderOffset;
            box.Friction = 0f;
            mc = o.AddComponent<MovementController>();
            mc.rg = rg;
            mc.groundCheckerRadius = t.groundCheckerRadius;
            mc.groundCheckerOffset = t.groundCheckerOffset;
            mc.moveSpeed = weakest.moveSpeed;
            mc.jumpForce = weakest.jumpForce;
            mc.isMine = true;
            pc = o.AddComponent<PlayerController>();
            // Keeps the controller's own frame step from interfering; the test calls Jump and sets
            // inputX itself.
            pc.Enabled = false;
            pc.movementController = mc;
        }
        for (int i = 0; i < 30; i++) app.Step(Dt, Dt);
        Assert.True(mc.isGrounded);

        // Jump and hold towards the ledge, as a player does.
        using (app.Enter()) pc.Jump();
        mc.inputX = 1;
        for (int i = 0; i < 120; i++) app.Step(Dt, Dt);

        var p = mc.Transform.Position;
        // For the ledge of 3, success means standing above 2.9 and past the block's face at x = 2.
        // Otherwise the character must be back on the floor.
        Assert.Equal(climbs, p.Y > ledge - 0.1f && p.X > 2f);
        Assert.True(mc.isGrounded);
    }
}
