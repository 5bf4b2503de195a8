using System.Diagnostics.Metrics;

namespace Kestrow.Server.Monitoring;

/// <summary>
/// One service's instruments on a meter of its own. The running totals are plain fields that only the
/// service thread writes; collectors (a scrape, dotnet-counters) read them through observable
/// instruments, so counting a message costs an increment and nothing else.
/// </summary>
public sealed class ServiceMetrics : IDisposable
{
    public const string RoomMeterName = "Kestrow.Rooms";
    public const string ChatMeterName = "Kestrow.Chat";

    /// <summary>Why a client was turned away at the door: the server holds as many clients as it may.</summary>
    public const string ServerFull = "server_full";

    /// <summary>Why a client was turned away at the door: the service's ticks overran their budget.</summary>
    public const string Overloaded = "overloaded";

    /// <summary>Why a client was turned away at the door: its address holds as many connections as one may.</summary>
    public const string AddressLimit = "address_limit";

    private static readonly double[] MillisecondBuckets = [0.05, 0.1, 0.25, 0.5, 1, 2, 5, 10, 20, 50, 100, 250, 1000];

    private readonly Counter<long> _refusals;
    private readonly Histogram<double> _tick;
    private readonly Histogram<double> _relay;
    private Func<long>? _datagramsIn, _datagramsOut;

    public long MessagesIn, MessagesOut, BytesIn, BytesOut, FramesOut;

    /// <summary>Messages refused with a strike against their sender.</summary>
    public long Rejected;

    public int Clients;

    /// <summary>Rooms of the room service, channels of the chat service.</summary>
    public int Groups;

    /// <param name="meterName"><see cref="RoomMeterName"/> or <see cref="ChatMeterName"/>.</param>
    /// <param name="prefix">Instrument names start with it, e.g. "kestrow.rooms".</param>
    /// <param name="groups">What <see cref="Groups"/> counts, plural: "rooms" or "channels".</param>
    /// <param name="core">The room core this meter counts, when a process runs several: each is a series of its own.</param>
    public ServiceMetrics(string meterName, string prefix, string groups, string? core = null)
    {
        Meter = new Meter(new MeterOptions(meterName) { Tags = core is null ? null : [new("core", core)] });
        Meter.CreateObservableUpDownCounter($"{prefix}.clients", () => Volatile.Read(ref Clients), "{client}", "Clients connected");
        Meter.CreateObservableUpDownCounter($"{prefix}.{groups}", () => Volatile.Read(ref Groups), $"{{{groups.TrimEnd('s')}}}", $"The {groups} open now");
        Meter.CreateObservableCounter($"{prefix}.messages.in", () => Volatile.Read(ref MessagesIn), "{message}", "Messages received from clients");
        Meter.CreateObservableCounter($"{prefix}.messages.out", () => Volatile.Read(ref MessagesOut), "{message}", "Messages sent to clients");
        Meter.CreateObservableCounter($"{prefix}.bytes.in", () => Volatile.Read(ref BytesIn), "By", "Frame bytes received from clients");
        Meter.CreateObservableCounter($"{prefix}.bytes.out", () => Volatile.Read(ref BytesOut), "By", "Frame bytes sent to clients");
        Meter.CreateObservableCounter($"{prefix}.datagrams.in", () => Observe(_datagramsIn), "{datagram}", "UDP datagrams received");
        Meter.CreateObservableCounter($"{prefix}.datagrams.out", () => Observe(_datagramsOut), "{datagram}", "UDP datagrams sent");
        _refusals = Meter.CreateCounter<long>($"{prefix}.refusals", "{refusal}", "Connections and messages refused, by reason");
        var buckets = new InstrumentAdvice<double> { HistogramBucketBoundaries = MillisecondBuckets };
        _tick = Meter.CreateHistogram($"{prefix}.tick.duration", "ms", "Work of one service tick: receiving, handling and sending", advice: buckets);
        _relay = Meter.CreateHistogram($"{prefix}.relay.delay", "ms", "How long the oldest message of an outgoing frame waited in the server", advice: buckets);
    }

    public Meter Meter { get; }

    /// <summary>The transport's datagram counts; read from the collecting thread, so they must be thread-safe.</summary>
    public void ObserveDatagrams(Func<long> received, Func<long> sent) => (_datagramsIn, _datagramsOut) = (received, sent);

    /// <summary>Counts one refusal; <paramref name="reason"/> is a short snake_case word, the same for every refusal of its kind.</summary>
    public void Refused(string reason) => _refusals.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void RecordTick(double milliseconds) => _tick.Record(milliseconds);

    public void RecordRelayDelay(double milliseconds)
    {
        if (_relay.Enabled) _relay.Record(milliseconds);
    }

    /// <summary>Whether anyone listens to the relay delay, so that the core can skip reading the clock.</summary>
    public bool RelayDelayEnabled => _relay.Enabled;

    public void Dispose() => Meter.Dispose();

    private static IEnumerable<Measurement<long>> Observe(Func<long>? read) =>
        read is null ? [] : [new Measurement<long>(read())];
}
