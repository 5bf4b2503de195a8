/*
 * Checks how a weapon id turns into damage, first by calling WeaponDamage on a hand-built map and
 * character list, then through the Hurt call in a running match. Ids from 0 up index the map's
 * weapons; negative ones index the characters' starting weapons.
 */
using Kestrow.Engine;
using Kestrow.Net;
using Kestrow.Game.Tests.Match;

namespace Kestrow.Game.Tests.Player;

public class WeaponDamageTests
{
    // Courtyard lists Pistol, Stinger, Scattergun, Longshot; the slots start with Ranger (Pistol),
    // Brute (Scattergun), Volt (Stinger) and Sable (Longshot).
    [Theory]
    [InlineData(0, 14)]
    [InlineData(3, 70)]
    [InlineData(-1, 14)]
    [InlineData(-2, 10)]
    [InlineData(-3, 6)]
    [InlineData(-4, 70)]
    [InlineData(4, null)]
    [InlineData(-5, null)]
    public void A_weapon_id_names_a_spawnable_weapon_or_a_characters_starting_weapon(int id, int? damage)
    {
        var content = MatchRig.Shipped;
        var app = new App("ids");
        using var _ = app.Enter();
        var holder = new SceneObject("match");
        // Deactivated before the manager and the map are added, so both sit under an inactive
        // object.
        holder.SetActive(false);
        var gm = holder.AddComponent<GameManager>();
        var map = new SceneObject("map", holder.Transform).AddComponent<GameMap>();
        map.Load(content.Maps["Courtyard"], content);
        gm.maps.Add(map);
        gm.chosenMap = 0;
        var pc = new SceneObject("character").AddComponent<PlayerController>();
        pc.Enabled = false;
        pc.gm = gm;
        pc.content = content;
        pc.characters.AddRange(content.CharacterList.Select(c => new PlayerController.Character { data = c }));

        // A negative id means character -id - 1: -1 is Ranger and -4 is Sable. Both 4 and -5 lie
        // one past the end of their lists and give null.
        Assert.Equal(damage, pc.WeaponDamage(id));
    }

    [Fact]
    public void A_gun_hit_takes_the_named_weapons_damage_and_an_unknown_id_is_ignored()
    {
        var rig = CharacterRig.Playing(["Ana", "Bo"]);
        CharacterRig.PastInvulnerability(rig);
        var bo = rig.Apps[1];
        int full = CharacterRig.Copy(bo, "Ana").health;
        MatchRig.In(bo, () => CharacterRig.Copy(bo, "Ana").view!.RPC("Hurt", RpcTarget.All, "Bo", -3, true));
        rig.Run(0.2);
        MatchRig.In(bo, () => CharacterRig.Copy(bo, "Ana").view!.RPC("Hurt", RpcTarget.All, "Bo", 77, true));
        rig.Run(0.2);
        // Id -3 is Volt's Stinger with 6 damage, and id 77 must take nothing more.
        Assert.All(rig.Apps, a => Assert.Equal(full - 6, CharacterRig.Copy(a, "Ana").health));
    }
}
