namespace Kestrow.Server.Hosting;

/// <summary>The program's settings, bound from appsettings.json, KESTROW_* environment variables and the command line (in rising priority).</summary>
public sealed class ServerSettings
{
    public int Port { get; set; } = 5055;

    /// <summary>Reserved for the chat service, which listens beside the room service.</summary>
    public int ChatPort { get; set; } = 5056;

    public string Bind { get; set; } = "0.0.0.0";
    public string Region { get; set; } = "local";
    public double TickMilliseconds { get; set; } = 1;
    public double StatsSeconds { get; set; } = 10;
    public int MaxClients { get; set; } = 5000;
}
