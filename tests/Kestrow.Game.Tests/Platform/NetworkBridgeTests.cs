/*
 * Puts two game apps, Ana and Bo, into one in-memory room and checks what crosses between them:
 * spawned objects, remote calls, state streams and scene loads. Setup gives both apps the same
 * scenes and templates, TwoInRoom connects them, and a test then acts inside one app's Enter scope
 * and steps the shared host until the other app shows the result. Ball and Sprout note what their
 * handlers saw, and the tests read those notes directly. The apps are serviced only while the host
 * steps, so checks on the sender can come at once and checks on the receiver must wait.
 */
using Kestrow.Engine;
using Kestrow.Net;
using System.Numerics;

namespace Kestrow.Game.Tests.Platform;

public class NetworkBridgeTests
{
    /// <summary>A networked test object: remote calls, a state stream and what it saw at start.</summary>
    private sealed class Ball : Component, INetStreamed
    {
        /// <summary>
        /// One line per handled call, in the order handled, so a test can compare order, arguments
        /// and count together.
        /// </summary>
        public readonly List<string> Calls = new();
        public Vector2 Streamed;
        public double LastStamp;
        public bool SawMineAtStart;
        public object?[] DataAtStart = Array.Empty<object?>();
        /// <summary>
        /// Differs from the zero that Streamed starts with, so a received default still proves that
        /// a packet was read.
        /// </summary>
        public Vector2 Sending = new(1, 2);
        public bool Started, StreamReadBeforeStart;

        /// <summary>
        /// Copies ownership and data at the moment of start. Reading them from the view later would
        /// not show whether they were already known here.
        /// </summary>
        protected override void OnStart()
        {
            Started = true;
            var v = GetComponent<NetView>()!;
            SawMineAtStart = v.IsMine;
            DataAtStart = v.InstantiationData;
        }

        [NetRpc] private void Kick(string who, int power, float spin) => Calls.Add($"Kick({who},{power},{spin})");
        [NetRpc] private void Pop() => Calls.Add("Pop");
        /// <summary>
        /// The text depends on Started, so a call delivered too early leaves a different line
        /// instead of passing unnoticed.
        /// </summary>
        [NetRpc] private void Check() => Calls.Add(Started ? "Check" : "Check before start");
        [NetRpc] private void Who() => Calls.Add($"Who({Network.Of(App).CurrentRpc?.SenderActor})");
        [NetRpc]
        private void Relay()
        {
            // The nested call runs at once and sees itself; afterwards this one is current again.
            GetComponent<NetView>()!.RPC("Who", RpcTarget.All);
            // Read after the nested call has returned: "Relay(Relay)" shows that the outer call
            // was restored, while an empty or "Who" value would show that it was not.
            Calls.Add($"Relay({Network.Of(App).CurrentRpc?.Method})");
        }
        /// <summary>
        /// Must stay without the [NetRpc] mark: a test calls it by name and expects the receiver to
        /// refuse it.
        /// </summary>
        private void Hidden() => Calls.Add("Hidden");

        public void OnStreamWrite(NetStreamWriter stream) => stream.Write(Sending);

        /// <summary>
        /// Reads one Vector2, matching what OnStreamWrite puts in; the two must change together. If
        /// TryRead fails, Streamed keeps its last value, but the timestamp is still taken.
        /// </summary>
        public void OnStreamRead(NetStreamReader stream)
        {
            if (!Started) StreamReadBeforeStart = true;
            if (stream.TryRead(out Vector2 p)) Streamed = p;
            LastStamp = stream.Timestamp;
        }
    }

    /// <summary>Grows another of itself on every call, so a call's own handlers change the list it walks.</summary>
    private sealed class Sprout : Component
    {
        /// <summary>
        /// Adds the new Sprout before logging, and logs through it to the Ball they share on the
        /// object. Every Sprout that handles a call adds one more, so each call doubles their
        /// number.
        /// </summary>
        [NetRpc] private void Grow(int n, float size) => Object.AddComponent<Sprout>().Log($"Grow({n},{size})");

        private void Log(string what) => GetComponent<Ball>()!.Calls.Add(what);
    }

    /// <summary>
    /// Runs once per app, because each resolves scene and template names from its own
    /// registrations. "Field" is empty, so any Ball found there was spawned by a test.
    /// </summary>
    private static void Setup(App app)
    {
        app.Scenes.Register("Field", _ => { });
        app.Scenes.Register("Other", s =>
        {
            var o = new SceneObject("sceneThing");
            // A fixed id, so both apps' separately built copies of this scene object answer to the
            // same number; a test looks it up with FindView(7).
            o.AddComponent<NetView>().ViewId = 7;
            o.AddComponent<Ball>();
        });
        app.Templates.Register("Ball", root =>
        {
            root.AddComponent<NetView>();
            root.AddComponent<Ball>();
        });
        app.Templates.Register("Sprouting", root =>
        {
            root.AddComponent<NetView>();
            root.AddComponent<Ball>();
            root.AddComponent<Sprout>();
        });
        using (app.Enter()) app.Scenes.LoadScene("Field");
    }

    /// <summary>
    /// Ana is added first, and IntoOneRoom lets the first app create the room, so a is the creator
    /// and b joins. Tests that load a scene for the whole room do it from a.
    /// </summary>
    private static (NetRig rig, App a, App b) TwoInRoom()
    {
        var rig = new NetRig();
        var a = rig.AddApp("Ana", Setup);
        var b = rig.AddApp("Bo", Setup);
        rig.IntoOneRoom();
        return (rig, a, b);
    }

    /// <summary>
    /// Null until a Ball exists. It suits scenes with a single Ball; where there are two, look the
    /// view up by id instead.
    /// </summary>
    private static Ball? BallOn(App app) => app.Scene.FindObjectOfType<Ball>();

    [Fact]
    public void An_instantiated_object_appears_everywhere_with_owner_and_data_known_before_start()
    {
        var (rig, a, b) = TwoInRoom();
        SceneObject? mine;
        using (a.Enter()) mine = NetRig.Net(a).Instantiate("Ball", new Vector3(3, 4, 0), Quaternion.Identity, new object?[] { 5, "x" });
        Assert.NotNull(mine);
        rig.Settle(() => BallOn(b) != null, what: "remote copy");
        // Finding the copy only shows that it exists; the extra frames let its OnStart run before
        // the recorded fields are read.
        rig.Run(0.1);

        var local = BallOn(a)!;
        var remote = BallOn(b)!;
        Assert.True(local.SawMineAtStart);
        Assert.False(remote.SawMineAtStart);
        Assert.Equal(new object?[] { 5, "x" }, remote.DataAtStart);
        Assert.Equal(new Vector3(3, 4, 0), remote.Transform.Position);
        var view = remote.GetComponent<NetView>()!;
        Assert.Equal(NetRig.Net(a).LocalActor, view.OwnerActor);
        Assert.Equal("Ana", view.Owner!.NickName);

        using (a.Enter()) NetRig.Net(a).Destroy(mine);
        rig.Settle(() => BallOn(b) == null, what: "remote destruction");
        rig.Run(0.05);
        Assert.Null(BallOn(a));
    }

    [Fact]
    public void Remote_calls_reach_marked_methods_with_converted_arguments_and_unmarked_ones_are_refused()
    {
        var (rig, a, b) = TwoInRoom();
        using (a.Enter()) NetRig.Net(a).Instantiate("Ball", Vector3.Zero, Quaternion.Identity);
        rig.Settle(() => BallOn(b) != null);
        var view = BallOn(a)!.GetComponent<NetView>()!;

        using (a.Enter())
        {
            view.RPC("Kick", RpcTarget.All, "Ana", 3, 0.5f);
            view.RPC("Pop", RpcTarget.Others);
            view.RPC("Hidden", RpcTarget.All);
        }
        Assert.Equal(new[] { "Kick(Ana,3,0.5)" }, BallOn(a)!.Calls); // All runs at once on the sender
        rig.Settle(() => BallOn(b)!.Calls.Count >= 2);
        // Two calls are expected, so time goes on after the second: a third, from Hidden, would
        // show up in the comparison below.
        rig.Run(0.2);
        Assert.Equal(new[] { "Kick(Ana,3,0.5)", "Pop" }, BallOn(b)!.Calls);
        Assert.Contains(b.Log.Recent, e => e.Message.Contains("Hidden") && e.Message.Contains("refused"));
    }

    [Fact]
    public void A_call_with_arguments_of_the_wrong_kind_is_ignored_without_harm()
    {
        var (rig, a, b) = TwoInRoom();
        using (a.Enter()) NetRig.Net(a).Instantiate("Ball", Vector3.Zero, Quaternion.Identity);
        rig.Settle(() => BallOn(b) != null);
        var view = BallOn(a)!.GetComponent<NetView>()!;
        // Kick takes a string, an int and a float, but gets two ints. Others keeps the call off
        // Ana's own copy.
        using (a.Enter()) view.RPC("Kick", RpcTarget.Others, 1, 2);
        // A call that is ignored gives no condition to wait for, so a fixed time passes before
        // checking that nothing was recorded.
        rig.Run(0.3);
        Assert.Empty(BallOn(b)!.Calls);
        Assert.Contains(b.Log.Recent, e => e.Message.Contains("wrong kind"));
    }

    [Fact]
    public void The_owner_streams_and_others_read_with_the_senders_network_time()
    {
        var (rig, a, b) = TwoInRoom();
        NetRig.Net(a).StreamRate = 20;
        using (a.Enter()) NetRig.Net(a).Instantiate("Ball", Vector3.Zero, Quaternion.Identity);
        rig.Settle(() => BallOn(b) != null);
        // Changed only after Bo has the object, so the value arriving there must come from a later
        // stream packet, not from the spawn.
        BallOn(a)!.Sending = new Vector2(7, -2);
        rig.Settle(() => BallOn(b)!.Streamed == new Vector2(7, -2), what: "stream");
        var stamp = BallOn(b)!.LastStamp;
        Assert.InRange(stamp, NetRig.Net(a).Time - 0.5, NetRig.Net(a).Time);
        Assert.Equal(default, BallOn(a)!.Streamed); // the owner never reads its own
    }

    [Fact]
    public void A_room_wide_scene_load_holds_calls_until_the_new_scene_has_started()
    {
        var (rig, a, b) = TwoInRoom();
        foreach (var app in rig.Apps) NetRig.Net(app).AutomaticallySyncScene = true;
        using (a.Enter())
        {
            Assert.True(NetRig.Net(a).LoadLevel("Other"));
        }
        // The master's own copy of the scene exists from the end of this frame: it calls at once.
        rig.Host.Step();
        Assert.Equal("Other", a.Scene.Name);
        // Sent after a single step, when Ana is already in "Other". The wait for Bo's switch comes
        // afterwards, and the call must still reach the Ball of the new scene.
        using (a.Enter()) a.Scene.FindObjectOfType<NetView>()!.RPC("Pop", RpcTarget.Others);
        rig.Settle(() => b.Scene.Name == "Other", what: "scene switch");
        rig.Settle(() => BallOn(b)!.Calls.Count == 1, what: "held call delivered");
        Assert.Equal("Pop", BallOn(b)!.Calls[0]);
    }

    [Fact]
    public void What_arrives_together_with_a_scene_load_waits_for_the_new_scene()
    {
        var (rig, a, b) = TwoInRoom();
        foreach (var app in rig.Apps) NetRig.Net(app).AutomaticallySyncScene = true;
        // Bo stalls, so the load, the object and the call all reach it in one service call.
        rig.Host.Remove(b);
        using (a.Enter()) Assert.True(NetRig.Net(a).LoadLevel("Other"));
        // This step brings Ana into "Other", so the Ball below is spawned in the new scene and the
        // view found there is the scene's own.
        rig.Host.Step();
        int id;
        using (a.Enter())
        {
            id = NetRig.Net(a).Instantiate("Ball", Vector3.One, Quaternion.Identity)!.GetComponent<NetView>()!.ViewId;
            a.Scene.FindObjectOfType<NetView>()!.RPC("Pop", RpcTarget.Others);
        }
        rig.Run(0.5);
        rig.Host.Add(b);
        rig.Settle(() => b.Scene.Name == "Other", what: "scene switch");
        rig.Run(0.2);
        // Had Bo built the Ball in the scene it was leaving, this view would not be found after
        // the switch.
        Assert.NotNull(NetRig.Net(b).FindView(id));
        // "Other" now holds two Balls on Bo, the scene's and the spawned one, so the scene's is
        // picked by its id.
        Assert.Equal(["Pop"], NetRig.Net(b).FindView(7)!.GetComponent<Ball>()!.Calls);
    }

    [Fact]
    public void Calls_and_stream_packets_that_arrive_with_their_object_wait_until_it_has_started()
    {
        var (rig, a, b) = TwoInRoom();
        NetRig.Net(a).StreamRate = 30;
        // Bo stalls, so the object, its stream and a call made after it started on Ana arrive together.
        rig.Host.Remove(b);
        int id;
        using (a.Enter()) id = NetRig.Net(a).Instantiate("Ball", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetView>()!.ViewId;
        // Lets Ana's own Ball start first; otherwise the call below would record "Check before
        // start" on her side.
        rig.Run(0.1);
        using (a.Enter()) NetRig.Net(a).FindView(id)!.RPC("Check", RpcTarget.All);
        Assert.Equal(["Check"], BallOn(a)!.Calls);
        rig.Run(0.3);
        rig.Host.Add(b);
        // The pattern is simply false while Bo has no Ball yet, so the wait can begin before the
        // object exists.
        rig.Settle(() => BallOn(b) is { Calls.Count: > 0 }, what: "the call on Bo");
        Assert.Equal(["Check"], BallOn(b)!.Calls);
        Assert.False(BallOn(b)!.StreamReadBeforeStart);
        Assert.Equal(new Vector2(1, 2), BallOn(b)!.Streamed);
    }

    [Fact]
    public void A_handler_sees_who_sent_the_call_it_is_handling_and_nothing_outside_one()
    {
        var (rig, a, b) = TwoInRoom();
        using (a.Enter()) NetRig.Net(a).Instantiate("Ball", Vector3.Zero, Quaternion.Identity);
        rig.Settle(() => BallOn(b) != null);
        int ana = NetRig.Net(a).LocalActor, bo = NetRig.Net(b).LocalActor;
        var viewOnB = BallOn(b)!.GetComponent<NetView>()!;

        // Bo makes the call on an object that Ana owns, so the sender's number cannot be confused
        // with the owner's.
        using (b.Enter()) viewOnB.RPC("Relay", RpcTarget.All);
        // The nested Who runs to its end inside Relay, so its line comes first. This is compared
        // before the rig steps again, because the Who sent by Ana's copy will reach Bo later.
        Assert.Equal(new[] { $"Who({bo})", "Relay(Relay)" }, BallOn(b)!.Calls);
        Assert.Null(NetRig.Net(b).CurrentRpc);
        // Ana's copy handles Bo's relay (its own nested call is Ana's), then Bo's nested call arrives.
        rig.Settle(() => BallOn(a)!.Calls.Count >= 3);
        Assert.Equal(new[] { $"Who({ana})", "Relay(Relay)", $"Who({bo})" }, BallOn(a)!.Calls);
    }

    [Fact]
    public void A_call_reaches_the_components_there_when_it_arrived_and_each_call_binds_its_own_arguments()
    {
        var (rig, a, b) = TwoInRoom();
        int id;
        using (a.Enter()) id = NetRig.Net(a).Instantiate("Sprouting", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetView>()!.ViewId;
        rig.Settle(() => NetRig.Net(b).FindView(id) != null);
        var view = NetRig.Net(a).FindView(id)!;
        using (a.Enter())
        {
            view.RPC("Grow", RpcTarget.All, 1, 0.5);   // a double where the handler wants a float
            view.RPC("Grow", RpcTarget.All, 2, 1.5f);
            view.RPC("Grow", RpcTarget.All, 3, 2.5f);
        }
        // One sprout, then two, then four: the ones a call adds wait for the next call.
        string[] expected = ["Grow(1,0.5)", "Grow(2,1.5)", "Grow(2,1.5)", "Grow(3,2.5)", "Grow(3,2.5)", "Grow(3,2.5)", "Grow(3,2.5)"];
        Assert.Equal(expected, view.GetComponent<Ball>()!.Calls);
        rig.Settle(() => NetRig.Net(b).FindView(id)!.GetComponent<Ball>()!.Calls.Count >= expected.Length, what: "the calls on Bo");
        Assert.Equal(expected, NetRig.Net(b).FindView(id)!.GetComponent<Ball>()!.Calls);
        // Each of the three calls doubles the Sprouts: 1, 2, 4, then 8. The handlers that ran
        // number 1 + 2 + 4 = 7, the length of the expected list.
        Assert.Equal(8, NetRig.Net(b).FindView(id)!.Object.GetComponents<Sprout>().Count);
    }
}
