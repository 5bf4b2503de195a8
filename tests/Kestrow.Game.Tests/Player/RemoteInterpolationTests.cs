/*
 * Checks how a remote character moves between network packets, using hand-made values and no
 * network. Packet fills the shared reader and passes it to OnStreamRead, which sets the target;
 * Frame then calls InterpolateRemote for a chosen time and returns the position. The app is never
 * stepped, so the copy moves only through Frame or a direct assignment in a test.
 */
using Kestrow.Engine;

namespace Kestrow.Game.Tests.Player;

/// <summary>A remote copy fed packets by hand: where it stands after each frame.</summary>
public class RemoteInterpolationTests
{
    private readonly App app = new("copy");
    private readonly PlayerController copy;
    private readonly NetStreamReader reader = new();

    public RemoteInterpolationTests()
    {
        using (app.Enter()) copy = new SceneObject("copy").AddComponent<PlayerController>();
    }

    private void Packet(double timestamp, Vec2 pos, Vec3? aim = null, bool moving = false, bool falling = false, float x = 0f) =>
        Packet(timestamp, [pos, aim ?? Vec3.Zero, moving, falling, x]);

    private void Packet(double timestamp, object?[] values)
    {
        reader.Reset(values, timestamp, 2);
        copy.OnStreamRead(reader);
    }

    private Vec3 Frame(double dt)
    {
        copy.InterpolateRemote(dt);
        return copy.Transform.Position;
    }

    [Fact]
    public void Before_the_first_packet_and_towards_the_origin_the_copy_is_not_moved()
    {
        copy.Transform.Position = new Vec3(3, 4, 0);
        Assert.Equal(new Vec3(3, 4, 0), Frame(0.1));

        // A streamed position of exactly zero does not count as a target, so the copy stays where
        // it is.
        Packet(10, Vec2.Zero);
        Packet(10.1, Vec2.Zero);
        Assert.Equal(new Vec3(3, 4, 0), Frame(0.1));
    }

    [Fact]
    public void The_first_packet_takes_the_whole_network_time_to_reach()
    {
        Packet(100, new Vec2(10, 0));
        Assert.Equal(0, copy.lastPosTime);
        var p = Frame(1);
        // With no earlier packet the span is 100 - 0 = 100 s, so one second covers a hundredth of
        // the 10 units.
        Assert.Equal(100, copy.timeToReachPos);
        Assert.Equal(0.1f, p.X, 4);
    }

    [Fact]
    public void The_copy_covers_the_way_in_as_long_as_separated_the_last_two_packets()
    {
        Packet(100, new Vec2(2, 0));
        copy.Transform.Position = new Vec3(2, 0, 0);
        Packet(100.5, new Vec2(4, 2), aim: new Vec3(9, 9, 0), moving: true, falling: true, x: -1);
        Assert.Equal(new Vec3(2, 0, 0), copy.positionAtLastPacket);
        // The packets lie 0.5 s apart, so 0.25 s is half of the way from (2, 0) to (4, 2).
        Assert.Equal(new Vec3(3, 1, 0), Frame(0.25));
        Assert.Equal(new Vec3(4, 2, 0), Frame(0.25));
        // No overshoot once the time is up.
        Assert.Equal(new Vec3(4, 2, 0), Frame(0.5));
        Assert.Equal(new Vec3(9, 9, 0), copy.nMousePos);
        Assert.True(copy.moving && copy.isFalling);
        Assert.Equal(-1, copy.xInput);
    }

    [Fact]
    public void Two_packets_with_one_timestamp_put_the_copy_on_the_streamed_position_next_frame()
    {
        Packet(50, new Vec2(1, 1));
        Packet(50, new Vec2(5, 1));
        Assert.Equal(0, copy.curPosTime - copy.lastPosTime);
        // A span of zero leaves nothing to divide by, yet the frame must land on the target.
        Assert.Equal(new Vec3(5, 1, 0), Frame(1 / 60.0));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_keeps_what_was_read_before_it_and_the_timestamps()
    {
        Packet(20, new Vec2(1, 0));
        Packet(20.2, [new Vec2(7, 7), new Vec3(1, 2, 0), "not a flag", false, 0f]);
        Assert.Equal(new Vec2(7, 7), copy.moveTo);
        Assert.Equal(new Vec3(1, 2, 0), copy.nMousePos);
        // Position and aim were taken before the string stopped the read. The timestamps move on
        // only after a complete read, so 20.2 is not recorded.
        Assert.Equal(20, copy.curPosTime);
        Assert.Equal(0, copy.lastPosTime);
    }
}
