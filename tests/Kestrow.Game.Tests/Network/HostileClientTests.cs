/*
 * Sets a bare room client against two real game clients and checks that forged or excessive
 * traffic changes nothing the real clients show. HostileMatch brings all three into a running
 * match and collects the refusals: error codes sent to Mal, and warnings logged by Ana and Bo.
 * HostileClientTests holds a table of named attacks, and its one theory builds a new match for
 * each. It takes a snapshot of the honest clients, runs the attack, compares the snapshots, looks
 * for a refusal on the expected side and then runs the attack's own check.
 */
using Kestrow.Engine;
using Kestrow.Game.Tests.Match;
using Kestrow.Net;
using static Kestrow.Game.Tests.Player.CharacterRig;

namespace Kestrow.Game.Tests.NetworkMatch;

/// <summary>
/// A running match of two honest players, Ana (the master) and Bo, and a third participant, Mal,
/// who is a bare room client with none of the game's rules: it sends whatever it likes, and has a
/// character of its own made by hand. Keeps what the service told Mal and every warning the honest
/// clients logged about it.
/// </summary>
internal sealed class HostileMatch
{
    public readonly MatchRig Rig;
    public readonly App Ana, Bo;
    public readonly RoomClient Mal;
    /// <summary>
    /// View id of Mal's character, the target for calls and streams that Mal sends about its own
    /// object.
    /// </summary>
    public readonly int MalCharacter;
    public readonly List<ErrorCode> MalHeard = new();
    public readonly List<string> HonestWarnings = new();

    /// <summary>
    /// The order matters: Ana and Bo connect first, which makes Mal actor 3, the number the warning
    /// filter looks for. The room is closed only after Mal is in, and Mal's character needs a spawn
    /// point from the loaded map.
    /// </summary>
    public HostileMatch()
    {
        // The sink is attached during each client's set-up and keeps only warnings that point to
        // Mal, so unrelated ones cannot pass for a refusal.
        Rig = new MatchRig(["gameLength=120", "preparationTime=1"], setup: a =>
            a.Log.Sink = e => { if (e.Level == LogLevel.Warning && IsAboutMal(e.Message)) HonestWarnings.Add($"{a.Name}: {e.Message}"); });
        (Ana, Bo) = (Rig.AddClient("Ana"), Rig.AddClient("Bo"));
        Rig.Connect();
        Mal = Rig.Hub.CreateClient("Mal", Rig.Content.Connector.gameVersion);
        // Mal is no App of the rig, so the host's ticker has to service its connection.
        Rig.Host.AddTicker(_ => Mal.Service());
        Mal.ErrorReceived += (code, _) => MalHeard.Add(code);
        // Throwing here reports the reason at once, where the wait below would only run out of
        // time.
        Mal.JoinRoomFailed += (code, why) => throw new InvalidOperationException($"Mal could not join: {code} {why}");
        Rig.Settle(() => Mal.IsConnectedAndReady, what: "Mal connected");
        Rig.IntoRoom(maxPlayers: 3);
        Assert.True(Mal.JoinRoom("match"));
        Rig.Settle(() => Mal.InRoom && Rig.Apps.All(a => MatchRig.NetOf(a).CurrentRoom!.PlayerCount == 3), what: "Mal in the room");
        // Leaves the room closed, so that the attempt to reopen it has something to change.
        MatchRig.In(Ana, () => MatchRig.NetOf(Ana).SetRoomOpen(false));
        Rig.LoadGame();
        var spawn = MatchRig.Gm(Ana)!.ActiveMap!.playerSpawnPoints[0];
        MalCharacter = Mal.Instantiate(MatchRig.Shipped.Match.playerPrefab, spawn, System.Numerics.Quaternion.Identity);
        Rig.Settle(() => Rig.Apps.All(a => MatchRig.Gm(a)!.playerControllers.Count == 3), what: "every character everywhere");
        // Protected characters would ignore hits anyway; past that time, unchanged health means
        // the hit itself was refused.
        PastInvulnerability(Rig);
    }

    public App[] Honest => [Ana, Bo];

    /// <summary>Mal is actor 3: receivers name a sender by its record or its actor number.</summary>
    private static bool IsAboutMal(string message) => message.Contains("Mal") || message.Contains("#3 ") || message.Contains("actor 3");

    /// <summary>Mal's character as an honest client holds it.</summary>
    public PlayerController MalsCopy(App on) => Copy(on, "Mal");

    /// <summary>
    /// Read from Ana's copy; the id names the same character on every client, so Mal can address
    /// calls with it.
    /// </summary>
    public int ViewOf(string nick) => Copy(Ana, nick).view!.ViewId;

    /// <summary>What an honest client shows of the honest participants and the match.</summary>
    public string StateOn(App app) => MatchRig.In(app, () =>
    {
        // Everything goes into one string, so a single comparison covers both people and the
        // match, and a failure shows which figure moved. Positions are included, so a shoved
        // character counts as a change too.
        var gm = MatchRig.Gm(app)!;
        var room = MatchRig.NetOf(app).CurrentRoom!;
        var people = string.Join("; ", new[] { "Ana", "Bo" }.Select(n =>
        {
            var pc = Copy(app, n);
            return $"{n}: {pc.health} hp{(pc.isDead ? " dead" : "")} at {pc.Transform.Position}, "
                + $"{Prop(app, n, "kills")}/{Prop(app, n, "deaths")}/{Prop(app, n, "otherScore")}, score {Prop(app, n, "score")}";
        }));
        return $"{people}; over {gm.isGameOver}, rankings {room.CustomProperties.ContainsKey("rankings")}, open {room.IsOpen}, "
            + $"messages {gm.ui!.messages.Count}";
    });
}

public class HostileClientTests
{
    /// <summary>One attack; the service refuses it (and tells Mal) or the honest receivers refuse it (and say so); <c>check</c> looks further.</summary>
    private sealed record Attack(Action<HostileMatch> Run, bool ByService, Action<HostileMatch>? Check = null);

    /// <summary>
    /// The key is both the test case's name and the lookup into this table, so a new entry becomes
    /// a new case by itself.
    /// </summary>
    private static readonly Dictionary<string, Attack> Attacks = new()
    {
        ["UpdateOthers kills another's character"] = new(m => m.Mal.SendRpc(m.ViewOf("Bo"), "UpdateOthers", RpcTarget.All, [-100]), ByService: true),
        ["a hit of int.MinValue heals past the top"] = new(m => m.Mal.SendRpc(m.ViewOf("Bo"), "Hurt", RpcTarget.All, ["Mal", int.MinValue, false]), ByService: false),
        ["a hit in an honest player's name"] = new(m => m.Mal.SendRpc(m.ViewOf("Bo"), "Hurt", RpcTarget.All, ["Ana", 50, false]), ByService: false),
        ["a death reported for another"] = new(m => m.Mal.SendRpc(GameScenes.MatchManagerViewId, "SomeoneDied", RpcTarget.All, ["Bo", "Mal"]), ByService: false),
        ["its own death, with no death, credited to an honest player"] = new(
            m => m.Mal.SendRpc(GameScenes.MatchManagerViewId, "SomeoneDied", RpcTarget.All, ["Mal", "Ana"]), ByService: false,
            // The notice itself is Mal's to send and shows; no kill comes of it.
            Check: m => Assert.All(m.Honest, a => Assert.Equal(0, Prop(a, "Ana", "kills")))),
        ["rankings written by a non-master end the match"] = new(m => m.Mal.SetRoomProperties(new PropertyTable { { "rankings", new[] { "Mal" } }, { "draw", false } }), ByService: true),
        ["another's readiness set to waiting"] = new(m => m.Mal.SetPlayerProperties(2, new PropertyTable { { "score", -1 } }), ByService: true),
        ["another's kills raised"] = new(m => m.Mal.SetPlayerProperties(1, new PropertyTable { { "kills", 50 } }), ByService: true),
        ["the closed room reopened"] = new(m => m.Mal.SetRoomOpen(true), ByService: true),
        ["an honest player's name taken"] = new(m =>
        {
            m.Mal.NickName = "Ana";
            // Gives the rename time to reach the service and come back before the hit is sent
            // under the wanted name.
            m.Rig.Run(0.2);
            // With the name it asked for, Mal would now hit in Ana's name.
            m.Mal.SendRpc(m.ViewOf("Bo"), "Hurt", RpcTarget.All, ["Ana", 50, false]);
        }, ByService: false, Check: m =>
        {
            // The service keeps names unique by adding a number, so the hit sent as "Ana" no
            // longer matches its sender, now "Ana (2)".
            Assert.Equal("Ana (2)", m.Mal.NickName);
            Assert.All(m.Honest, a => Assert.Equal(["Ana", "Bo", "Ana (2)"], MatchRig.NetOf(a).PlayerList.Select(p => p.NickName)));
        }),
        ["a flood of shots from its own gun"] = new(m =>
        {
            // All 300 calls go out with no time passing between them, so the receivers' rate limit
            // alone decides how many count.
            for (int i = 0; i < 300; i++) m.Mal.SendRpc(m.MalCharacter, "Shoot", RpcTarget.All, [Vec3.One, new Vec2(0, 5)]);
        }, ByService: false, Check: m => Assert.All(m.Honest, a =>
        {
            var gun = m.MalsCopy(a).curWeapon!;
            Assert.InRange(gun.curAmmo, 0, gun.ammo);
            // Rounds missing from the magazine are the shots accepted. The bound is the burst
            // allowance plus three: if rate times margin times burst seconds came to 6, at most 9
            // of the 300 could count.
            Assert.True(gun.ammo - gun.curAmmo <= 2 + gun.rateOfFire * PlayerController.ShotRateMargin * PlayerController.ShotBurstSeconds + 1,
                $"{a.Name} took {gun.ammo - gun.curAmmo} shots at once");
        })),
        ["a NaN position in its stream"] = new(m =>
        {
            // Five packets 0.05 s apart put the bad values in several successive updates, not just
            // one.
            for (int i = 0; i < 5; i++)
            {
                m.Mal.SendStream(m.MalCharacter, [new Vec2(float.NaN, 1), new Vec3(float.PositiveInfinity, 0, 0), true, false, float.NaN]);
                m.Rig.Run(0.05);
            }
        }, ByService: false, Check: m => Assert.All(m.Honest, a =>
        {
            var copy = m.MalsCopy(a);
            // Both the position and the aim are checked, since a NaN once stored spreads through
            // all later arithmetic on it.
            Assert.True(FiniteValues.IsFinite(copy.Transform.Position) && FiniteValues.IsFinite(copy.nMousePos), $"{a.Name}'s copy of Mal's character left the map");
        })),
        ["a shot aimed at infinity"] = new(m => m.Mal.SendRpc(m.MalCharacter, "Shoot", RpcTarget.All, [new Vec3(float.NegativeInfinity, 0, 0), new Vec2(float.NaN, 0)]), ByService: false,
            Check: m => Assert.All(m.Honest, a => Assert.True(FiniteValues.IsFinite(m.MalsCopy(a).mousePos)))),
        ["the room's cache filled with buffered calls"] = new(m =>
        {
            // Buffered calls are held by the service for the room, so it is the service that has
            // to stop them, and the check then makes sure the room can still take an honest
            // player's new object.
            for (int i = 0; i < 1100; i++) m.Mal.SendRpc(m.MalCharacter, "Emote", RpcTarget.AllBuffered, [0]);
        }, ByService: true, Check: m =>
        {
            // Honest clients still create objects for everyone: Ana throws a grenade and Bo sees it.
            var ana = Copy(m.Ana, "Ana");
            // Counted before the throw, so that only a grenade arriving afterwards ends the wait.
            int before = MatchRig.In(m.Bo, () => m.Bo.Scene.FindObjectsOfType<GrenadeController>().Count);
            MatchRig.In(m.Ana, ana.OwnerThrowGrenade);
            m.Rig.Settle(() => MatchRig.In(m.Bo, () => m.Bo.Scene.FindObjectsOfType<GrenadeController>().Count) > before, what: "Ana's grenade on Bo");
        }),
    };

    /// <summary>
    /// Only the names are handed to xUnit, because strings can be serialised and delegates cannot;
    /// each attack is thus listed and run as its own case.
    /// </summary>
    public static TheoryData<string> Names => new(Attacks.Keys);

    [Theory, MemberData(nameof(Names))]
    public void An_attack_leaves_the_honest_clients_as_they_were_and_its_sender_is_refused(string name)
    {
        var attack = Attacks[name];
        var m = new HostileMatch();
        var before = m.Honest.ToDictionary(a => a, m.StateOn);
        // Emptied after set-up and just before the attack, so that a refusal from joining or
        // spawning cannot count as the answer to it.
        m.MalHeard.Clear();
        m.HonestWarnings.Clear();

        attack.Run(m);
        // Half a second lets the calls reach the other clients, and any refusal come back, before
        // the states are compared.
        m.Rig.Run(0.5);

        foreach (var app in m.Honest) Assert.Equal(before[app], m.StateOn(app));
        // Either code counts as a refusal, since a call can be turned down for its rights or for
        // its size.
        if (attack.ByService) Assert.True(m.MalHeard.Contains(ErrorCode.NotAllowed) || m.MalHeard.Contains(ErrorCode.TooLarge), $"the service did not refuse Mal: heard {string.Join(",", m.MalHeard)}");
        else Assert.True(m.HonestWarnings.Count > 0, "no honest client refused Mal");
        // Runs last because a check may act on the match itself, as the grenade throw does, which
        // would upset the comparison above.
        attack.Check?.Invoke(m);
    }
}
