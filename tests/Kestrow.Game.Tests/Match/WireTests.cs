/*
 * Pins down the formats that clients share through room, player and spawn data: property keys,
 * weapon ids, rounded bot scores, readiness and pickup arrays, plus the distance helper. The tests
 * call static helpers directly and need no match or app. A change that breaks one of them would
 * make clients read each other's data differently.
 */
using Kestrow.Engine;

namespace Kestrow.Game.Tests.Match;

public class WireTests
{
    [Theory]
    [InlineData(0, "NextWeaponSpawn0", "NextPowerUpSpawn0")]
    [InlineData(12, "NextWeaponSpawn12", "NextPowerUpSpawn12")]
    public void Spawn_point_keys_are_the_prefix_and_the_decimal_index(int index, string weapon, string powerUp)
    {
        Assert.Equal(weapon, Wire.Room.NextWeaponSpawn(index));
        Assert.Equal(powerUp, Wire.Room.NextPowerUpSpawn(index));
    }

    /// <summary>
    /// The mapping is slot = -id - 1, so -1 is slot 0 and -3 is slot 2. Zero is already outside the
    /// range of starting weapons.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(-3, 2)]
    public void A_negative_weapon_id_names_a_character_slot(int id, int slot)
    {
        Assert.True(Wire.WeaponId.IsStartingWeapon(id));
        Assert.Equal(slot, Wire.WeaponId.CharacterSlot(id));
        Assert.Equal(id, Wire.WeaponId.OfStartingWeapon(slot));
        Assert.False(Wire.WeaponId.IsStartingWeapon(0));
    }

    [Fact]
    public void Bot_scores_read_back_as_the_nearest_whole_numbers()
    {
        // 0.6 rounds up to 1 and 3.49 down to 3, where cutting off the fraction would lose the
        // death.
        var s = new Vec3(2.0f, 0.6f, 3.49f);
        Assert.Equal((2, 1, 3), (Wire.BotScore.Kills(s), Wire.BotScore.Deaths(s), Wire.BotScore.OtherScore(s)));
    }

    [Fact]
    public void Readiness_counts_an_absent_score_as_ready_and_only_minus_one_as_not()
    {
        Assert.True(Wire.IsReady(new Kestrow.Net.NetPlayer("a", 1)));
        Assert.True(Wire.IsReady(new Kestrow.Net.NetPlayer("a", 1, Wire.One(Wire.Player.Score, 0))));
        Assert.False(Wire.IsReady(new Kestrow.Net.NetPlayer("a", 1, Wire.One(Wire.Player.Score, -1))));
    }

    [Fact]
    public void Distance_is_euclidean_in_three_dimensions()
    {
        Assert.Equal(5f, Helper.GetDistance(Vec3.Zero, new Vec3(3, 4, 0)));
        // The differences are 2, 2 and 1, so the root of 4 + 4 + 1 is 3; leaving out an axis would
        // change the result.
        Assert.Equal(3f, Helper.GetDistance(new Vec3(1, 2, 3), new Vec3(3, 4, 4)));
    }

    [Fact]
    public void Pickup_data_reads_back_and_refuses_a_short_or_mistyped_array()
    {
        Assert.True(Wire.PickupData.TryRead(Wire.PickupData.Make(3, -1, 5), out var r, out var f, out var s));
        Assert.Equal((3, -1, 5), (r, f, s));
        Assert.False(Wire.PickupData.TryRead([1, 2], out _, out _, out _));
        // An element of the wrong type makes the read return false instead of throwing.
        Assert.False(Wire.PickupData.TryRead([1, "x", 3], out _, out _, out _));
    }
}
