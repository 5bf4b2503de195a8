namespace Kestrow.Server.Hosting;

/// <summary>A service that listens on its own UDP port and runs on its own thread; the room service is one, the chat service another.</summary>
public interface INetworkService : IDisposable
{
    string Name { get; }

    /// <summary>The port actually bound (useful when asked for any free port).</summary>
    int Port { get; }

    /// <summary>Binds and starts serving; throws with a clear message when the port cannot be had.</summary>
    void Start();

    /// <summary>Tells connected clients why, then stops.</summary>
    void Stop(string reason);
}
