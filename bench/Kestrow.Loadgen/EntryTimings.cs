using System.Diagnostics;
using Kestrow.Net;

namespace Kestrow.Loadgen;

/// <summary>
/// Times how long a player waits to be in a room, end to end over UDP, from the request to the
/// joined notice: a create, a join-random that finds a room on the node asked, and (given a second
/// node of a cluster) a join by name of a room that lives on the other node, through a redirect.
/// </summary>
internal sealed class EntryTimings(string host, int port, string? otherHost, int otherPort, int rounds)
{
    public Dictionary<string, object> Execute()
    {
        var create = new Histogram();
        var joinRandom = new Histogram();
        var join = new Histogram();
        string tag = Guid.NewGuid().ToString("N")[..6];
        for (int i = 0; i < rounds; i++)
        {
            var maker = Connect(host, port, "maker");
            var seeker = Connect(host, port, "seeker");
            var filter = new PropertyTable { ["round"] = $"{tag}-{i}" };
            string name = $"t-{tag}-{i}";
            create.Add(Time(maker, () => maker.CreateRoom(name, new RoomOptions
            {
                MaxPlayers = 8, CustomProperties = filter, LobbyProperties = ["round"],
            })));
            joinRandom.Add(Time(seeker, () => seeker.JoinRandomRoom(filter), maker));
            if (otherHost is not null)
            {
                var traveller = Connect(otherHost, otherPort, "traveller");
                // The lobby grain hears of the new room within a publish interval; wait for that, not measure it.
                Wait(() => Listed(traveller, name), maker, seeker, traveller);
                join.Add(Time(traveller, () => traveller.JoinRoom(name), maker, seeker));
                traveller.Dispose();
            }
            maker.Dispose();
            seeker.Dispose();
        }
        var result = new Dictionary<string, object> { ["rounds"] = rounds };
        Add(result, "create", create);
        Add(result, "joinRandom", joinRandom);
        if (otherHost is not null) Add(result, "joinThroughRedirect", join);
        return result;
    }

    private static void Add(Dictionary<string, object> result, string what, Histogram h)
    {
        result[what + "MedianMs"] = Math.Round(h.QuantileMs(0.5), 2);
        result[what + "P95Ms"] = Math.Round(h.QuantileMs(0.95), 2);
    }

    private static bool Listed(RoomClient c, string name)
    {
        if (c.State == ClientState.ConnectedToMaster) c.JoinLobby();
        return c.RoomList.Any(r => r.Name == name);
    }

    private static RoomClient Connect(string host, int port, string nick)
    {
        var c = new RoomClient(new RoomClientSettings { SendRate = 0 }) { NickName = nick };
        if (!c.ConnectUdp(host, port, "entry-timing")) throw new InvalidOperationException("could not start a connection");
        Wait(() => c.IsConnectedAndReady, c);
        return c;
    }

    private static double Time(RoomClient c, Action ask, params RoomClient[] others)
    {
        string? failure = null;
        void Failed(ErrorCode code, string text) => failure = $"{code}: {text}";
        c.CreateRoomFailed += Failed;
        c.JoinRoomFailed += Failed;
        c.JoinRandomFailed += Failed;
        var clock = Stopwatch.StartNew();
        ask();
        Wait(() => c.InRoom || failure is not null, [c, .. others]);
        double seconds = clock.Elapsed.TotalSeconds;
        if (failure is not null) throw new InvalidOperationException(failure);
        return seconds;
    }

    private static void Wait(Func<bool> done, params RoomClient[] clients)
    {
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("no answer within 10 s");
            foreach (var c in clients) c.Service();
            Thread.Sleep(0);
        }
    }
}
