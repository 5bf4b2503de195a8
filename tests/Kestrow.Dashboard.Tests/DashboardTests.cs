/*
 * Starts a room server and a chat server on loopback, serves their monitors over HTTP, and watches
 * the page in headless Chromium while two real clients play. TwoPlayers connects both clients and
 * fills a room in its constructor, then hands them to a background thread that keeps traffic
 * flowing. The test waits until the counts, the room's row and the messages plot reflect that
 * traffic. The using declarations dispose in reverse order, so the browser closes and the players
 * leave before the servers stop.
 */
using System.Diagnostics;
using System.Net;
using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Server.Hosting;
using Kestrow.Server.Monitoring;
using Microsoft.Playwright;

namespace Kestrow.Dashboard.Tests;

public class DashboardTests
{
    /// <summary>Two players in one room over real UDP, serviced and talking on a thread of their own until disposed.</summary>
    private sealed class TwoPlayers : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly Thread _thread;
        private readonly RoomClient _host = new(new RoomClientSettings { SendRate = 0 }) { NickName = "alpha" };
        private readonly RoomClient _guest = new(new RoomClientSettings { SendRate = 0 }) { NickName = "bravo" };
        /// <summary>
        /// Written on the players' thread and read in Dispose. An exception left unhandled on that
        /// thread would end the whole test process, so its text is kept here and asserted later.
        /// </summary>
        private volatile string? _failure;

        /// <summary>
        /// Each wait must finish before the next request: the host needs to be ready to create the
        /// room, and the guest joins by name, so the room must exist. The thread starts last, which
        /// leaves the clients to one thread at a time.
        /// </summary>
        public TwoPlayers(int port, string room)
        {
            Assert.True(_host.Connect(new UdpClientConnection("127.0.0.1", port), "dash"));
            Assert.True(_guest.Connect(new UdpClientConnection("127.0.0.1", port), "dash"));
            Until(() => _host.IsConnectedAndReady && _guest.IsConnectedAndReady, "the players did not connect");
            _host.CreateRoom(room, new RoomOptions { MaxPlayers = 4 });
            Until(() => _host.InRoom, "the host did not make the room");
            _guest.JoinRoom(room);
            Until(() => _guest.InRoom && _host.CurrentRoom!.PlayerCount == 2, "the guest did not join");
            _thread = new Thread(Talk) { IsBackground = true, Name = "dashboard-players" };
            _thread.Start();
        }

        /// <summary>
        /// Services both clients between checks, because nothing else drives them before the thread
        /// starts. A condition that already holds returns at once; after 15 seconds the assertion
        /// fails with `what` as its message.
        /// </summary>
        private void Until(Func<bool> condition, string what)
        {
            var wait = Stopwatch.StartNew();
            while (!condition())
            {
                Assert.True(wait.Elapsed < TimeSpan.FromSeconds(15), what);
                _host.Service();
                _guest.Service();
                Thread.Sleep(2);
            }
        }

        // A steady trickle of calls, so the messages plot has something to show.
        private void Talk()
        {
            try
            {
                int n = 0;
                while (!_stop.IsCancellationRequested)
                {
                    // The counter is tested before it is raised, so calls go out on passes 0, 5,
                    // 10 and carry 1, 6, 11. With a 10 ms sleep per pass that is at most about 20
                    // calls a second.
                    if (n++ % 5 == 0) _host.SendRpc(1, "Ping", RpcTarget.Others, [n]);
                    _host.Service();
                    _guest.Service();
                    Thread.Sleep(10);
                }
            }
            catch (Exception e)
            {
                _failure = e.ToString();
            }
        }

        public void Dispose()
        {
            // Cancel, then join, then disconnect: after the join the other thread can no longer
            // touch the clients. The failure is asserted last, so both clients are disconnected
            // even when the thread broke.
            _stop.Cancel();
            _thread.Join();
            _host.Disconnect();
            _guest.Disconnect();
            Assert.Null(_failure);
        }
    }

    [BrowserFact]
    public async Task The_dashboard_shows_the_players_and_their_room_and_its_plots_move()
    {
        using var rooms = new UdpRoomService(new UdpRoomServiceOptions { BindAddress = IPAddress.Loopback, Port = 0, StatsInterval = TimeSpan.Zero });
        using var chat = new UdpChatService(new UdpChatServiceOptions { BindAddress = IPAddress.Loopback, Port = 0 });
        // Both services bind to port 0, which lets the system choose, so the room service must
        // start before the players can be given rooms.Port.
        rooms.Start();
        chat.Start();
        int port = MonitorHttpServer.FreePort(IPAddress.Loopback);
        using var http = new MonitorHttpServer(IPAddress.Loopback, port, [rooms.Monitor, chat.Monitor]);
        using var players = new TwoPlayers(rooms.Port, "dash-room");

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium.Path,
            Headless = true,
            // Running as root (as CI does) needs the sandbox off.
            Args = ["--no-sandbox", "--disable-gpu"],
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 900 } });
        await page.GotoAsync($"http://127.0.0.1:{port}/");

        // These expectations retry until the text matches or the timeout passes, so the page may
        // load before its first sample has arrived.
        var expect = new LocatorAssertionsToHaveTextOptions { Timeout = 15_000 };
        await Assertions.Expect(page.Locator("#clients")).ToHaveTextAsync("2", expect);
        await Assertions.Expect(page.Locator("#rooms-count")).ToHaveTextAsync("1", expect);
        var row = page.Locator("#rooms-body tr", new PageLocatorOptions { HasText = "dash-room" });
        await Assertions.Expect(row).ToContainTextAsync("alpha", new LocatorAssertionsToContainTextOptions { Timeout = 15_000 });
        await Assertions.Expect(row).ToContainTextAsync("2 / 4");

        // The plot moves: new samples arrive and the drawing changes.
        var plot = page.Locator("#plot-messages");
        string firstTime = await plot.GetAttributeAsync("data-last") ?? "";
        string firstPicture = await plot.EvaluateAsync<string>("c => c.toDataURL()");
        // The point count is read last, so a later count above it belongs to a sample newer than
        // the saved picture. With 3 points here, the wait below ends once data-points is 4 or more
        // and data-last has changed.
        int firstPoints = int.Parse(await plot.GetAttributeAsync("data-points") ?? "0", System.Globalization.CultureInfo.InvariantCulture);
        await page.WaitForFunctionAsync(
            "([t, p]) => { const c = document.getElementById('plot-messages'); return c.dataset.last !== t && Number(c.dataset.points) > p; }",
            new object[] { firstTime, firstPoints }, new PageWaitForFunctionOptions { Timeout = 15_000 });
        string laterPicture = await plot.EvaluateAsync<string>("c => c.toDataURL()");
        Assert.NotEqual(firstPicture, laterPicture);
        // TextContent also returns the text of hidden elements, so an error message counts even if
        // the page does not display it.
        Assert.Equal("", await page.Locator("#error").TextContentAsync() ?? "");

        Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screens"));
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(AppContext.BaseDirectory, "screens", "dashboard.png") });
    }
}
