/*
 * Plays matches between two clients by feeding keys, pointer and mouse buttons into one app and
 * reading the character's copies on both. Loaded returns while the preparation time still runs, so
 * tests can look at the moments before the start; those about play call UntilPlaying first. A
 * remote copy takes its pose and aim from its owner's stream, so the tests run some time between
 * an action and the check on the other client. Sounds are counted from each app's audio history,
 * which a test clears before the action it measures.
 */
using Kestrow.Engine;
using Kestrow.Game.Tests.Match;
using static Kestrow.Game.Tests.Player.CharacterRig;

namespace Kestrow.Game.Tests.Player;

/// <summary>The per-frame step as players drive it: keys held on one client, copies watched on the others.</summary>
public class ControlTests
{
    /// <summary>
    /// Waits for every character on every client, but not for the start. The preparation time of 2
    /// leaves room for the checks made before play.
    /// </summary>
    private static MatchRig Loaded(string[] clients, int map = 0, params string[] settings)
    {
        var rig = new MatchRig(new[] { "gameLength=120", "preparationTime=2" }.Concat(settings));
        foreach (var c in clients) rig.AddClient(c);
        rig.StartMatch(map: map);
        rig.Settle(() => rig.Apps.All(a => MatchRig.Gm(a)!.playerControllers.Count == clients.Length), what: "every character everywhere");
        return rig;
    }

    /// <summary>
    /// A key stays down across frames until this is called again with down set to false.
    /// </summary>
    private static void Hold(App app, Key key, bool down = true) => app.Input.SetKey(key, down);

    private static int Sounds(App app, string prefix) => app.Audio.History.Count(s => s.Clip.Name.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void Before_the_start_the_character_neither_moves_nor_aims_and_stays_invulnerable()
    {
        var rig = Loaded(["Ana", "Bo"]);
        var ana = rig.Apps[0];
        var pc = Copy(ana, "Ana");
        rig.Run(0.5);
        // Taken after half a second, when the character has settled, so any later change in x
        // would come from the held key.
        float x = pc.Transform.Position.X;
        Hold(ana, Key.D);
        ana.Input.PointerPosition = new Vec2(0, 0);
        rig.Run(0.5);
        Assert.False(MatchRig.Gm(ana)!.gameStarted);
        Assert.Equal(0, pc.xInput);
        Assert.Equal(Vec3.Zero, pc.mousePos);
        Assert.Equal(x, pc.Transform.Position.X, 3);
        Assert.Equal(0, pc.curInvulnerability);

        rig.UntilPlaying();
        rig.Run(0.5);
        Assert.Equal(1, pc.xInput);
        Assert.True(pc.Transform.Position.X > x + 1);
        // The timer stood at 0 before the start and counts up, so half a second of play puts it
        // near 0.5.
        Assert.InRange(pc.curInvulnerability, 0.4f, 0.6f);
        Assert.True(pc.invulnerable);
        // The pointer sits at the screen's top-left: the aim is up and left of the character.
        Assert.True(pc.mousePos.X < pc.Transform.Position.X && pc.mousePos.Y > pc.Transform.Position.Y);
        // The D key is still held and the character walks right, yet it faces left: the aim
        // decides the facing, not the walk.
        Assert.Equal(-1, pc.Transform.LocalScale.X);
        var gun = pc.weaponHandler!;
        // Taken through the transform, so the character's mirroring is included; the gun's angle
        // alone would not show where it points. A dot product above 0.999 allows roughly 2.5
        // degrees of error.
        var muzzleWay = gun.TransformPoint(Vec3.UnitX) - gun.Position;
        var aimWay = Vec3.Normalize(pc.mousePos - gun.Position);
        Assert.True(Vec3.Dot(Vec3.Normalize(muzzleWay), aimWay) > 0.999f, $"the gun points {muzzleWay}, the aim is {aimWay}");
    }

    [Fact]
    public void Remote_copies_fall_in_their_owners_pose_and_a_walking_bot_walks_on_every_client()
    {
        var rig = Playing(["Ana", "Bo"], bots: ["Wren7"]);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        rig.UntilPlaying();
        rig.Run(0.5);
        Assert.True(Copy(ana, "Ana").movementController!.isGrounded);

        // Ana jumps; Bo's copy of her is weightless, yet shows her coming down, from her stream.
        Hold(ana, Key.Space);
        rig.Run(0.2);
        Hold(ana, Key.Space, false);
        bool fell = false;
        // Looks after every frame, for at most 90 (1.5 seconds), because the fall is brief and one
        // longer run could step past it.
        for (int i = 0; i < 90 && !fell; i++)
        {
            rig.Run(1 / 60.0);
            fell = Copy(bo, "Ana").isFalling;
        }
        Assert.True(fell, "Bo never saw Ana fall");

        // The master runs the bot; when its brain walks, every copy of it shows the walk.
        var bot = Copy(ana, "Wren7");
        // Walks towards x = 0. Both flags below latch over 30 frames, since the copy follows the
        // master with a delay and the two need not walk in the same frame.
        bot.xInput = Copy(ana, "Wren7").Transform.Position.X < 0 ? 1 : -1;
        bool walkedHere = false, walkedThere = false;
        for (int i = 0; i < 30; i++)
        {
            rig.Run(1 / 60.0);
            walkedHere |= bot.moving;
            walkedThere |= Copy(bo, "Wren7").moving;
        }
        Assert.True(walkedHere && walkedThere, $"walking: on the master {walkedHere}, elsewhere {walkedThere}");
    }

    [Fact]
    public void The_open_menu_stops_walking_at_once_and_leaves_the_trigger_as_it_was()
    {
        var rig = Loaded(["Ana", "Bo"]);
        var ana = rig.Apps[0];
        rig.UntilPlaying();
        var pc = Copy(ana, "Ana");
        Hold(ana, Key.A);
        ana.Input.SetMouseButton(MouseButton.Left, true);
        rig.Run(0.3);
        Assert.Equal(-1, pc.xInput);
        Assert.True(pc.shooting);

        MatchRig.In(ana, () => MatchRig.Gm(ana)!.ui!.ShowMenu(true));
        // One frame is enough for the menu to clear xInput, although A is still held down.
        rig.Run(1 / 60.0);
        Assert.Equal(0, pc.xInput);
        ana.Input.SetMouseButton(MouseButton.Left, false);
        rig.Run(0.2);
        // The button was released while the menu was open, and the trigger still keeps the state
        // it had when the menu appeared.
        Assert.True(pc.shooting);
        Assert.Equal(0, pc.movementController!.rg!.Velocity.X, 3);
    }

    [Fact]
    public void Emote_keys_work_before_the_start_and_show_the_bubble_on_every_client()
    {
        var rig = Loaded(["Ana", "Bo"]);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        rig.Run(0.2);
        Hold(ana, Key.Digit2);
        rig.Run(0.3);
        Hold(ana, Key.Digit2, false);
        Assert.False(MatchRig.Gm(ana)!.gameStarted);
        foreach (var a in rig.Apps)
        {
            var bubble = Copy(a, "Ana").curEmote!;
            Assert.True(bubble.rootFlipper!.Owner.ActiveSelf);
            // The emotes are counted from 0, so the key for digit 2 shows the one at index 1.
            Assert.Same(bubble.emotes[1], bubble.emoteRend!.Sprite);
            Assert.False(bubble.isReady);
        }
        Assert.False(Copy(bo, "Bo").curEmote!.rootFlipper!.Owner.ActiveSelf);

        // The bubble closes after its duration; once its character is gone it goes too.
        var onBo = Copy(bo, "Ana").curEmote!;
        rig.Run(onBo.duration + 1);
        Assert.False(onBo.rootFlipper!.Owner.ActiveSelf);
        // The bubble was fetched beforehand and is kept in onBo, because Copy throws once the
        // character is gone.
        MatchRig.In(ana, () => MatchRig.NetOf(ana).Destroy(Copy(ana, "Ana").Object));
        rig.Run(0.3);
        Assert.False(onBo.Exists());
    }

    [Fact]
    public void A_landing_plays_dust_and_sound_on_every_client_but_a_bump_within_a_tenth_of_a_second_does_not()
    {
        var rig = Loaded(["Ana", "Bo"]);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        rig.UntilPlaying();
        rig.Run(0.5);
        var pc = Copy(ana, "Ana");
        var rg = pc.movementController!.rg!;
        var feet = rg.Position;

        ana.Audio.ClearHistory();
        bo.Audio.ClearHistory();
        // Lifts the body a little above its resting place; this drop is too short to count as a
        // landing, while the one from 1.2 below is long enough.
        MatchRig.In(ana, () => rg.Position = feet + new Vec2(0, 0.3f));
        rig.Run(0.6);
        Assert.Equal(0, Sounds(ana, "land."));

        // The histories are not cleared between the drops, so a count of one on each client also
        // shows that the short drop stayed silent there.
        MatchRig.In(ana, () => rg.Position = feet + new Vec2(0, 1.2f));
        rig.Run(0.8);
        Assert.Equal(1, Sounds(ana, "land."));
        // The copy on Bo's client lands too, from the streamed positions.
        Assert.Equal(1, Sounds(bo, "land."));
    }

    [Fact]
    public void A_remote_copy_follows_its_owner_and_a_dead_one_keeps_following_until_it_is_gone()
    {
        var rig = Loaded(["Ana", "Bo"]);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        rig.UntilPlaying();
        rig.Run(0.3);
        ana.Audio.ClearHistory();
        bo.Audio.ClearHistory();
        var mine = Copy(ana, "Ana");
        var theirs = Copy(bo, "Ana");
        // Towards the middle, away from the ledge the spawn point is near.
        var way = mine.Transform.Position.X > 0 ? Key.A : Key.D;
        Hold(ana, way);
        rig.Run(0.4);
        // Checked while the key is still held, so both animators must be in the walk at the same
        // moment.
        Assert.Equal("walk", mine.characters[mine.curCharacter].animator!.CurrentStateName);
        Assert.Equal("walk", theirs.characters[theirs.curCharacter].animator!.CurrentStateName);
        Hold(ana, way, false);
        rig.Run(0.5);
        // Compared only after half a second at rest; during the walk the copy would trail its
        // owner.
        Assert.Equal(mine.Transform.Position.X, theirs.Transform.Position.X, 1);
        Assert.Equal(mine.Transform.LocalScale.X, theirs.Transform.LocalScale.X);
        // The walk's step events sound on both clients.
        Assert.True(Sounds(ana, "step.") >= 2);
        Assert.True(Sounds(bo, "step.") >= 2);
        Assert.Equal("idle", theirs.characters[theirs.curCharacter].animator!.CurrentStateName);

        MatchRig.In(ana, () => mine.DeadZoned());
        rig.Settle(() => theirs.isDead, what: "the copy dead");
        // Moves the dead body two units to the left, so the copy can match only if it still
        // follows the stream after death.
        var target = mine.movementController!.rg!.Position + new Vec2(-2, 0);
        MatchRig.In(ana, () => mine.movementController!.rg!.Position = target);
        rig.Run(0.5);
        Assert.True(theirs.Exists());
        Assert.Equal(target.X, theirs.Transform.Position.X, 2);
    }

    [Fact]
    public void A_jump_pad_launches_the_owned_character_once_per_entry_and_every_client_hears_it()
    {
        var rig = Loaded(["Ana", "Bo"], map: 1);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        rig.UntilPlaying();
        var pad = MatchRig.Gm(ana)!.ActiveMap!.data!.jumpPads[0];
        var pc = Copy(ana, "Ana");
        var rg = pc.movementController!.rg!;
        ana.Audio.ClearHistory();
        bo.Audio.ClearHistory();
        MatchRig.In(ana, () => rg.Position = pad.position + new Vec2(0, 0.05f));
        // Gravity takes speed away from the first frames on, so the highest speed seen over 30
        // frames is compared with the pad's force.
        float peakVy = 0;
        for (int i = 0; i < 30; i++)
        {
            rig.Run(1 / 60.0);
            peakVy = MathF.Max(peakVy, rg.Velocity.Y);
        }
        Assert.Equal(pad.force, peakVy, 2);
        Assert.True(rg.Position.Y > pad.position.Y + 2);
        rig.Run(0.2);
        Assert.Equal(1, Sounds(ana, "pad."));
        Assert.Equal(1, Sounds(bo, "pad."));
        Assert.False(pc.isOnJumpPad);
    }

    [Fact]
    public void Remote_copies_stand_and_aim_where_their_owners_do_to_within_half_the_streams_step()
    {
        var rig = Playing(["Ana", "Bo"], bots: ["Wren7"]);
        var (ana, bo) = (rig.Apps[0], rig.Apps[1]);
        rig.UntilPlaying();
        // With its brain on, the bot would replace the aim set below before the copies are
        // compared.
        HoldBots(rig);
        // Bo walks off; the bot, streamed by the master, holds an aim off the step's grid.
        var walker = Copy(bo, "Bo");
        var start = walker.BodyPosition;
        Hold(bo, Key.D);
        rig.Run(0.77);
        Hold(bo, Key.D, false);
        var bot = Copy(ana, "Wren7");
        MatchRig.In(ana, () => bot.nMousePos = bot.Transform.Position + new Vec3(-3.3337f, 1.7771f, 0));
        // Everyone now stands still for a second, so what difference remains comes from the
        // stream's rounding and not from delay.
        rig.Run(1);

        // Rounding to a grid of 1 / PointScale is off by at most half a step; the small addition
        // covers float error.
        float half = 0.5f / Kestrow.Net.Wire.ValueCodec.PointScale + 1e-5f;
        var stands = walker.BodyPosition;
        Assert.True(Vec2.Distance(start, stands) > 1, $"Bo was meant to walk away from {start}, stands at {stands}");
        var walkerCopy = Copy(ana, "Bo");
        Assert.InRange(MathF.Abs(walkerCopy.Transform.Position.X - stands.X), 0, half);
        Assert.InRange(MathF.Abs(walkerCopy.Transform.Position.Y - stands.Y), 0, half);
        Assert.Equal(walker.Transform.LocalScale.X, walkerCopy.Transform.LocalScale.X);
        Assert.Equal(0, walkerCopy.xInput);

        var botCopy = Copy(bo, "Wren7");
        Assert.InRange(MathF.Abs(botCopy.Transform.Position.X - bot.BodyPosition.X), 0, half);
        Assert.InRange(MathF.Abs(botCopy.Transform.Position.Y - bot.BodyPosition.Y), 0, half);
        Assert.InRange(MathF.Abs(botCopy.mousePos.X - bot.mousePos.X), 0, half);
        Assert.InRange(MathF.Abs(botCopy.mousePos.Y - bot.mousePos.Y), 0, half);
        // The aim was set 3.3337 to the bot's left, so its copy must face left as well.
        Assert.Equal(-1, botCopy.Transform.LocalScale.X);
        // Position and aim are each rounded in the stream, so the angle worked out from them may
        // differ slightly.
        Assert.Equal(bot.weaponHandler!.ZDegrees, botCopy.weaponHandler!.ZDegrees, 0.2f);
    }
}
