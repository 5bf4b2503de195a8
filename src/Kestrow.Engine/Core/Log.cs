namespace Kestrow.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double Time);

/// <summary>
/// The app's leveled log. Entries go to an optional sink (the console in programs) and are
/// kept in a bounded ring so tests and overlays can read what was said.
/// </summary>
public sealed class Log
{
    private readonly Queue<LogEntry> recent = new();
    private readonly Func<double> clock;

    public int Capacity { get; set; } = 500;
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;
    public Action<LogEntry>? Sink { get; set; }

    public Log(Func<double>? clock = null) => this.clock = clock ?? (() => 0);

    public IEnumerable<LogEntry> Recent => recent;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message, clock());
        recent.Enqueue(entry);
        while (recent.Count > Capacity) recent.Dequeue();
        Sink?.Invoke(entry);
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Clear() => recent.Clear();

    /// <summary>A sink that prints one line per entry, for programs.</summary>
    public static Action<LogEntry> ConsoleSink(TextWriter? writer = null) => e =>
    {
        var w = writer ?? (e.Level >= LogLevel.Warning ? Console.Error : Console.Out);
        w.WriteLine($"[{e.Time,8:F2}] {e.Level.ToString().ToLowerInvariant(),-7} {e.Message}");
    };
}
