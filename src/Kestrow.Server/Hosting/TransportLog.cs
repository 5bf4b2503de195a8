using LiteNetLib;

namespace Kestrow.Server.Hosting;

/// <summary>
/// Where the transport's own diagnostics go. Left alone it prints a line for every unreadable datagram,
/// which a stream of garbage turns into megabytes of log. A service thread attaches and gets its
/// transport's lines counted instead; other threads see them printed as before.
/// </summary>
internal static class TransportLog
{
    /// <summary>What the transport reported on one service thread since the service last looked.</summary>
    internal sealed class Counter
    {
        public long Unreadable;
        public readonly Queue<string> Other = new();
    }

    [ThreadStatic] private static Counter? _current;
    private static readonly object Gate = new();
    private static bool _installed;

    /// <summary>Counts the transport's reports on the calling thread from now on.</summary>
    public static Counter Attach()
    {
        lock (Gate)
        {
            if (!_installed)
            {
                NetDebug.Logger = new Sink(NetDebug.Logger);
                _installed = true;
            }
        }
        return _current = new Counter();
    }

    public static void Detach() => _current = null;

    /// <summary>The transport's wording for a datagram it could not read.</summary>
    private static bool IsUnreadable(string text) =>
        text.Contains("bad!", StringComparison.Ordinal) || text.Contains("Invalid", StringComparison.Ordinal)
        || text.Contains("Unknown property", StringComparison.Ordinal);

    private sealed class Sink(INetLogger? previous) : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            if (_current is not { } counter)
            {
                if (previous is not null) previous.WriteNet(level, str, args);
                else Console.WriteLine(str, args);
                return;
            }
            string text = args.Length == 0 ? str : string.Format(str, args);
            if (IsUnreadable(text)) counter.Unreadable++;
            else if (counter.Other.Count < 32) counter.Other.Enqueue($"{level}: {text}");
        }
    }
}
