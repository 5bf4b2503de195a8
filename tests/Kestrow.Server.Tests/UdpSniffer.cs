/*
 * Relays with two sockets: the client sends to _front, while _back talks to the server and is what
 * the server takes for its client. The constructor starts one pump per direction; both run until
 * Dispose and share Seen and the client's address.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Kestrow.Server.Tests;

/// <summary>A loopback UDP relay between one client and the server that keeps a copy of every datagram it passes.</summary>
internal sealed class UdpSniffer : IDisposable
{
    private readonly UdpClient _front = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient _back = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint _server;
    private readonly CancellationTokenSource _stop = new();
    private IPEndPoint? _client;

    public readonly ConcurrentQueue<byte[]> Seen = new();

    public UdpSniffer(int serverPort)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _ = Pump(_front, toServer: true);
        _ = Pump(_back, toServer: false);
    }

    public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

    private async Task Pump(UdpClient from, bool toServer)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var result = await from.ReceiveAsync(_stop.Token);
                // Queued before it is sent on, so by the time a receiver has a datagram its copy
                // is already in Seen.
                Seen.Enqueue(result.Buffer);
                if (toServer)
                {
                    // Taken from the latest sender; anything the server sends before the client's
                    // first datagram is recorded but not forwarded.
                    _client = result.RemoteEndPoint;
                    await _back.SendAsync(result.Buffer, _server, _stop.Token);
                }
                else if (_client is not null)
                {
                    await _front.SendAsync(result.Buffer, _client, _stop.Token);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _front.Dispose();
        _back.Dispose();
    }
}
