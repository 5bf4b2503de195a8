/*
 * Runs one load test and returns its figures as a dictionary. Execute calls Setup to connect the
 * clients and fill the rooms on the calling thread, then hands each client to one worker thread
 * running Drive. After a warm-up it raises a shared measuring flag for the timed window, taking
 * traffic and CPU readings on either side of it. The workers are stopped and joined before their
 * statistics are merged, so those need no locks.
 */
using System.Diagnostics;
using System.Globalization;

namespace Kestrow.Loadgen;

/// <summary>Sets the players up, drives them from worker threads, and sums up what they saw.</summary>
internal sealed class LoadRun(string host, int port, int clientCount, int roomCount, LoadPlan plan, int threadCount, bool naive, int? serverPid)
{
    /// <summary>
    /// Filled by Setup and not changed afterwards, which lets Totals walk it while the workers run.
    /// </summary>
    private readonly List<LoadClient> _clients = [];
    /// <summary>
    /// Volatile because Execute sets it while the workers poll it in their loops.
    /// </summary>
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
            // Deals clients out by index: with 4 threads, thread 0 gets clients 0, 4, 8 and so on.
            var mine = _clients.Where((_, i) => i % threadCount == t).ToList();
            var stats = workers[t] = new WorkerStats();
            // Done before the thread starts, so each statistics object has a single writer from
            // then on.
            foreach (var c in mine) c.Stats = stats;
            threads[t] = new Thread(() => Drive(mine)) { IsBackground = true, Name = $"load-{t}" };
        }
        double start = Clock.Now;
        // Must come before the threads start: the send times are still zero until then, and the
        // first Step would try to catch up on every period since the clock's origin.
        foreach (var c in _clients) c.StartSending(start);
        foreach (var th in threads) th.Start();

        Progress($"warming up for {warmupSeconds:0.#} s on {threadCount} threads");
        Thread.Sleep(TimeSpan.FromSeconds(warmupSeconds));
        // The counters have been running since the clients connected, so the setup and warm-up
        // traffic is removed by subtracting this reading.
        var before = Totals();
        var cpu0 = ServerCpu();
        var self = Process.GetCurrentProcess();
        var selfCpu0 = self.TotalProcessorTime;
        double t0 = Clock.Now;
        result["load_average"] = LoadAverage();
        RoomLoadClient.Measuring = true;
        // Sleeps in slices only to report progress: 12 seconds becomes 5, 5 and 2. The rates in
        // the result come from the readings outside the loop.
        for (double left = seconds; left > 0; left -= ProgressSeconds)
        {
            var last = Totals();
            double lastAt = Clock.Now;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, ProgressSeconds)));
            var now = Totals();
            double span = Clock.Now - lastAt;
            Progress($"measuring {Clock.Now - t0:0} of {seconds:0} s: {(now.PacketsUp - last.PacketsUp) / span:0} datagrams/s up, " +
                $"{(now.PacketsDown - last.PacketsDown) / span:0} down");
        }
        RoomLoadClient.Measuring = false;
        // The rates divide by the time that really passed, as the sleeps can overrun the requested
        // seconds.
        double elapsed = Clock.Now - t0;
        var cpu1 = ServerCpu();
        // Process can hold on to figures it has already read; Refresh drops them before the second
        // reading.
        self.Refresh();
        var selfCpu1 = self.TotalProcessorTime;
        var after = Totals();
        _stop = true;
        // A client belongs to one thread at a time, so the workers have to be finished before this
        // thread merges their results and stops the clients.
        foreach (var th in threads) th.Join();

        var total = new WorkerStats();
        foreach (var w in workers) total.AddAll(w);
        foreach (var c in _clients) c.Stop();

        result["sent_msgs_per_s"] = Round(total.Sent / elapsed);
        result["received_msgs_per_s"] = Round(total.Received / elapsed);
        result["datagrams_up_per_s"] = Round((after.PacketsUp - before.PacketsUp) / elapsed);
        result["datagrams_down_per_s"] = Round((after.PacketsDown - before.PacketsDown) / elapsed);
        result["stream_latency_p50_ms"] = Round(total.StreamLatency.QuantileMs(0.50), 3);
        result["stream_latency_p99_ms"] = Round(total.StreamLatency.QuantileMs(0.99), 3);
        result["stream_latency_p999_ms"] = Round(total.StreamLatency.QuantileMs(0.999), 3);
        result["rtt_p50_ms"] = Round(total.RoundTrip.QuantileMs(0.50), 3);
        result["rtt_p99_ms"] = Round(total.RoundTrip.QuantileMs(0.99), 3);
        result["down_bytes_per_s_per_client"] = Round((after.BytesDown - before.BytesDown) / elapsed / clientCount);
        result["up_bytes_per_s_per_client"] = Round((after.BytesUp - before.BytesUp) / elapsed / clientCount);
        // These keys are left out of the result when either reading failed or no server process
        // was given.
        if (cpu0 is { } c0 && cpu1 is { } c1)
        {
            double user = (c1.User - c0.User) / elapsed, kernel = (c1.Kernel - c0.Kernel) / elapsed;
            result["server_cpu_cores"] = Round(user + kernel, 3);
            result["server_user_cores"] = Round(user, 3);
            result["server_kernel_cores"] = Round(kernel, 3);
            // CPU microseconds spent per client in each second: 1.5 cores over 300 clients gives
            // 5000.
            result["server_cpu_us_per_client_s"] = Round((user + kernel) * 1e6 / clientCount, 1);
        }
        result["load_threads"] = threadCount;
        // Covers this whole process, so it shows how hard the generator itself was working while
        // it measured latency.
        result["loadgen_cpu_cores"] = Round((selfCpu1 - selfCpu0).TotalSeconds / elapsed, 3);
        result["errors"] = total.Errors;
        return result;
    }

    private const double ProgressSeconds = 5;

    /// <summary>How often every client is serviced even with nothing to read: pings, resends and timeouts run then.</summary>
    private const double SweepSeconds = 0.005;

    private static void Progress(string what) =>
        Console.Error.WriteLine($"{DateTime.UtcNow:HH:mm:ss} {what}");

    private readonly record struct Traffic(long BytesUp, long BytesDown, long PacketsUp, long PacketsDown);

    // Read from the workers' transports without a lock: counters only grow, and a torn read is one datagram off.
    private Traffic Totals()
    {
        long bu = 0, bd = 0, pu = 0, pd = 0;
        foreach (var c in _clients)
        {
            bu += c.BytesSent;
            bd += c.BytesReceived;
            pu += c.PacketsSent;
            pd += c.PacketsReceived;
        }
        return new Traffic(bu, bd, pu, pd);
    }

    /// <summary>
    /// Turns NaN, which an empty histogram gives, and infinity into -1, a value the real figures
    /// cannot take.
    /// </summary>
    private static double Round(double v, int digits = 1) => double.IsFinite(v) ? Math.Round(v, digits) : -1;

    /// <summary>
    /// Sends what is due, then sleeps on the sockets until something arrives, the next send is due or the
    /// next sweep; a reading client is serviced at once, so the wait adds nothing to what it measures.
    /// </summary>
    private void Drive(List<LoadClient> mine)
    {
        // The sockets are in the same order as the clients, since IsReady below is asked by the
        // client's index.
        var wait = new ReadyWait(mine.Select(c => c.Socket).ToList());
        double nextSweep = 0;
        while (!_stop)
        {
            double now = Clock.Now;
            // Read once per pass, so that all sends of one pass are counted alike.
            bool measuring = RoomLoadClient.Measuring;
            bool sweep = now >= nextSweep;
            // Counted from now and not from the previous sweep, so a slow pass does not leave a
            // backlog of sweeps.
            if (sweep) nextSweep = now + SweepSeconds;
            double due = nextSweep;
            for (int i = 0; i < mine.Count; i++)
            {
                var c = mine[i];
                // Step ends with a Poll of its own, so a client that sends needs no second one in
                // this pass.
                if (now >= c.NextDue) c.Step(now, measuring);
                else if (sweep || wait.IsReady(i)) c.Poll();
                // Read after Step, which has moved the client's next send forward.
                due = Math.Min(due, c.NextDue);
            }
            // With a send due at 10.002, a sweep at 10.005 and the clock at 10.0005, this asks for
            // 1.5 ms. The value is zero or negative when the pass itself overran the next
            // deadline.
            wait.Wait(due - Clock.Now);
        }
    }

    /// <summary>
    /// Returns null on success, otherwise the reason, which Execute reports under "failed". Each
    /// phase must be complete for every client before the next one starts.
    /// </summary>
    private string? Setup()
    {
        // Rounds up so that the fullest room fits: 10 clients in 4 rooms gives 3, with rooms 0 and
        // 1 holding 3 and the other two holding 2.
        int perRoom = (clientCount + roomCount - 1) / roomCount;
        for (int i = 0; i < clientCount; i++)
        {
            int room = i % roomCount;
            _clients.Add(naive ? new NaiveLoadClient(i, room, plan, host, port) : new RoomLoadClient(i, room, plan, host, port));
        }
        if (naive) return Pump(() => _clients.All(c => c.Ready), "connecting to the naive relay");

        var rc = _clients.Cast<RoomLoadClient>().ToList();
        if (Pump(() => rc.All(c => c.Client.IsConnectedAndReady), "connecting") is { } f1) return f1;
        // Rooms are dealt by index, so the first roomCount clients are each in a different room
        // and create it. The others wait until those rooms exist.
        foreach (var c in rc.Where(c => c.Index < roomCount)) c.EnterRoom(create: true, perRoom);
        if (Pump(() => rc.Where(c => c.Index < roomCount).All(c => c.Client.InRoom), "creating rooms") is { } f2) return f2;
        foreach (var c in rc.Where(c => c.Index >= roomCount)) c.EnterRoom(create: false, perRoom);
        if (Pump(() => rc.All(c => c.Client.InRoom), "joining rooms") is { } f3) return f3;
        foreach (var c in rc) c.CreateView();
        return Pump(() => rc.All(c => c.Ready), "synchronising clocks");
    }

    /// <summary>
    /// Services every client on the calling thread until the condition holds, as connections make
    /// no progress without polling. The 60 second limit applies to each phase separately.
    /// </summary>
    private string? Pump(Func<bool> done, string what)
    {
        Progress($"{what} ({_clients.Count} clients)");
        var deadline = Stopwatch.StartNew();
        var shown = Stopwatch.StartNew();
        while (!done())
        {
            if (shown.Elapsed > TimeSpan.FromSeconds(ProgressSeconds))
            {
                Progress($"still {what}, {deadline.Elapsed.TotalSeconds:0} s so far");
                shown.Restart();
            }
            if (deadline.Elapsed > TimeSpan.FromSeconds(60)) return $"timed out {what}";
            foreach (var c in _clients) c.Poll();
            Thread.Sleep(1);
        }
        return null;
    }

    /// <summary>The machine's 1, 5 and 15 minute load averages: other work here shows up in the latencies.</summary>
    private static string LoadAverage()
    {
        // Keeps the first three fields; where the file cannot be read the result is an empty
        // string and the run goes on.
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    /// <summary>User and kernel CPU seconds of the server process, or null when unknown.</summary>
    private (double User, double Kernel)? ServerCpu()
    {
        if (serverPid is not int pid) return null;
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // The process name stands in parentheses and may contain spaces, so splitting starts
            // two characters after the last closing one. The first field is then the state, the
            // third of the whole line, which puts user time at 11 and kernel time at 12.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Converts clock ticks to seconds, so 250 ticks read as 2.5 s.
            double hz = 100;
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) / hz, long.Parse(fields[12], CultureInfo.InvariantCulture) / hz);
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
