namespace Kestrow.Net;

public sealed class RoomClientSettings
{
    /// <summary>Shown when the server names no region of its own.</summary>
    public string Region { get; set; } = "local";

    /// <summary>How often queued output goes out, per second; 0 sends on every service call.</summary>
    public int SendRate { get; set; } = 30;

    /// <summary>How often owners write their state streams, per second; the game's object layer reads it.</summary>
    public int StreamRate { get; set; } = 10;

    /// <summary>Pings right after connecting, to synchronise the clock quickly.</summary>
    public int InitialPings { get; set; } = 5;
    public double InitialPingInterval { get; set; } = 0.2;
    public double PingInterval { get; set; } = 2.0;
}
