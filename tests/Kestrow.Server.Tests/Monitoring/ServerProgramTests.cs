/*
 * Tests the server from outside: its console output as a separate process, and its monitoring
 * pages over HTTP. The console tests share FirstListeningLine, which launches the built program,
 * reads its output up to the line that says the room service listens, and kills it again. The HTTP
 * test hosts a room service and a MonitorHttpServer within the test process and follows the pages
 * from a running service to a stopped one.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Kestrow.Server.Hosting;
using Kestrow.Server.Monitoring;

namespace Kestrow.Server.Tests.Monitoring;

public class ServerProgramTests
{
    /// <summary>Runs kestrow-server from this build until it logs that the room service listens; returns that line.</summary>
    private static string FirstListeningLine(string? formatter)
    {
        using var data = new TempFolder();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // Port 0 for all three listeners and a temporary data folder keep runs from disturbing
        // each other or a server already on the machine.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "kestrow-server.dll"), "--port", "0", "--chat-port", "0", "--http-port", "0", "--bind", "127.0.0.1", "--data-folder", data.Path })
            start.ArgumentList.Add(a);
        // The child inherits this process's environment, so a value set there would otherwise
        // decide the format in the test of the default.
        start.Environment.Remove("KESTROW_Logging__Console__FormatterName");
        if (formatter is not null) start.Environment["KESTROW_Logging__Console__FormatterName"] = formatter;
        using var server = Process.Start(start)!;
        try
        {
            var lines = new List<string>();
            // ReadLine blocks for as long as the server is silent, so it runs on a task that the
            // test can stop waiting for.
            var read = Task.Run(() =>
            {
                while (server.StandardOutput.ReadLine() is { } line)
                {
                    // After a timeout the task may still be adding lines while the test joins them
                    // for its message, hence the lock on both sides.
                    lock (lines) lines.Add(line);
                    if (line.Contains("Room service listening", StringComparison.Ordinal)) return line;
                }
                // The output ended without the expected line, which the caller reports as a server
                // that stopped early.
                return null;
            });
            if (!read.Wait(TimeSpan.FromSeconds(20)))
                lock (lines) Assert.Fail("the server logged nothing about listening within 20 s:\n" + string.Join("\n", lines));
            if (read.Result is null)
            {
                server.WaitForExit();
                lock (lines) Assert.Fail($"the server stopped first:\n{string.Join("\n", lines)}\n{server.StandardError.ReadToEnd()}");
            }
            return read.Result!;
        }
        finally
        {
            // Runs after failures too, so no server outlives its test. Waiting for the exit makes
            // sure the process is gone before the data folder is disposed.
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
    }

    [Fact]
    public void The_console_logs_json_when_the_environment_asks_for_it()
    {
        string line = FirstListeningLine("json");
        // Parsing fails unless the line is one complete JSON record, so a record spread over
        // several lines would be caught here.
        using var record = JsonDocument.Parse(line);
        Assert.Equal("Information", record.RootElement.GetProperty("LogLevel").GetString());
        Assert.Equal("Kestrow.Server.Hosting.UdpRoomService", record.RootElement.GetProperty("Category").GetString());
        Assert.StartsWith("Room service listening on UDP 127.0.0.1:", record.RootElement.GetProperty("Message").GetString());
    }

    [Fact]
    public void The_console_logs_one_simple_line_a_record_by_default()
    {
        string line = FirstListeningLine(null);
        // The port is matched as any digits because the system chose it; time, level, category and
        // message must share one line.
        Assert.Matches(@"^\d\d:\d\d:\d\d info: Kestrow\.Server\.Hosting\.UdpRoomService\[0\] Room service listening on UDP 127\.0\.0\.1:\d+", line);
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    // Bound to every address (the program's default), it answers whatever name the browser used.
    [InlineData("0.0.0.0", "localhost")]
    public async Task The_http_port_serves_health_metrics_status_and_the_dashboard(string bind, string host)
    {
        // The room service is on loopback in both cases; bind applies to the HTTP server alone.
        using var rooms = new UdpRoomService(new UdpRoomServiceOptions { BindAddress = IPAddress.Loopback, Port = 0, StatsInterval = TimeSpan.Zero });
        rooms.Start();
        var address = IPAddress.Parse(bind);
        // The port is chosen up front because both the server and the client's base address need
        // it.
        int port = MonitorHttpServer.FreePort(address);
        using var http = new MonitorHttpServer(address, port, [rooms.Monitor]);
        using var web = new HttpClient { BaseAddress = new Uri($"http://{host}:{port}/") };

        // Status and metrics are built from samples, so the requests wait up to ten seconds for
        // the monitor to have its first one.
        var wait = Stopwatch.StartNew();
        while (rooms.Monitor.Latest() is null && wait.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(50);
        var health = await web.GetAsync("healthz");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        string metrics = await web.GetStringAsync("metrics");
        foreach (var name in new[] { "kestrow_rooms_clients", "kestrow_rooms_rooms", "kestrow_rooms_messages_in_total", "kestrow_rooms_tick_duration_milliseconds_bucket" })
            Assert.Contains(name, metrics);
        Assert.Contains("<canvas id=\"plot-messages\"", await web.GetStringAsync(""));
        using (var status = JsonDocument.Parse(await web.GetStringAsync("api/status")))
        {
            var service = status.RootElement.GetProperty("services")[0];
            Assert.Equal("rooms", service.GetProperty("name").GetString());
            Assert.True(service.GetProperty("samples").GetArrayLength() >= 1);
        }
        Assert.Equal(HttpStatusCode.NotFound, (await web.GetAsync("nothing-here")).StatusCode);

        // Only the room service stops; the HTTP server must go on answering, now with 503 and the
        // name of the service that is down.
        rooms.Stop("test over");
        var stopped = await web.GetAsync("healthz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, stopped.StatusCode);
        Assert.Contains("rooms", await stopped.Content.ReadAsStringAsync());
    }
}
