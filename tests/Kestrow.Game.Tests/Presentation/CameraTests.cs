/*
 * Drives a CameraController frame by frame and compares its position, zoom and shake offset with
 * numbers worked out by hand. The constructor builds the scene again for each test case: a match
 * manager on an inactive object, a roomy map, the rig, and a target whose own scripts are
 * disabled. Tests then write the manager's flags and the target's position, aim, velocity or death
 * directly, call Step, and read the rig back. The zoom formula and the map clamp are also called
 * straight, without stepping.
 */
using Kestrow.Engine;
using Kestrow.Game.Tests.Match;

namespace Kestrow.Game.Tests.Presentation;

/// <summary>The camera rig over a hand-made target and match manager, one app at 60 frames a second.</summary>
public class CameraTests
{
    private const float Dt = 1f / 60f;
    private readonly App app = new("camera") { RethrowErrors = true };
    private readonly CameraController cc;
    private readonly GameManager gm;
    private readonly PlayerController target;
    private readonly Rigidbody2D body;

    public CameraTests()
    {
        // Objects below are created without naming an app, so the scope has to last to the end of
        // the constructor.
        using var _ = app.Enter();
        app.PhysicsSettings.Gravity = Vec2.Zero;
        // Inactive holder: the manager's own start (room, spawning) is not what is tested here.
        var holder = new SceneObject("match");
        // Comes before AddComponent, so the manager is not on an active object at any point.
        holder.SetActive(false);
        gm = holder.AddComponent<GameManager>();
        var map = new SceneObject("map", holder.Transform).AddComponent<GameMap>();
        // Bounds are half extents: this map is 200 units across, so its edges stay out of the way
        // of the framing tests near (10, 4).
        map.bounds = new Vec2(100, 100);
        gm.maps.Add(map);
        gm.chosenMap = 0;

        cc = CameraController.Create(MatchRig.Shipped.Camera);
        cc.gm = gm;
        cc.normalZoom = 5;
        cc.noPlayerZoom = 9;
        cc.zoomChangeFactor = 0.1f;
        cc.followOffset = new Vec2(0, 1);

        var o = new SceneObject("target");
        body = o.AddComponent<Rigidbody2D>();
        body.IsKinematic = true;
        var mc = o.AddComponent<MovementController>();
        mc.rg = body;
        // With this and the player controller disabled, the position, aim and velocity a test
        // writes are not overwritten by the target's own scripts.
        mc.Enabled = false;
        target = o.AddComponent<PlayerController>();
        target.Enabled = false;
        target.movementController = mc;
        target.curWeapon = new SceneObject("gun", o.Transform).AddComponent<Weapon>();
        target.curWeapon.sightRange = 3;
        cc.target = target;
    }

    /// <summary>
    /// Rounds to whole frames, because a float quotient may land just under the integer and a plain
    /// cast would drop a frame: 0.25 s gives 15 frames, 0.067 s gives 4.
    /// </summary>
    private void Step(float seconds = Dt)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) app.Step(Dt, Dt);
    }

    private Camera Cam => cc.theCamera!;

    /// <summary>
    /// Three match states for each shipped map; the ordinal sort keeps the case order independent
    /// of dictionary order and culture.
    /// </summary>
    public static TheoryData<string, bool, bool> ShippedViews()
    {
        var data = new TheoryData<string, bool, bool>();
        foreach (var m in MatchRig.Shipped.Maps.Keys.Order(StringComparer.Ordinal))
        {
            data.Add(m, false, false); // before the countdown: the no-player zoom
            data.Add(m, true, false);  // the countdown: resting zoom on the character
            data.Add(m, true, true);   // running fast with the longest reach
        }
        return data;
    }

    /// <summary>
    /// The target jumps between the four corners and the centre with 120 frames at each stop, and
    /// the view is checked on every frame, so the travel between stops is covered as well as the
    /// resting place.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedViews))]
    public void On_every_shipped_map_the_view_stays_inside_the_map_wherever_the_character_goes(string mapName, bool countdown, bool started)
    {
        var content = MatchRig.Shipped;
        var map = content.Maps[mapName];
        using (app.Enter())
        {
            gm.maps[0].Load(map, content);
            var s = content.Camera;
            (cc.normalZoom, cc.noPlayerZoom, cc.zoomChangeFactor, cc.followOffset) = (s.normalZoom, s.noPlayerZoom, s.zoomChangeFactor, s.followOffset);
        }
        gm.startingCountdownStarted = countdown;
        gm.gameStarted = started;
        // The longest reach and a speed of about 21 push the zoom to a wide view, but they count
        // only in the case where the match has started.
        target.curWeapon!.sightRange = content.Weapons.Values.Max(w => w.sightRange);
        body.Velocity = new Vec2(6.5f, 20f);
        // The same half-extent rule as the clamp: an offset of (0, 5) with bounds (10, 5) spans
        // (-10, 0) to (10, 10).
        var lo = map.boundOffset - map.bounds;
        var hi = map.boundOffset + map.bounds;
        foreach (var corner in new[] { lo, hi, new Vec2(lo.X, hi.Y), new Vec2(hi.X, lo.Y), map.boundOffset })
        {
            target.Transform.Position = new Vec3(corner, 0);
            // Doubling the corner puts the aim further from the origin than the character, so on a
            // map around the origin the lead pulls the view outwards too.
            target.mousePos = new Vec3(corner * 2, 0);
            for (int i = 0; i < 120; i++)
            {
                Step();
                var c = cc.Transform.Position;
                // The orthographic size is half the view's height; at 16:9 a size of 9 gives a
                // half width of 16.
                float hh = Cam.OrthographicSize, hw = hh * Cam.Aspect;
                Assert.True(c.X - hw >= lo.X - 1e-3f && c.X + hw <= hi.X + 1e-3f && c.Y - hh >= lo.Y - 1e-3f && c.Y + hh <= hi.Y + 1e-3f,
                    $"{mapName}: view {c.X - hw:0.00}..{c.X + hw:0.00} x {c.Y - hh:0.00}..{c.Y + hh:0.00} leaves {lo}..{hi}");
            }
        }
    }

    /// <summary>
    /// Speed is the length of (6, 8), which is 10. Running, the zoom is 5 + 0.1 × 10 + 0.4 × 3 =
    /// 7.2; without a weapon the reach term drops out and leaves 6. With no target the no-player
    /// zoom applies even in a running match.
    /// </summary>
    [Fact]
    public void The_zoom_target_grows_with_speed_and_reach_once_the_match_runs()
    {
        body.Velocity = new Vec2(6, 8);
        Assert.Equal(9, cc.ZoomTarget(target, started: false, countdownStarted: false));
        Assert.Equal(5, cc.ZoomTarget(target, started: false, countdownStarted: true));
        Assert.Equal(7.2f, cc.ZoomTarget(target, started: true, countdownStarted: true), 4);
        Assert.Equal(9, cc.ZoomTarget(null, started: true, countdownStarted: true));
        target.curWeapon = null;
        Assert.Equal(6, cc.ZoomTarget(target, started: true, countdownStarted: true), 4);
    }

    /// <summary>
    /// The aim is 40 units away but the lead is the weapon's reach of 3: x is 10 + 3, y is 4 plus
    /// the offset of 1. Four seconds let the easing settle to two decimals.
    /// </summary>
    [Fact]
    public void A_still_character_aiming_right_is_framed_its_weapons_reach_to_the_right_plus_the_offset()
    {
        gm.startingCountdownStarted = gm.gameStarted = true;
        target.Transform.Position = new Vec3(10, 4, 0);
        target.mousePos = new Vec3(50, 4, 0);
        Step(4);
        Assert.Equal(13, cc.Transform.Position.X, 2);
        Assert.Equal(5, cc.Transform.Position.Y, 2);
        Assert.Equal(5 + 0.4f * 3, Cam.OrthographicSize, 2);
    }

    [Fact]
    public void Before_the_countdown_the_rig_stays_put_and_zooms_out()
    {
        target.Transform.Position = new Vec3(10, 4, 0);
        Step(3);
        // Exact equality, since the rig must not have begun to move towards (10, 4).
        Assert.Equal(Vec3.Zero, cc.Transform.Position);
        Assert.Equal(9, Cam.OrthographicSize, 2);
    }

    [Fact]
    public void On_the_frame_of_death_nothing_moves_then_the_last_framing_is_held_at_the_no_player_zoom()
    {
        gm.startingCountdownStarted = gm.gameStarted = true;
        target.Transform.Position = new Vec3(10, 4, 0);
        target.mousePos = new Vec3(50, 4, 0);
        Step(0.5f);
        var pos = cc.Transform.Position;
        float size = Cam.OrthographicSize;
        // The rig itself lets go of the dead target on the next frame, and on that frame it must
        // leave position and size exactly as they were.
        target.isDead = true;
        Step();
        Assert.Null(cc.target);
        Assert.Equal(pos, cc.Transform.Position);
        Assert.Equal(size, Cam.OrthographicSize);

        // Moving the old target far left shows the rig has stopped reading it: x settles at the
        // remembered 10 plus a lead of 1, not near -30.
        target.Transform.Position = new Vec3(-30, 0, 0);
        Step(4);
        Assert.Equal(9, Cam.OrthographicSize, 2);
        // Without a target the lead is one unit towards the last aim.
        Assert.Equal(11, cc.Transform.Position.X, 2);
    }

    /// <summary>
    /// The second argument is the duration: after 15 frames (0.25 s) the shake is still on, after
    /// 19 (about 0.317 s) it is over. The offset sits on the camera's local position, apart from
    /// the rig's own.
    /// </summary>
    [Fact]
    public void A_shake_lasts_its_duration_and_then_snaps_back()
    {
        cc.DoShake(0.5f, 0.3f);
        Step(0.25f);
        Assert.NotEqual(Vec3.Zero, Cam.Transform.LocalPosition);
        Assert.Equal(0, Cam.Transform.LocalPosition.Z);
        Step(0.067f);
        Assert.Equal(Vec3.Zero, Cam.Transform.LocalPosition);
    }

    // Map 20 × 10 units around (0, 5); a 16:9 view 4 units tall (7.11 wide), or 16 tall when zoomed far out.
    [Theory]
    [InlineData(50, 5, 4, 6.444f, 5)]       // stops where the view's edge meets the map's right edge
    [InlineData(-50, -50, 4, -6.444f, 2)]   // and the bottom-left corner
    [InlineData(0, 0, 16, 4.222f, 8)]       // larger than the map: below the lower limit goes to it
    [InlineData(9, 9, 16, -4.222f, 2)]      // otherwise to the upper limit
    public void The_rig_stays_inside_the_map(float x, float y, float viewHeight, float ex, float ey)
    {
        float width = viewHeight * 1280f / 720f;
        var p = CameraController.ClampToMap(new Vec3(x, y, 3), new Vec2(10, 5), new Vec2(0, 5), width, viewHeight, -10);
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
        // The depth comes from the last argument; the 3 passed in is dropped.
        Assert.Equal(-10, p.Z);
    }
}
