using System.Net;
using Kestrow.Net.Chat;
using Kestrow.Server.Chat;
using Kestrow.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Kestrow.Server.Hosting;

/// <summary>
/// The services run inside another program (the desktop game with no server configured): the room
/// service and the chat service, bound to 127.0.0.1 only, on free ports, stopped with the program.
/// </summary>
public sealed class EmbeddedServices : IDisposable
{
    public const string Host = "127.0.0.1";
    public const string Region = "local";

    private readonly List<INetworkService> _services = [];

    private EmbeddedServices() { }

    /// <summary>
    /// Starts the room service and the chat service, each on a free loopback port. The chat service
    /// accepts <see cref="ChatSettings.DefaultAppId"/> unless <paramref name="chat"/> says otherwise,
    /// so the shipped settings chat out of the box.
    /// </summary>
    public static EmbeddedServices Start(ILoggerFactory? loggerFactory = null, RoomServerOptions? rooms = null,
        ChatServerOptions? chat = null)
    {
        var services = new EmbeddedServices();
        try
        {
            // Only this machine reaches them, and every client has its address: no per-address limits.
            rooms ??= new RoomServerOptions { MaxSessionsPerAddress = 0, MaxRoomsPerAddress = 0 };
            rooms.Region = Region;
            chat ??= new ChatServerOptions { MaxSessionsPerAddress = 0, MaxChannelsPerAddress = 0 };
            // Both services live in this process, so they share one secret that is never written anywhere.
            services.ChatTickets = rooms.ChatTickets ??= chat.Tickets ?? ChatTickets.WithNewSecret();
            chat.Tickets = services.ChatTickets;
            services.Add(new UdpRoomService(new UdpRoomServiceOptions
            {
                BindAddress = IPAddress.Loopback,
                Port = 0,
                Rooms = rooms,
                StatsInterval = TimeSpan.Zero,
            }, loggerFactory));
            services.Add(new UdpChatService(new UdpChatServiceOptions
            {
                BindAddress = IPAddress.Loopback,
                Port = 0,
                Chat = chat,
            }, loggerFactory));
        }
        catch
        {
            // Whatever did start must not outlive a failed start.
            services.Dispose();
            throw;
        }
        return services;
    }

    public IReadOnlyList<INetworkService> Services => _services;

    /// <summary>The signer the room service issues chat tickets with and the chat service checks them by.</summary>
    public ChatTickets ChatTickets { get; private set; } = null!;

    public UdpRoomService Rooms => Find<UdpRoomService>() ?? throw new InvalidOperationException("no room service");

    public int RoomPort => Rooms.Port;

    public UdpChatService Chat => Find<UdpChatService>() ?? throw new InvalidOperationException("no chat service");

    public int ChatPort => Chat.Port;

    /// <summary>
    /// Where a chat client finds the embedded chat service, presenting <paramref name="appId"/> (the
    /// content's chat application id; empty keeps chat off).
    /// </summary>
    public ChatSettings ChatSettingsFor(string appId) => new(appId, Host, ChatPort);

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
