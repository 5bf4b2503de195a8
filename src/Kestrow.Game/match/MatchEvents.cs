namespace Kestrow;

/// <summary>
/// A per-app feed of what happens in a match (scene loads, readiness, countdown, start, kills,
/// rankings, return to the menu), each stamped with the network time. The program writes it to its
/// events log; tests read it. Nothing listens by default.
/// </summary>
public sealed class MatchEvents
{
    public sealed record Entry(string Name, double NetworkTime, IReadOnlyList<(string Key, object? Value)> Fields);

    public event Action<Entry>? Raised;

    public static MatchEvents Of(App app) => app.State<MatchEvents>();

    public static void Report(App app, string name, params (string Key, object? Value)[] fields)
    {
        var events = app.TryGetState<MatchEvents>();
        if (events?.Raised is null) return;
        double now = app.TryGetState<Network>()?.Time ?? 0;
        events.Raised(new Entry(name, now, fields));
    }
}
