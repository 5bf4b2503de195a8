using Kestrow.Net.Transport;

namespace Kestrow.Net.Chat;

/// <summary>How a <see cref="ChatClient"/> reaches the service: UDP to an endpoint, or an in-memory network.</summary>
public abstract class ChatProtocol
{
    public static ChatProtocol Udp(string host, int port) => new UdpProtocol(host, port);

    public static ChatProtocol Udp(ChatSettings settings) => Udp(settings.Host, settings.Port);

    public static ChatProtocol InMemory(InMemoryNetwork network) => new InMemoryProtocol(network);

    /// <summary>Where the connection goes, for messages that tell the player what to check.</summary>
    public abstract string Endpoint { get; }

    internal abstract IClientConnection Open();

    private sealed class UdpProtocol(string host, int port) : ChatProtocol
    {
        public override string Endpoint => $"{host}:{port}";

        internal override IClientConnection Open() => new UdpClientConnection(host, port);
    }

    private sealed class InMemoryProtocol(InMemoryNetwork network) : ChatProtocol
    {
        public override string Endpoint => "in-memory network";

        internal override IClientConnection Open() => network.Connect();
    }
}
