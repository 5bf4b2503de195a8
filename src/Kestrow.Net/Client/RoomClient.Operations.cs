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

    // Room objects take ids after the last one handed out rather than the lowest free one, so a bot's
    // new character does not take the id its dead one had while calls and streams for it are in flight.
    private int _nextRoomViewNumber = Protocol.MaxSceneViewId + 1;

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
        _outReliable.Add(new JoinLobbyMsg());
        SetState(ClientState.JoiningLobby);
        return true;
    }

    /// <summary>Creates and joins a room; a null or empty name lets the server pick a unique one.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        if (!CanStartJoin() || (!string.IsNullOrEmpty(name) && !Names.IsValid(name)) || !ValidLobbyKeys(options)) return false;
        return EndJoin(_outReliable.Add(new CreateRoomMsg(RoomRequest.Of(name, options))), options);
    }

    private static bool ValidLobbyKeys(RoomOptions options) => options.LobbyProperties.All(Names.IsValid);

    public bool JoinRoom(string name)
    {
        if (!CanStartJoin() || !Names.IsValid(name)) return false;
        return EndJoin(_outReliable.Add(new JoinRoomMsg(name)), null);
    }

    /// <summary>Joins an open room whose lobby-visible properties equal <paramref name="filter"/>; maxPlayers 0 takes any size.</summary>
    public bool JoinRandomRoom(PropertyTable? filter = null, byte maxPlayers = 0)
    {
        if (!CanStartJoin()) return false;
        return EndJoin(_outReliable.Add(new JoinRandomMsg(filter ?? new PropertyTable(), maxPlayers)), null);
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
        var request = new JoinRandomOrCreateMsg(filter ?? new PropertyTable(), maxPlayers, RoomRequest.Of(null, createOptions));
        return EndJoin(_outReliable.Add(request), createOptions);
    }

    private bool CanStartJoin() => _state is ClientState.ConnectedToMaster or ClientState.JoinedLobby;

    /// <param name="queued">False when the request was too large to send.</param>
    /// <param name="create">The room this request may make, kept in case the service has it made on another node.</param>
    private bool EndJoin(bool queued, RoomOptions? create)
    {
        if (!queued) return false;
        _joinCreates = create;
        _stateBeforeJoin = _state;
        SetState(ClientState.ConnectingToGameServer);
        return true;
    }

    public bool LeaveRoom()
    {
        if (!InRoom) return false;
        _outReliable.Add(new LeaveRoomMsg());
        SetState(ClientState.DisconnectingFromGameServer);
        return true;
    }

    // ---- properties -------------------------------------------------------------------------

    /// <summary>Merges into the room's properties at once (raising our own notice now) and sends the write.</summary>
    public bool SetRoomProperties(PropertyTable changes)
    {
        if (!InRoom || changes.Count == 0) return false;
        if (!_outReliable.Add(new SetRoomPropsMsg(changes))) return false;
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
        if (!_outReliable.Add(new SetPlayerPropsMsg(actor, changes))) return false;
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
        _outReliable.Add(SetRoomFlagsMsg.Of(open, visible));
        if (open is bool o) CurrentRoom!.IsOpen = o;
        if (visible is bool v) CurrentRoom!.IsVisible = v;
        return true;
    }

    /// <summary>Master only: removes a participant from the room.</summary>
    public bool Kick(int actor)
    {
        if (!IsMasterClient || actor == LocalPlayer.ActorNumber || CurrentRoom!.GetPlayer(actor) is null) return false;
        _outReliable.Add(new KickMsg(actor));
        return true;
    }

    // ---- remote calls -----------------------------------------------------------------------

    /// <summary>
    /// Calls <paramref name="method"/> on the object <paramref name="viewId"/> for the target group.
    /// All and AllBuffered run here at once; AllViaServer runs here when the server relays it back.
    /// An encrypted call travels AES-GCM sealed under this connection's key.
    /// </summary>
    public bool SendRpc(int viewId, string method, RpcTarget target, object?[]? args = null, bool encrypted = false) =>
        SendRpc(viewId, method, target, new ObjectArgs(args), encrypted);

    /// <summary>As the untyped form, with arguments written as they are held (see <see cref="ICallArgs"/>).</summary>
    public bool SendRpc<TArgs>(int viewId, string method, RpcTarget target, in TArgs args, bool encrypted = false) where TArgs : ICallArgs
    {
        if (!InRoom || viewId <= 0 || !Names.IsValid(method) || target > RpcTarget.AllViaServer || args.Count > WireLimits.MaxArgs)
            return false;
        args.Check();
        if (encrypted && _crypto is null) return false;
        _values.Clear();
        args.Write(_values);
        var call = new RpcMsg(viewId, method, target, _values.WrittenSpan);
        bool queued;
        if (encrypted)
        {
            _scratch.Clear();
            call.WriteBody(_scratch);
            queued = _outReliable.Add(new EncryptedRpcMsg(_crypto!.SealReused(_scratch.WrittenSpan, EncryptedRpcMsg.Kind)));
        }
        else
        {
            queued = _outReliable.Add(call);
        }
        if (!queued) return false;
        if (target is RpcTarget.All or RpcTarget.AllBuffered)
            RpcReceived?.Invoke(new RpcCall(viewId, method, args.ToArray(), LocalPlayer.ActorNumber, LocalPlayer, encrypted));
        return true;
    }

    /// <summary>The values as they travel, in a buffer reused by the next message.</summary>
    private ReadOnlySpan<byte> Encode(object?[] values)
    {
        _values.Clear();
        ValueCodec.WriteArray(_values, values);
        return _values.WrittenSpan;
    }

    private static void CheckValues(object?[] values) => new ObjectArgs(values).Check();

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
        int viewId = NextFreeViewId(0, ref _nextRoomViewNumber);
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
        if (!_outReliable.Add(new InstantiateMsg(viewId, template, position, rotation, roomOwned, Encode(data)))) return false;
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
        _outReliable.Add(new DestroyMsg(viewId));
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
        return MayStream(viewId) && QueueStream(viewId, Encode(values));
    }

    /// <summary>Sends values encoded as they were added: the per-tick path that allocates nothing.</summary>
    public bool SendStream(int viewId, StreamValues values)
    {
        if (!InRoom || values.Count > WireLimits.MaxArgs || !MayStream(viewId)) return false;
        _values.Clear();
        _values.WriteVarUInt((uint)values.Count);
        _values.WriteBytes(values.Encoded);
        return QueueStream(viewId, _values.WrittenSpan);
    }

    private bool MayStream(int viewId) =>
        MayControl(viewId <= Protocol.MaxSceneViewId ? 0 : Protocol.OwnerOfViewId(viewId), allowLeftOwner: false);

    private bool QueueStream(int viewId, ReadOnlySpan<byte> values)
    {
        _scratch.Clear();
        WireMessage.Write(_scratch, new StreamMsg(viewId, StreamTime.ToMilliseconds(ServerTime), values));
        int frameLimit = _connection?.MaxUnreliableFrame ?? WireLimits.MaxUnreliableFrameBytes;
        // The relayed copy carries our actor number too and must still fit one datagram.
        int limit = Math.Min(WireLimits.MaxMessageBytes, frameLimit - 2 - WireLimits.RelayStampBytes);
        if (_scratch.Length > limit)
        {
            double now = _clock.Now;
            if (now - _lastStreamSizeNotice >= 1)
            {
                _lastStreamSizeNotice = now;
                Notice(new ErrorMsg(ErrorCode.TooLarge,
                    $"a stream packet of {_scratch.Length} bytes was not sent: one datagram carries at most {limit}; stream fewer or smaller values"));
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
        _outReliable.Add(new LoadSceneMsg(sceneName));
        CurrentRoom!.Scene = sceneName;
        SceneLoadRequested?.Invoke(sceneName);
        return true;
    }
}
