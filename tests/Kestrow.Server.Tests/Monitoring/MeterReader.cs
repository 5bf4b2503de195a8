using System.Diagnostics.Metrics;

namespace Kestrow.Server.Tests.Monitoring;

/// <summary>
/// Listens to one meter instance only (other tests run servers with meters of the same name) and keeps,
/// per instrument and tag set, the last observed value, the sum of counter adds and the number of
/// histogram records.
/// </summary>
internal sealed class MeterReader : IDisposable
{
    private readonly MeterListener _listener = new();
    private readonly object _gate = new();
    private readonly Dictionary<string, double> _values = [];
    private readonly Dictionary<string, int> _records = [];

    public MeterReader(Meter meter)
    {
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (ReferenceEquals(instrument.Meter, meter)) listener.EnableMeasurementEvents(instrument);
        };
        _listener.SetMeasurementEventCallback<long>((i, v, tags, _) => Take(i, v, tags));
        _listener.SetMeasurementEventCallback<int>((i, v, tags, _) => Take(i, v, tags));
        _listener.SetMeasurementEventCallback<double>((i, v, tags, _) => Take(i, v, tags));
        _listener.Start();
    }

    public IReadOnlyCollection<string> Names
    {
        get
        {
            lock (_gate) return _values.Keys.Concat(_records.Keys).Select(k => k.Split('|')[0]).ToHashSet();
        }
    }

    /// <summary>Reads every observable instrument now.</summary>
    public MeterReader Observe()
    {
        _listener.RecordObservableInstruments();
        return this;
    }

    /// <summary>The last observed value, or the sum of adds for a counter; 0 when never measured.</summary>
    public double Value(string name, string? reason = null)
    {
        lock (_gate) return _values.GetValueOrDefault(Key(name, reason));
    }

    /// <summary>How many measurements a histogram took.</summary>
    public int Records(string name)
    {
        lock (_gate) return _records.GetValueOrDefault(Key(name, null));
    }

    public void Dispose() => _listener.Dispose();

    private static string Key(string name, string? reason) => reason is null ? name : $"{name}|{reason}";

    private void Take<T>(Instrument instrument, T value, ReadOnlySpan<KeyValuePair<string, object?>> tags) where T : struct
    {
        string? reason = null;
        foreach (var t in tags)
            if (t.Key == "reason") reason = t.Value as string;
        string key = Key(instrument.Name, reason);
        double v = Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
        lock (_gate)
        {
            if (instrument is Histogram<double>) _records[key] = _records.GetValueOrDefault(key) + 1;
            else if (instrument is Counter<long>) _values[key] = _values.GetValueOrDefault(key) + v;
            else _values[key] = v;
        }
    }
}
