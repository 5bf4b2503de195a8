/*
 * Lets a test read back the warnings a component logged; the list has no lock, so logging and
 * reading must not overlap on different threads.
 */
using Microsoft.Extensions.Logging;

namespace Kestrow.Server.Tests;

/// <summary>Keeps every formatted log line at warning level or above.</summary>
internal sealed class ListLogger : ILogger
{
    public readonly List<string> Warnings = [];

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // IsEnabled accepts every level, so this check alone drops Information and below.
        if (logLevel >= LogLevel.Warning) Warnings.Add(formatter(state, exception));
    }
}
