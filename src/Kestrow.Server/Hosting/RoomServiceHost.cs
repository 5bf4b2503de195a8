using Kestrow.Server.Rooms;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Kestrow.Server.Hosting;

/// <summary>Runs the UDP room service for the lifetime of the generic host.</summary>
public sealed class RoomServiceHost(IOptions<ServerSettings> settings, ILoggerFactory loggerFactory) : IHostedService
{
    private UdpRoomService? _service;

    public int Port => _service?.Port ?? 0;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var s = settings.Value;
        var bind = s.BindAddress();
        ServerSettings.CheckPort(s.Port, "--port");
        if (s.TickMilliseconds is <= 0 or > 100) throw new InvalidOperationException("TickMilliseconds must be above 0 and at most 100");
        _service = new UdpRoomService(new UdpRoomServiceOptions
        {
            BindAddress = bind,
            Port = s.Port,
            TickInterval = TimeSpan.FromMilliseconds(s.TickMilliseconds),
            StatsInterval = TimeSpan.FromSeconds(Math.Max(0, s.StatsSeconds)),
            Rooms = new RoomServerOptions { Region = s.Region, MaxSessions = s.MaxClients },
        }, loggerFactory);
        _service.Start();
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _service?.Stop("the server is shutting down");
        _service?.Dispose();
        _service = null;
        return Task.CompletedTask;
    }
}
