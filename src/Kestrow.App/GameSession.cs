using Kestrow.Content;
using Kestrow.Net;
using Kestrow.Server.Hosting;

namespace Kestrow.App;

/// <summary>
/// What the program adds to an app to play: the room client and its network face, the embedded
/// services unless a server was named, the scenes, quick play and the events log. Disposing
/// disconnects and stops the services.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly Engine.App app;
    private readonly Network net;
    private EmbeddedServices? services;
    private EventsLog? events;

    private GameSession(Engine.App app, Network net)
    {
        this.app = app;
        this.net = net;
    }

    /// <summary>Sets the app up; null (with the reason written to <paramref name="error"/>) when a service or file cannot be had.</summary>
    public static GameSession? Start(Engine.App app, GameContent content, LaunchOptions o, TextWriter error)
    {
        string host;
        int port;
        EmbeddedServices? embedded = null;
        if (o.Server is { } server)
        {
            if (!ServerAddress.TryParse(server, out host, out port, out var why))
            {
                error.WriteLine($"kestrow: --server {server}: {why}");
                return null;
            }
        }
        else
        {
            try { embedded = EmbeddedServices.Start(); }
            catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
            {
                error.WriteLine($"kestrow: cannot start the built-in room service: {e.Message}");
                return null;
            }
            host = EmbeddedServices.Host;
            port = embedded.RoomPort;
        }

        // Where the lobby chat connects: the built-in chat service, or the configured one beside the server.
        app.SetState(embedded is not null && content.Chat.IsEnabled ? embedded.ChatSettingsFor(content.Chat.chatAppId) : content.Chat.Resolve(host));

        var client = new RoomClient(new RoomClientSettings());
        var net = Network.Attach(app, client);
        net.Connector = (c, version) => c.ConnectUdp(host, port, version);
        var session = new GameSession(app, net) { services = embedded };

        if (o.EventsLog is { } path)
        {
            try { session.events = EventsLog.Open(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"kestrow: cannot write the events log {path}: {e.Message}");
                session.Dispose();
                return null;
            }
            session.events.Attach(app);
        }

        if (o.Pose != null || o.MeasureHud != null)
        {
            var pose = ScreenPose.Of(app);
            pose.pose = o.Pose;
            pose.measureSeconds = o.MeasureHud ?? 0;
        }
        if (o.QuickPlay || o.Pose != null || o.MeasureHud != null)
        {
            var qp = QuickPlay.Of(app);
            qp.enabled = true;
            qp.matchesWanted = o.Matches;
        }
        if (o.Autopilot) Autopilot.Enable(app);
        GameScenes.Install(app, content);
        return session;
    }

    /// <summary>
    /// The player's stored preferences; a file that cannot be read is kept aside with a warning in the
    /// log, and the main menu's popup says so too.
    /// </summary>
    public static void OpenPreferences(Engine.App app, string path)
    {
        var prefs = new Engine.FilePreferences(path, app.Log);
        app.Prefs = prefs;
        if (prefs.LoadProblem.Length > 0)
            using (app.Enter()) DataCarrier.message = prefs.LoadProblem;
    }

    public void ShowMenu() => app.Scenes.LoadScene(SceneNames.MainMenu);

    /// <summary>With quick play: true once every wanted match was played, else says how far it got.</summary>
    public bool QuickPlayFinished(TextWriter error)
    {
        if (!QuickPlay.IsOn(app) || ScreenPose.IsOn(app)) return true;
        var qp = QuickPlay.Of(app);
        if (qp.matchesPlayed >= qp.matchesWanted) return true;
        error.WriteLine($"kestrow: quick play stopped after {qp.matchesPlayed} of {qp.matchesWanted} match(es)" +
            (qp.failure.Length > 0 ? ": " + qp.failure : "."));
        return false;
    }

    public void Dispose()
    {
        if (net.IsConnected) net.Disconnect();
        services?.Dispose();
        services = null;
        events?.Dispose();
        events = null;
    }
}
