namespace Kestrow.Net;

public enum DisconnectCause : byte
{
    None = 0,
    /// <summary>This client asked to disconnect.</summary>
    ClientRequest = 1,
    /// <summary>The server stopped and told us so.</summary>
    ServerShutdown = 2,
    /// <summary>The server closed the connection for something this client sent.</summary>
    ProtocolViolation = 3,
    /// <summary>Nothing heard from the other side for too long.</summary>
    Timeout = 4,
    /// <summary>The server could not be reached.</summary>
    ConnectFailed = 5,
    /// <summary>The server refused the connection (full, or not speaking our protocol).</summary>
    Rejected = 6,
    /// <summary>The connection closed for a reason the transport could not name.</summary>
    TransportClosed = 7,
}
