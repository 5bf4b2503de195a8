using Kestrow.Net.Crypto;
using Kestrow.Net.Wire;

namespace Kestrow.Net;

public sealed partial class RoomClient
{
    private void Dispatch(Inbound message)
    {
        if (message.Type == InboundDisconnected)
        {
            ClearRoom();
            ChatUserId = "";
            ChatTicket = [];
            Disconnected?.Invoke(LastDisconnectCause, LastDisconnectReason);
            return;
        }
        var r = new WireReader(message.Body);
        string? problem = Handle(message.Type, ref r);
        if (problem is null && !r.Ok) problem = r.Error;
        if (problem is not null)
            ErrorReceived?.Invoke(ErrorCode.Malformed, $"unreadable {message.Type} from server: {problem}");
    }

    /// <summary>Applies one message and raises its notice; returns a reason when the message was unreadable.</summary>
    private string? Handle(MsgType type, ref WireReader r)
    {
        switch (type)
        {
            case MsgType.Welcome: return HandleWelcome(ref r);
            case MsgType.LobbyJoined:
                r.ExpectEnd();
                if (!r.Ok) return null;
                if (_state == ClientState.JoiningLobby) SetState(ClientState.JoinedLobby);
                JoinedLobby?.Invoke();
                return null;
            case MsgType.RoomList: return HandleRoomList(ref r);
            case MsgType.ChatTicket:
            {
                string userId = r.ReadName("chat user id");
                // Opaque to us; the chat service reads it. Far more room than a 64-character name needs.
                var ticket = r.ReadBlock(WireLimits.MaxNameLength * 8);
                r.ExpectEnd();
                if (!r.Ok) return null;
                ChatUserId = userId;
                ChatTicket = ticket.ToArray();
                return null;
            }
            case MsgType.OperationFailed: return HandleOperationFailed(ref r);
            case MsgType.Redirect: return HandleRedirect(ref r);
            case MsgType.Error:
            {
                var code = (ErrorCode)r.ReadByte();
                string text = r.ReadString();
                if (r.Ok) ErrorReceived?.Invoke(code, text);
                return null;
            }
            case MsgType.Joined: return HandleJoined(ref r);
            case MsgType.Left:
            {
                var cause = r.ReadByte() == 1 ? LeaveCause.Kicked : LeaveCause.Requested;
                r.ReadString();
                if (!r.Ok) return null;
                ClearRoom();
                SetState(ClientState.ConnectedToMaster);
                LeftRoom?.Invoke(cause);
                ConnectedToMaster?.Invoke();
                return null;
            }
        }

        // Everything below concerns the room we are in; anything else is a leftover of one we left.
        if (!InRoom && _state != ClientState.DisconnectingFromGameServer) return null;
        var room = CurrentRoom;
        if (room is null) return null;
        switch (type)
        {
            case MsgType.PlayerJoined:
            {
                int actor = r.ReadVarInt();
                string nick = r.ReadString();
                var props = ValueCodec.ReadTable(ref r);
                if (!r.Ok) return null;
                var player = new NetPlayer(this, actor, nick, props, isLocal: false);
                room.PlayersByActor[actor] = player;
                PlayerEntered?.Invoke(player);
                return null;
            }
            case MsgType.PlayerLeft:
            {
                int actor = r.ReadVarInt();
                if (!r.Ok) return null;
                if (room.PlayersByActor.Remove(actor, out var player)) PlayerLeft?.Invoke(player);
                return null;
            }
            case MsgType.MasterChanged:
            {
                int actor = r.ReadVarInt();
                if (!r.Ok) return null;
                room.MasterClientId = actor;
                if (room.GetPlayer(actor) is { } master) MasterClientSwitched?.Invoke(master);
                return null;
            }
            case MsgType.RoomPropsChanged:
            {
                r.ReadVarInt();
                bool echo = r.ReadBool();
                var changes = ValueCodec.ReadTable(ref r);
                if (!r.Ok) return null;
                var applied = ApplyRemoteWrite(-1, room.CustomProperties, changes, echo);
                if (applied.Count > 0) RoomPropertiesChanged?.Invoke(applied);
                return null;
            }
            case MsgType.PlayerPropsChanged:
            {
                r.ReadVarInt();
                int target = r.ReadVarInt();
                bool echo = r.ReadBool();
                var changes = ValueCodec.ReadTable(ref r);
                if (!r.Ok) return null;
                var player = room.GetPlayer(target);
                if (player is null) return null;
                var applied = ApplyRemoteWrite(target, player.CustomProperties, changes, echo);
                if (applied.Count > 0) PlayerPropertiesChanged?.Invoke(player, applied);
                return null;
            }
            case MsgType.RoomFlagsChanged:
                room.IsOpen = r.ReadBool();
                room.IsVisible = r.ReadBool();
                return null;
            case MsgType.NicknameChanged:
            {
                int actor = r.ReadVarInt();
                string nick = r.ReadString();
                if (r.Ok && room.GetPlayer(actor) is { } p) p.NickName = nick;
                return null;
            }
            case MsgType.RpcEvent:
                return ReadRpc(ref r, room, encrypted: false);
            case MsgType.EncryptedRpcEvent:
            {
                var sealedBody = r.ReadBlock(WireLimits.MaxMessageBytes);
                r.ExpectEnd();
                if (!r.Ok) return null;
                if (_crypto is null || !_crypto.TryOpen(sealedBody, (byte)MsgType.EncryptedRpcEvent, out var plain))
                    return "encrypted call failed to authenticate";
                var inner = new WireReader(plain);
                string? problem = ReadRpc(ref inner, room, encrypted: true);
                return problem ?? inner.Error;
            }
            case MsgType.InstantiateEvent:
            {
                int owner = r.ReadVarInt();
                int viewId = r.ReadVarInt();
                string template = r.ReadString();
                var position = r.ReadVector3();
                var rotation = r.ReadQuaternion();
                var data = ValueCodec.ReadArray(ref r);
                r.ExpectEnd();
                if (!r.Ok) return null;
                _liveViews[viewId] = owner;
                Instantiated?.Invoke(new InstantiateInfo(template, viewId, owner, room.GetPlayer(owner), position, rotation, data));
                return null;
            }
            case MsgType.DestroyEvent:
            {
                r.ReadVarInt();
                int viewId = r.ReadVarInt();
                r.ExpectEnd();
                if (!r.Ok) return null;
                _liveViews.Remove(viewId);
                Destroyed?.Invoke(viewId);
                return null;
            }
            case MsgType.StreamEvent:
            {
                int sender = r.ReadVarInt();
                int viewId = r.ReadVarInt();
                double timestamp = r.ReadDouble();
                var values = ValueCodec.ReadArray(ref r);
                r.ExpectEnd();
                if (!r.Ok) return null;
                StreamReceived?.Invoke(new StreamPacket(viewId, values, timestamp, sender));
                return null;
            }
            case MsgType.LoadSceneEvent:
            {
                string scene = r.ReadString();
                if (!r.Ok) return null;
                room.Scene = scene;
                SceneLoadRequested?.Invoke(scene);
                return null;
            }
            default:
                return $"unexpected message type {(byte)type}";
        }
    }

    private string? ReadRpc(ref WireReader r, NetRoom room, bool encrypted)
    {
        int sender = r.ReadVarInt();
        int viewId = r.ReadVarInt();
        string method = r.ReadString();
        var args = ValueCodec.ReadArray(ref r);
        r.ExpectEnd();
        if (!r.Ok) return null;
        RpcReceived?.Invoke(new RpcCall(viewId, method, args, sender, room.GetPlayer(sender), encrypted));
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
            bool pending = _pendingWrites.TryGetValue((actor, key), out int n) && n > 0;
            if (echo && pending)
            {
                if (n == 1) _pendingWrites.Remove((actor, key));
                else _pendingWrites[(actor, key)] = n - 1;
                if (n > 1) continue;
            }
            else if (pending)
            {
                continue;
            }
            effective[key] = value;
        }
        return target.Merge(effective, onlyDifferent: echo);
    }

    private string? HandleWelcome(ref WireReader r)
    {
        uint version = r.ReadVarUInt();
        double serverTime = r.ReadDouble();
        string region = r.ReadString();
        var serverKey = r.ReadBlock(512);
        r.ExpectEnd();
        if (!r.Ok) return null;
        _ = serverTime;
        // The connection closed (or is closing) in the same poll that brought the welcome: the disconnect
        // notice that follows is the news, and there is nothing left to ping.
        if (_connection is null || _state is ClientState.Disconnected or ClientState.Disconnecting) return null;
        if (version != Protocol.Version || _keyPair is null
            || !SessionCrypto.TryCreate(_keyPair, serverKey, isServer: false, out var crypto))
        {
            ErrorReceived?.Invoke(ErrorCode.InvalidOperation, "the server speaks another protocol version or sent an unusable key");
            Disconnect();
            return null;
        }
        _crypto?.Dispose();
        _crypto = crypto;
        if (region.Length > 0) Region = region;
        _nextPing = _clock.Now;
        SendPing();
        if (_redirect is { } redirect)
        {
            // Arrived at the room's node: the join (or the create) goes on there, and the game sees only its outcome.
            var w = _outReliable.BeginMessage(redirect.Create is null ? MsgType.JoinWithTicket : MsgType.CreateWithTicket);
            w.WriteBlock(redirect.Ticket);
            if (redirect.Create is { } options) WriteCreate(w, redirect.Room, options);
            _outReliable.EndMessage();
            return null;
        }
        SetState(ClientState.ConnectedToMaster);
        ConnectedToMaster?.Invoke();
        return null;
    }

    private string? HandleRoomList(ref WireReader r)
    {
        int n = r.ReadCount(100_000, 4);
        var list = new List<RoomListing>(n);
        for (int i = 0; i < n && r.Ok; i++)
        {
            string name = r.ReadString();
            int count = r.ReadVarInt();
            int max = r.ReadByte();
            bool open = r.ReadBool();
            var props = ValueCodec.ReadTable(ref r);
            list.Add(new RoomListing(name, count, max, open, props));
        }
        r.ExpectEnd();
        if (!r.Ok) return null;
        RoomList = list;
        RoomListUpdated?.Invoke(list);
        return null;
    }

    private string? HandleOperationFailed(ref WireReader r)
    {
        var op = (MsgType)r.ReadByte();
        var code = (ErrorCode)r.ReadByte();
        string text = r.ReadString();
        if (!r.Ok) return null;
        if (op is MsgType.JoinWithTicket or MsgType.CreateWithTicket)
        {
            if (_redirect is not { } redirect) return null;
            op = redirect.Operation;
            _redirect = null;
            // The old node's lobby is gone with the old connection; be in this node's lobby as before.
            bool relobby = _stateBeforeJoin == ClientState.JoinedLobby;
            _stateBeforeJoin = ClientState.ConnectedToMaster;
            SetState(ClientState.ConnectedToMaster);
            if (relobby) JoinLobby();
        }
        if (op is MsgType.CreateRoom or MsgType.JoinRoom or MsgType.JoinRandom or MsgType.JoinRandomOrCreate)
        {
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
        if (op == MsgType.LeaveRoom && _state == ClientState.DisconnectingFromGameServer) SetState(ClientState.Joined);
        if (op == MsgType.JoinLobby && _state == ClientState.JoiningLobby) SetState(ClientState.ConnectedToMaster);
        ErrorReceived?.Invoke(code, text);
        return null;
    }

    private string? HandleRedirect(ref WireReader r)
    {
        var op = (MsgType)r.ReadByte();
        bool create = r.ReadBool();
        string address = r.ReadString();
        string room = r.ReadName("room name");
        var ticket = r.ReadBlock(512).ToArray();
        r.ExpectEnd();
        if (!r.Ok || _state != ClientState.ConnectingToGameServer || _redirect is not null) return null;
        if (create && _joinCreates is null) return "a redirect to make a room answered a request that makes none";
        int colon = address.LastIndexOf(':');
        if (_redirectTo is null || colon < 0 || !int.TryParse(address[(colon + 1)..], out int port) || port is <= 0 or > 65535)
        {
            _inbox.Enqueue(new Inbound(MsgType.OperationFailed, LocalFailure(op, ErrorCode.InvalidOperation,
                _redirectTo is null ? $"room '{room}' lives on another server, which this connection cannot reach"
                    : $"room '{room}' lives at '{address}', which is not a host:port")));
            return null;
        }
        // The old connection goes quietly: this client is not leaving the service, only moving within it.
        var old = _connection;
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
        _clockEstimator.Reset();
        _outReliable.Clear();
        _outUnreliable.Clear();
        _pingsSent = 0;
        _redirect = new PendingRedirect(op, address, room, ticket, create ? _joinCreates : null);
        // No host (":port"): another port of the server this client already talks to.
        string host = colon == 0 ? ServerHost : address[..colon];
        _connection = _redirectTo(host, port);
        ServerHost = host;
        ServerPort = port;
        Redirected?.Invoke(room, address);
        return null;
    }

    private static byte[] LocalFailure(MsgType op, ErrorCode code, string message)
    {
        var w = new WireWriter(64);
        w.WriteByte((byte)op);
        w.WriteByte((byte)code);
        w.WriteString(message);
        return w.ToArray();
    }

    /// <summary>A join that goes on at another node: what the game asked for and the pass for that node.</summary>
    /// <param name="Create">The room to make there; null to join it.</param>
    private sealed record PendingRedirect(MsgType Operation, string Address, string Room, byte[] Ticket, RoomOptions? Create);

    private PendingRedirect? _redirect;
    private bool _switching;

    private string? HandleJoined(ref WireReader r)
    {
        _redirect = null;
        string name = r.ReadString();
        int actor = r.ReadVarInt();
        var room = new NetRoom(name)
        {
            MaxPlayers = r.ReadByte(),
            IsOpen = r.ReadBool(),
            IsVisible = r.ReadBool(),
            CleanupCacheOnLeave = r.ReadBool(),
        };
        int keyCount = r.ReadCount(WireLimits.MaxTableEntries);
        var keys = new string[keyCount];
        for (int i = 0; i < keyCount && r.Ok; i++) keys[i] = r.ReadString();
        room.LobbyProperties = keys;
        room.CustomProperties.Merge(ValueCodec.ReadTable(ref r));
        room.MasterClientId = r.ReadVarInt();
        int players = r.ReadCount(1024, 3);
        for (int i = 0; i < players && r.Ok; i++)
        {
            int a = r.ReadVarInt();
            string nick = r.ReadString();
            var props = ValueCodec.ReadTable(ref r);
            room.PlayersByActor[a] = new NetPlayer(this, a, nick, props, isLocal: a == actor);
        }
        room.Scene = r.ReadString();
        r.ExpectEnd();
        if (!r.Ok) return null;
        if (room.GetPlayer(actor) is not { } local) return "the join answer does not list us";

        ClearRoom();
        CurrentRoom = room;
        LocalPlayer = local;
        _nextViewNumber = 1;
        SetState(ClientState.Joined);
        JoinedRoom?.Invoke();
        if (room.Scene.Length > 0) SceneLoadRequested?.Invoke(room.Scene);
        return null;
    }

    private void ClearRoom()
    {
        CurrentRoom = null;
        _liveViews.Clear();
        _pendingWrites.Clear();
        if (LocalPlayer.ActorNumber != 0)
            LocalPlayer = new NetPlayer(this, 0, _nickName, new PropertyTable(), isLocal: true);
    }
}
