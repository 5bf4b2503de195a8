/*
 * Turns a host into one node of an Orleans cluster and registers the room directory that runs on
 * it. The cluster entry point checks the settings, picks Redis or localhost membership, configures
 * the silo, then hands over to the node registration, which a host with its own silo setup can
 * call directly. Bad settings throw while the host is still being built, so nothing has started by
 * then.
 */
using System.Net;
using Kestrow.Server.Hosting;
using Kestrow.Server.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.Hosting;

namespace Kestrow.Server.Cluster;

public static class ClusterHosting
{
    /// <summary>
    /// Makes this program a silo of the cluster the settings name, with the clustered room directory.
    /// Call before the room service is added, so the silo is up before the first player arrives.
    /// </summary>
    public static void AddKestrowCluster(this IHostApplicationBuilder builder, ServerSettings s)
    {
        // Trimmed and lower-cased before matching, so " Redis " selects redis.
        string membership = s.Cluster.Trim().ToLowerInvariant();
        if (membership is not ("redis" or "localhost"))
            throw new InvalidOperationException($"--cluster '{s.Cluster}' is not a membership provider; use redis or localhost");
        if (s.ClusterId.Trim().Length == 0) throw new InvalidOperationException("--cluster-id must not be empty");
        ServerSettings.CheckPort(s.SiloPort, "--silo-port");
        if (membership == "redis" && s.ClusterRedis.Trim().Length == 0)
            throw new InvalidOperationException("--cluster redis needs the membership store: set ClusterRedis (--cluster-redis HOST:PORT)");
        var advertised = ResolveAddress(s.AdvertisedHost());
        // Only a warning, because nodes that share a data folder can still agree on a secret.
        if (s.ChatTicketSecret.Length == 0)
            Console.Error.WriteLine("kestrow-server: warning: in a cluster every node must sign with the same ChatTicketSecret; " +
                "unless the nodes share one data folder's secret file, players redirected between them are refused");
        builder.UseOrleans(silo =>
        {
            if (membership == "redis")
            {
                silo.UseRedisClustering(s.ClusterRedis);
                // Gateway port 0 opens no Orleans client gateway; other silos are told the
                // advertised address while the socket listens on every interface.
                silo.ConfigureEndpoints(advertised, s.SiloPort, 0, listenOnAnyHostAddress: true);
            }
            else
            {
                silo.UseLocalhostClustering(s.SiloPort, 0, new IPEndPoint(IPAddress.Loopback, s.ClusterPrimaryPort), "kestrow", s.ClusterId);
            }
            // The Redis branch gets its ids only here. Silos join each other only when both ids
            // match, so the literal must equal the one passed to localhost clustering.
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = s.ClusterId;
                o.ServiceId = "kestrow";
            });
        });
        if (s.ClusterPlacementMargin < 0) throw new InvalidOperationException("ClusterPlacementMargin must be 0 or more");
        if (s.ClusterNodeTimeoutSeconds is < 1 or > 300) throw new InvalidOperationException("ClusterNodeTimeoutSeconds must be 1-300");
        builder.Services.AddKestrowNode(new ClusterNodeOptions());
        builder.Services.Configure<LobbyOptions>(o =>
        {
            o.PlacementMargin = s.ClusterPlacementMargin;
            o.NodeTimeout = TimeSpan.FromSeconds(s.ClusterNodeTimeoutSeconds);
        });
    }

    /// <summary>The clustered room directory of one node, for a host whose silo is configured already.</summary>
    public static IServiceCollection AddKestrowNode(this IServiceCollection services, ClusterNodeOptions node)
    {
        services.AddSingleton(node);
        services.AddOptions<LobbyOptions>();
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<ClusteredCatalog>();
        // Both factories resolve the one singleton, so the catalog the host starts is the one
        // rooms use; registering the type directly would build a second instance.
        services.AddSingleton<IRoomCatalog>(sp => sp.GetRequiredService<ClusteredCatalog>());
        services.AddHostedService(sp => sp.GetRequiredService<ClusteredCatalog>());
        return services;
    }

    private static IPAddress ResolveAddress(string host)
    {
        if (IPAddress.TryParse(host, out var ip)) return ip;
        try
        {
            return Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                ?? throw new InvalidOperationException($"--advertise '{host}' has no IPv4 address");
        }
        catch (System.Net.Sockets.SocketException e)
        {
            throw new InvalidOperationException($"--advertise '{host}' cannot be looked up: {e.Message}", e);
        }
    }
}
