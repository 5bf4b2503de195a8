/*
 * Checks who may change room keys, player keys, room flags and who may make which calls, once a
 * room has been created with a WritePolicy. Rules supplies the policy and Setup puts three players
 * under it, after which a test acts through one of them, runs the rig and compares errors, logs
 * and properties on the clients. Other tests cover the policy's trip over the wire, each player's
 * share of the event cache, and unique nicknames. Error lists and recorders hold what arrives
 * after they are attached, so they must be set up before the act.
 */
using System.Numerics;
using Kestrow.Net;
using Kestrow.Net.Wire;
using Kestrow.Server.Rooms;

namespace Kestrow.Server.Tests;

/// <summary>The rules a room is created with: the service refuses what breaks them, and only the offender hears of it.</summary>
public class WritePolicyTests
{
    /// <summary>
    /// Builds a new policy on each call. A name without a rule falls back to the default, so "chat"
    /// may be written by anyone, while "NextWeaponSpawn3" is caught by the prefix "Next" and left
    /// to the master.
    /// </summary>
    private static WritePolicy Rules()
    {
        var p = new WritePolicy { RoomDefault = WriteRule.Anyone, PlayerDefault = WriteRule.Anyone, RoomFlags = WriteRule.MasterOnly };
        p.RoomKeys["rankings"] = WriteRule.MasterOnly;
        p.RoomKeyPrefixes["Next"] = WriteRule.MasterOnly;
        p.PlayerKeys["score"] = WriteRule.OwnPlayerOnly;
        p.PlayerKeys["crown"] = WriteRule.MasterOnly;
        p.Calls["Shoot"] = WriteRule.ControllerOnly;
        p.Calls["Picked"] = WriteRule.MasterOnly;
        return p;
    }

    /// <summary>P1 is the master, P2 an honest player, P3 the one who breaks the rules; P2 owns object 200001.</summary>
    private static (Rig Rig, RoomClient[] C, Recorder Honest, int Object) Setup(RoomServerOptions? options = null, ListLogger? log = null)
    {
        // Clients are indexed from 0 and actors from 1, so c[2] is actor 3. The rig runs before
        // the Recorder is made, which keeps the new object out of the log and lets a test expect
        // it to be empty.
        var rig = new Rig(options: options, logger: log);
        var c = rig.Room(3, new RoomOptions { MaxPlayers = 4, WritePolicy = Rules() });
        int obj = c[1].Instantiate("Player", Vector3.Zero, Quaternion.Identity);
        rig.Run();
        return (rig, c, new Recorder(c[1]), obj);
    }

    /// <summary>
    /// Returns a live list that goes on filling as errors arrive, in order and with repeats, so a
    /// test can demand exactly one.
    /// </summary>
    private static List<ErrorCode> ErrorsOf(RoomClient c)
    {
        var codes = new List<ErrorCode>();
        c.ErrorReceived += (code, _) => codes.Add(code);
        return codes;
    }

    /// <summary>
    /// Each row pairs a forbidden act by P3 with a reader for the value it would change. Calls
    /// change no property, so their reader returns null, and the honest player's empty log is what
    /// proves the refusal.
    /// </summary>
    public static TheoryData<string, Action<RoomClient[], int>, Func<RoomClient, object?>> Violations => new()
    {
        { "a master-only room key", (c, _) => c[2].SetRoomProperties(new PropertyTable { { "rankings", new[] { "P3" } } }),
            c => c.CurrentRoom!.CustomProperties["rankings"] },
        { "a per-index key under a master-only prefix", (c, _) => c[2].SetRoomProperties(new PropertyTable { { "NextWeaponSpawn3", 1.0 } }),
            c => c.CurrentRoom!.CustomProperties["NextWeaponSpawn3"] },
        { "another player's own key", (c, _) => c[2].SetPlayerProperties(c[1].LocalPlayer.ActorNumber, new PropertyTable { { "score", -1 } }),
            c => c.CurrentRoom!.GetPlayer(2)!.CustomProperties["score"] },
        { "a master-only player key, even its own", (c, _) => c[2].SetPlayerProperties(3, new PropertyTable { { "crown", true } }),
            c => c.CurrentRoom!.GetPlayer(3)!.CustomProperties["crown"] },
        { "the open flag", (c, _) => c[2].SetRoomOpen(false), c => c.CurrentRoom!.IsOpen },
        { "a controller-only call on another's object", (c, obj) => c[2].SendRpc(obj, "Shoot", RpcTarget.Others, [Vector3.One, Vector2.One]),
            _ => null },
        { "a master-only call", (c, obj) => c[2].SendRpc(obj, "Picked", RpcTarget.Others), _ => null },
        { "a controller-only call sent encrypted", (c, obj) => c[2].SendRpc(obj, "Shoot", RpcTarget.All, [Vector3.One, Vector2.One], encrypted: true),
            _ => null },
    };

    [Theory, MemberData(nameof(Violations))]
    public void A_write_or_call_that_breaks_the_rooms_rules_is_refused_and_reaches_nobody(string what, Action<RoomClient[], int> attack, Func<RoomClient, object?> state)
    {
        var (rig, c, honest, obj) = Setup();
        var before = state(c[1]);
        var refused = ErrorsOf(c[2]);
        var masterErrors = ErrorsOf(c[0]);
        attack(c, obj);
        rig.Run();
        Assert.True(refused.SequenceEqual([ErrorCode.NotAllowed]), $"{what}: the offender heard {string.Join(",", refused)}");
        Assert.Empty(honest.Lines);
        Assert.Empty(masterErrors);
        // Includes the offender, whose own copy must not keep the refused value either.
        foreach (var client in c) Assert.Equal(before, state(client));
    }

    [Fact]
    public void A_refusal_is_logged_with_its_sender_and_the_room()
    {
        var log = new ListLogger();
        var (rig, c, _, obj) = Setup(log: log);
        c[2].SendRpc(obj, "Shoot", RpcTarget.Others, [Vector3.One, Vector2.One]);
        rig.Run();
        // One single warning has to name the room, the nickname, the actor number and the call.
        Assert.Contains(log.Warnings, l => l.Contains("arena") && l.Contains("P3") && l.Contains("actor 3") && l.Contains("Shoot"));
    }

    [Fact]
    public void What_the_rules_allow_goes_through_to_everyone()
    {
        var (rig, c, honest, obj) = Setup();
        c[0].SetRoomProperties(new PropertyTable { { "rankings", new[] { "P1" } } });
        c[2].SetRoomProperties(new PropertyTable { { "chat", "hi" } });
        c[2].SetPlayerProperties(3, new PropertyTable { { "score", 0 } });
        c[0].SetPlayerProperties(3, new PropertyTable { { "crown", true } });
        c[1].SendRpc(obj, "Shoot", RpcTarget.Others, [Vector3.One, Vector2.One]);
        c[0].SendRpc(obj, "Picked", RpcTarget.Others);
        c[0].SetRoomOpen(false);
        rig.Run();
        foreach (var client in c)
        {
            Assert.Equal("hi", client.CurrentRoom!.CustomProperties["chat"]);
            Assert.Equal(0, client.CurrentRoom.GetPlayer(3)!.CustomProperties["score"]);
            Assert.Equal(true, client.CurrentRoom.GetPlayer(3)!.CustomProperties["crown"]);
            Assert.False(client.CurrentRoom.IsOpen);
        }
        Assert.Contains(honest.Lines, l => l.StartsWith("rpc:Picked", StringComparison.Ordinal));
        // The first recorder sits on the player who sends "Shoot" to Others and so does not
        // receive it. A second one on P3 and a repeat of the call show that it arrives.
        var third = new Recorder(c[2]);
        c[1].SendRpc(obj, "Shoot", RpcTarget.Others, [Vector3.One, Vector2.One]);
        rig.Run();
        Assert.Contains(third.Lines, l => l.StartsWith("rpc:Shoot", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_rules_a_room_stays_open_to_every_write()
    {
        var rig = new Rig();
        var c = rig.Room(2);
        // No policy is given, so a client that is not the master may write the room key and even
        // another player's score, both refused in the rooms set up above.
        c[1].SetRoomProperties(new PropertyTable { { "rankings", new[] { "P2" } } });
        c[1].SetPlayerProperties(1, new PropertyTable { { "score", -1 } });
        rig.Run();
        Assert.Equal(new[] { "P2" }, c[0].CurrentRoom!.CustomProperties["rankings"]);
        Assert.Equal(-1, c[0].LocalPlayer.CustomProperties["score"]);
    }

    [Fact]
    public void The_rules_survive_the_wire_and_a_broken_rule_fails_the_read()
    {
        var w = new WireWriter(64);
        Rules().Write(w);
        var r = new WireReader(w.WrittenSpan);
        var back = WritePolicy.Read(ref r);
        // Turns leftover bytes into an error, so the next check also proves that Read consumes
        // exactly what Write produced.
        r.ExpectEnd();
        Assert.True(r.Ok, r.Error);
        Assert.Equal(WriteRule.MasterOnly, back.ForRoomKey("rankings"));
        Assert.Equal(WriteRule.MasterOnly, back.ForRoomKey("NextPowerUpSpawn12"));
        Assert.Equal(WriteRule.Anyone, back.ForRoomKey("map"));
        Assert.Equal(WriteRule.OwnPlayerOnly, back.ForPlayerKey("score"));
        Assert.Equal(WriteRule.ControllerOnly, back.ForCall("Shoot"));
        Assert.Equal(WriteRule.MasterOnly, back.RoomFlags);

        var bytes = w.ToArray();
        // Spoils the first byte. Read reports the failure through the reader's Ok and does not
        // throw, so callers have to check it.
        bytes[0] = 9;
        var bad = new WireReader(bytes);
        WritePolicy.Read(ref bad);
        Assert.False(bad.Ok);
    }

    [Fact]
    public void A_client_that_fills_its_share_of_the_cache_is_refused_alone()
    {
        // Four places and the room's own objects: 40 entries make shares of 8.
        var (rig, c, _, obj) = Setup(new RoomServerOptions { MaxCachedEventsPerRoom = 40 });
        var flooder = ErrorsOf(c[2]);
        // The calls are aimed at P2's object but count towards their sender's share, since P2 can
        // still have an object and a call cached below.
        for (int i = 0; i < 20; i++) c[2].SendRpc(obj, "Hurt", RpcTarget.AllBuffered, ["P3", 1, false]);
        rig.Run();
        // 20 calls against a share of 8 leave 12 refused.
        Assert.Equal(12, flooder.Count(e => e == ErrorCode.TooLarge));

        var honest = ErrorsOf(c[1]);
        var master = ErrorsOf(c[0]);
        int grenade = c[1].Instantiate("Grenade", Vector3.Zero, Quaternion.Identity);
        c[1].SendRpc(grenade, "Explode", RpcTarget.AllBuffered);
        int pickup = c[0].InstantiateRoomObject("Pickup", Vector3.Zero, Quaternion.Identity);
        rig.Run();
        Assert.Empty(honest);
        Assert.Empty(master);
        // Takes the fourth place after everything was sent, so what it sees comes from the cache:
        // the 8 accepted calls, P2's grenade and the master's pickup. Its recorder is attached
        // before the join settles, in time for the replay.
        var late = rig.Connect("Late");
        Assert.True(late.JoinRoom("arena"));
        var seen = new Recorder(late);
        rig.Settle(() => late.InRoom);
        rig.Run();
        Assert.Contains($"new:Grenade#{grenade}owner2", seen.Lines);
        Assert.Contains($"new:Pickup#{pickup}owner0", seen.Lines);
        Assert.Equal(8, seen.Starting("rpc:Hurt").Count());
    }

    [Fact]
    public void Nicknames_are_unique_within_a_room_and_the_chosen_one_returns_after_leaving()
    {
        var rig = new Rig();
        var ana = rig.Connect("Ana");
        Assert.True(ana.CreateRoom("arena", new RoomOptions { MaxPlayers = 4 }));
        rig.Settle(() => ana.InRoom);
        var twin = rig.Connect("Ana");
        Assert.True(twin.JoinRoom("arena"));
        rig.Settle(() => twin.InRoom && ana.CurrentRoom!.PlayerCount == 2);
        Assert.Equal("Ana (2)", twin.NickName);
        Assert.Equal("Ana (2)", ana.CurrentRoom!.GetPlayer(2)!.NickName);
        // The chat ticket follows the name the room shows.
        Assert.Equal("Ana (2)", twin.ChatUserId);

        var bo = rig.Connect("Bo");
        Assert.True(bo.JoinRoom("arena"));
        rig.Settle(() => bo.InRoom);
        // Renaming inside a room follows the same rule as joining: "Ana" and "Ana (2)" are taken,
        // so the next free number is 3.
        bo.NickName = "Ana";
        rig.Run();
        Assert.Equal("Ana (3)", bo.NickName);
        foreach (var c in new[] { ana, twin, bo })
            Assert.Equal(["Ana", "Ana (2)", "Ana (3)"], c.PlayerList.OrderBy(p => p.ActorNumber).Select(p => p.NickName));

        // The numbered name belongs to the stay in the room; on leaving, the client gets back the
        // name it had asked for.
        Assert.True(twin.LeaveRoom());
        rig.Settle(() => !twin.InRoom && ana.CurrentRoom!.PlayerCount == 2);
        Assert.Equal("Ana", twin.NickName);
        Assert.Equal("Ana", twin.ChatUserId);
    }

    [Fact]
    public void A_room_made_by_join_random_or_create_keeps_the_rules_it_was_asked_for()
    {
        var rig = new Rig();
        var (first, second) = (rig.Connect("P1"), rig.Connect("P2"));
        var filter = new PropertyTable { { "mode", "mm" } };
        var options = new RoomOptions { MaxPlayers = 4, CustomProperties = filter, LobbyProperties = ["mode"], WritePolicy = Rules() };
        // No room matches yet, so this call creates one with the policy. Listing "mode" among the
        // lobby properties is what lets the next player's filter find it.
        Assert.True(first.JoinRandomOrCreateRoom(filter, 0, options));
        rig.Settle(() => first.InRoom);
        // These options carry no policy. The call joins the first player's room instead of
        // creating one, as the count of 2 confirms, so that room's rules bind the newcomer.
        Assert.True(second.JoinRandomOrCreateRoom(filter, 0, new RoomOptions { MaxPlayers = 4, CustomProperties = filter, LobbyProperties = ["mode"] }));
        rig.Settle(() => second.InRoom && first.CurrentRoom!.PlayerCount == 2);
        var refused = ErrorsOf(second);
        second.SetRoomProperties(new PropertyTable { { "rankings", new[] { "P2" } } });
        rig.Run();
        Assert.Equal([ErrorCode.NotAllowed], refused);
        Assert.False(first.CurrentRoom!.CustomProperties.ContainsKey("rankings"));
    }
}
