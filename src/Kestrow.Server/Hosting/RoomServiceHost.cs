/*
 * Builds one UDP service per room core and ties each to a room directory. Create checks the
 * settings and fills _ports and _catalogs; OnStarted then advertises the ports actually bound, and
 * OnStopped ends the directories started there. Index i means the same core in the services, ports
 * and catalogs, so their order must match. One core runs bare with the injected catalog, if any;
 * several are wrapped in a RoomCores and must share a directory.
 */
using Kestrow.Server.Cluster;
using Kestrow.Server.Rooms;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Kestrow.Server.Hosting;

/// <summary>Runs the UDP room service for the lifetime of the generic host, on one room core or several.</summary>
public sealed class RoomServiceHost(IOptions<ServerSettings> settings, ILoggerFactory loggerFactory, IRoomCatalog? catalog = null)
    : NetworkServiceHost(settings)
{
    private readonly ILogger _log = loggerFactory.CreateLogger<RoomServiceHost>();
    /// <summary>
    /// Ports as asked for, not as bound: all 0 when the configured port is 0.
    /// </summary>
    private int[] _ports = [];
    /// <summary>
    /// Empty when a single core has no catalog, so OnStarted then advertises nothing.
    /// </summary>
    private IRoomCatalog[] _catalogs = [];

    /// <summary>Every room core; one unless RoomCores asks for more.</summary>
    public IReadOnlyList<UdpRoomService> Cores => Service switch
    {
        RoomCores cores => cores.Cores,
        UdpRoomService one => [one],
        _ => [],
    };

    protected override INetworkService Create(ServerSettings s)
    {
        var bind = s.BindAddress();
        ServerSettings.CheckPort(s.Port, "--port");
        if (s.TickMilliseconds is <= 0 or > 100) throw new InvalidOperationException("TickMilliseconds must be above 0 and at most 100");
        if (s.StreamFlushMilliseconds is < 0 or > 100 || double.IsNaN(s.StreamFlushMilliseconds))
            throw new InvalidOperationException("StreamFlushMilliseconds must be from 0 (every tick) to 100");
        int count = s.RoomCoreCount();
        int fill = s.RoomCoreFillMark();
        _ports = s.RoomCorePorts(count);
        _catalogs = Catalogs(count, fill);
        var tickets = s.LoadChatTickets(_log);
        var cores = new UdpRoomService[count];
        for (int i = 0; i < count; i++)
        {
            cores[i] = new UdpRoomService(new UdpRoomServiceOptions
            {
                Name = count == 1 ? "rooms" : $"rooms-{i}",
                Core = count == 1 ? null : i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                BindAddress = bind,
                Port = _ports[i],
                TickInterval = TimeSpan.FromMilliseconds(s.TickMilliseconds),
                StatsInterval = TimeSpan.FromSeconds(Math.Max(0, s.StatsSeconds)),
                TickBudget = s.TickBudget(),
                Rooms = new RoomServerOptions
                {
                    Region = s.Region,
                    StreamFlushInterval = s.StreamFlushMilliseconds / 1000,
                    MaxSessions = s.MaxClients,
                    MaxSessionsPerAddress = Math.Max(0, s.MaxClientsPerAddress),
                    MaxRoomsPerAddress = Math.Max(0, s.MaxRoomsPerAddress),
                    // One signer for every core, so a redirect ticket one core gives is good at another.
                    ChatTickets = tickets,
                    Catalog = count == 1 ? catalog : _catalogs[i],
                },
            }, loggerFactory);
        }
        // The cast turns clustered catalogs into null, so RoomCores calls Leave only on in-process
        // ones; clustered siblings are stopped in OnStopped.
        return count == 1 ? cores[0] : new RoomCores(cores, _catalogs.Select(c => c as CoreCatalog).ToList());
    }

    /// <summary>Each core's directory: the cluster's (a node of its own per core), else one shared in this process.</summary>
    private IRoomCatalog[] Catalogs(int count, int fill)
    {
        if (count == 1) return catalog is null ? [] : [catalog];
        // Core 0 keeps the injected catalog itself and each other core gets a sibling numbered by
        // its index.
        if (catalog is ClusteredCatalog clustered)
            return Enumerable.Range(0, count).Select(i => i == 0 ? clustered : (IRoomCatalog)clustered.Sibling(i)).ToArray();
        if (catalog is not null)
            throw new InvalidOperationException($"several room cores need a room directory they can share; this {catalog.GetType().Name} serves one (set RoomCores to 1)");
        // A core with fewer players takes the room; between equals it stays where it was asked for, no redirect.
        var directory = new CoreDirectory(new LobbyOptions { PlacementMargin = 1, FillMark = fill });
        // ToArray runs AddCore exactly once per core; a lazy sequence would add cores again each
        // time it was read.
        return Enumerable.Range(0, count).Select(_ => (IRoomCatalog)directory.AddCore()).ToArray();
    }

    protected override void OnStarted(ServerSettings s, INetworkService service)
    {
        var cores = Cores;
        for (int i = 0; i < _catalogs.Length && i < cores.Count; i++)
        {
            int port = cores[i].Port;
            // The offset carries a forwarded port along. With port 5055, chat on 5056 and three
            // cores, the ports are 5055, 5057 and 5058, the offsets 0, 2 and 3, so an advertised
            // port 7000 becomes 7000, 7002 and 7003. With port 0 there is no base to subtract, so
            // the index serves.
            int offset = s.Port == 0 ? i : _ports[i] - s.Port;
            switch (_catalogs[i])
            {
                case ClusteredCatalog clustered:
                    // The address is set before a sibling starts. It throws when neither an
                    // advertised host nor a single bind address is configured.
                    clustered.Advertise(s.AdvertisedRoomAddress(port, offset));
                    // The first core's directory runs with the host; the others' with this service.
                    if (i > 0) clustered.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
                    break;
                case CoreCatalog local:
                    // Without an advertised address this is only a colon and the port, so clients
                    // stay on the host they already use.
                    local.Advertise(s.CoreAddress(port, offset));
                    break;
            }
        }
        if (cores.Count > 1)
            _log.LogInformation(
                "Room service on {Count} room cores, UDP ports {Ports} on {Address}: clients connect to {Port} and are sent on to their room's core, so let all of these through the firewall",
                cores.Count, ServerSettings.DescribePorts(cores.Select(c => c.Port).ToList()), s.BindAddress(), cores[0].Port);
    }

    protected override void OnStopped()
    {
        // Skips the first catalog because OnStarted did not start it. The base class calls this
        // after the service has stopped, so the siblings outlast their cores.
        foreach (var sibling in _catalogs.Skip(1).OfType<ClusteredCatalog>())
            sibling.StopAsync(CancellationToken.None).GetAwaiter().GetResult();
    }
}
