/*
 * Fires a player's gun in a simulated match and checks the timing, ammo, sounds, bullet angles and
 * recoil that follow. A test builds a CombatRig with one or two clients, spawns the shooter on
 * client 0 and drives the gun through the `shooting` flag, with AimRight setting the aim where
 * direction matters. Step and Run move the rig's time on, so inputs are set before them and
 * results read after. The other client learns of a shot later, so the tests wait for it with
 * Settle.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Game.Tests.Combat;

public class WeaponTests
{
    /// <summary>Aims a character level to the right of its gun.</summary>
    private static void AimRight(PlayerController pc)
    {
        // The aim point is taken from where the gun is now and at the same height, which makes the
        // aim angle zero. Call this after the spawn, and again once the player has moved.
        var hold = pc.weaponHandler!.Position;
        pc.mousePos = new Vector3(hold.X + 20, hold.Y, 0);
    }

    [Fact]
    public void A_held_trigger_fires_at_once_and_then_at_the_rate_of_fire()
    {
        var rig = new CombatRig(clients: 1);
        var pc = rig.Spawn(0, new Vector2(0, 0.05f));
        var app = rig.Apps[0];
        var weapon = pc.curWeapon!;
        Assert.Equal(4f, weapon.rateOfFire); // the pistol
        AimRight(pc);

        var shotTimes = new List<double>();
        double start = app.Time.Time;
        pc.shooting = true;
        int ammo = weapon.curAmmo;
        // Forty frames at 60 a second last 0.67 s. At 4 shots a second, 15 frames apart, that
        // covers shots near frames 1, 16 and 31 but not the one near 46, hence the count of 3
        // below.
        for (int i = 0; i < 40; i++)
        {
            rig.Step();
            if (weapon.curAmmo != ammo) { shotTimes.Add(app.Time.Time); ammo = weapon.curAmmo; }
        }

        float frame = rig.Net.Host.FrameSeconds;
        Assert.Equal(start + frame, shotTimes[0], 4); // the first frame the trigger is held
        // A shot can only leave on a frame, so a gap may run up to one frame over 0.25 s; the 1e-4
        // absorbs rounding.
        Assert.InRange(shotTimes[1] - shotTimes[0], 0.25 - 1e-4, 0.25 + frame);
        Assert.InRange(shotTimes[2] - shotTimes[1], 0.25 - 1e-4, 0.25 + frame);
        Assert.Equal(3, shotTimes.Count);
    }

    [Theory]
    // Rates that do and do not divide the 60 frames a second, and one faster than the frames.
    [InlineData(4f, 12)]
    [InlineData(12f, 36)]
    [InlineData(14f, 42)]
    [InlineData(25f, 75)]
    [InlineData(90f, 180)]
    public void A_held_trigger_keeps_the_rate_of_fire_between_frames_up_to_one_shot_a_frame(float rate, int shotsIn3s)
    {
        var rig = new CombatRig(clients: 1);
        var pc = rig.Spawn(0, new Vector2(0, 0.05f));
        var weapon = pc.curWeapon!;
        weapon.rateOfFire = rate;
        // Far more than the 180 shots of the fastest case, so running out of ammo cannot cut the
        // count short.
        weapon.curAmmo = 100000;
        AimRight(pc);
        int before = weapon.curAmmo;
        pc.shooting = true;
        rig.Run(3.0);
        // A margin of one shot still catches a wait rounded up to whole frames: at 14 a second a
        // shot is due every 4.3 frames, and waiting 5 would give 36 shots instead of 42.
        Assert.InRange(before - weapon.curAmmo, shotsIn3s - 1, shotsIn3s + 1);
    }

    [Fact]
    public void An_empty_gun_clicks_once_per_trigger_hold_and_only_on_its_own_client()
    {
        var rig = new CombatRig(clients: 2);
        var pc = rig.Spawn(0, new Vector2(0, 0.05f));
        var weapon = pc.curWeapon!;
        weapon.curAmmo = 0;
        var dry = weapon.dry.Single();
        int Clicks(App app) => app.Audio.History.Count(s => s.Clip == dry);

        pc.shooting = true;
        rig.Run(1.0);
        Assert.Equal(1, Clicks(rig.Apps[0]));

        pc.shooting = false;
        // The release gets a frame of its own, so the next press counts as a new hold. The audio
        // history keeps adding up, which is why the total below is 2.
        rig.Step();
        pc.shooting = true;
        rig.Run(1.0);
        Assert.Equal(2, Clicks(rig.Apps[0]));
        Assert.Equal(0, Clicks(rig.Apps[1]));
        Assert.Equal(0, weapon.curAmmo);
    }

    [Theory]
    [InlineData(1, 0f, new[] { 0f })]
    [InlineData(1, 15f, new[] { 0f })]
    [InlineData(3, 0f, new[] { 0f, 0f, 0f })]
    [InlineData(3, 15f, new[] { -10f, 0f, 10f })]
    [InlineData(5, 15f, new[] { -12f, -6f, 0f, 6f, 12f })]
    public void The_projectiles_of_a_shot_sit_at_the_centres_of_equal_slices_of_the_fan(int n, float spread, float[] expected)
    {
        // `spread` is half the fan's width. With 3 projectiles and 15 degrees, the fan from -15 to
        // 15 splits into slices of 10, whose centres are -10, 0 and 10.
        Assert.Equal(expected, Enumerable.Range(0, n).Select(i => MathF.Round(Weapon.FanOffset(i, n, spread), 4)));

        var rig = new CombatRig(clients: 2);
        var pc = rig.Spawn(0, new Vector2(0, 0.05f));
        // The bullets are checked on both clients, so both copies of the gun get the same fan.
        foreach (var copy in rig.Copies(pc))
        {
            copy.curWeapon!.numberOfProjectilesPerShot = n;
            copy.curWeapon.spread = spread;
        }
        rig.Run(0.5); // standing on the floor
        AimRight(pc);
        rig.Run(0.5); // every copy's gun has turned to the aim
        pc.shooting = true;
        rig.Step();
        pc.shooting = false;

        foreach (var app in rig.Apps)
        {
            rig.Settle(() => CombatRig.InUse(app, "Bullet") == n, what: $"the shot on {app.Name}");
            // Pooled objects come in no promised fan order, so the active ones are sorted by angle
            // before comparing.
            var angles = CombatRig.Pooler(app).pools.First(p => p.poolName == "Bullet").pooledObjects
                .Where(o => o.ActiveSelf).Select(o => MathF.Round(Normalise(o.Transform.ZDegrees), 2)).OrderBy(a => a);
            Assert.Equal(expected.OrderBy(a => a), angles);
        }
    }

    /// <summary>
    /// Brings an angle from 0 to 360 into the signed range of the expected values: 350 becomes -10,
    /// while 180 stays as it is.
    /// </summary>
    private static float Normalise(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Fact]
    public void A_shot_of_no_projectiles_still_spends_ammo_sounds_kicks_back_and_flashes()
    {
        var rig = new CombatRig(clients: 2);
        var pc = rig.Spawn(0, new Vector2(0, 0.05f));
        foreach (var copy in rig.Copies(pc)) copy.curWeapon!.numberOfProjectilesPerShot = 0;
        AimRight(pc);
        int full = pc.curWeapon!.curAmmo;

        pc.shooting = true;
        rig.Step();
        pc.shooting = false;

        var weapon = pc.curWeapon;
        Assert.Equal(full - 1, weapon.curAmmo); // the sender's copy spends at the moment of sending
        Assert.True(weapon.muzzleFlash!.ActiveSelf);
        Assert.True(weapon.Transform.LocalPosition.X < 0f);
        Assert.Contains(rig.Apps[0].Audio.History, s => weapon.shoot.Contains(s.Clip));

        var remote = CombatRig.CopyOn<PlayerController>(rig.Apps[1], pc).curWeapon!;
        // Once the remote ammo has dropped, the shot is known to have arrived; only then does
        // finding no bullets there prove anything. The flash is checked at once because it goes
        // out again within half a second.
        rig.Settle(() => remote.curAmmo == full - 1, what: "the shot on the other client");
        Assert.True(remote.muzzleFlash!.ActiveSelf);
        Assert.All(rig.Apps, app => Assert.Equal(0, CombatRig.InUse(app, "Bullet")));

        rig.Run(0.5);
        Assert.Equal(0f, weapon.Transform.LocalPosition.X, 3); // the recoil recovers
        Assert.False(weapon.muzzleFlash.ActiveSelf);
    }
}
