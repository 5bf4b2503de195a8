/*
 * Captures the client messages of a warmed-up channel through the network tap, then sends copies
 * back from a set of hostile sessions while Ann goes on publishing numbered lines. Each pass polls
 * the hostile sessions, sends one frame from each that is ready, publishes a line if one is due
 * and steps the hub, until the datagram target is met. A hostile session that is closed reconnects
 * on its next poll, so refusals are counted and do not end the run. Mutation and choice share one
 * random source with a fixed seed.
 */
using System.Globalization;
using Kestrow.Net;
using Kestrow.Net.Chat;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;
using Kestrow.Server.Chat;
using Kestrow.Server.Tests.Fuzz;
using Xunit.Abstractions;

namespace Kestrow.Server.Tests.Chat;

/// <summary>
/// Subscribers of a live channel, and strangers, send mutated copies of real chat traffic while two
/// players chat in it: the chat service never faults, and every line of theirs arrives, in order.
/// KESTROW_FUZZ_DATAGRAMS and KESTROW_FUZZ_REPORT as for the room fuzz run.
/// </summary>
public class ChatFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Members join the channel and strangers only open a connection. With 12 sessions sending at
    /// most one frame each per pass, 20,000 datagrams take at least 1,667 passes.
    /// </summary>
    private const int Members = 8, Strangers = 4;

    /// <summary>
    /// An unset variable, text that is no number, and zero or less all fall back to 20,000.
    /// </summary>
    private static int Datagrams =>
        int.TryParse(Environment.GetEnvironmentVariable("KESTROW_FUZZ_DATAGRAMS"), CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 20_000;

    /// <summary>A session that gets into the channel with a ticket of its own, then misbehaves; or a stranger that never says hello.</summary>
    private sealed class Hostile(ChatRig rig, string? userId) : IConnectionEvents
    {
        private IClientConnection? _conn;
        private bool _asked;
        /// <summary>
        /// Both flags are set from the server's replies and belong to one connection, so Poll
        /// clears them when it opens the next. Closes and Faults add up over all connections of the
        /// session.
        /// </summary>
        public bool Welcomed, Subscribed;
        public int Closes;
        public readonly List<string> Faults = [];

        /// <summary>
        /// A stranger may send as soon as the transport is up. A member waits until its
        /// subscription is confirmed, so its frames come from inside the channel.
        /// </summary>
        public bool Ready => _conn is not null && (userId is null ? Connected : Subscribed);
        private bool Connected;

        public void Poll()
        {
            if (_conn is null)
            {
                _conn = rig.Hub.Network.Connect();
                Connected = Welcomed = Subscribed = _asked = false;
            }
            _conn.Poll(this);
            // Polling can raise OnTransportClosed, which clears _conn, so it is tested again here.
            // _asked keeps the subscribe request to one per connection.
            if (_conn is null || !Welcomed || _asked) return;
            _asked = true;
            Send(RawChatPeer.Frame(new ChatSubscribe(["lobby"], 5)));
        }

        public void Send(byte[] frame) => _conn?.Send(frame, NetChannel.Reliable);

        public void Close() => _conn?.Dispose();

        void IConnectionEvents.OnTransportConnected()
        {
            Connected = true;
            if (userId is null) return;
            Send(RawChatPeer.Frame(RawChatPeer.HelloAs(userId, rig.Ticket(userId))));
        }

        void IConnectionEvents.OnTransportFrame(ReadOnlySpan<byte> frame, NetChannel channel)
        {
            var r = new WireReader(frame);
            // A frame may carry several messages, and the first byte of each is its type, so a
            // Welcome and a Subscribed in one frame are both noticed.
            while (FrameBuilder.Next(ref r, out var message))
            {
                if ((ChatMsg)message[0] == ChatMsg.Welcome) Welcomed = true;
                if ((ChatMsg)message[0] == ChatMsg.Subscribed) Subscribed = true;
            }
        }

        void IConnectionEvents.OnTransportClosed(DisconnectCause cause, string reason)
        {
            Closes++;
            // The crash count rests on this wording in the close reason. A close for another
            // reason is an ordinary refusal and only raises Closes.
            if (reason.Contains("could not handle", StringComparison.Ordinal)) Faults.Add(reason);
            _conn = null;
        }
    }

    [Fact]
    public void Chat_goes_on_in_order_while_subscribers_and_strangers_send_mutated_real_traffic()
    {
        // Generous request rates, so that the mutated messages reach the handlers rather than the rate limit.
        var rig = new ChatRig(new ChatServerOptions { RequestsPerSecond = 2000, RequestBurst = 4000, MaxStrikes = 20 });
        var corpus = new List<byte[]>();
        rig.Hub.Network.Tap = (bytes, toServer, _) =>
        {
            if (!toServer) return;
            var r = new WireReader(bytes.Span);
            // Hellos carry a player's own ticket: a stranger has none to replay.
            while (FrameBuilder.Next(ref r, out var m))
                if ((ChatMsg)m[0] != ChatMsg.Hello) corpus.Add(m.ToArray());
        };
        var users = rig.InChannel("lobby", "Ann", "Bob");
        var (ann, bob) = (users[0], users[1]);
        for (int i = 0; i < 10; i++)
        {
            ann.Client.Publish("lobby", $"warm {i}");
            bob.Client.SendPrivateMessage("Ann", $"psst {i}");
            ann.Client.Subscribe("side", 3);
            rig.Run(0.3);
            ann.Client.Unsubscribe(["side"]);
            rig.Run(0.3);
        }
        // The tap comes off before the hostile traffic starts, otherwise mutated messages would
        // join the corpus they are drawn from.
        rig.Hub.Network.Tap = null;
        // The ten rounds make 40 requests besides the joins, so fewer than 30 messages means the
        // capture went wrong and the run would prove little.
        Assert.True(corpus.Count >= 30, "too little chat traffic captured");

        var rng = new Random(3);
        var mutator = new MessageMutator(rng, corpus, [0, -1, 1, int.MaxValue, int.MinValue, 512, 4096, 65_535]);
        var hostile = Enumerable.Range(0, Members).Select(i => new Hostile(rig, $"Fuzz{i}"))
            .Concat(Enumerable.Range(0, Strangers).Select(_ => new Hostile(rig, null))).ToList();
        int target = Datagrams, sent = 0, lines = 0;
        double start = rig.Hub.Clock.Now;
        while (sent < target)
        {
            foreach (var h in hostile)
            {
                h.Poll();
                if (!h.Ready) continue;
                var frame = new WireWriter(128);
                // The upper bound of Next is exclusive, so a frame holds one to three messages.
                // About seven in ten are mutated, and the rest go out as captured.
                for (int k = rng.Next(1, 4); k > 0; k--)
                {
                    var message = corpus[rng.Next(corpus.Count)];
                    mutator.AppendFramed(frame, rng.Next(10) < 7 ? mutator.Mutate(message) : message);
                }
                h.Send(frame.ToArray());
                sent++;
            }
            // Within the line rate, so that every line of Ann's is due to arrive.
            if ((rig.Hub.Clock.Now - start) * 4 > lines) ann.Client.Publish("lobby", $"line {lines++}");
            rig.Hub.Step();
        }
        foreach (var h in hostile) h.Close();
        // Gives the server time to drop the closed sessions, since the last assertion expects just
        // Ann's and Bob's to remain.
        rig.Run(2);

        int closes = hostile.Sum(h => h.Closes);
        var faults = hostile.SelectMany(h => h.Faults).ToList();
        string report = string.Create(CultureInfo.InvariantCulture,
            $"{{\"chatDatagrams\":{sent},\"sessionsClosed\":{closes},\"crashes\":{faults.Count},\"linesSent\":{lines},\"sessionsAfter\":{rig.Hub.Server.SessionCount}}}");
        output.WriteLine(report);
        if (Environment.GetEnvironmentVariable("KESTROW_FUZZ_REPORT") is { Length: > 0 } path) File.AppendAllText(path, report + "\n");

        Assert.Empty(faults);
        // Guards against an empty success: if no session was ever closed, the mutated traffic did
        // no more than valid traffic would.
        Assert.True(closes > 0, "nothing hostile was ever refused: it tested nothing");
        // The prefix leaves out the warm-up lines and whatever the hostile members published under
        // their own names. Comparing the rest with the full sequence then catches a lost, repeated
        // or reordered line.
        var got = bob.Log.Received.Where(l => l.StartsWith("lobby Ann: line ", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(0, lines).Select(i => $"lobby Ann: line {i}"), got);
        Assert.True(ann.Client.CanChat && bob.Client.CanChat);
        Assert.Equal(2, rig.Hub.Server.SessionCount);
    }
}
