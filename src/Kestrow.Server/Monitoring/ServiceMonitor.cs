namespace Kestrow.Server.Monitoring;

/// <summary>
/// What a service's own thread tells the outside about it once a second: the latest minutes of samples
/// and, for the room service, its rooms. Written by the service thread, read by the HTTP side.
/// </summary>
public sealed class ServiceMonitor(string name, int capacity = ServiceMonitor.DefaultCapacity)
{
    /// <summary>Five minutes of one-second samples.</summary>
    public const int DefaultCapacity = 300;

    private readonly object _gate = new();
    private readonly Queue<ServiceSample> _samples = new();
    private IReadOnlyList<RoomSummary> _rooms = [];
    private ServiceSample? _latest;
    private volatile bool _running;

    public string Name => name;

    /// <summary>True from the service's start until it stops or its loop fails.</summary>
    public bool IsRunning
    {
        get => _running;
        internal set => _running = value;
    }

    /// <summary>True while the service refuses newcomers because its ticks overrun their budget.</summary>
    public bool IsOverloaded { get; internal set; }

    public void Add(ServiceSample sample, IReadOnlyList<RoomSummary>? rooms = null)
    {
        lock (_gate)
        {
            _samples.Enqueue(sample);
            _latest = sample;
            while (_samples.Count > capacity) _samples.Dequeue();
            if (rooms is not null) _rooms = rooms;
        }
    }

    public ServiceSample[] Samples()
    {
        lock (_gate) return _samples.ToArray();
    }

    public ServiceSample? Latest()
    {
        lock (_gate) return _latest;
    }

    public IReadOnlyList<RoomSummary> Rooms()
    {
        lock (_gate) return _rooms;
    }
}
