namespace Kestrow.Game.Tests.Player;

public class AimRulesTests
{
    // Character at x = 0, gun holder at (0, 1): which way it faces and where the gun points.
    [Theory]
    [InlineData(5, 1, 1, 1, 0)]       // straight right
    [InlineData(5, 6, 1, 1, 45)]      // up and right
    [InlineData(-5, 1, 1, -1, 360)]   // straight left: half round, the mirror points it left
    [InlineData(-5, 6, 1, -1, 315)]   // up and left: -45 under the mirror
    [InlineData(0, 9, 1, 1, 90)]      // straight above keeps facing right
    [InlineData(0, 9, -1, -1, 270)]   // straight above keeps facing left
    [InlineData(0, -9, -1, -1, 90)]   // straight below keeps facing left
    [InlineData(0, 1, 1, 1, 0)]       // aim on the holder itself: level
    public void Facing_and_gun_angle_follow_the_aim_point(float aimX, float aimY, float scaleBefore, float facing, float angle)
    {
        float s = PlayerController.FacingFor(aimX, 0f, scaleBefore);
        Assert.Equal(facing, s);
        Assert.Equal(angle, PlayerController.GunAngle(new Vec3(aimX, aimY, 0), new Vec3(0, 1, 0), s), 3);
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(0.3f, 0.4f, 0.6f, 0.8f)]
    [InlineData(-0.05f, 0, -1, 0)]
    public void The_aim_stick_gives_a_unit_direction_or_nothing(float x, float y, float dx, float dy)
    {
        var d = PlayerController.StickAim(x, y);
        Assert.Equal(dx, d.X, 5);
        Assert.Equal(dy, d.Y, 5);
    }

    [Fact]
    public void A_remote_aim_covers_fifteen_times_the_frame_of_the_way_and_arrives_at_a_fifteenth_of_a_second()
    {
        var from = Vec3.Zero;
        var to = new Vec3(10, 0, 0);
        float dt = 1f / 60f;
        Assert.Equal(2.5f, PlayerController.MoveTowards(from, to, dt * 10 * PlayerController.RemoteAimRate).X, 4);
        Assert.Equal(to, PlayerController.MoveTowards(from, to, 1f / 15f * 10 * PlayerController.RemoteAimRate));
    }
}
