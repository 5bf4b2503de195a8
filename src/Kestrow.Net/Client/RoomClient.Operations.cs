using System.Numerics;
using Kestrow.Net.Wire;

namespace Kestrow.Net;

public sealed partial class RoomClient
{
    private readonly Dictionary<int, int> _liveViews = [];
    private readonly Dictionary<(int Actor, string Key), int> _pendingWrites = [];
    private ClientState _stateBeforeJoin = ClientState.ConnectedToMaster;
    private RoomOptions? _joinCreates;
    private int _nextViewNumber = 1;

    /// <summary>The room we are in, or null.</summary>
    public NetRoom? CurrentRoom { get; private set; }

    /// <summary>The latest room list pushed by the lobby.</summary>
    public IReadOnlyList<RoomListing> RoomList { get; private set; } = [];

    public bool IsMasterClient => InRoom && CurrentRoom!.MasterClientId == LocalPlayer.ActorNumber;
    public NetPlayer? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);
    public IReadOnlyCollection<NetPlayer> PlayerList => CurrentRoom?.Players ?? (IReadOnlyCollection<NetPlayer>)[];

    // ---- lobby and rooms --------------------------------------------------------------------

    public bool JoinLobby()
    {
        if (_state != ClientState.ConnectedToMaster) return false;
        _outReliable.BeginMessage(MsgType.JoinLobby);
        _outReliable.EndMessage();
        SetState(ClientState.JoiningLobby);
        return true;
    }

    /// <summary>Creates and joins a room; a null or empty name lets the server pick a unique one.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        if (!CanStartJoin() || (!string.IsNullOrEmpty(name) && !Names.IsValid(name)) || !ValidLobbyKeys(options)) return false;
        WriteCreate(_outReliable.BeginMessage(MsgType.CreateRoom), name, options);
        return EndJoin(options);
    }

    private static void WriteCreate(WireWriter w, string? name, RoomOptions options)
    {
        w.WriteString(name ?? "");
        w.WriteByte(options.MaxPlayers);
        w.WriteBool(options.IsVisible);
        w.WriteBool(options.IsOpen);
        w.WriteBool(options.CleanupCacheOnLeave);
        ValueCodec.WriteTable(w, options.CustomProperties);
        w.WriteVarUInt((uint)options.LobbyProperties.Length);
        foreach (var key in options.LobbyProperties) w.WriteString(key);
        // The rules trail the body; a room created without them is open to every write.
        options.WritePolicy?.Write(w);
    }

    private static bool ValidLobbyKeys(RoomOptions options) => options.LobbyProperties.All(Names.IsValid);

    public bool JoinRoom(string name)
    {
        if (!CanStartJoin() || !Names.IsValid(name)) return false;
        _outReliable.BeginMessage(MsgType.JoinRoom).WriteString(name);
        return EndJoin(null);
    }

    /// <summary>Joins an open room whose lobby-visible properties equal <paramref name="filter"/>; maxPlayers 0 takes any size.</summary>
    public bool JoinRandomRoom(PropertyTable? filter = null, byte maxPlayers = 0)
    {
        if (!CanStartJoin()) return false;
        var w = _outReliable.BeginMessage(MsgType.JoinRandom);
        ValueCodec.WriteTable(w, filter ?? new PropertyTable());
        w.WriteByte(maxPlayers);
        return EndJoin(null);
    }

    /// <summary>
    /// Joins an open room matching <paramref name="filter"/> (as <see cref="JoinRandomRoom"/>) or, when
    /// there is none, creates one named by the server with <paramref name="createOptions"/>. The server
    /// decides in one step, so players who look at the same moment find each other. Success raises
    /// <see cref="JoinedRoom"/>; failure <see cref="JoinRandomOrCreateFailed"/>.
    /// </summary>
    public bool JoinRandomOrCreateRoom(PropertyTable? filter, byte maxPlayers, RoomOptions createOptions)
    {
        ArgumentNullException.ThrowIfNull(createOptions);
        if (!CanStartJoin() || !ValidLobbyKeys(createOptions)) return false;
        var w = _outReliable.BeginMessage(MsgType.JoinRandomOrCreate);
        ValueCodec.WriteTable(w, filter ?? new PropertyTable());
        w.WriteByte(maxPlayers);
        WriteCreate(w, null, createOptions);
        return EndJoin(createOptions);
    }

    private bool CanStartJoin() => _state is ClientState.ConnectedToMaster or ClientState.JoinedLobby;

    /// <param name="create">The room this request may make, kept in case the service has it made on another node.</param>
    private bool EndJoin(RoomOptions? create)
    {
        if (!_outReliable.EndMessage()) return false;
        _joinCreates = create;
        _stateBeforeJoin = _state;
        SetState(ClientState.ConnectingToGameServer);
        return true;
    }

    public bool LeaveRoom()
    {
        if (!InRoom) return false;
        _outReliable.BeginMessage(MsgType.LeaveRoom);
        _outReliable.EndMessage();
        SetState(ClientState.DisconnectingFromGameServer);
        return true;
    }

    // ---- properties -------------------------------------------------------------------------

    /// <summary>Merges into the room's properties at once (raising our own notice now) and sends the write.</summary>
    public bool SetRoomProperties(PropertyTable changes)
    {
        if (!InRoom || changes.Count == 0) return false;
        var w = _outReliable.BeginMessage(MsgType.SetRoomProps);
        ValueCodec.WriteTable(w, changes);
        if (!_outReliable.EndMessage()) return false;
        NotePending(-1, changes);
        var applied = CurrentRoom!.CustomProperties.Merge(changes);
        RoomPropertiesChanged?.Invoke(applied);
        return true;
    }

    public bool SetPlayerProperties(int actor, PropertyTable changes)
    {
        if (!InRoom || changes.Count == 0) return false;
        var player = CurrentRoom!.GetPlayer(actor);
        if (player is null) return false;
        var w = _outReliable.BeginMessage(MsgType.SetPlayerProps);
        w.WriteVarInt(actor);
        ValueCodec.WriteTable(w, changes);
        if (!_outReliable.EndMessage()) return false;
        NotePending(actor, changes);
        var applied = player.CustomProperties.Merge(changes);
        PlayerPropertiesChanged?.Invoke(player, applied);
        return true;
    }

    private void NotePending(int actor, PropertyTable changes)
    {
        foreach (var key in changes.Keys)
        {
            _pendingWrites.TryGetValue((actor, key), out int n);
            _pendingWrites[(actor, key)] = n + 1;
        }
    }

    /// <summary>A closed room takes no joins but stays listed.</summary>
    public bool SetRoomOpen(bool open) => SetRoomFlags(open, null);

    public bool SetRoomVisible(bool visible) => SetRoomFlags(null, visible);

    private bool SetRoomFlags(bool? open, bool? visible)
    {
        if (!InRoom) return false;
        byte flags = 0;
        if (open is bool o) flags |= (byte)(1 | (o ? 2 : 0));
        if (visible is bool v) flags |= (byte)(4 | (v ? 8 : 0));
        _outReliable.BeginMessage(MsgType.SetRoomFlags).WriteByte(flags);
        _outReliable.EndMessage();
        if (open is bool o2) CurrentRoom!.IsOpen = o2;
        if (visible is bool v2) CurrentRoom!.IsVisible = v2;
        return true;
    }

    /// <summary>Master only: removes a participant from the room.</summary>
    public bool Kick(int actor)
    {
        if (!IsMasterClient || actor == LocalPlayer.ActorNumber || CurrentRoom!.GetPlayer(actor) is null) return false;
        _outReliable.BeginMessage(MsgType.Kick).WriteVarInt(actor);
        _outReliable.EndMessage();
        return true;
    }

    // ---- remote calls -----------------------------------------------------------------------

    /// <summary>
    /// Calls <paramref name="method"/> on the object <paramref name="viewId"/> for the target group.
    /// All and AllBuffered run here at once; AllViaServer runs here when the server relays it back.
    /// An encrypted call travels AES-GCM sealed under this connection's key.
    /// </summary>
    public bool SendRpc(int viewId, string method, RpcTarget target, object?[]? args = null, bool encrypted = false)
    {
        args ??= [];
        if (!InRoom || viewId <= 0 || !Names.IsValid(method) || target > RpcTarget.AllViaServer || args.Length > WireLimits.MaxArgs)
            return false;
        CheckValues(args);
        if (encrypted)
        {
            if (_crypto is null) return false;
            _scratch.Clear();
            WriteRpcBody(_scratch, viewId, method, target, args);
            var sealedBody = _crypto.Seal(_scratch.WrittenSpan, (byte)MsgType.EncryptedRpc);
            _outReliable.BeginMessage(MsgType.EncryptedRpc).WriteBlock(sealedBody);
        }
        else
        {
            WriteRpcBody(_outReliable.BeginMessage(MsgType.Rpc), viewId, method, target, args);
        }
        if (!_outReliable.EndMessage()) return false;
        if (target is RpcTarget.All or RpcTarget.AllBuffered)
            RpcReceived?.Invoke(new RpcCall(viewId, method, args, LocalPlayer.ActorNumber, LocalPlayer, encrypted));
        return true;
    }

    private static void WriteRpcBody(WireWriter w, int viewId, string method, RpcTarget target, object?[] args)
    {
        w.WriteVarInt(viewId);
        w.WriteString(method);
        w.WriteByte((byte)target);
        ValueCodec.WriteArray(w, args);
    }

    private static void CheckValues(object?[] values)
    {
        foreach (var v in values)
            if (!ValueCodec.IsSupported(v))
                throw new ArgumentException($"a value of type {v!.GetType().Name} cannot travel");
    }

    // ---- networked objects ------------------------------------------------------------------

    /// <summary>Creates a player-owned object for everyone; returns its view id, or 0 when not possible.</summary>
    public int Instantiate(string template, Vector3 position, Quaternion rotation, object?[]? data = null)
    {
        if (!InRoom) return 0;
        int actor = LocalPlayer.ActorNumber;
        int viewId = NextFreeViewId(actor * Protocol.ViewIdsPerActor, ref _nextViewNumber);
        return viewId != 0 && SendInstantiate(viewId, template, position, rotation, data, roomOwned: false) ? viewId : 0;
    }

    /// <summary>Master only: creates a room-owned object, run by whichever client is master.</summary>
    public int InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, object?[]? data = null)
    {
        if (!IsMasterClient) return 0;
        int n = Protocol.MaxSceneViewId + 1;
        int viewId = NextFreeViewId(0, ref n);
        return viewId != 0 && SendInstantiate(viewId, template, position, rotation, data, roomOwned: true) ? viewId : 0;
    }

    private int NextFreeViewId(int rangeStart, ref int next)
    {
        for (int tries = 0; tries < Protocol.ViewIdsPerActor; tries++)
        {
            if (next >= Protocol.ViewIdsPerActor) next = rangeStart == 0 ? Protocol.MaxSceneViewId + 1 : 1;
            int id = rangeStart + next++;
            if (!_liveViews.ContainsKey(id)) return id;
        }
        return 0;
    }

    private bool SendInstantiate(int viewId, string template, Vector3 position, Quaternion rotation, object?[]? data, bool roomOwned)
    {
        data ??= [];
        if (!Names.IsValid(template) || data.Length > WireLimits.MaxArgs) return false;
        CheckValues(data);
        var w = _outReliable.BeginMessage(MsgType.Instantiate);
        w.WriteVarInt(viewId);
        w.WriteString(template);
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
        w.WriteBool(roomOwned);
        ValueCodec.WriteArray(w, data);
        if (!_outReliable.EndMessage()) return false;
        int owner = roomOwned ? 0 : LocalPlayer.ActorNumber;
        _liveViews[viewId] = owner;
        Instantiated?.Invoke(new InstantiateInfo(template, viewId, owner, roomOwned ? null : LocalPlayer, position, rotation, data));
        return true;
    }

    /// <summary>
    /// Destroys a networked object for everyone: our own, a room-owned one when master, or one left
    /// behind by a departed player when master.
    /// </summary>
    public bool Destroy(int viewId)
    {
        if (!InRoom || !_liveViews.TryGetValue(viewId, out int owner) || !MayControl(owner, allowLeftOwner: true)) return false;
        _outReliable.BeginMessage(MsgType.Destroy).WriteVarInt(viewId);
        _outReliable.EndMessage();
        _liveViews.Remove(viewId);
        Destroyed?.Invoke(viewId);
        return true;
    }

    private bool MayControl(int owner, bool allowLeftOwner)
    {
        if (owner == LocalPlayer.ActorNumber) return true;
        if (!IsMasterClient) return false;
        return owner == 0 || (allowLeftOwner && CurrentRoom!.GetPlayer(owner) is null);
    }

    /// <summary>Owner of a live networked object (0 room-owned), or -1 when unknown.</summary>
    public int OwnerOfView(int viewId) => _liveViews.TryGetValue(viewId, out int owner) ? owner : -1;

    /// <summary>
    /// Sends one state-stream packet for an object we control (our own; room-owned or scene objects
    /// when master), stamped with our network time. Unreliable: a late packet is dropped, not replayed.
    /// </summary>
    public bool SendStream(int viewId, object?[] values)
    {
        if (!InRoom || values.Length > WireLimits.MaxArgs) return false;
        CheckValues(values);
        if (!BeginStream(viewId)) return false;
        ValueCodec.WriteArray(_scratch, values);
        return QueueStream();
    }

    /// <summary>Sends values encoded as they were added: the per-tick path that allocates nothing.</summary>
    public bool SendStream(int viewId, StreamValues values)
    {
        if (!InRoom || values.Count > WireLimits.MaxArgs) return false;
        if (!BeginStream(viewId)) return false;
        _scratch.WriteVarUInt((uint)values.Count);
        _scratch.WriteBytes(values.Encoded);
        return QueueStream();
    }

    private bool BeginStream(int viewId)
    {
        int owner = viewId <= Protocol.MaxSceneViewId ? 0 : Protocol.OwnerOfViewId(viewId);
        if (!MayControl(owner, allowLeftOwner: false)) return false;
        _scratch.Clear();
        _scratch.WriteByte((byte)MsgType.Stream);
        _scratch.WriteVarInt(viewId);
        _scratch.WriteDouble(ServerTime);
        return true;
    }

    private bool QueueStream()
    {
        int frameLimit = _connection?.MaxUnreliableFrame ?? WireLimits.MaxUnreliableFrameBytes;
        // The relayed copy carries our actor number too and must still fit one datagram.
        int limit = Math.Min(WireLimits.MaxMessageBytes, frameLimit - 2 - WireLimits.RelayStampBytes);
        if (_scratch.Length > limit)
        {
            double now = _clock.Now;
            if (now - _lastStreamSizeNotice >= 1)
            {
                _lastStreamSizeNotice = now;
                _inbox.Enqueue(new Inbound(MsgType.Error, LocalError(ErrorCode.TooLarge,
                    $"a stream packet of {_scratch.Length} bytes was not sent: one datagram carries at most {limit}; stream fewer or smaller values")));
            }
            return false;
        }
        if (_outUnreliable.Length + 2 + _scratch.Length > frameLimit
            && _connection is not null && _transportUp)
        {
            _connection.Send(_outUnreliable.Span, NetChannel.Unreliable);
            _outUnreliable.Clear();
        }
        _outUnreliable.Append(_scratch.WrittenSpan);
        return true;
    }

    // ---- scenes -----------------------------------------------------------------------------

    /// <summary>Master only: every client of the room, later joiners included, loads this scene. Raised here at once too.</summary>
    public bool LoadSceneForRoom(string sceneName)
    {
        if (!IsMasterClient || !Names.IsValid(sceneName)) return false;
        _outReliable.BeginMessage(MsgType.LoadScene).WriteString(sceneName);
        _outReliable.EndMessage();
        CurrentRoom!.Scene = sceneName;
        SceneLoadRequested?.Invoke(sceneName);
        return true;
    }
}
