/*
 * Turns command-line options into a running server process. Options the user gave become in-memory
 * configuration, laid over environment variables and the host's default sources such as
 * appsettings.json, and the merged result is bound to ServerSettings. From those settings the
 * action optionally joins a cluster, then registers the room, chat and HTTP hosts and runs until
 * shutdown. Configuration sources must all be added before the settings are read, and the action's
 * return value becomes the process exit code: 0 after a normal stop, 1 after a reported failure.
 */
using System.CommandLine;
using Kestrow.Server.Cluster;
using Kestrow.Server.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

// The options are nullable so that an absent one reads as null and can be told from one given as
// 0. The defaults named in the descriptions are help text only; nothing here applies them.
var port = new Option<int?>("--port") { Description = "UDP port of the room service (default 5055)" };
var chatPort = new Option<int?>("--chat-port") { Description = "UDP port of the chat service (default 5056)" };
var chatAppIds = new Option<string?>("--chat-app-ids")
{
    Description = "chat application ids the chat service accepts, comma-separated (default kestrow-lobby; empty turns chat off)",
};
var httpPort = new Option<int?>("--http-port") { Description = "TCP port of the dashboard, /metrics and /healthz (default 5080; 0 turns HTTP off)" };
var bind = new Option<string?>("--bind") { Description = "address to listen on (default 0.0.0.0; 127.0.0.1 for this machine only)" };
var roomCores = new Option<int?>("--room-cores")
{
    Description = "room cores, each a thread with its own rooms on its own UDP port from --port upward, the chat port skipped (default 0: one per processor core)",
};
var roomCoreFill = new Option<int?>("--room-core-fill")
{
    Description = $"players a room core takes before the next core is given new rooms, at most MaxClients (default {ServerSettings.DefaultRoomCoreFill}; 0 spreads rooms evenly)",
};
var region = new Option<string?>("--region") { Description = "region short name shown to players (default local)" };
var dataFolder = new Option<string?>("--data-folder")
{
    Description = "folder where the server keeps its files, such as the chat ticket secret (default: kestrow-server in the user's data folder)",
};

var cluster = new Option<string?>("--cluster")
{
    Description = "join a cluster of nodes that share one lobby: redis (membership in --cluster-redis) or localhost (nodes on this machine); none runs alone",
};
var clusterId = new Option<string?>("--cluster-id") { Description = "nodes with the same cluster id form one cluster (default kestrow)" };
var clusterRedis = new Option<string?>("--cluster-redis") { Description = "Redis connection string of the cluster membership, e.g. redis.internal:6379" };
var advertise = new Option<string?>("--advertise") { Description = "host (or host:port) players and other nodes reach this node at; needed in a cluster unless --bind names one address" };
var siloPort = new Option<int?>("--silo-port") { Description = "TCP port the cluster's nodes talk to each other on (default 11111)" };

var root = new RootCommand("Kestrow server: the room service and the chat service. Settings also come from appsettings.json and KESTROW_* environment variables (e.g. KESTROW_PORT).")
{
    port, chatPort, chatAppIds, httpPort, bind, roomCores, roomCoreFill, region, dataFolder, cluster, clusterId, clusterRedis, advertise, siloPort,
};

root.SetAction(async (parse, cancellation) =>
{
    // Keys have to equal the ServerSettings property names, since the binder matches by name and
    // passes over keys it doesn't know. Values are strings because configuration holds only
    // strings; numbers are written in the invariant culture so that the machine's locale can't
    // alter them.
    var overrides = new Dictionary<string, string?>();
    // With --port 6000 this stores "Port" = "6000". Without the option the null fails the pattern,
    // no key is added, and a value from the environment or appsettings.json stands.
    if (parse.GetValue(port) is int p) overrides["Port"] = p.ToString(System.Globalization.CultureInfo.InvariantCulture);
    if (parse.GetValue(chatPort) is int cp) overrides["ChatPort"] = cp.ToString(System.Globalization.CultureInfo.InvariantCulture);
    // A given 0 is still an int, so --http-port 0 overrides a port set elsewhere.
    if (parse.GetValue(httpPort) is int hp) overrides["HttpPort"] = hp.ToString(System.Globalization.CultureInfo.InvariantCulture);
    if (parse.GetValue(chatAppIds) is string ids) overrides["ChatAppIds"] = ids;
    if (parse.GetValue(bind) is string b) overrides["Bind"] = b;
    if (parse.GetValue(roomCores) is int rc) overrides["RoomCores"] = rc.ToString(System.Globalization.CultureInfo.InvariantCulture);
    if (parse.GetValue(roomCoreFill) is int fill) overrides["RoomCoreFill"] = fill.ToString(System.Globalization.CultureInfo.InvariantCulture);
    if (parse.GetValue(region) is string r) overrides["Region"] = r;
    if (parse.GetValue(dataFolder) is string d) overrides["DataFolder"] = d;
    if (parse.GetValue(cluster) is string c) overrides["Cluster"] = c;
    if (parse.GetValue(clusterId) is string ci) overrides["ClusterId"] = ci;
    if (parse.GetValue(clusterRedis) is string cr) overrides["ClusterRedis"] = cr;
    // Key and option name differ here: the environment form is KESTROW_AdvertisedAddress, not
    // KESTROW_ADVERTISE.
    if (parse.GetValue(advertise) is string a) overrides["AdvertisedAddress"] = a;
    if (parse.GetValue(siloPort) is int sp) overrides["SiloPort"] = sp.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Empty Args keep the host from reading the command line a second time by its own rules. The
    // content root makes appsettings.json load from beside the program, whatever the working
    // directory.
    var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings
    {
        Args = [],
        ContentRootPath = AppContext.BaseDirectory,
    });
    // The prefix is stripped and case ignored, so KESTROW_PORT sets Port. For a key set twice the
    // source added last wins, hence the environment goes before the command line.
    builder.Configuration.AddEnvironmentVariables("KESTROW_");
    builder.Configuration.AddInMemoryCollection(overrides);
    // The console format comes from Logging:Console (appsettings.json: simple, one line a record);
    // KESTROW_Logging__Console__FormatterName=json switches it to JSON for log collectors.
    builder.Logging.ClearProviders();
    builder.Logging.AddConsole();
    builder.Services.Configure<ServerSettings>(builder.Configuration);
    // Read here as well as registered above, because the cluster decision is needed before the
    // container exists.
    var settings = builder.Configuration.Get<ServerSettings>() ?? new ServerSettings();
    if (settings.Cluster.Length > 0)
    {
        try { builder.AddKestrowCluster(settings); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"kestrow-server: {e.Message}");
            return 1;
        }
    }
    // Hosted services start in this order: the HTTP side needs the services it reports on.
    builder.Services.AddSingleton<RoomServiceHost>();
    builder.Services.AddSingleton<ChatServiceHost>();
    builder.Services.AddSingleton<MonitorHttpHost>();
    // Forwards to the singleton, so the instance that other services inject is the one the host
    // starts; registering the type directly would create a second one.
    builder.Services.AddHostedService(sp => sp.GetRequiredService<RoomServiceHost>());
    builder.Services.AddHostedService(sp => sp.GetRequiredService<ChatServiceHost>());
    builder.Services.AddHostedService(sp => sp.GetRequiredService<MonitorHttpHost>());

    using var host = builder.Build();
    try
    {
        await host.RunAsync(cancellation);
        return 0;
    }
    catch (InvalidOperationException e)
    {
        // The host has logged the details already; say the essential once more where a user looks last.
        Console.Error.WriteLine($"kestrow-server: {e.Message}");
        // This handler stands before the general one, so an InvalidOperationException gets the
        // plain message even in a cluster.
        return 1;
    }
    catch (Exception e) when (settings.Cluster.Length > 0)
    {
        // Typically the membership store cannot be reached; the host has logged the details.
        Console.Error.WriteLine($"kestrow-server: cannot join the cluster: {e.Message} Check --cluster-redis and that the store is reachable.");
        // On a node running alone the filter is false, and other exceptions leave the action
        // unhandled.
        return 1;
    }
});

return await root.Parse(args).InvokeAsync();
