/*
 * Turns messages from the server into changes of the client's state and the events that announce
 * them. Dispatch takes one message, Handle picks the reader and handler by type, and a string
 * coming back up that path is a reason reported through ErrorReceived, while null means handled or
 * ignored. A join may cross nodes: OnRedirect swaps the connection and fills _redirect, OnWelcome
 * resumes with the ticket, and OnJoined or OnOperationFailed ends it. The property setters count
 * their writes in _pendingWrites, which ApplyRemoteWrite uses to decide which relayed values still
 * matter.
 */
using Kestrow.Net.Crypto;
using Kestrow.Net.Wire;

namespace Kestrow.Net;

public sealed partial class RoomClient
{
    private void Dispatch(byte[] message)
    {
        // The disconnect marker is recognised by array identity, not content, so bytes sent by the
        // server cannot be mistaken for it. It takes its turn among the messages like any other.
        if (ReferenceEquals(message, InboundDisconnected))
        {
            ClearRoom();
            ChatUserId = "";
            ChatTicket = [];
            Disconnected?.Invoke(LastDisconnectCause, LastDisconnectReason);
            return;
        }
        var r = new WireReader(message);
        var type = (MsgType)r.ReadByte();
        // The reader goes by ref because Read takes the failure reason from r.Error after the
        // attempt.
        if (Handle(type, ref r) is { } problem)
            ErrorReceived?.Invoke(ErrorCode.Malformed, $"unreadable {type} from server: {problem}");
    }

    /// <summary>Reads the message that follows the type byte; the reason when it is not exactly one <typeparamref name="T"/>.</summary>
    private static string? Read<T>(ref WireReader r, out T message) where T : IWireMessage<T>, allows ref struct =>
        WireMessage.TryRead(ref r, out message) ? null : r.Error;

    /// <summary>Applies one message and raises its notice; returns a reason when the message was unreadable.</summary>
    private string? Handle(MsgType type, ref WireReader r)
    {
        // Read gives null on success, so the handler right of ?? runs only for a message that was
        // read in full; otherwise the reason is returned and no state changes.
        switch (type)
        {
            case MsgType.Welcome: return Read(ref r, out WelcomeMsg welcome) ?? OnWelcome(welcome);
            case MsgType.LobbyJoined: return Read(ref r, out LobbyJoinedMsg _) ?? OnLobbyJoined();
            case MsgType.RoomList: return Read(ref r, out RoomListMsg list) ?? OnRoomList(list.Rooms);
            case MsgType.ChatTicket: return Read(ref r, out ChatTicketMsg ticket) ?? OnChatTicket(ticket);
            case MsgType.OperationFailed: return Read(ref r, out OperationFailedMsg failed) ?? OnOperationFailed(failed);
            case MsgType.Redirect: return Read(ref r, out RedirectMsg redirect) ?? OnRedirect(redirect);
            case MsgType.Error: return Read(ref r, out ErrorMsg error) ?? OnError(error);
            case MsgType.Joined: return Read(ref r, out JoinedMsg joined) ?? OnJoined(joined);
            case MsgType.Left: return Read(ref r, out LeftMsg left) ?? OnLeft(left);
        }

        // Everything below concerns the room we are in; anything else is a leftover of one we left.
        if (!InRoom && _state != ClientState.DisconnectingFromGameServer) return null;
        // While a leave is under way the room is still current, so its messages keep applying
        // until Left arrives and ClearRoom drops it.
        var room = CurrentRoom;
        if (room is null) return null;
        // An unknown type is reported only here, with a room current; outside a room it was
        // already dropped silently above.
        return type switch
        {
            MsgType.PlayerJoined => Read(ref r, out PlayerJoinedMsg joiner) ?? OnPlayerJoined(room, joiner.Player),
            MsgType.PlayerLeft => Read(ref r, out PlayerLeftMsg leaver) ?? OnPlayerLeft(room, leaver.Actor),
            MsgType.MasterChanged => Read(ref r, out MasterChangedMsg master) ?? OnMasterChanged(room, master.Actor),
            MsgType.RoomPropsChanged => Read(ref r, out RoomPropsChangedMsg roomProps) ?? OnRoomProps(room, roomProps),
            MsgType.PlayerPropsChanged => Read(ref r, out PlayerPropsChangedMsg playerProps) ?? OnPlayerProps(room, playerProps),
            MsgType.RoomFlagsChanged => Read(ref r, out RoomFlagsChangedMsg flags) ?? OnRoomFlags(room, flags),
            MsgType.NicknameChanged => Read(ref r, out NicknameChangedMsg nick) ?? OnNickname(room, nick),
            MsgType.RpcEvent => Read(ref r, out RpcEventMsg call) ?? OnRpc(room, call, encrypted: false),
            MsgType.EncryptedRpcEvent => Read(ref r, out EncryptedRpcEventMsg sealedCall) ?? OnEncryptedRpc(room, sealedCall),
            MsgType.InstantiateEvent => Read(ref r, out InstantiateEventMsg instantiate) ?? OnInstantiate(room, instantiate),
            MsgType.DestroyEvent => Read(ref r, out DestroyEventMsg destroy) ?? OnDestroy(destroy.ViewId),
            MsgType.StreamEvent => Read(ref r, out StreamEventMsg stream) ?? OnStream(stream),
            MsgType.LoadSceneEvent => Read(ref r, out LoadSceneEventMsg load) ?? OnLoadScene(room, load.Scene),
            _ => $"unexpected message type {(byte)type}",
        };
    }

    // ---- the session ------------------------------------------------------------------------

    private string? OnLobbyJoined()
    {
        // Only JoiningLobby advances, so an answer arriving in another state does not overwrite
        // that state, though the event is still raised.
        if (_state == ClientState.JoiningLobby) SetState(ClientState.JoinedLobby);
        JoinedLobby?.Invoke();
        return null;
    }

    private string? OnChatTicket(ChatTicketMsg m)
    {
        ChatUserId = m.UserId;
        // Copied into an array of its own, since the ticket is kept longer than the message it
        // came in.
        ChatTicket = m.Ticket.ToArray();
        return null;
    }

    private string? OnError(ErrorMsg m)
    {
        ErrorReceived?.Invoke(m.Code, m.Text);
        return null;
    }

    private string? OnLeft(LeftMsg m)
    {
        // The room is cleared and the state set before the events, so a LeftRoom handler finds
        // CurrentRoom null and may start another join at once.
        ClearRoom();
        SetState(ClientState.ConnectedToMaster);
        LeftRoom?.Invoke(m.Kicked ? LeaveCause.Kicked : LeaveCause.Requested);
        ConnectedToMaster?.Invoke();
        return null;
    }

    // ---- in the room ------------------------------------------------------------------------

    private string? OnPlayerJoined(NetRoom room, PlayerEntry p)
    {
        var player = new NetPlayer(this, p.Actor, p.NickName, p.Properties, isLocal: false);
        room.PlayersByActor[p.Actor] = player;
        PlayerEntered?.Invoke(player);
        return null;
    }

    private string? OnPlayerLeft(NetRoom room, int actor)
    {
        // An unknown actor raises nothing. The player's objects stay in _liveViews, which is what
        // lets the master destroy them later through MayControl.
        if (room.PlayersByActor.Remove(actor, out var player)) PlayerLeft?.Invoke(player);
        return null;
    }

    private string? OnMasterChanged(NetRoom room, int actor)
    {
        // The id is stored even when that actor is not listed; only the event needs the player
        // object.
        room.MasterClientId = actor;
        if (room.GetPlayer(actor) is { } master) MasterClientSwitched?.Invoke(master);
        return null;
    }

    private string? OnRoomProps(NetRoom room, RoomPropsChangedMsg m)
    {
        // -1 stands in for the actor when the key belongs to the room, and must match what
        // SetRoomProperties passes to NotePending, or echoes would not find their pending count.
        var applied = ApplyRemoteWrite(-1, room.CustomProperties, m.Changes, m.Echo);
        if (applied.Count > 0) RoomPropertiesChanged?.Invoke(applied);
        return null;
    }

    private string? OnPlayerProps(NetRoom room, PlayerPropsChangedMsg m)
    {
        // A write for a player no longer listed is dropped without an error.
        if (room.GetPlayer(m.Target) is not { } player) return null;
        var applied = ApplyRemoteWrite(m.Target, player.CustomProperties, m.Changes, m.Echo);
        if (applied.Count > 0) PlayerPropertiesChanged?.Invoke(player, applied);
        return null;
    }

    private static string? OnRoomFlags(NetRoom room, RoomFlagsChangedMsg m)
    {
        room.IsOpen = m.IsOpen;
        room.IsVisible = m.IsVisible;
        return null;
    }

    private static string? OnNickname(NetRoom room, NicknameChangedMsg m)
    {
        if (room.GetPlayer(m.Actor) is { } p) p.NickName = m.NickName;
        return null;
    }

    private string? OnEncryptedRpc(NetRoom room, EncryptedRpcEventMsg m)
    {
        if (_crypto is null || !_crypto.TryOpenReused(m.SealedCall, EncryptedRpcEventMsg.Kind, out var plain))
            return "encrypted call failed to authenticate";
        // The opened bytes hold the call's body with no type byte in front, so they are read
        // straight as an RpcEventMsg by a second reader.
        var inner = new WireReader(plain);
        return Read(ref inner, out RpcEventMsg call) ?? OnRpc(room, call, encrypted: true);
    }

    private string? OnRpc(NetRoom room, RpcEventMsg m, bool encrypted)
    {
        // The sender may have left already: Sender is then null while SenderActor still tells who
        // it was.
        RpcReceived?.Invoke(new RpcCall(m.ViewId, m.Method, EncodedValues.Decode(m.Args), m.Sender, room.GetPlayer(m.Sender), encrypted));
        return null;
    }

    private string? OnInstantiate(NetRoom room, InstantiateEventMsg m)
    {
        // Recorded before the event, so a handler can already call OwnerOfView or Destroy for the
        // new id.
        _liveViews[m.ViewId] = m.Owner;
        Instantiated?.Invoke(new InstantiateInfo(m.Template, m.ViewId, m.Owner, room.GetPlayer(m.Owner), m.Position, m.Rotation,
            EncodedValues.Decode(m.Data)));
        return null;
    }

    private string? OnDestroy(int viewId)
    {
        _liveViews.Remove(viewId);
        Destroyed?.Invoke(viewId);
        return null;
    }

    private string? OnStream(StreamEventMsg m)
    {
        // Senders stamp packets with StreamTime.ToMilliseconds of their network time; our own
        // ServerTime is the reference for turning that back into seconds.
        double sentAt = StreamTime.ToSeconds(m.Time, ServerTime);
        StreamReceived?.Invoke(new StreamPacket(m.ViewId, EncodedValues.Decode(m.Values), sentAt, m.Sender));
        return null;
    }

    private string? OnLoadScene(NetRoom room, string scene)
    {
        room.Scene = scene;
        SceneLoadRequested?.Invoke(scene);
        return null;
    }

    /// <summary>
    /// Applies a write relayed by the server. While our own write of a key is still on its way, any
    /// write of that key that reaches us first was ordered before ours by the server and is already
    /// superseded, so it is skipped; when the echo of our last write arrives the server's order is
    /// settled and its value stands. Everyone thus ends with the value of the later write.
    /// </summary>
    private PropertyTable ApplyRemoteWrite(int actor, PropertyTable target, PropertyTable changes, bool echo)
    {
        var effective = new PropertyTable();
        foreach (var (key, value) in changes)
        {
            // The count is the number of our writes of this key not yet echoed. With two sent (n =
            // 2), another player's write is skipped, the first echo lowers n to 1 and is skipped
            // too, and the second removes the entry and lets its value through.
            bool pending = _pendingWrites.TryGetValue((actor, key), out int n) && n > 0;
            if (echo && pending)
            {
                if (n == 1) _pendingWrites.Remove((actor, key));
                else _pendingWrites[(actor, key)] = n - 1;
                // An earlier echo carries a value our own later write has already replaced
                // locally; applying it would make the property jump back for a moment.
                if (n > 1) continue;
            }
            else if (pending)
            {
                continue;
            }
            effective[key] = value;
        }
        // Our writes were merged and announced when they were made, so an echo yields just the
        // keys whose value differs; when none does, the callers raise no event.
        return target.Merge(effective, onlyDifferent: echo);
    }

    // ---- connecting, joining and moving -----------------------------------------------------

    private string? OnWelcome(WelcomeMsg m)
    {
        // The connection closed (or is closing) in the same poll that brought the welcome: the disconnect
        // notice that follows is the news, and there is nothing left to ping.
        if (_connection is null || _state is ClientState.Disconnected or ClientState.Disconnecting) return null;
        // The order matters: the key pair is checked for null before TryCreate uses it, and crypto
        // is set only when the whole condition passes.
        if (m.Version != Protocol.Version || _keyPair is null
            || !SessionCrypto.TryCreate(_keyPair, m.PublicKey, isServer: false, out var crypto))
        {
            ErrorReceived?.Invoke(ErrorCode.InvalidOperation, "the server speaks another protocol version or sent an unusable key");
            Disconnect();
            return null;
        }
        _crypto?.Dispose();
        _crypto = crypto;
        if (m.Region.Length > 0) Region = m.Region;
        // A ping goes out at once because the clock estimator has no sample on a new connection,
        // and server time reads 0 until it gets one.
        _nextPing = _clock.Now;
        SendPing();
        // The state stays ConnectingToGameServer and _redirect stays set, since OnOperationFailed
        // needs it to name the request the game made.
        if (_redirect is { } redirect)
        {
            // Arrived at the room's node: the join (or the create) goes on there, and the game sees only its outcome.
            if (redirect.Create is { } options) _outReliable.Add(new CreateWithTicketMsg(redirect.Ticket, RoomRequest.Of(redirect.Room, options)));
            else _outReliable.Add(new JoinWithTicketMsg(redirect.Ticket));
            return null;
        }
        SetState(ClientState.ConnectedToMaster);
        ConnectedToMaster?.Invoke();
        return null;
    }

    private string? OnRoomList(IReadOnlyList<RoomListing> list)
    {
        RoomList = list;
        RoomListUpdated?.Invoke(list);
        return null;
    }

    private string? OnOperationFailed(OperationFailedMsg m)
    {
        var (op, code, text) = (m.Operation, m.Code, m.Reason);
        // The game never asked for a ticket operation, so its failure is translated back: a
        // JoinRandom that was redirected and then refused ends in JoinRandomFailed.
        if (op is MsgType.JoinWithTicket or MsgType.CreateWithTicket)
        {
            if (_redirect is not { } redirect) return null;
            op = redirect.Operation;
            _redirect = null;
            // The old node's lobby is gone with the old connection; be in this node's lobby as before.
            bool relobby = _stateBeforeJoin == ClientState.JoinedLobby;
            // Read into relobby before being overwritten here. The state must be ConnectedToMaster
            // before JoinLobby is called, because JoinLobby refuses in any other state.
            _stateBeforeJoin = ClientState.ConnectedToMaster;
            SetState(ClientState.ConnectedToMaster);
            if (relobby) JoinLobby();
        }
        if (op is MsgType.CreateRoom or MsgType.JoinRoom or MsgType.JoinRandom or MsgType.JoinRandomOrCreate)
        {
            // Applies to a join refused without a redirect; after a ticket failure the state has
            // already moved on. It is restored before the handler runs, so a retry from
            // JoinedLobby or ConnectedToMaster is accepted.
            if (_state == ClientState.ConnectingToGameServer) SetState(_stateBeforeJoin);
            var handler = op switch
            {
                MsgType.CreateRoom => CreateRoomFailed,
                MsgType.JoinRoom => JoinRoomFailed,
                MsgType.JoinRandomOrCreate => JoinRandomOrCreateFailed,
                _ => JoinRandomFailed,
            };
            handler?.Invoke(code, text);
            return null;
        }
        // A refused leave can simply return to Joined because LeaveRoom clears nothing; the room
        // is dropped only when Left arrives.
        if (op == MsgType.LeaveRoom && _state == ClientState.DisconnectingFromGameServer) SetState(ClientState.Joined);
        if (op == MsgType.JoinLobby && _state == ClientState.JoiningLobby) SetState(ClientState.ConnectedToMaster);
        ErrorReceived?.Invoke(code, text);
        return null;
    }

    private string? OnRedirect(RedirectMsg m)
    {
        var (op, create, address, room) = (m.Operation, m.Create, m.Address, m.Room);
        // A redirect counts only as the answer to a join in progress, and a further one is ignored
        // while the first is pending.
        if (_state != ClientState.ConnectingToGameServer || _redirect is not null) return null;
        // _joinCreates is null after JoinRoom and JoinRandomRoom, which have no options from which
        // a room could be made.
        if (create && _joinCreates is null) return "a redirect to make a room answered a request that makes none";
        // The last colon splits host from port: "node:7777" gives colon 4, host "node" and port
        // 7777. A bare "7777" has no colon and is rejected before it could be parsed as a port.
        int colon = address.LastIndexOf(':');
        if (_redirectTo is null || colon < 0 || !int.TryParse(address[(colon + 1)..], out int port) || port is <= 0 or > 65535)
        {
            // Takes the form of a server refusal of the original operation, the case for which
            // OnOperationFailed has the state rollback and the failure event.
            Notice(new OperationFailedMsg(op, ErrorCode.InvalidOperation,
                _redirectTo is null ? $"room '{room}' lives on another server, which this connection cannot reach"
                    : $"room '{room}' lives at '{address}', which is not a host:port"));
            return null;
        }
        // The old connection goes quietly: this client is not leaving the service, only moving within it.
        var old = _connection;
        // Cleared before closing, so nothing that runs during Close finds the old connection as
        // the current one. The finally lowers _switching even if closing throws.
        _connection = null;
        _switching = true;
        try
        {
            old?.Close();
            old?.Dispose();
        }
        finally { _switching = false; }
        _crypto?.Dispose();
        _crypto = null;
        _transportUp = false;
        // Without the reset, an old best round trip of 0.01 would make a new node's 0.03 sample be
        // ignored, leaving the old server's offset in use.
        _clockEstimator.Reset();
        // Whatever is still queued was meant for the old node and must not reach the new one ahead
        // of the ticket.
        _outReliable.Clear();
        _outUnreliable.Clear();
        _pingsSent = 0;
        // Stored before the new connection is opened, so its welcome finds the ticket. Create is
        // non-null only when the room is to be made there, which is how OnWelcome chooses its
        // message.
        _redirect = new PendingRedirect(op, address, room, m.Ticket.ToArray(), create ? _joinCreates : null);
        // No host (":port"): another port of the server this client already talks to.
        string host = colon == 0 ? ServerHost : address[..colon];
        _connection = _redirectTo(host, port);
        ServerHost = host;
        ServerPort = port;
        Redirected?.Invoke(room, address);
        return null;
    }

    /// <summary>A join that goes on at another node: what the game asked for and the pass for that node.</summary>
    /// <param name="Create">The room to make there; null to join it.</param>
    private sealed record PendingRedirect(MsgType Operation, string Address, string Room, byte[] Ticket, RoomOptions? Create);

    /// <summary>
    /// Set by OnRedirect and cleared by OnJoined or by the failure of a ticket operation.
    /// </summary>
    private PendingRedirect? _redirect;
    private bool _switching;

    private string? OnJoined(JoinedMsg m)
    {
        _redirect = null;
        // Built aside and installed only once our own actor is found in the list, so an unusable
        // answer leaves the current room untouched.
        var room = new NetRoom(m.Room)
        {
            MaxPlayers = m.MaxPlayers,
            IsOpen = m.IsOpen,
            IsVisible = m.IsVisible,
            CleanupCacheOnLeave = m.CleanupCacheOnLeave,
            LobbyProperties = m.LobbyKeys,
            MasterClientId = m.MasterActor,
            Scene = m.Scene,
        };
        room.CustomProperties.Merge(m.Properties);
        foreach (var p in m.Players)
            room.PlayersByActor[p.Actor] = new NetPlayer(this, p.Actor, p.NickName, p.Properties, isLocal: p.Actor == m.Actor);
        if (room.GetPlayer(m.Actor) is not { } local) return "the join answer does not list us";

        // Must come before the assignments below, as it resets both CurrentRoom and LocalPlayer.
        ClearRoom();
        CurrentRoom = room;
        LocalPlayer = local;
        // View numbering restarts with each room: our first object gets actor * ViewIdsPerActor +
        // 1, while room objects start just above the scene ids.
        _nextViewNumber = 1;
        _nextRoomViewNumber = Protocol.MaxSceneViewId + 1;
        // Set before the events, so handlers can use operations that require being in a room. The
        // scene follows JoinedRoom, letting the game set up the room first.
        SetState(ClientState.Joined);
        JoinedRoom?.Invoke();
        if (room.Scene.Length > 0) SceneLoadRequested?.Invoke(room.Scene);
        return null;
    }

    private void ClearRoom()
    {
        CurrentRoom = null;
        _liveViews.Clear();
        // A count left over from this room would make ApplyRemoteWrite skip other players' writes
        // of the same key in the next one, waiting for an echo that never comes.
        _pendingWrites.Clear();
        // Actor 0 marks a player outside any room. The replacement keeps the nickname but drops
        // the properties; when the number is already 0 the existing object stays.
        if (LocalPlayer.ActorNumber != 0)
            LocalPlayer = new NetPlayer(this, 0, _nickName, new PropertyTable(), isLocal: true);
    }
}
