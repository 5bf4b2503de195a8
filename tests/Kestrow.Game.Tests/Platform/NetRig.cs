using Kestrow.Engine;
using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Server.InMemory;

namespace Kestrow.Game.Tests.Platform;

/// <summary>
/// Several game apps and the room service in one thread: a lockstep host steps the in-memory
/// server and the virtual clock, then every app (each services its own client in its frame).
/// </summary>
internal sealed class NetRig
{
    public readonly InMemoryRoomHub Hub;
    public readonly LockstepHost Host;
    public readonly List<App> Apps = new();

    public NetRig(LinkConditions? conditions = null, int seed = 1, float frame = 1f / 60f)
    {
        Hub = new InMemoryRoomHub(conditions, seed);
        Host = new LockstepHost(frame);
        Host.AddTicker(_ =>
        {
            Hub.StepServer();
            Hub.Clock.Advance(Host.FrameSeconds);
        });
    }

    /// <summary>An app with a network face on this rig, its scenes registered by <paramref name="setup"/>.</summary>
    public App AddApp(string nick, Action<App>? setup = null, int? seed = null)
    {
        var app = new App(nick, seed ?? Apps.Count + 1) { RethrowErrors = true };
        var client = new RoomClient(new RoomClientSettings { SendRate = 0 }, Hub.Clock) { NickName = nick };
        var net = Network.Attach(app, client);
        net.Connector = (c, version) => c.Connect(Hub.Network.Connect(), version);
        setup?.Invoke(app);
        Host.Add(app);
        Apps.Add(app);
        return app;
    }

    public static Network Net(App app) => Network.Of(app);

    public void Settle(Func<bool> condition, double seconds = 5, string what = "condition") =>
        Assert.True(Host.RunUntil(condition, (int)(seconds / Host.FrameSeconds)), $"{what} not reached in time");

    public void Run(double seconds) => Host.RunSeconds(seconds);

    /// <summary>Connects every app and puts them all in one room created by the first.</summary>
    public void IntoOneRoom(string room = "r", byte maxPlayers = 8)
    {
        foreach (var a in Apps) Assert.True(Net(a).Connect("test"));
        Settle(() => Apps.All(a => Net(a).IsConnectedAndReady), what: "connection");
        using (Apps[0].Enter()) Assert.True(Net(Apps[0]).CreateRoom(room, new RoomOptions { MaxPlayers = maxPlayers }));
        Settle(() => Net(Apps[0]).InRoom, what: "room creation");
        foreach (var a in Apps.Skip(1)) using (a.Enter()) Assert.True(Net(a).JoinRoom(room));
        Settle(() => Apps.All(a => Net(a).CurrentRoom?.PlayerCount == Apps.Count), what: "everyone in the room");
    }
}
