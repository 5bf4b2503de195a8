using System.Collections.Concurrent;
using System.Reflection;
using Kestrow.Net.Wire;

namespace Kestrow;

/// <summary>
/// The game's per-app face of the room service: it services the client once a frame (after input),
/// creates and destroys networked objects, routes remote calls and state streams to components,
/// raises <see cref="INetworkListener"/> notices, and holds dispatch while a scene loads so that
/// nothing sent by faster clients is lost.
/// </summary>
public sealed class Network : IFrameSystem
{
    private readonly Dictionary<int, NetView> views = new();
    private readonly NetStreamWriter writer = new();
    private readonly NetStreamReader reader = new();
    private readonly List<object?> scratchArgs = new();
    private PendingCreation? pendingCreation;
    private double streamAccumulator;
    private long resumeAtFrame = -1;
    private bool heldForScene;
    private bool dispatching;
    /// <summary>Objects created by this frame's dispatch; their components start later in the frame.</summary>
    private readonly HashSet<int> notStartedYet = new();
    /// <summary>Calls and packets for those objects, in arrival order, with everything after them still in the client's queue.</summary>
    private List<object> heldUntilStarted = new();

    private static readonly ConcurrentDictionary<(Type, string), RpcMethod?> rpcCache = new();
    private List<object> heldSpare = new();
    private readonly CallScratch scratch = new();

    public App App { get; }
    public RoomClient Client { get; }

    /// <summary>Connects the client (UDP to a server, or in memory); set by the program or a test.</summary>
    public Func<RoomClient, string, bool>? Connector { get; set; }

    /// <summary>When set, a room-wide scene load makes this client load the same scene.</summary>
    public bool AutomaticallySyncScene { get; set; }

    private Network(App app, RoomClient client)
    {
        App = app;
        Client = client;
        client.ConnectedToMaster += () => Broadcast(static l => l.OnConnectedToServer());
        client.JoinedLobby += () => Broadcast(static l => l.OnJoinedLobby());
        client.RoomListUpdated += rooms => Broadcast(l => l.OnRoomListChanged(rooms));
        client.JoinedRoom += () => Broadcast(static l => l.OnJoinedRoom());
        client.CreateRoomFailed += (c, m) => Broadcast(l => l.OnCreateRoomFailed(c, m));
        client.JoinRoomFailed += (c, m) => Broadcast(l => l.OnJoinRoomFailed(c, m));
        client.JoinRandomFailed += (c, m) => Broadcast(l => l.OnJoinRandomFailed(c, m));
        client.JoinRandomOrCreateFailed += (c, m) => Broadcast(l => l.OnJoinRandomOrCreateFailed(c, m));
        client.LeftRoom += cause => { LastLeaveCause = cause; DropNetworkObjects(); Broadcast(static l => l.OnLeftRoom()); };
        client.Disconnected += (c, m) => { DropNetworkObjects(); Broadcast(l => l.OnDisconnectedFromServer(c, m)); };
        client.PlayerEntered += p => Broadcast(l => l.OnPlayerEnteredRoom(p));
        client.PlayerLeft += p => Broadcast(l => l.OnPlayerLeftRoom(p));
        client.MasterClientSwitched += p => Broadcast(l => l.OnMasterClientSwitched(p));
        client.RoomPropertiesChanged += t => Broadcast(l => l.OnRoomPropertiesChanged(t));
        client.PlayerPropertiesChanged += (p, t) => Broadcast(l => l.OnPlayerPropertiesChanged(p, t));
        client.RpcReceived += OnRpc;
        client.Instantiated += OnInstantiated;
        client.Destroyed += OnDestroyed;
        client.StreamReceived += OnStream;
        client.SceneLoadRequested += OnSceneLoadRequested;
        client.ErrorReceived += (c, m) => app.Log.Warning($"Room service: {c}: {m}");
        app.Scenes.SceneLoaded += _ => resumeAtFrame = app.Time.FrameCount + 1;
    }

    /// <summary>Gives the app its network face over <paramref name="client"/>; one per app.</summary>
    public static Network Attach(App app, RoomClient client)
    {
        var n = new Network(app, client);
        app.SetState(n);
        app.AddSystem(n);
        return n;
    }

    public static Network Of(App app) =>
        app.TryGetState<Network>() ?? throw new InvalidOperationException($"App '{app.Name}' has no network; call Network.Attach first.");

    public static Network Current => Of(App.Current);

    // ---- queries ------------------------------------------------------------------------------

    public ClientState State => Client.State;
    public bool IsConnected => Client.IsConnected;
    public bool IsConnecting => Client.IsConnecting;
    public bool IsConnectedAndReady => Client.IsConnectedAndReady;
    public bool InLobby => Client.InLobby;
    public bool InRoom => Client.InRoom;
    public bool IsMasterClient => Client.IsMasterClient;
    public NetRoom? CurrentRoom => Client.CurrentRoom;
    public NetPlayer LocalPlayer => Client.LocalPlayer;
    public int LocalActor => Client.LocalPlayer.ActorNumber;
    public string Region => Client.Region;
    public IReadOnlyList<RoomListing> RoomList => Client.RoomList;

    /// <summary>The shared network clock in seconds; 0 until synchronised.</summary>
    public double Time => Client.ServerTime;

    /// <summary>Human participants in actor order.</summary>
    public NetPlayer[] PlayerList => Client.PlayerList.OrderBy(p => p.ActorNumber).ToArray();

    public NetPlayer? FindPlayer(int actor) => Client.CurrentRoom?.GetPlayer(actor);

    /// <summary>
    /// The remote call being handled right now, or none outside a handler: lets a handler check who
    /// sent it (calls run locally at once carry the local participant).
    /// </summary>
    public RpcCall? CurrentRpc { get; private set; }

    public string NickName { get => Client.NickName; set => Client.NickName = value; }
    public int SendRate { get => Client.SendRate; set => Client.SendRate = value; }
    public int StreamRate { get => Client.StreamRate; set => Client.StreamRate = value; }

    /// <summary>False while notices are held (scene loads hold them too).</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    // ---- operations ---------------------------------------------------------------------------

    public bool Connect(string gameVersion)
    {
        if (Connector is null)
        {
            App.Log.Error("No room service is configured for this app.");
            return false;
        }
        return Connector(Client, gameVersion);
    }

    public void Disconnect() => Client.Disconnect();
    public bool JoinLobby() => Client.JoinLobby();
    public bool JoinRandomRoom(PropertyTable? filter = null, byte maxPlayers = 0) => Client.JoinRandomRoom(filter, maxPlayers);
    /// <summary>The rules every room this app creates registers with the service (none: an open room).</summary>
    public WritePolicy? RoomRules { get; set; }

    public bool CreateRoom(string? name, RoomOptions options)
    {
        options.WritePolicy ??= RoomRules;
        return Client.CreateRoom(name, options);
    }

    /// <summary>Joins a matching room or has the service make one (with this app's rules), decided by the service in one step.</summary>
    public bool JoinRandomOrCreateRoom(PropertyTable filter, RoomOptions createOptions, byte maxPlayers = 0)
    {
        createOptions.WritePolicy ??= RoomRules;
        return Client.JoinRandomOrCreateRoom(filter, maxPlayers, createOptions);
    }
    public bool JoinRoom(string name) => Client.JoinRoom(name);
    public bool LeaveRoom() => Client.LeaveRoom();
    public bool SetRoomProperties(PropertyTable changes) => Client.SetRoomProperties(changes);
    public bool SetPlayerProperties(NetPlayer player, PropertyTable changes) => player.SetCustomProperties(changes);
    public bool SetRoomOpen(bool open) => Client.SetRoomOpen(open);
    public bool Kick(NetPlayer player) => Client.Kick(player.ActorNumber);
    /// <summary>Why the last room was left (asked for, or kicked by its master); read in a left-room notice.</summary>
    public LeaveCause LastLeaveCause { get; private set; }

    /// <summary>Master: every client of the room loads this scene.</summary>
    public bool LoadLevel(string sceneName) => Client.LoadSceneForRoom(sceneName);

    /// <summary>Loads a scene asynchronously with notices held until its objects have started.</summary>
    public SceneLoadOperation? LoadLevelAsync(string sceneName)
    {
        heldForScene = true;
        return App.Scenes.LoadSceneAsync(sceneName);
    }

    /// <summary>Creates a template owned by this client on every client; the local copy, or none.</summary>
    public SceneObject? Instantiate(string template, Vec3 position, Quaternion rotation, object?[]? data = null) =>
        ViewObject(Client.Instantiate(template, position, rotation, data));

    /// <summary>Master: creates a room-owned template on every client.</summary>
    public SceneObject? InstantiateRoomObject(string template, Vec3 position, Quaternion rotation, object?[]? data = null) =>
        ViewObject(Client.InstantiateRoomObject(template, position, rotation, data));

    private SceneObject? ViewObject(int viewId) => viewId != 0 && views.TryGetValue(viewId, out var v) ? v.Object : null;

    /// <summary>Destroys a networked object on every client (ours, or room-owned when master).</summary>
    public void Destroy(SceneObject? obj)
    {
        if (!obj.Exists()) return;
        var view = obj!.GetComponent<NetView>();
        if (view is null || !view.IsNetworkCreated || !Client.Destroy(view.ViewId))
        {
            App.Log.Warning($"'{obj.Name}' could not be destroyed over the network; destroying it here only.");
            SceneObject.Destroy(obj);
        }
    }

    // ---- views --------------------------------------------------------------------------------

    internal void Register(NetView view)
    {
        if (pendingCreation is { } p && p.Root == view.Object)
        {
            view.ViewId = p.Info.ViewId;
            view.OwnerActor = p.Info.OwnerActor;
            view.InstantiationData = p.Info.Data;
            view.IsNetworkCreated = true;
        }
        if (view.ViewId <= 0) return;
        if (views.TryGetValue(view.ViewId, out var existing) && existing != view && existing.Exists())
        {
            App.Log.Error($"View id {view.ViewId} is used by both '{existing.Object.Name}' and '{view.Object.Name}'.");
            return;
        }
        views[view.ViewId] = view;
    }

    internal void Unregister(NetView view)
    {
        if (views.TryGetValue(view.ViewId, out var v) && v == view) views.Remove(view.ViewId);
    }

    public NetView? FindView(int viewId) => views.TryGetValue(viewId, out var v) && v.Exists() ? v : null;

    private sealed record PendingCreation(SceneObject Root, InstantiateInfo Info);

    private void OnInstantiated(InstantiateInfo info)
    {
        if (views.ContainsKey(info.ViewId)) return;
        if (!FiniteValues.IsFinite(info.Position) || !FiniteValues.IsFinite(info.Rotation) || !FiniteValues.All(info.Data))
        {
            App.Log.Warning($"A networked '{info.Template}' from actor {info.OwnerActor} was refused: its placement or data holds a number that is not finite.");
            return;
        }
        if (!App.Templates.Has(info.Template))
        {
            App.Log.Warning($"A networked '{info.Template}' was refused: there is no such template.");
            return;
        }
        using var scope = App.Enter();
        if (dispatching) notStartedYet.Add(info.ViewId);
        // The root's NetView picks up its identity as its components are created.
        SceneObject? obj = App.Templates.Instantiate(info.Template, info.Position, info.Rotation, parent: null, beforeCreate: root => pendingCreation = new PendingCreation(root, info));
        pendingCreation = null;
        if (obj != null && obj.GetComponent<NetView>() is null)
            App.Log.Warning($"Template '{info.Template}' has no NetView; it cannot be reached over the network.");
    }

    private void OnDestroyed(int viewId)
    {
        if (views.Remove(viewId, out var v) && v.Exists()) SceneObject.Destroy(v.Object);
    }

    /// <summary>Objects created over the network go when the room is left (the service forgets them too).</summary>
    private void DropNetworkObjects()
    {
        foreach (var v in views.Values.ToArray())
            if (v.IsNetworkCreated && v.Exists()) SceneObject.Destroy(v.Object);
        foreach (var id in views.Where(kv => kv.Value.IsNetworkCreated).Select(kv => kv.Key).ToArray()) views.Remove(id);
    }

    // ---- remote calls -------------------------------------------------------------------------

    internal void SendRpc<TArgs>(NetView view, string method, RpcTarget target, in TArgs args, bool encrypted) where TArgs : ICallArgs
    {
        if (view.ViewId <= 0)
        {
            App.Log.Error($"'{view.Object.Name}' has no view id; {method} was not sent.");
            return;
        }
        if (!Client.SendRpc(view.ViewId, method, target, in args, encrypted))
            App.Log.Warning($"{method} on '{view.Object.Name}' could not be sent (not in a room?).");
    }

    private void OnRpc(RpcCall call)
    {
        if (HoldUntilStarted(call.ViewId, call)) return;
        var view = FindView(call.ViewId);
        if (view is null)
        {
            App.Log.Debug($"{call.Method} for unknown view {call.ViewId} was dropped.");
            return;
        }
        if (!FiniteValues.All(call.Args))
        {
            App.Log.Warning($"{call.Method} on '{view.Object.Name}' from actor {call.SenderActor} carried a number that is not finite and was refused.");
            return;
        }
        bool found = false;
        using var scope = App.Enter();
        // A snapshot: a handler may add or remove components. Rented, as calls arrive many times a second.
        var comps = scratch.Snapshot(view.Object.Components, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = comps[i];
                var m = FindRpc(c.GetType(), call.Method);
                if (m is null) continue;
                found = true;
                var bound = scratch.RentArgs(call.Args.Length);
                try
                {
                    if (!BindArgs(m.Parameters, call.Args, bound))
                    {
                        App.Log.Warning($"{call.Method} on '{view.Object.Name}' from actor {call.SenderActor} had arguments of the wrong kind and was ignored.");
                        return;
                    }
                    // A handler may send calls that run at once; each sees its own call, then this one again.
                    var outer = CurrentRpc;
                    CurrentRpc = call;
                    try { m.Method.Invoke(c, bound); }
                    catch (TargetInvocationException e) when (!App.RethrowErrors)
                    {
                        App.Log.Error($"{c}: {call.Method} threw {e.InnerException?.GetType().Name}: {e.InnerException?.Message}");
                    }
                    finally { CurrentRpc = outer; }
                }
                finally { scratch.ReturnArgs(bound); }
            }
        }
        finally { scratch.Release(comps, count); }
        if (!found) App.Log.Warning($"{call.Method} is not a remotely callable method of '{view.Object.Name}'; the call was refused.");
    }

    /// <summary>A remotely callable method with its parameter types, looked up once per type and name.</summary>
    private sealed record RpcMethod(MethodInfo Method, Type[] Parameters);

    private static RpcMethod? FindRpc(Type type, string name) =>
        rpcCache.GetOrAdd((type, name), static key =>
            RpcDef.Handlers(key.Item1, key.Item2).FirstOrDefault() is { } m
                ? new RpcMethod(m, Array.ConvertAll(m.GetParameters(), p => p.ParameterType))
                : null);

    /// <summary>Fills <paramref name="bound"/> (as long as <paramref name="args"/>) with the arguments as the handler declares them.</summary>
    private static bool BindArgs(Type[] ps, object?[] args, object?[] bound)
    {
        if (ps.Length != args.Length) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            var want = ps[i];
            var a = args[i];
            if (a is null) { if (want.IsValueType) return false; bound[i] = null; continue; }
            if (want.IsInstanceOfType(a)) { bound[i] = a; continue; }
            // Numbers may arrive in a wider or narrower float than the handler declares.
            if (want == typeof(float) && a is double d) { bound[i] = (float)d; continue; }
            if (want == typeof(double) && a is float f) { bound[i] = (double)f; continue; }
            if (want == typeof(Vec2) && a is Vec3 v3) { bound[i] = new Vec2(v3.X, v3.Y); continue; }
            if (want == typeof(Vec3) && a is Vec2 v2) { bound[i] = new Vec3(v2, 0); continue; }
            return false;
        }
        return true;
    }

    // ---- streams ------------------------------------------------------------------------------

    private void WriteStreams(float dt)
    {
        if (!Client.InRoom || Client.StreamRate <= 0) return;
        streamAccumulator += dt;
        double period = 1.0 / Client.StreamRate;
        if (streamAccumulator < period) return;
        streamAccumulator %= period;
        foreach (var view in views.Values)
        {
            if (!view.Exists() || !view.IsActiveAndEnabled || !view.IsMine) continue;
            writer.Reset();
            var comps = view.Object.Components; // indexed: a foreach over the read-only list boxes its enumerator
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is INetStreamed s && comps[i].IsActiveAndEnabled) s.OnStreamWrite(writer);
            if (writer.Values.Count > 0) Client.SendStream(view.ViewId, writer.Values);
        }
    }

    private void OnStream(StreamPacket packet)
    {
        if (HoldUntilStarted(packet.ViewId, packet)) return;
        var view = FindView(packet.ViewId);
        if (view is null || view.IsMine) return;
        if (!double.IsFinite(packet.Timestamp) || !FiniteValues.All(packet.Values))
        {
            App.Log.Warning($"A state packet for '{view.Object.Name}' from actor {packet.SenderActor} carried a number that is not finite and was dropped.");
            return;
        }
        using var scope = App.Enter();
        var comps = view.Object.Components; // indexed: a foreach over the read-only list boxes its enumerator
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not INetStreamed s || !c.IsActiveAndEnabled) continue;
            reader.Reset(packet.Values, packet.Timestamp, packet.SenderActor);
            try { s.OnStreamRead(reader); }
            catch (Exception e) when (!App.RethrowErrors) { App.Log.Error($"{c}: reading its stream threw {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>
    /// A call or packet that arrives in the same batch as its object would reach components that have
    /// not started (a character without its gun yet): it waits, and so does the rest of the batch,
    /// until the next frame, after the start pass.
    /// </summary>
    private bool HoldUntilStarted(int viewId, object callOrPacket)
    {
        if (!dispatching || (heldUntilStarted.Count == 0 && !notStartedYet.Contains(viewId))) return false;
        heldUntilStarted.Add(callOrPacket);
        Client.DispatchPaused = true;
        return true;
    }

    private void ReleaseHeld()
    {
        notStartedYet.Clear();
        if (heldUntilStarted.Count == 0) return;
        // Swapped rather than copied: replaying may hold new items, which go to the other list.
        var held = heldUntilStarted;
        heldUntilStarted = heldSpare;
        heldSpare = held;
        try
        {
            for (int i = 0; i < held.Count; i++)
            {
                if (held[i] is RpcCall call) OnRpc(call);
                else if (held[i] is StreamPacket packet) OnStream(packet);
            }
        }
        finally { held.Clear(); }
    }

    // ---- scenes -------------------------------------------------------------------------------

    private void OnSceneLoadRequested(string sceneName)
    {
        if (!AutomaticallySyncScene) return;
        if (App.Scene.Name == sceneName && !App.Scenes.IsLoading) return;
        heldForScene = true;
        // The rest of this batch belongs to the new scene: stop dispatching now, not at the next frame.
        Client.DispatchPaused = true;
        App.Scenes.LoadScene(sceneName);
    }

    // ---- frame --------------------------------------------------------------------------------

    void IFrameSystem.EarlyUpdate(App app)
    {
        if (heldForScene && !app.Scenes.IsLoading && resumeAtFrame >= 0 && app.Time.FrameCount >= resumeAtFrame)
        {
            heldForScene = false;
            resumeAtFrame = -1;
        }
        WriteStreams(app.Time.UnscaledDeltaTime);
        ReleaseHeld();
        Client.DispatchPaused = heldForScene || app.Scenes.IsLoading || !IsMessageQueueRunning;
        dispatching = true;
        try { Client.Service(); }
        finally { dispatching = false; }
    }

    private void Broadcast(Action<INetworkListener> notice)
    {
        using var scope = App.Enter();
        var comps = App.Scene.AllComponents;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not INetworkListener l || !comps[i].IsActiveAndEnabled) continue;
            try { notice(l); }
            catch (Exception e) when (!App.RethrowErrors) { App.Log.Error($"{comps[i]}: a network notice threw {e.GetType().Name}: {e.Message}"); }
        }
    }
}
