using System.Net;
using Kestrow.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Kestrow.Server.Hosting;

/// <summary>
/// The services run inside another program (the desktop game with no server configured): bound to
/// 127.0.0.1 only, on free ports, stopped with the program. Further services (chat) join through <see cref="Add"/>.
/// </summary>
public sealed class EmbeddedServices : IDisposable
{
    public const string Host = "127.0.0.1";
    public const string Region = "local";

    private readonly List<INetworkService> _services = [];

    private EmbeddedServices() { }

    /// <summary>Starts the room service on a free loopback port.</summary>
    public static EmbeddedServices Start(ILoggerFactory? loggerFactory = null, RoomServerOptions? rooms = null)
    {
        var services = new EmbeddedServices();
        rooms ??= new RoomServerOptions();
        rooms.Region = Region;
        services.Add(new UdpRoomService(new UdpRoomServiceOptions
        {
            BindAddress = IPAddress.Loopback,
            Port = 0,
            Rooms = rooms,
            StatsInterval = TimeSpan.Zero,
        }, loggerFactory));
        return services;
    }

    public IReadOnlyList<INetworkService> Services => _services;

    public UdpRoomService Rooms => Find<UdpRoomService>() ?? throw new InvalidOperationException("no room service");

    public int RoomPort => Rooms.Port;

    public T? Find<T>() where T : class, INetworkService => _services.OfType<T>().FirstOrDefault();

    /// <summary>Starts a further service and stops it with the others.</summary>
    public void Add(INetworkService service)
    {
        service.Start();
        _services.Add(service);
    }

    public void Dispose()
    {
        for (int i = _services.Count - 1; i >= 0; i--)
        {
            _services[i].Stop("the game is closing");
            _services[i].Dispose();
        }
        _services.Clear();
    }
}
