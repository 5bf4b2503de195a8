/*
 * Fills room caches with objects of about 4 KB and checks who is refused once a budget per actor,
 * per room or per game version runs out. Fill does the creating and counts refusals through the
 * list that Errors keeps up to date, so Errors must be attached to a client before Fill is called
 * for it. Expected counts are ranges, because each object costs some bytes beyond its
 * 4,000-character text. The last test limits the number of game versions instead of bytes.
 */
using System.Numerics;
using Kestrow.Net;
using Kestrow.Server.Rooms;

namespace Kestrow.Server.Tests;

/// <summary>What rooms keep for later joiners has byte budgets; the one who would overflow them is refused, nobody else.</summary>
public class BudgetTests
{
    private static readonly string Blob = new('d', 4000);

    /// <summary>
    /// The returned list is live: errors that arrive later are added to it, so callers compare
    /// counts before and after.
    /// </summary>
    private static List<ErrorCode> Errors(RoomClient c)
    {
        var list = new List<ErrorCode>();
        c.ErrorReceived += (code, _) => list.Add(code);
        return list;
    }

    /// <summary>Instantiates objects carrying 4 KB each; returns how many the server took.</summary>
    private static int Fill(Rig rig, RoomClient c, int count, List<ErrorCode> errors)
    {
        // Either code counts as a refusal. Any other error would leave the object counted as
        // taken.
        static bool Refused(ErrorCode e) => e is ErrorCode.TooLarge or ErrorCode.ServerFull;
        int before = errors.Count(Refused);
        for (int i = 0; i < count; i++)
        {
            c.Instantiate("Player", Vector3.Zero, Quaternion.Identity, [Blob]);
            rig.Hub.Step();
        }
        // Refusals come back from the server with a delay, so the last ones need this extra time
        // before they are counted. With 20 sent and 5 new refusals the result is 15.
        rig.Run(0.2);
        return count - (errors.Count(Refused) - before);
    }

    [Fact]
    public void One_sender_past_its_share_is_refused_while_room_mates_still_create_and_joiners_get_a_bounded_cache()
    {
        var rig = new Rig(options: new RoomServerOptions { MaxCachedBytesPerActor = 64 * 1024, MaxCachedBytesPerRoom = 160 * 1024 });
        var c = rig.Room(3);
        var (e0, e1) = (Errors(c[0]), Errors(c[1]));

        int taken = Fill(rig, c[0], 40, e0);
        Assert.InRange(taken, 12, 16); // 64 KB of 4 KB objects
        // The second sender asks for just as many as the first got and gets them all. Two shares
        // of at most 64 KB fit in the room's 160 KB, so only the per-actor limit is at work.
        Assert.Equal(taken, Fill(rig, c[1], taken, e1));
        Assert.DoesNotContain(ErrorCode.TooLarge, e1);

        int created = 0;
        var joiner = rig.Connect("Late");
        joiner.Instantiated += _ => created++;
        joiner.JoinRoom("arena");
        rig.Settle(() => joiner.InRoom);
        rig.Run();
        Assert.Equal(2 * taken, created);
        // The lower bound counts the text of the objects alone; the upper one leaves 4 KB above
        // the cache budget for other held data.
        Assert.InRange(rig.Hub.Server.Stats.HeldBytes, 2 * taken * 4000, 160 * 1024 + 4096);
    }

    [Fact]
    public void Leaving_and_rejoining_under_a_new_actor_number_starts_no_new_share()
    {
        var rig = new Rig(options: new RoomServerOptions { MaxCachedBytesPerActor = 64 * 1024, MaxCachedBytesPerRoom = 400 * 1024 });
        // With clean-up off, the objects stay in the room after their creator leaves, so their
        // bytes go on counting across the three rounds. The host stays in to keep the room open.
        var host = rig.Room(1, new RoomOptions { MaxPlayers = 8, CleanupCacheOnLeave = false })[0];
        var attacker = new RoomClient(new RoomClientSettings { SendRate = 0 }, rig.Hub.Clock) { NickName = "A" };
        attacker.Connect(rig.Hub.Network.Connect("203.0.113.9"), rig.Hub.GameVersion);
        rig.Hub.Attach(attacker);
        rig.Settle(() => attacker.IsConnectedAndReady);
        var errors = Errors(attacker);
        int total = 0;
        for (int round = 0; round < 3; round++)
        {
            attacker.JoinRoom("arena");
            rig.Settle(() => attacker.InRoom);
            total += Fill(rig, attacker, 20, errors);
            attacker.LeaveRoom();
            rig.Settle(() => attacker.State == ClientState.ConnectedToMaster);
        }
        Assert.InRange(total, 12, 16); // one share in all, not one per actor number it had
        var hostErrors = Errors(host);
        Assert.Equal(10, Fill(rig, host, 10, hostErrors));
    }

    [Fact]
    public void A_full_room_cache_refuses_whoever_would_overflow_it_and_what_rooms_hold_is_freed_when_they_go()
    {
        var rig = new Rig(options: new RoomServerOptions { MaxCachedBytesPerRoom = 100 * 1024 });
        var c = rig.Room(2, new RoomOptions { MaxPlayers = 8, CleanupCacheOnLeave = false });
        var (e0, e1) = (Errors(c[0]), Errors(c[1]));
        int first = Fill(rig, c[0], 20, e0);
        Assert.Equal(20, first);
        int second = Fill(rig, c[1], 20, e1);
        // The first 20 objects take at least 80,000 of 102,400 bytes, so at most 22,400 are left,
        // room for five texts of 4,000.
        Assert.InRange(second, 2, 6); // what the first left of 100 KB
        Assert.Contains(ErrorCode.TooLarge, e1);
        Assert.True(rig.Hub.Server.Stats.HeldBytes > 80_000);

        // Without clean-up the leavers' objects stay for the room, and go with it.
        foreach (var x in c) x.LeaveRoom();
        rig.Run();
        Assert.Equal(0, rig.Hub.Server.Stats.Rooms);
        Assert.Equal(0, rig.Hub.Server.Stats.HeldBytes);
    }

    [Fact]
    public void A_game_versions_rooms_share_one_budget()
    {
        var rig = new Rig(options: new RoomServerOptions { MaxBytesPerVersion = 120 * 1024 });
        var a = rig.Room(1, name: "a")[0];
        var b = rig.Connect("B");
        b.CreateRoom("b");
        rig.Settle(() => b.InRoom);
        var (ea, eb) = (Errors(a), Errors(b));
        Assert.Equal(20, Fill(rig, a, 20, ea));
        // The budget is 122,880 bytes and room "a" holds over 80,000 of them, which leaves fewer
        // than 42,880 for room "b": ten objects at the very most.
        Assert.InRange(Fill(rig, b, 20, eb), 5, 10);

        var other = rig.Connect("Other", version: "other");
        var eo = Errors(other);
        other.CreateRoom("c");
        rig.Settle(() => other.InRoom);
        Assert.Equal(20, Fill(rig, other, 20, eo)); // another version has a budget of its own
    }

    [Fact]
    public void Game_versions_beyond_the_limit_are_turned_away_with_the_reason()
    {
        var rig = new Rig(options: new RoomServerOptions { MaxGameVersions = 2 });
        var v1 = rig.Connect("A", version: "1.0");
        rig.Connect("B", version: "1.1");
        // Created without waiting for a connection, since a third version is refused; the handler
        // is attached before the hub runs so that the reason is not missed.
        var c = rig.Hub.CreateClient("C", "1.2");
        string? reason = null;
        c.Disconnected += (_, r) => reason = r;
        rig.Settle(() => reason is not null);
        Assert.Contains("game versions", reason);

        // A version whose clients have all gone frees its place.
        v1.Disconnect();
        // The place is not expected to be free at once: the hub runs for 2.5 seconds before the
        // version refused above is tried again.
        rig.Run(2.5);
        var d = rig.Connect("D", version: "1.2");
        Assert.Equal(ClientState.ConnectedToMaster, d.State);
    }
}
