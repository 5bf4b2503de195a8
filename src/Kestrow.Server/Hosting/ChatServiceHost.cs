/*
 * Turns the server settings into the options of the UDP chat service. The base class calls Create
 * at host start, then starts the service it returns and stops it with the host. A null result
 * leaves Service null and Port 0, which the HTTP monitor copes with.
 */
using Kestrow.Server.Chat;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Kestrow.Server.Hosting;

/// <summary>Runs the UDP chat service for the lifetime of the generic host, unless no application id is configured.</summary>
public sealed class ChatServiceHost(IOptions<ServerSettings> settings, ILoggerFactory loggerFactory) : NetworkServiceHost(settings)
{
    protected override INetworkService? Create(ServerSettings s)
    {
        var bind = s.BindAddress();
        ServerSettings.CheckPort(s.ChatPort, "--chat-port");
        // Two zeros do not clash, since 0 asks for any free port; 5055 for both throws, even with
        // chat off, because the ids are read later.
        if (s.ChatPort != 0 && s.ChatPort == s.Port)
            throw new InvalidOperationException($"--chat-port {s.ChatPort} is the room service's port too; give chat a port of its own");
        var appIds = s.ChatAppIdSet();
        if (appIds.Count == 0)
        {
            loggerFactory.CreateLogger<ChatServiceHost>().LogWarning(
                "Chat service is off: no chat application ids are configured (set ChatAppIds or --chat-app-ids)");
            return null;
        }
        // Negative per-address limits become 0, which means no limit.
        return new UdpChatService(new UdpChatServiceOptions
        {
            BindAddress = bind,
            Port = s.ChatPort,
            TickBudget = s.TickBudget(),
            Chat = new ChatServerOptions
            {
                AppIds = appIds,
                MaxSessions = s.MaxClients,
                MaxSessionsPerAddress = Math.Max(0, s.MaxClientsPerAddress),
                MaxChannelsPerAddress = Math.Max(0, s.MaxChatChannelsPerAddress),
                Tickets = s.LoadChatTickets(loggerFactory.CreateLogger<ChatServiceHost>()),
            },
        }, loggerFactory);
    }
}
