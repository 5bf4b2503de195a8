/*
 * Checks how transforms combine through a parent chain: position, rotation, scale, mirroring,
 * reparenting and the Version counter that rises on change. Most tests build a small hierarchy
 * inside the fixture's In call, write local or world values, and read the other kind back from a
 * child. Angles are in degrees about Z, and a negative X scale on a parent flips the direction in
 * which its children turn. Two tests at the end cover Euler angles, one of them on the conversion
 * alone.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance with a small tolerance, since values that pass through rotations pick
    /// up rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Nested_parents_compose_position_rotation_and_scale()
    {
        var f = new EngineFixture();
        f.In(() =>
        {
            var root = new SceneObject("root");
            root.Transform.Position = new Vector3(10, 0, 0);
            root.Transform.ZDegrees = 90;
            root.Transform.LocalScale = new Vector3(2, 2, 1);
            var child = new SceneObject("child", root.Transform);
            child.Transform.LocalPosition = new Vector3(1, 0, 0);
            var leaf = new SceneObject("leaf", child.Transform);
            leaf.Transform.LocalPosition = new Vector3(0, 1, 0);

            Near(new Vector3(10, 2, 0), child.Transform.Position);   // (1,0) scaled to 2, turned 90°
            // The leaf sits at (1,1) in root space; scaled by 2 that is (2,2), turned 90° it is
            // (-2,2), and adding the root's (10,0) gives (8,2).
            Near(new Vector3(8, 2, 0), leaf.Transform.Position);
            Assert.Equal(90f, leaf.Transform.ZDegrees, 3);
            // Right stays at unit length although the root scales by 2.
            Near(new Vector3(0, 1, 0), leaf.Transform.Right);

            leaf.Transform.Position = new Vector3(0, 0, 0); // world set goes back through both parents
            Near(Vector3.Zero, leaf.Transform.Position);
        });
    }

    [Fact]
    public void Negative_x_scale_mirrors_child_points_and_rotations()
    {
        var f = new EngineFixture();
        f.In(() =>
        {
            var body = new SceneObject("body");
            body.Transform.Position = new Vector3(5, 0, 0);
            var hand = new SceneObject("hand", body.Transform);
            hand.Transform.LocalPosition = new Vector3(0.5f, 0.25f, 0);
            var muzzle = new SceneObject("muzzle", hand.Transform);
            muzzle.Transform.LocalPosition = new Vector3(1, 0, 0);

            // The mirror turns offsets along X around: the hand goes from 5.5 to 5 - 0.5 = 4.5,
            // and the muzzle one unit further left to 3.5. Y is untouched.
            body.Transform.LocalScale = new Vector3(-1, 1, 1);
            Near(new Vector3(4.5f, 0.25f, 0), hand.Transform.Position);
            Near(new Vector3(3.5f, 0.25f, 0), muzzle.Transform.Position);

            // Aiming up-left while facing left: the game sets 135° + 180° as world rotation.
            hand.Transform.ZDegrees = 135f + 180f;
            // TransformNormal leaves the translation out, so this is the direction in which the
            // hand's X axis is really drawn, mirror included. Normalizing below removes any scale.
            var drawnX = Vector3.TransformNormal(Vector3.UnitX, hand.Transform.LocalToWorldMatrix);
            Near(Vector3.Normalize(new Vector3(-1, 1, 0)), Vector3.Normalize(drawnX));
            Near(new Vector3(4.5f, 0.25f, 0) + Vector3.Normalize(new Vector3(-1, 1, 0)), muzzle.Transform.Position);
            Assert.Equal(-45f, hand.Transform.ZDegrees, 3); // reads back as set (315° = -45°)
            // A mirrored parent reverses the sense of rotation, so a world angle of -45° is stored
            // as +45° locally. The local X axis then points up-right, and the mirror draws it
            // up-left.
            Assert.Equal(45f, Rotation2D.ToDegrees(hand.Transform.LocalRotation), 3);

            // A child turned +30° locally reads -30° in the world once its parent is mirrored.
            hand.Transform.LocalRotation = Rotation2D.FromDegrees(30);
            Assert.Equal(-30f, hand.Transform.ZDegrees, 3);
            // The hand's own scale is positive; it is mirrored through its parent.
            Assert.True(hand.Transform.IsMirrored);
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_or_local_values(bool keepWorld)
    {
        var f = new EngineFixture();
        f.In(() =>
        {
            var a = new SceneObject("a");
            a.Transform.Position = new Vector3(3, 3, 0);
            a.Transform.ZDegrees = 30;
            var b = new SceneObject("b");
            b.Transform.Position = new Vector3(1, 2, 0);
            b.Transform.ZDegrees = 10;
            // With keepWorld the local values are recomputed so that b stays where it was. Without
            // it they are kept as they are, and b moves with its new parent: the angle becomes 10°
            // + 30° = 40°.
            b.Transform.SetParent(a.Transform, keepWorld);
            if (keepWorld)
            {
                Near(new Vector3(1, 2, 0), b.Transform.Position);
                Assert.Equal(10f, b.Transform.ZDegrees, 3);
            }
            else
            {
                // Exact equality holds here because the local position isn't recalculated.
                Assert.Equal(new Vector3(1, 2, 0), b.Transform.LocalPosition);
                Assert.Equal(40f, b.Transform.ZDegrees, 3);
            }
        });
    }

    [Fact]
    public void A_grandchild_reads_its_ancestors_latest_writes_and_its_version_rises_with_them()
    {
        var f = new EngineFixture();
        f.In(() =>
        {
            var root = new SceneObject("root");
            var mid = new SceneObject("mid", root.Transform);
            mid.Transform.LocalPosition = new Vector3(1, 0, 0);
            var leaf = new SceneObject("leaf", mid.Transform);
            leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
            // This read matters: it fills the cache, so a later write to an ancestor that failed
            // to invalidate it would show up as a stale position.
            Near(new Vector3(1, 1, 0), leaf.Transform.Position); // cached from here on

            int seen = leaf.Transform.Version;
            // The leaf is two levels down, so the change has to reach it through mid, which isn't
            // written itself.
            root.Transform.Position = new Vector3(5, 0, 0);
            Assert.True(leaf.Transform.Version > seen);
            Near(new Vector3(6, 1, 0), leaf.Transform.Position);

            seen = leaf.Transform.Version;
            int rootSeen = root.Transform.Version;
            // The leaf lies at x = 0 within mid, so mirroring leaves its position at (6,1). The
            // version must rise all the same, because its orientation has changed.
            mid.Transform.LocalScale = new Vector3(-1, 1, 1);
            Assert.Equal(rootSeen, root.Transform.Version); // a child's write leaves its parent alone
            Assert.True(leaf.Transform.Version > seen);
            Assert.True(leaf.Transform.IsMirrored);
            seen = leaf.Transform.Version;
            Near(new Vector3(6, 1, 0), leaf.Transform.Position);
            Assert.Equal(seen, leaf.Transform.Version); // reading is no change
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Moving_under_a_parent_with_fewer_changes_still_raises_the_version(bool keepWorld)
    {
        var f = new EngineFixture();
        f.In(() =>
        {
            var busy = new SceneObject("busy");
            // Twenty writes push this parent's change count far above that of quiet, which is
            // written once. A child version taken straight from the current parent would drop on
            // the move, and a reader comparing versions could miss the change.
            for (int i = 0; i < 20; i++) busy.Transform.Position = new Vector3(i, 0, 0);
            var quiet = new SceneObject("quiet");
            quiet.Transform.Position = new Vector3(0, 7, 0);
            var child = new SceneObject("child", busy.Transform);
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
            Near(new Vector3(19, 1, 0), child.Transform.Position);

            int seen = child.Transform.Version;
            child.Transform.SetParent(quiet.Transform, keepWorld);
            Assert.True(child.Transform.Version > seen);
            // Kept in the world, the child stays at (19,1); kept locally, its (0,1) is added to
            // quiet's (0,7).
            Near(keepWorld ? new Vector3(19, 1, 0) : new Vector3(0, 8, 0), child.Transform.Position);

            seen = child.Transform.Version;
            // With no parent, local and world values are the same thing, which the last check
            // relies on.
            child.Transform.SetParent(null, keepWorld: false);
            Assert.True(child.Transform.Version > seen);
            Near(child.Transform.LocalPosition, child.Transform.Position);
        });
    }

    [Fact]
    public void Reparenting_under_a_descendant_is_refused()
    {
        var f = new EngineFixture();
        f.In(() =>
        {
            var a = new SceneObject("a");
            var b = new SceneObject("b", a.Transform);
            // Accepting this would make a its own ancestor, and no walk up the parents would ever
            // end.
            Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        });
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 350f)]
    public void Euler_angles_round_trip_through_the_rotation(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        // Rotations are compared, not angles, because different angle triples can describe the
        // same turn. Abs is needed since q and -q are the same rotation; 0.9999 allows a
        // difference of about 1.6°.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Local_euler_angles_accumulate_exactly_as_set()
    {
        var f = new EngineFixture();
        f.In(() =>
        {
            var o = new SceneObject("spin");
            // Each round reads the angles back before adding. Were they derived from the
            // quaternion, a Y beyond 90° could return as another triple and spoil the sum, so the
            // exact result needs the angles kept as set.
            for (int i = 0; i < 10; i++) o.Transform.LocalEulerAngles += new Vector3(10, 20, 30);
            Assert.Equal(new Vector3(100, 200, 300), o.Transform.LocalEulerAngles);
        });
    }
}
