/*
 * Runs the HTTP server over the monitors of the room cores and the chat service. It reads those
 * services once, in StartAsync, so their hosts must have started by then.
 */
using Kestrow.Server.Monitoring;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Kestrow.Server.Hosting;

/// <summary>Serves the dashboard, /metrics and /healthz for the services the program runs; started after them.</summary>
public sealed class MonitorHttpHost(IOptions<ServerSettings> settings, RoomServiceHost rooms, ChatServiceHost chat, ILoggerFactory loggerFactory)
    : IHostedService
{
    private readonly ILogger _log = loggerFactory.CreateLogger<MonitorHttpHost>();
    private MonitorHttpServer? _server;

    /// <summary>
    /// 0 before the start, after the stop and while HTTP is off.
    /// </summary>
    public int Port => _server?.Port ?? 0;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var s = settings.Value;
        if (s.HttpPort is < 0 or > 65535) throw new InvalidOperationException($"--http-port {s.HttpPort} is not a TCP port (0-65535; 0 turns HTTP off)");
        if (s.HttpPort == 0)
        {
            _log.LogInformation("HTTP is off (--http-port 0): no dashboard, /metrics or /healthz");
            return Task.CompletedTask;
        }
        // chat.Service is null when chat is off, and OfType drops nulls, so four room cores
        // without chat give four monitors. The list is fixed here and does not follow later
        // changes.
        var monitors = rooms.Cores.Append<INetworkService?>(chat.Service).OfType<UdpService>().Select(x => x.Monitor).ToList();
        var bind = s.BindAddress();
        _server = new MonitorHttpServer(bind, s.HttpPort, monitors, _log);
        _log.LogInformation("Dashboard on http://{Address}:{Port}/ (metrics at {Metrics}, health at /healthz)",
            bind, s.HttpPort, MonitorHttpServer.MetricsPath);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        // Clearing the field makes a second stop do nothing.
        _server?.Dispose();
        _server = null;
        return Task.CompletedTask;
    }
}
