using Kestrow.Server.Cluster;
using Kestrow.Server.Rooms;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Kestrow.Server.Hosting;

/// <summary>Runs the UDP room service for the lifetime of the generic host.</summary>
public sealed class RoomServiceHost(IOptions<ServerSettings> settings, ILoggerFactory loggerFactory, IRoomCatalog? catalog = null)
    : NetworkServiceHost(settings)
{
    protected override INetworkService Create(ServerSettings s)
    {
        var bind = s.BindAddress();
        ServerSettings.CheckPort(s.Port, "--port");
        if (s.TickMilliseconds is <= 0 or > 100) throw new InvalidOperationException("TickMilliseconds must be above 0 and at most 100");
        if (s.StreamFlushMilliseconds is < 0 or > 100 || double.IsNaN(s.StreamFlushMilliseconds))
            throw new InvalidOperationException("StreamFlushMilliseconds must be from 0 (every tick) to 100");
        return new UdpRoomService(new UdpRoomServiceOptions
        {
            BindAddress = bind,
            Port = s.Port,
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
                ChatTickets = s.LoadChatTickets(loggerFactory.CreateLogger<RoomServiceHost>()),
                Catalog = catalog,
            },
        }, loggerFactory);
    }

    protected override void OnStarted(ServerSettings s, INetworkService service)
    {
        if (catalog is ClusteredCatalog clustered) clustered.Advertise(s.AdvertisedRoomAddress(service.Port));
    }
}
