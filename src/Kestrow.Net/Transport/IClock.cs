namespace Kestrow.Net.Transport;

/// <summary>Monotonic time in seconds. Injected so tests can run everything on virtual time.</summary>
public interface IClock
{
    double Now { get; }
}
