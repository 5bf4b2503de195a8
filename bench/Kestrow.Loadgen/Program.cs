/*
 * Turns the command line into either a timed load of simulated players or, with --entry-rounds, a
 * timing of room entry. The action splits the server address, sets the shared room prefix, then
 * hands over to EntryTimings or LoadRun and prints what comes back as one line of JSON. Address
 * mistakes go to standard error with exit code 2, which keeps standard output for results.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Kestrow.Loadgen;

var server = new Option<string>("--server") { Description = "HOST:PORT of the room service (or of the naive relay with --naive)", Required = true };
var clients = new Option<int>("--clients") { Description = "simulated players", DefaultValueFactory = _ => 1000 };
var rooms = new Option<int>("--rooms") { Description = "rooms to spread them over", DefaultValueFactory = _ => 125 };
var seconds = new Option<double>("--seconds") { Description = "length of the measured run", DefaultValueFactory = _ => 30 };
var warmup = new Option<double>("--warmup") { Description = "seconds of load before measuring", DefaultValueFactory = _ => 3 };
var streamRate = new Option<double>("--stream-rate") { Description = "state-stream packets per second per client", DefaultValueFactory = _ => 24 };
var rpcRate = new Option<double>("--rpc-rate") { Description = "remote calls per second per client (half relayed back to the sender for round trips)", DefaultValueFactory = _ => 2 };
var propRate = new Option<double>("--prop-rate") { Description = "player property writes per second per client", DefaultValueFactory = _ => 0.5 };
// A quarter of the processors, held between 2 and 4: 4 processors give 1, raised to 2, while 32
// give 8, lowered to 4.
var threads = new Option<int>("--threads") { Description = "worker threads driving the clients", DefaultValueFactory = _ => Math.Clamp(Environment.ProcessorCount / 4, 2, 4) };
var naive = new Option<bool>("--naive") { Description = "drive the naive relay instead of the room service" };
var serverPid = new Option<int?>("--server-pid") { Description = "process id of the server, to report its CPU use over the run" };

var entry = new Option<int?>("--entry-rounds") { Description = "instead of a load: time N rounds of create, join-random and (with --other) a join through a redirect" };
var other = new Option<string?>("--other") { Description = "HOST:PORT of another node of the same cluster, for --entry-rounds" };

var roomPrefix = new Option<string>("--room-prefix") { Description = "start of the room names (give each load on one cluster its own)", DefaultValueFactory = _ => "load" };

var root = new RootCommand("Loads a room server with simulated players and prints one JSON line of results.")
{
    server, clients, rooms, seconds, warmup, streamRate, rpcRate, propRate, threads, naive, serverPid, entry, other, roomPrefix,
};

root.SetAction(parse =>
{
    string target = parse.GetValue(server)!;
    int colon = target.LastIndexOf(':');
    // LastIndexOf gives -1 without a colon and 0 with an empty host, and both are refused. For
    // "localhost:5060" the colon is at 9, so the host is the first nine characters and the port is
    // 5060.
    if (colon <= 0 || !int.TryParse(target[(colon + 1)..], CultureInfo.InvariantCulture, out int port))
    {
        Console.Error.WriteLine($"--server must be HOST:PORT, not '{target}'");
        return 2;
    }
    // Static and read whenever a client builds its room name, so it is set before either mode
    // starts.
    RoomLoadClient.RoomPrefix = parse.GetValue(roomPrefix)!;
    // This mode returns before the load is built, so the client, rate, duration and thread options
    // have no effect with it.
    if (parse.GetValue(entry) is int entryRounds)
    {
        string? otherHost = null;
        int otherPort = 0;
        // Without --other the host stays null and the port 0.
        if (parse.GetValue(other) is string o)
        {
            int c = o.LastIndexOf(':');
            if (c <= 0 || !int.TryParse(o[(c + 1)..], CultureInfo.InvariantCulture, out otherPort))
            {
                Console.Error.WriteLine($"--other must be HOST:PORT, not '{o}'");
                return 2;
            }
            otherHost = o[..c];
        }
        Console.WriteLine(JsonSerializer.Serialize(new EntryTimings(target[..colon], port, otherHost, otherPort, entryRounds).Execute()));
        return 0;
    }
    var run = new LoadRun(target[..colon], port, parse.GetValue(clients), parse.GetValue(rooms),
        new LoadPlan(parse.GetValue(streamRate), parse.GetValue(rpcRate), parse.GetValue(propRate)),
        parse.GetValue(threads), parse.GetValue(naive), parse.GetValue(serverPid));
    var result = run.Execute(parse.GetValue(warmup), parse.GetValue(seconds));
    Console.WriteLine(JsonSerializer.Serialize(result));
    // The presence of the "failed" key decides the exit code, not its value; the JSON has already
    // been printed by then, so a failed run still leaves its details.
    return result.ContainsKey("failed") ? 1 : 0;
});

return root.Parse(args).Invoke();
