/*
 * Serves a small HTTP site over what the service monitors hold. The constructor does the whole
 * start-up: it loads the page, opens the public listener, starts the metrics exporter on a
 * loopback port and launches the accept loop. The loop hands each request to a task of its own
 * running ServeAsync, which picks the answer by path and sends it through Write. Requests can
 * therefore overlap, sharing the fields set in the constructor and the monitors' locked samples.
 * Dispose ends the loop first, then releases the exporter and its client.
 */
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using OpenTelemetry;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Kestrow.Server.Monitoring;

/// <summary>
/// The operator's HTTP port: the live dashboard at "/", its data at "/api/status", "/healthz" for
/// whoever watches the process, and the Prometheus scrape at "/metrics". The scrape is the
/// OpenTelemetry exporter's own answer: the exporter listens on a loopback port of its own (its
/// listener takes a host name, and a host name cannot stand for every address) and "/metrics" here
/// passes its answer on.
/// </summary>
public sealed class MonitorHttpServer : IDisposable
{
    public const string MetricsPath = "/metrics";

    /// <summary>
    /// Web defaults write property names in camelCase, so the page's script sees the samples' and
    /// rooms' properties that way.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly IReadOnlyList<ServiceMonitor> _services;
    private readonly ILogger _log;
    private readonly HttpListener _listener = new();
    private readonly MeterProvider _meters;
    private readonly HttpClient _scrape;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly byte[] _page;

    /// <summary>Starts listening; throws with a clear message when the port cannot be had.</summary>
    public MonitorHttpServer(IPAddress bind, int port, IReadOnlyList<ServiceMonitor> services, ILogger? log = null)
    {
        if (port is < 1 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "HTTP port must be 1-65535");
        _services = services;
        _log = log ?? NullLogger.Instance;
        // Read before the listener starts, so a missing resource fails start-up before the port is
        // taken.
        _page = ReadResource("dashboard.html");
        string host = bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any) ? "*" : bind.ToString();
        Prefix = $"http://{host}:{port}/";
        Port = port;
        _listener.Prefixes.Add(Prefix);
        try
        {
            _listener.Start();
        }
        catch (Exception e) when (e is HttpListenerException or SocketException)
        {
            throw new InvalidOperationException(
                $"cannot serve HTTP on {bind}:{port} ({e.Message}); is another program using it? Pick another --http-port, or 0 to turn HTTP off.", e);
        }
        try
        {
            // The exporter and the HttpClient below must agree on this port, which is picked anew
            // at each start.
            int scrapePort = FreePort(IPAddress.Loopback);
            _meters = Sdk.CreateMeterProviderBuilder()
                .ConfigureResource(r => r.AddService("kestrow-server"))
                .AddMeter(ServiceMetrics.RoomMeterName, ServiceMetrics.ChatMeterName)
                .AddPrometheusHttpListener(o =>
                {
                    o.Host = IPAddress.Loopback.ToString();
                    o.Port = scrapePort;
                    o.ScrapeEndpointPath = MetricsPath;
                })
                .Build();
            _scrape = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{scrapePort}/"), Timeout = TimeSpan.FromSeconds(30) };
        }
        catch
        {
            // The public listener is already open here; without closing it, the port would stay
            // taken after the constructor throws.
            _listener.Close();
            throw;
        }
        // Started last, because a request may arrive at once and needs the page, the monitors and
        // the scrape client in place.
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>The listener prefix, e.g. "http://*:5080/".</summary>
    public string Prefix { get; }

    public int Port { get; }

    /// <summary>A free TCP port on <paramref name="bind"/> at the time of asking, for tests and embedded use.</summary>
    public static int FreePort(IPAddress bind)
    {
        // Port 0 lets the system choose. The probe closes on return, so the number is not reserved
        // for the caller.
        using var probe = new TcpListener(bind, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // Cancelling makes the loop's condition false, and closing the listener makes a pending
        // GetContextAsync throw, which AcceptLoop takes as its end. The wait for it is capped at
        // two seconds.
        _stop.Cancel();
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _scrape.Dispose();
        _meters.Dispose();
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, so a slow scrape does not hold up the next request; ServeAsync
            // therefore has to deal with its own exceptions.
            _ = Task.Run(() => ServeAsync(context));
        }
    }

    private async Task ServeAsync(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            // AbsolutePath leaves out the query, so "/?x=1" still gets the dashboard.
            string path = context.Request.Url?.AbsolutePath ?? "/";
            if (context.Request.HttpMethod is not ("GET" or "HEAD"))
            {
                Write(response, 405, "text/plain; charset=utf-8", "only GET is served here\n"u8.ToArray());
                return;
            }
            switch (path)
            {
                case "/":
                    Write(response, 200, "text/html; charset=utf-8", _page);
                    break;
                case "/healthz":
                    // One stopped service is enough for a 503, and the body names each: "stopped:
                    // a, b". With no services the answer is "ok".
                    var stopped = _services.Where(s => !s.IsRunning).Select(s => s.Name).ToList();
                    if (stopped.Count == 0) Write(response, 200, "text/plain; charset=utf-8", "ok\n"u8.ToArray());
                    else Write(response, 503, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes($"stopped: {string.Join(", ", stopped)}\n"));
                    break;
                case MetricsPath:
                    // The relative path resolves against the client's loopback base address. The
                    // exporter's status and content type are passed on, so its errors show up here
                    // too.
                    using (var scrape = await _scrape.GetAsync(MetricsPath.TrimStart('/')).ConfigureAwait(false))
                    {
                        Write(response, (int)scrape.StatusCode, scrape.Content.Headers.ContentType?.ToString() ?? "text/plain; charset=utf-8",
                            await scrape.Content.ReadAsByteArrayAsync().ConfigureAwait(false));
                    }
                    break;
                case "/api/status":
                    Write(response, 200, "application/json", JsonSerializer.SerializeToUtf8Bytes(Status(), Json));
                    break;
                default:
                    Write(response, 404, "text/plain; charset=utf-8", "not found; the dashboard is at /, metrics at /metrics\n"u8.ToArray());
                    break;
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // HttpClient reports its 30-second timeout as TaskCanceledException. Sending the 503
            // can fail as well if the caller has gone, hence the inner catch.
            _log.LogWarning("The metrics exporter did not answer: {Problem}", e.Message);
            try { Write(response, 503, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes($"metrics are not available: {e.Message}\n")); }
            catch (Exception x) when (x is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException) { }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The browser went away mid-answer; nothing to tell anyone.
        }
        catch (Exception e)
        {
            _log.LogError(e, "HTTP request for {Url} failed", context.Request.Url);
            // Part of an answer may already be out, so the connection is dropped instead of
            // sending an error status.
            try { response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    /// <summary>What the dashboard reads every second.</summary>
    public object Status() => new
    {
        time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        services = _services.Select(s => new
        {
            name = s.Name,
            running = s.IsRunning,
            overloaded = s.IsOverloaded,
            latest = s.Latest(),
            samples = s.Samples(),
        }),
        rooms = _services.SelectMany(s => s.Rooms()),
    };

    private static void Write(HttpListenerResponse response, int status, string type, byte[] body)
    {
        response.StatusCode = status;
        response.ContentType = type;
        response.Headers["Cache-Control"] = "no-store";
        // Set before the body, since the headers go out with the first write.
        response.ContentLength64 = body.Length;
        response.OutputStream.Write(body);
        response.Close();
    }

    private static byte[] ReadResource(string name)
    {
        // The resource name is the fixed prefix plus the file name, so renaming or moving the
        // embedded file without changing this makes start-up throw.
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream($"Kestrow.Server.Monitoring.{name}")
            ?? throw new InvalidOperationException($"the {name} resource is missing from the build");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
