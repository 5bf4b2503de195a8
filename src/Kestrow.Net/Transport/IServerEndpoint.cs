using Kestrow.Net.Wire;

namespace Kestrow.Net.Transport;

/// <summary>What a transport tells the server about its peers. All calls come from one thread.</summary>
public interface IServerEndpoint
{
    /// <summary>A peer connected; returns the session id the transport uses from now on.</summary>
    int OnOpen(ISessionLink link);

    void OnReceive(int session, ReadOnlySpan<byte> frame, NetChannel channel);

    void OnClose(int session, DisconnectCause cause, string reason);
}
