/*
 * Checks how remote calls, object creation, streams and scene loads travel from one client through
 * the server to the others in a room. A Recorder on each client turns its notices into text lines,
 * so a test can compare both content and order. What a client does locally shows at once, while
 * relayed traffic needs the rig to run, and several tests assert on both sides of that run. Late
 * joiners are given a Recorder before they join, so that everything replayed to them is caught.
 */
using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;

namespace Kestrow.Server.Tests;

public class CallTests
{
    /// <summary>
    /// The tests that call on this view id do not instantiate an object for it first; the calls are
    /// relayed all the same.
    /// </summary>
    private const int View = 1_00001;

    [Fact]
    public void All_runs_locally_at_once_and_elsewhere_after_relay()
    {
        var rig = new Rig();
        var c = rig.Room(3);
        var logs = c.Select(x => new Recorder(x)).ToArray();
        c[0].SendRpc(View, "Hurt", RpcTarget.All, ["P1", 5, true]);
        Assert.Equal(["rpc:Hurt(P1,5,True)from1"], logs[0].Lines);
        // The hub has not run yet, so only the sender's own copy can exist. After the run the
        // sender must still have a single line, which shows that the server does not send the call
        // back to it.
        Assert.Empty(logs[1].Lines);
        rig.Run();
        foreach (var log in logs) Assert.Equal(["rpc:Hurt(P1,5,True)from1"], log.Lines);
    }

    [Fact]
    public void Others_never_runs_on_the_sender()
    {
        var rig = new Rig();
        var c = rig.Room(2);
        var logs = c.Select(x => new Recorder(x)).ToArray();
        c[0].SendRpc(View, "UpdateOthers", RpcTarget.Others, [80]);
        rig.Run();
        Assert.Empty(logs[0].Lines);
        Assert.Equal(["rpc:UpdateOthers(80)from1"], logs[1].Lines);
    }

    [Fact]
    public void All_via_server_runs_everywhere_in_one_relay_order()
    {
        // Jitter mixes the packets of the two senders, and the fixed seed makes the mix
        // repeatable.
        var rig = new Rig(new LinkConditions(Latency: 0.02, Jitter: 0.01), seed: 3);
        var c = rig.Room(3);
        var logs = c.Select(x => new Recorder(x)).ToArray();
        for (int i = 0; i < 5; i++)
        {
            c[0].SendRpc(View, "GrabWeapon", RpcTarget.AllViaServer, [i, -1]);
            // Checked in the first round only: AllViaServer does not run locally at once, but in
            // later rounds relayed calls may already have come back.
            if (i == 0) Assert.Empty(logs[0].Lines);
            c[2].SendRpc(3_00001, "ReceivePowerUp", RpcTarget.AllViaServer, [i, -1]);
            rig.Hub.Step();
        }
        rig.Run(1);
        // Which order the server chose does not matter, so the first client's log serves as the
        // reference for all. The count of ten, five calls from each of two senders, rules out a
        // match between incomplete logs.
        var order = logs[0].Starting("rpc:").ToList();
        Assert.Equal(10, order.Count);
        foreach (var log in logs) Assert.Equal(order, log.Starting("rpc:"));
    }

    [Fact]
    public void The_sender_is_stamped_by_the_server()
    {
        var rig = new Rig();
        var c = rig.Room(2);
        RpcCall? got = null;
        c[1].RpcReceived += r => got = r;
        c[0].SendRpc(View, "Emote", RpcTarget.Others, [1]);
        rig.Run();
        Assert.Equal(1, got!.SenderActor);
        // The sender is resolved to the receiver's own player object, not to a copy.
        Assert.Same(c[1].CurrentRoom!.GetPlayer(1), got.Sender);
    }

    [Fact]
    public void Late_joiner_gets_objects_and_buffered_calls_in_order_but_not_plain_calls()
    {
        var rig = new Rig();
        var c = rig.Room(2);
        // The view id is known to the creator at once, before the server has seen the object, so
        // it can be used in later calls and assertions.
        int grenade = c[0].Instantiate("Grenade", new(1, 2, 0), System.Numerics.Quaternion.Identity, [new System.Numerics.Vector2(3, 4), "P1"]);
        int character = c[1].Instantiate("Player", default, System.Numerics.Quaternion.Identity);
        rig.Run();
        c[0].SendRpc(character, "Hurt", RpcTarget.AllBuffered, ["P1", 10, false]);
        // Sent between the two buffered calls but with plain All, so it must be missing from the
        // late joiner's log.
        c[0].SendRpc(character, "Emote", RpcTarget.All, [0]);
        c[1].SendRpc(grenade, "CollisionSound", RpcTarget.AllBuffered);
        rig.Run();

        var late = rig.Connect("Late");
        var log = new Recorder(late);
        InstantiateInfo? grenadeInfo = null;
        late.Instantiated += i => { if (i.ViewId == grenade) grenadeInfo = i; };
        late.JoinRoom("arena");
        rig.Settle(() => late.InRoom);
        rig.Run();
        // An exact list: the join comes first, then the objects, then the calls on them, each in
        // the order of sending. A call replayed before its object would have no target.
        Assert.Equal([
            "joined",
            $"new:Grenade#{grenade}owner1",
            $"new:Player#{character}owner2",
            "rpc:Hurt(P1,10,False)from1",
            "rpc:CollisionSound()from2",
        ], log.Lines);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), grenadeInfo!.Position);
        Assert.Equal("P1", grenadeInfo.Data[1]);
        Assert.Same(late.CurrentRoom!.GetPlayer(1), grenadeInfo.Owner);
    }

    [Fact]
    public void Buffered_calls_are_dropped_with_their_object()
    {
        var rig = new Rig();
        var c = rig.Room(2);
        int doomed = c[0].Instantiate("Player", default, System.Numerics.Quaternion.Identity);
        int kept = c[0].Instantiate("Player", default, System.Numerics.Quaternion.Identity);
        // The calls come from a client that does not own the objects, so they must be dropped by
        // the object they target and not by who sent them.
        c[1].SendRpc(doomed, "Hurt", RpcTarget.AllBuffered, ["P2", 5, false]);
        c[1].SendRpc(kept, "Hurt", RpcTarget.AllBuffered, ["P2", 7, false]);
        rig.Run();
        var destroyedOnOther = new List<int>();
        c[1].Destroyed += v => destroyedOnOther.Add(v);
        Assert.True(c[0].Destroy(doomed));
        rig.Run();
        // The other client hears of the destruction once, and only for the object that was
        // destroyed.
        Assert.Equal([doomed], destroyedOnOther);

        var late = rig.Connect("Late");
        var log = new Recorder(late);
        late.JoinRoom("arena");
        rig.Settle(() => late.InRoom);
        rig.Run();
        // Of two objects and two buffered calls, only the surviving pair is replayed.
        Assert.Equal(["joined", $"new:Player#{kept}owner1", "rpc:Hurt(P2,7,False)from2"], log.Lines);
    }

    [Fact]
    public void Clean_up_on_leave_removes_a_leavers_objects_unless_switched_off()
    {
        // Both settings run through the same steps. With clean-up on, those who stay get a destroy
        // notice and later joiners do not see the object; with it off, both are reversed.
        foreach (bool cleanup in new[] { true, false })
        {
            var rig = new Rig();
            var c = rig.Room(3, new RoomOptions { CleanupCacheOnLeave = cleanup });
            int view = c[2].Instantiate("Player", default, System.Numerics.Quaternion.Identity);
            rig.Run();
            var log = new Recorder(c[0]);
            c[2].LeaveRoom();
            rig.Run();
            Assert.Equal(cleanup, log.Lines.Contains($"destroy:{view}"));

            var late = rig.Connect("Late");
            var lateLog = new Recorder(late);
            late.JoinRoom("arena");
            rig.Settle(() => late.InRoom);
            rig.Run();
            Assert.Equal(!cleanup, lateLog.Lines.Contains($"new:Player#{view}owner3"));
            if (!cleanup)
            {
                // The leaver's object stays; the master may now clear it away.
                Assert.True(c[0].Destroy(view));
            }
        }
    }

    /// <summary>
    /// Timestamps travel as 32 bits of milliseconds, which wrap after 2^32 ms, or 4,294,967.296
    /// seconds. The cases send far from the wrap, 5 ms before it with a latency of 10 ms, and 2
    /// seconds after it.
    /// </summary>
    [Theory]
    [InlineData(VirtualClock.DefaultStart, false)]
    [InlineData(4_294_967.296 - 0.005, true)] // the stamp's 32 bits of milliseconds wrap while the packet is on its way
    [InlineData(4_294_967.296 + 2, false)] // and here before it was sent
    public void Streams_reach_others_with_the_senders_timestamp(double sendAt, bool wraps)
    {
        // The clock starts 30 seconds early so that connecting and joining are done before the
        // moment under test.
        var rig = new Rig(new LinkConditions(Latency: 0.01), clock: new VirtualClock(sendAt - 30));
        var c = rig.Room(2);
        // Runs until at most 0.1 seconds are left, then steps by the exact remainder, since
        // ordinary steps would not land on sendAt precisely.
        rig.Settle(() => rig.Hub.Clock.Now >= sendAt - 0.1, maxSeconds: 30);
        rig.Hub.Step(sendAt - rig.Hub.Clock.Now);
        int view = c[0].Instantiate("Player", default, System.Numerics.Quaternion.Identity);
        var packets = new List<StreamPacket>();
        c[1].StreamReceived += p => packets.Add(p);
        double sentAt = c[0].ServerTime;
        Assert.True(c[0].SendStream(view, [new System.Numerics.Vector2(1, 2), new System.Numerics.Vector3(3, 4, 0), true, false, 0.5f]));
        // The stream is refused locally, as the view belongs to the other client; Assert.Single
        // below also shows that nothing was sent.
        Assert.False(c[1].SendStream(view, [1]));
        rig.Run();
        var p = Assert.Single(packets);
        Assert.Equal(view, p.ViewId);
        Assert.Equal(0.5f, p.Values[4]);
        Assert.Equal(sentAt, p.Timestamp, 0.0005); // carried in whole milliseconds
        // Confirms that the case tests what it claims: the receiver's clock in milliseconds is
        // below the sending time only if the wrap fell between the two.
        Assert.Equal(wraps, StreamTime.ToMilliseconds(c[1].ServerTime) < StreamTime.ToMilliseconds(sentAt));
        Assert.Equal(1, p.SenderActor);
    }

    [Fact]
    public void Values_encoded_as_they_are_added_arrive_as_the_same_stream()
    {
        var rig = new Rig();
        var c = rig.Room(2);
        rig.Run(1);
        int view = c[0].Instantiate("Player", default, System.Numerics.Quaternion.Identity);
        var packets = new List<StreamPacket>();
        c[1].StreamReceived += p => packets.Add(p);
        object?[] expected = [new System.Numerics.Vector2(1, 2), new System.Numerics.Vector3(3, 4, 0), true, false, 0.5f, -7, 2.25, "hi"];

        var values = new Kestrow.Net.Wire.StreamValues();
        values.Add(1);                // cleared below: nothing of an earlier packet may leak into the next
        values.Clear();
        values.Add(new System.Numerics.Vector2(1, 2));
        values.Add(new System.Numerics.Vector3(3, 4, 0));
        values.Add(true);
        values.Add(false);
        values.Add(0.5f);
        values.Add(-7);
        values.Add(2.25);
        values.Add("hi");
        // The same values go out twice, first encoded one by one as they were added, then as an
        // array. The receiver must not be able to tell the packets apart.
        Assert.True(c[0].SendStream(view, values));
        Assert.True(c[0].SendStream(view, expected));
        Assert.False(c[1].SendStream(view, values)); // not theirs
        rig.Run();

        Assert.Equal(2, packets.Count);
        Assert.Equal(expected, packets[0].Values);
        Assert.Equal(packets[1].Values, packets[0].Values);
    }

    [Fact]
    public void Scene_load_is_master_only_and_reaches_later_joiners()
    {
        var rig = new Rig();
        var c = rig.Room(2);
        var logs = c.Select(x => new Recorder(x)).ToArray();
        // The second client is not the master, so the request fails at once and leaves no line in
        // any log.
        Assert.False(c[1].LoadSceneForRoom("Game"));
        Assert.True(c[0].LoadSceneForRoom("Game"));
        Assert.Equal(["scene:Game"], logs[0].Lines);
        rig.Run();
        Assert.Equal(["scene:Game"], logs[1].Lines);

        var late = rig.Connect("Late");
        var lateLog = new Recorder(late);
        late.JoinRoom("arena");
        rig.Settle(() => late.InRoom);
        // The scene follows the join notice, and is there as soon as the joiner counts as in the
        // room, with no further run.
        Assert.Equal(["joined", "scene:Game"], lateLog.Lines);
    }

    [Fact]
    public void Paused_dispatch_keeps_every_notice_in_order_until_resumed()
    {
        var rig = new Rig();
        var c = rig.Room(2);
        var log = new Recorder(c[1]);
        // Pauses from inside the handler of the scene notice, as a game does while it loads. What
        // arrives after it has to queue, even if it came in the same packet.
        c[1].SceneLoadRequested += _ => c[1].DispatchPaused = true;
        c[0].LoadSceneForRoom("Game");
        int view = c[0].Instantiate("Player", default, System.Numerics.Quaternion.Identity);
        c[0].SendRpc(view, "Emote", RpcTarget.All, [2]);
        c[0].SetRoomProperties(new PropertyTable { { "gameStartsIn", 3.0 } });
        rig.Run();
        Assert.Equal(["scene:Game"], log.Lines);
        Assert.True(c[1].PendingNotices >= 3);
        // The room's state waits along with the notices: the new property is not visible before
        // its own notice is dispatched.
        Assert.False(c[1].CurrentRoom!.CustomProperties.ContainsKey("gameStartsIn"));

        c[1].DispatchPaused = false;
        // Only the client is serviced and the hub does not run, so the lines that now appear come
        // from its own queue.
        c[1].Service();
        Assert.Equal(["scene:Game", $"new:Player#{view}owner1", "rpc:Emote(2)from1", "room:{gameStartsIn=3}"], log.Lines);
    }

    /// <summary>
    /// Typed arguments in CallArgs avoid the object array and boxing that the untyped overload
    /// needs. The zero covers sending alone.
    /// </summary>
    [Fact]
    public void A_typed_encrypted_call_is_sent_without_allocating_and_arrives_as_sent()
    {
        var rig = new Rig();
        var c = rig.Room(2);
        var got = new List<RpcCall>();
        c[1].RpcReceived += got.Add;
        var aim = new System.Numerics.Vector3(4, -5.5f, 0);
        var at = new System.Numerics.Vector2(1, 2);
        void Burst()
        {
            for (int i = 0; i < 4; i++)
                Assert.True(c[0].SendRpc(View, "Shoot", RpcTarget.Others, new CallArgs<System.Numerics.Vector3, System.Numerics.Vector2>(aim, at), encrypted: true));
        }
        // Warm: the frame's buffer grows to a burst and the seal's buffer to a call.
        for (int i = 0; i < 3; i++) { Burst(); rig.Run(0.1); }
        // Drops the calls of the warm-up bursts, so that the four counted below are those of the
        // measured one.
        got.Clear();

        // The counter covers this thread only, and nothing but Burst stands between the two
        // readings, because delivery and the receiver's boxed arguments may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Burst();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);

        rig.Run();
        Assert.Equal(4, got.Count);
        Assert.All(got, r => Assert.Equal(("Shoot", (object?)aim, (object?)at, true), (r.Method, r.Args[0], r.Args[1], r.Encrypted)));
    }
}
