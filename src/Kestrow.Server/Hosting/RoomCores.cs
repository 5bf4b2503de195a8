using Kestrow.Server.Cluster;

namespace Kestrow.Server.Hosting;

/// <summary>
/// The room service as several room cores in one process: each core is a <see cref="UdpRoomService"/>
/// with a thread, a socket and rooms of its own, so one room's traffic always stays on one thread.
/// Clients come in at the first core's port; the room directory sends each one to its room's core.
/// </summary>
public sealed class RoomCores : INetworkService
{
    private readonly IReadOnlyList<UdpRoomService> _cores;
    private readonly IReadOnlyList<CoreCatalog?> _catalogs;

    /// <param name="catalogs">Each core's view of the shared directory (null entries for a core that has none).</param>
    public RoomCores(IReadOnlyList<UdpRoomService> cores, IReadOnlyList<CoreCatalog?> catalogs)
    {
        if (cores.Count == 0) throw new ArgumentException("a room service needs at least one core", nameof(cores));
        _cores = cores;
        _catalogs = catalogs;
    }

    public string Name => "rooms";

    /// <summary>The first core's port: where clients connect.</summary>
    public int Port => _cores[0].Port;

    public IReadOnlyList<UdpRoomService> Cores => _cores;

    /// <summary>Starts every core; if one cannot listen, the ones already started are stopped again.</summary>
    public void Start()
    {
        for (int i = 0; i < _cores.Count; i++)
        {
            try
            {
                _cores[i].Start();
            }
            catch
            {
                for (int j = i - 1; j >= 0; j--) _cores[j].Stop("the server could not start");
                throw;
            }
        }
    }

    /// <summary>Stops every core at once (each tells its own clients); a fault in one does not keep the others running.</summary>
    public void Stop(string reason)
    {
        var faults = new List<Exception>();
        Parallel.For(0, _cores.Count, i =>
        {
            try
            {
                _cores[i].Stop(reason);
                if (i < _catalogs.Count) _catalogs[i]?.Leave();
            }
            catch (Exception e)
            {
                lock (faults) faults.Add(e);
            }
        });
        if (faults.Count > 0) throw new AggregateException("some room cores did not stop cleanly", faults);
    }

    public void Dispose()
    {
        Stop("the server is shutting down");
        foreach (var core in _cores) core.Dispose();
    }
}
