using System.Net;
using Kestrow.Net.Chat;
using Kestrow.Net.Wire;

namespace Kestrow.Server.Hosting;

/// <summary>The program's settings, bound from appsettings.json, KESTROW_* environment variables and the command line (in rising priority).</summary>
public sealed class ServerSettings
{
    public int Port { get; set; } = 5055;

    /// <summary>UDP port of the chat service, which listens beside the room service.</summary>
    public int ChatPort { get; set; } = 5056;

    /// <summary>
    /// Chat application ids the chat service accepts, separated by commas; clients presenting any other
    /// are refused. Empty turns the chat service off.
    /// </summary>
    public string ChatAppIds { get; set; } = ChatSettings.DefaultAppId;

    /// <summary>TCP port of the dashboard, /metrics and /healthz, on the same address as the services; 0 turns HTTP off.</summary>
    public int HttpPort { get; set; } = 5080;

    public string Bind { get; set; } = "0.0.0.0";
    public string Region { get; set; } = "local";
    public double TickMilliseconds { get; set; } = 1;
    public double StatsSeconds { get; set; } = 10;
    /// <summary>
    /// Clients each service takes at most. Measured with bench/capacity.sh: on one core the room service's
    /// latency starts to climb past about 800 clients of the game's traffic, so the default stays below.
    /// </summary>
    public int MaxClients { get; set; } = 600;

    /// <summary>
    /// Mean work of one service tick, over a second, above which a service refuses new clients until it
    /// keeps up again; 0 never refuses.
    /// </summary>
    public double TickBudgetMilliseconds { get; set; } = 2;

    public IPAddress BindAddress() =>
        IPAddress.TryParse(Bind, out var bind)
            ? bind
            : throw new InvalidOperationException($"--bind '{Bind}' is not an IP address; use e.g. 0.0.0.0 or 127.0.0.1");

    public TimeSpan TickBudget() =>
        TickBudgetMilliseconds >= 0 && double.IsFinite(TickBudgetMilliseconds)
            ? TimeSpan.FromMilliseconds(TickBudgetMilliseconds)
            : throw new InvalidOperationException($"TickBudgetMilliseconds {TickBudgetMilliseconds} must be 0 (never refuse) or more");

    public static void CheckPort(int port, string option)
    {
        if (port is < 0 or > 65535) throw new InvalidOperationException($"{option} {port} is not a UDP port (0-65535)");
    }

    /// <summary>The accepted chat application ids; throws naming the bad one.</summary>
    public HashSet<string> ChatAppIdSet()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in ChatAppIds.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Names.IsValid(raw))
                throw new InvalidOperationException(
                    $"--chat-app-ids: '{raw}' is not a chat application id (1-{WireLimits.MaxNameLength} printable characters, commas between ids)");
            ids.Add(raw);
        }
        return ids;
    }
}
