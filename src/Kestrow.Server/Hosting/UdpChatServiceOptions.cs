using System.Net;
using Kestrow.Server.Chat;

namespace Kestrow.Server.Hosting;

public sealed class UdpChatServiceOptions
{
    public IPAddress BindAddress { get; set; } = IPAddress.Any;

    /// <summary>0 takes any free port.</summary>
    public int Port { get; set; } = 5056;

    /// <summary>How long the service waits between ticks; chat lines need no tighter timing than this.</summary>
    public TimeSpan TickInterval { get; set; } = TimeSpan.FromMilliseconds(5);

    /// <summary>
    /// Mean work of one tick, over a second, above which the service refuses new clients until it keeps
    /// up again; zero (the default here, so a game's own services never turn their player away) never
    /// refuses. kestrow-server sets it from TickBudgetMilliseconds.
    /// </summary>
    public TimeSpan TickBudget { get; set; }

    /// <summary>Milliseconds of silence after which a peer counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 10_000;

    public ChatServerOptions Chat { get; set; } = new();
}
