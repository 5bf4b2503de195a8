using Kestrow.Server.Chat;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Kestrow.Server.Hosting;

/// <summary>Runs the UDP chat service for the lifetime of the generic host, unless no application id is configured.</summary>
public sealed class ChatServiceHost(IOptions<ServerSettings> settings, ILoggerFactory loggerFactory) : IHostedService
{
    private UdpChatService? _service;

    public int Port => _service?.Port ?? 0;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var s = settings.Value;
        var bind = s.BindAddress();
        ServerSettings.CheckPort(s.ChatPort, "--chat-port");
        if (s.ChatPort != 0 && s.ChatPort == s.Port)
            throw new InvalidOperationException($"--chat-port {s.ChatPort} is the room service's port too; give chat a port of its own");
        var appIds = s.ChatAppIdSet();
        if (appIds.Count == 0)
        {
            loggerFactory.CreateLogger<ChatServiceHost>().LogWarning(
                "Chat service is off: no chat application ids are configured (set ChatAppIds or --chat-app-ids)");
            return Task.CompletedTask;
        }
        _service = new UdpChatService(new UdpChatServiceOptions
        {
            BindAddress = bind,
            Port = s.ChatPort,
            Chat = new ChatServerOptions { AppIds = appIds, MaxSessions = s.MaxClients },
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
