using System.Diagnostics;
using System.Globalization;

namespace Kestrow.Loadgen;

/// <summary>Sets the players up, drives them from worker threads, and sums up what they saw.</summary>
internal sealed class LoadRun(string host, int port, int clientCount, int roomCount, LoadPlan plan, int threadCount, bool naive, int? serverPid)
{
    private readonly List<LoadClient> _clients = [];
    private volatile bool _sending;
    private volatile bool _stop;

    public Dictionary<string, object> Execute(double warmupSeconds, double seconds)
    {
        var result = new Dictionary<string, object>
        {
            ["mode"] = naive ? "naive-relay" : "room-service",
            ["clients"] = clientCount,
            ["rooms"] = roomCount,
            ["seconds"] = seconds,
            ["stream_rate"] = plan.StreamRate,
        };
        string? failure = Setup();
        if (failure is not null)
        {
            result["failed"] = failure;
            return result;
        }

        var workers = new WorkerStats[threadCount];
        var threads = new Thread[threadCount];
        for (int t = 0; t < threadCount; t++)
        {
            var mine = _clients.Where((_, i) => i % threadCount == t).ToList();
            var stats = workers[t] = new WorkerStats();
            foreach (var c in mine) c.Stats = stats;
            threads[t] = new Thread(() => Drive(mine)) { IsBackground = true, Name = $"load-{t}" };
        }
        double start = Clock.Now;
        foreach (var c in _clients) c.StartSending(start);
        _sending = true;
        foreach (var th in threads) th.Start();

        Thread.Sleep(TimeSpan.FromSeconds(warmupSeconds));
        long sent0 = _clients.Sum(c => c.BytesSent), received0 = _clients.Sum(c => c.BytesReceived);
        double cpu0 = ServerCpuSeconds();
        double t0 = Clock.Now;
        RoomLoadClient.Measuring = true;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        RoomLoadClient.Measuring = false;
        double elapsed = Clock.Now - t0;
        double cpu1 = ServerCpuSeconds();
        long sent1 = _clients.Sum(c => c.BytesSent), received1 = _clients.Sum(c => c.BytesReceived);
        _stop = true;
        foreach (var th in threads) th.Join();

        var total = new WorkerStats();
        foreach (var w in workers) total.AddAll(w);
        foreach (var c in _clients) c.Stop();

        result["sent_msgs_per_s"] = Round(total.Sent / elapsed);
        result["received_msgs_per_s"] = Round(total.Received / elapsed);
        result["stream_latency_p50_ms"] = Round(total.StreamLatency.QuantileMs(0.50), 3);
        result["stream_latency_p99_ms"] = Round(total.StreamLatency.QuantileMs(0.99), 3);
        result["rtt_p50_ms"] = Round(total.RoundTrip.QuantileMs(0.50), 3);
        result["rtt_p99_ms"] = Round(total.RoundTrip.QuantileMs(0.99), 3);
        result["down_bytes_per_s_per_client"] = Round((received1 - received0) / elapsed / clientCount);
        result["up_bytes_per_s_per_client"] = Round((sent1 - sent0) / elapsed / clientCount);
        if (cpu0 >= 0 && cpu1 >= 0)
        {
            double cores = (cpu1 - cpu0) / elapsed;
            result["server_cpu_cores"] = Round(cores, 3);
            result["server_cpu_us_per_client_s"] = Round(cores * 1e6 / clientCount, 1);
        }
        result["errors"] = total.Errors;
        return result;
    }

    private static double Round(double v, int digits = 1) => double.IsFinite(v) ? Math.Round(v, digits) : -1;

    private void Drive(List<LoadClient> mine)
    {
        while (!_stop)
        {
            double now = Clock.Now;
            bool measuring = RoomLoadClient.Measuring;
            foreach (var c in mine) c.Step(now, _sending, measuring);
            // Yield briefly; a worker that sleeps a whole millisecond adds that much to every delivery it services.
            Thread.Sleep(0);
        }
    }

    private string? Setup()
    {
        int perRoom = (clientCount + roomCount - 1) / roomCount;
        for (int i = 0; i < clientCount; i++)
        {
            int room = i % roomCount;
            _clients.Add(naive ? new NaiveLoadClient(i, room, plan, host, port) : new RoomLoadClient(i, room, plan, host, port));
        }
        if (naive) return Pump(() => _clients.All(c => c.Ready), "connecting to the naive relay");

        var rc = _clients.Cast<RoomLoadClient>().ToList();
        if (Pump(() => rc.All(c => c.Client.IsConnectedAndReady), "connecting") is { } f1) return f1;
        foreach (var c in rc.Where(c => c.Index < roomCount)) c.EnterRoom(create: true, perRoom);
        if (Pump(() => rc.Where(c => c.Index < roomCount).All(c => c.Client.InRoom), "creating rooms") is { } f2) return f2;
        foreach (var c in rc.Where(c => c.Index >= roomCount)) c.EnterRoom(create: false, perRoom);
        if (Pump(() => rc.All(c => c.Client.InRoom), "joining rooms") is { } f3) return f3;
        foreach (var c in rc) c.CreateView();
        return Pump(() => rc.All(c => c.Ready), "synchronising clocks");
    }

    private string? Pump(Func<bool> done, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(60)) return $"timed out {what}";
            foreach (var c in _clients) c.Poll();
            Thread.Sleep(1);
        }
        return null;
    }

    /// <summary>User plus system CPU seconds of the server process, or -1 when unknown.</summary>
    private double ServerCpuSeconds()
    {
        if (serverPid is not int pid) return -1;
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return ticks / 100.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            return -1;
        }
    }
}
