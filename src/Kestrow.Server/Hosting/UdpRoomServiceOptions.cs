using System.Net;
using Kestrow.Server.Rooms;

namespace Kestrow.Server.Hosting;

public sealed class UdpRoomServiceOptions
{
    public IPAddress BindAddress { get; set; } = IPAddress.Any;

    /// <summary>0 takes any free port.</summary>
    public int Port { get; set; } = 5055;

    /// <summary>
    /// Time between ticks; each tick sends every peer one datagram carrying all that is due to it.
    /// Longer ticks pack more into each datagram (less CPU and fewer bytes) and add up to one interval
    /// of delay to every relayed message.
    /// </summary>
    public TimeSpan TickInterval { get; set; } = TimeSpan.FromMilliseconds(1);

    /// <summary>How often a stats line is logged; zero turns it off.</summary>
    public TimeSpan StatsInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Mean work of one tick, over a second, above which the service refuses new clients until it keeps
    /// up again; zero (the default here, so a game's own services never turn their player away) never
    /// refuses. kestrow-server sets it from TickBudgetMilliseconds.
    /// </summary>
    public TimeSpan TickBudget { get; set; }

    /// <summary>Milliseconds of silence after which a peer counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 10_000;

    public RoomServerOptions Rooms { get; set; } = new();

    /// <summary>The service's name in logs and on the dashboard; each room core of a process has its own.</summary>
    public string Name { get; set; } = "rooms";

    /// <summary>This core's number when the process runs several, so that its metrics are a series of their own; null for one core.</summary>
    public string? Core { get; set; }
}
