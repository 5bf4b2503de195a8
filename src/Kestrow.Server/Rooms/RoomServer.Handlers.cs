/*
 * Turns each message a client sends into a change of session, room or lobby state and into the
 * messages that tell others about it. Handle picks the handler by type; a handler returns null
 * when it is done, or a Refusal. Handlers check first and change state afterwards, so a refused
 * create, property write or buffered call leaves the room as it was. Outgoing messages pass
 * through one shared buffer, _msg: Compose overwrites it and SendTo or SendToRoom sends what it
 * holds, so each send must follow its own Compose. AddMember and RemoveMember tie sessions to
 * rooms, and space.Bytes must follow every change in property and cache sizes.
 */
using Kestrow.Net;
using Kestrow.Net.Crypto;
using Kestrow.Net.Wire;
using Microsoft.Extensions.Logging;

namespace Kestrow.Server.Rooms;

public sealed partial class RoomServer
{
    /// <summary>
    /// Scratch for WriteRoomList, which clears it before each list; List fills it and tests its
    /// count against the entry cap.
    /// </summary>
    private readonly List<RoomListing> _listed = [];
    /// <summary>
    /// Holds the body of an encrypted call while HandleRpc relays it. It cannot share _msg, because
    /// SendSealed composes into _msg once for each receiver and would overwrite the body after the
    /// first.
    /// </summary>
    private readonly WireWriter _plainCall = new(256);

    /// <summary>Reads the message that follows the type byte; a bad, missing or extra byte is the sender's fault.</summary>
    private static Refusal? Read<T>(ref WireReader r, out T message) where T : IWireMessage<T>, allows ref struct =>
        WireMessage.TryRead(ref r, out message) ? null : Bad(r.Error!);

    /// <summary>
    /// Read returns null on success, so the ?? in each case runs the handler only when the whole
    /// message was read. A malformed message ends with Read's refusal and its handler never runs.
    /// </summary>
    private Refusal? Handle(Session s, MsgType type, ref WireReader r)
    {
        // Ping and hello are the two types taken before the hello check; a ping needs no session
        // state beyond the link.
        if (type == MsgType.Ping) return Read(ref r, out PingMsg ping) ?? HandlePing(s, ping);
        if (type == MsgType.Hello) return Read(ref r, out HelloMsg hello) ?? HandleHello(s, hello);
        // The handlers below use s.Space without a null check and lean on HandleHello having set
        // it.
        if (!s.SaidHello) return Bad("say hello first");
        // These types work without a room. There is no default here: a type not listed falls
        // through to the room checks below.
        switch (type)
        {
            case MsgType.JoinLobby: return Read(ref r, out JoinLobbyMsg _) ?? HandleJoinLobby(s);
            case MsgType.CreateRoom: return Read(ref r, out CreateRoomMsg create) ?? CreateRoom(s, Requested(create.Room));
            case MsgType.JoinRoom: return Read(ref r, out JoinRoomMsg join) ?? HandleJoin(s, join.Room);
            case MsgType.JoinRandom: return Read(ref r, out JoinRandomMsg random) ?? HandleJoinRandom(s, random);
            case MsgType.JoinRandomOrCreate: return Read(ref r, out JoinRandomOrCreateMsg either) ?? HandleJoinRandomOrCreate(s, either);
            case MsgType.JoinWithTicket: return Read(ref r, out JoinWithTicketMsg ticketed) ?? HandleJoinWithTicket(s, ticketed);
            case MsgType.CreateWithTicket: return Read(ref r, out CreateWithTicketMsg reserved) ?? HandleCreateWithTicket(s, reserved);
            case MsgType.SetNickname: return Read(ref r, out SetNicknameMsg nick) ?? HandleNickname(s, nick.NickName);
        }
        // A stream sent just before leaving can arrive after the leave on its own channel: drop it quietly.
        if (s.Room is null && type == MsgType.Stream) return null;
        // This comes before the second switch, so a session outside a room that sends an unknown
        // type hears "not in a room", and only a session inside one hears "unknown message type".
        if (s.Room is not { } room) return Fail(ErrorCode.NotInRoom, "not in a room");
        switch (type)
        {
            case MsgType.LeaveRoom: return Read(ref r, out LeaveRoomMsg _) ?? Leave(s, room);
            case MsgType.SetRoomProps: return Read(ref r, out SetRoomPropsMsg roomProps) ?? HandleRoomProps(s, room, roomProps.Changes);
            case MsgType.SetPlayerProps: return Read(ref r, out SetPlayerPropsMsg playerProps) ?? HandlePlayerProps(s, room, playerProps);
            case MsgType.SetRoomFlags: return Read(ref r, out SetRoomFlagsMsg flags) ?? HandleRoomFlags(s, room, flags);
            case MsgType.Kick: return Read(ref r, out KickMsg kick) ?? HandleKick(s, room, kick.Actor);
            case MsgType.Rpc: return Read(ref r, out RpcMsg call) ?? HandleRpc(s, room, call, encrypted: false);
            case MsgType.EncryptedRpc: return Read(ref r, out EncryptedRpcMsg sealedCall) ?? HandleEncryptedRpc(s, room, sealedCall);
            case MsgType.Instantiate: return Read(ref r, out InstantiateMsg instantiate) ?? HandleInstantiate(s, room, instantiate);
            case MsgType.Destroy: return Read(ref r, out DestroyMsg destroy) ?? HandleDestroy(s, room, destroy.ViewId);
            case MsgType.Stream: return Read(ref r, out StreamMsg stream) ?? HandleStream(s, room, stream);
            case MsgType.LoadScene: return Read(ref r, out LoadSceneMsg load) ?? HandleLoadScene(s, room, load.Scene);
            default:
                return Bad($"unknown message type {(byte)type}");
        }
    }

    private Refusal? Leave(Session s, Room room)
    {
        // The indexer relies on s.Room and s.Actor being set together in AddMember and cleared
        // together in RemoveMember: a session with a room has an entry in its Members.
        RemoveMember(room, room.Members[s.Actor], LeaveCause.Requested);
        return null;
    }

    private Refusal? HandleLoadScene(Session s, Room room, string scene)
    {
        if (s.Actor != room.MasterActor) return NotAllowed("only the master client may load a scene for the room");
        // Kept on the room as well as announced, because AddMember puts it in the JoinedMsg of
        // whoever comes later.
        room.Scene = scene;
        Compose(new LoadSceneEventMsg(scene));
        SendToRoom(room, s.Actor);
        _log.LogInformation("Room {Room}: master {Actor} loads scene {Scene}", room.Name, s.Actor, scene);
        return null;
    }

    private Refusal? HandlePing(Session s, PingMsg ping)
    {
        // Answered at once, outside the tick, so the round trip measures the network and not our batching.
        var frame = new FrameBuilder(24);
        // The client's own SentAt goes back unchanged beside the server's time, so the client can
        // work out the round trip from its own clock.
        frame.Add(new PongMsg(ping.SentAt, _clock.Now));
        // The frame goes straight to the link instead of through Compose and SendTo, so its bytes,
        // frame and message are counted by hand here.
        s.Link.Send(frame.Span, NetChannel.Unreliable);
        _metrics.BytesOut += frame.Length;
        _metrics.FramesOut++;
        _metrics.MessagesOut++;
        return null;
    }

    private Refusal? HandleHello(Session s, HelloMsg hello)
    {
        var (version, gameVersion, nick) = (hello.Version, hello.GameVersion, hello.NickName);
        if (s.SaidHello) return Bad("hello was already said");
        if (version != Protocol.Version)
        {
            // The session is closed with its reason, so null is returned: a refusal on top would
            // have nobody to go to. The other closes in this method work the same way.
            CloseSession(s, DisconnectCause.Rejected,
                $"this client speaks room protocol {version} and the server {Protocol.Version}; update the game or the server");
            return null;
        }
        // The key pair lives only until this method returns. Its public half must therefore be
        // exported into the WelcomeMsg below before then, while the session keeps the derived
        // crypto.
        using var serverKey = SessionCrypto.CreateKeyPair();
        if (!SessionCrypto.TryCreate(serverKey, hello.PublicKey, isServer: true, out var crypto))
        {
            CloseSession(s, DisconnectCause.ProtocolViolation, "the hello carries no usable P-256 public key");
            return null;
        }
        s.SaidHello = true;
        s.GameVersion = gameVersion;
        // ChosenName is what the player asked for and NickName what others see. They start equal
        // and can part once a room has to make the name unique.
        s.NickName = s.ChosenName = nick;
        s.Crypto = crypto;
        // Only a game version not yet served counts against the limit. With a limit of 3 and three
        // versions known, a fourth is turned away, but more sessions of the first three still get
        // in.
        if (!_spaces.TryGetValue(gameVersion, out var space))
        {
            if (_spaces.Count >= _options.MaxGameVersions)
            {
                CloseSession(s, DisconnectCause.Rejected,
                    $"the server serves {_options.MaxGameVersions} other game versions and no more; update the game");
                return null;
            }
            _spaces[gameVersion] = space = new VersionSpace(gameVersion);
        }
        s.Space = space;
        // The welcome goes out before the chat ticket and carries the server's public key, which
        // the client needs to derive the same session keys.
        Compose(new WelcomeMsg(Protocol.Version, _clock.Now, _options.Region, SessionCrypto.ExportPublicKey(serverKey)));
        SendTo(s);
        // Made once per session and reused by SendChatTicket, so tickets issued after a name
        // change keep the same holder.
        s.TicketHolder = ChatTickets.NewHolder();
        SendChatTicket(s);
        _log.LogInformation("Session {Session} connected: {Nick}, game version {Version}", s.Id, nick, gameVersion);
        return null;
    }

    private Refusal? HandleNickname(Session s, string nick)
    {
        s.ChosenName = nick;
        // Inside a room the name may be altered to stay unique, while ChosenName keeps the plain
        // request for the next room. This must precede SendChatTicket, which issues the ticket for
        // NickName as it stands.
        s.NickName = s.Room is { } inRoom ? UniqueNickName(inRoom, nick, s.Actor) : nick;
        SendChatTicket(s);
        if (s.Room is { } room)
        {
            Compose(new NicknameChangedMsg(s.Actor, s.NickName));
            // The sender hears it too: the name it got may not be the one it asked for.
            SendToRoom(room, 0);
        }
        return null;
    }

    /// <summary>The chat service takes the session's nickname as its user id only with this ticket.</summary>
    private void SendChatTicket(Session s)
    {
        s.TicketIssuedAt = _clock.Now;
        Compose(new ChatTicketMsg(s.NickName, ChatTickets.Issue(s.NickName, s.TicketHolder)));
        SendTo(s);
    }

    // ---- lobby ------------------------------------------------------------------------------

    private Refusal? HandleJoinLobby(Session s)
    {
        if (s.Room is not null) return Fail(ErrorCode.InvalidOperation, "leave the room before joining the lobby");
        var space = s.Space!;
        // The confirmation is sent even to a session already in the lobby, so a repeated request
        // is answered and not refused.
        Compose(new LobbyJoinedMsg());
        SendTo(s);
        if (s.InLobby)
        {
            // Already there: the list comes with the next coalesced push, not once per request.
            space.ListDirty = true;
            return null;
        }
        s.InLobby = true;
        space.Lobby.Add(s);
        // A newcomer gets its own list at once instead of waiting for the next push. ListDirty
        // stays as it was, since nothing changed for the others.
        WriteRoomList(space);
        SendTo(s);
        return null;
    }

    private void PushRoomList(VersionSpace space)
    {
        // Cleared before the list is made, so a change marked after this push asks for another
        // one.
        space.ListDirty = false;
        space.LastPush = _clock.Now;
        // Done before the empty-lobby return, because other nodes need this node's rooms even when
        // nobody is waiting in the lobby here.
        if (_catalog.SpansNodes) PublishRooms(space);
        if (space.Lobby.Count == 0) return;
        WriteRoomList(space);
        // The list is composed once and the same bytes go to each session in the lobby, so nothing
        // in this loop may call Compose.
        foreach (var s in space.Lobby) SendTo(s, _msg.WrittenSpan, NetChannel.Reliable);
    }

    /// <summary>The oldest visible rooms, each whole, as many as fit <see cref="RoomServerOptions.MaxRoomListBytes"/>.</summary>
    private void WriteRoomList(VersionSpace space)
    {
        _listed.Clear();
        int bytes = 0;
        // Starts true so that a node with no visible rooms still goes on to the remote ones. It
        // turns false at the first entry that does not fit, which ends the whole list: later,
        // smaller rooms are not tried, and neither are remote ones.
        bool more = true;
        foreach (var r in space.Rooms.Values.Where(x => x.IsVisible).OrderBy(x => x.CreatedOrder))
            if (!(more = List(new RoomListing(r.Name, r.Members.Count, r.MaxPlayers, r.IsOpen, r.LobbyProperties()), ref bytes))) break;
        // Other nodes' rooms after this node's own, oldest first, in what the list has left.
        if (more && _catalog.SpansNodes)
            foreach (var e in RemoteListed(space))
                if (!List(new RoomListing(e.Name, e.Players, e.MaxPlayers, e.IsOpen, e.LobbyProperties), ref bytes)) break;
        // Leaves the list in _msg and sends nothing; the caller chooses who gets it and must send
        // before composing anything else.
        Compose(new RoomListMsg(_listed));
    }

    /// <summary>Adds one whole entry to the list being made; false once the list is full.</summary>
    private bool List(RoomListing room, ref int bytes)
    {
        if (_listed.Count == _options.MaxListedRooms) return false;
        int size = RoomListMsg.EntryBytes(room);
        // Eight bytes of the limit are held back from the entries: with a limit of 1000 they may
        // add up to 992. The entry is measured before it is added, so a list never carries part of
        // a room.
        if (bytes + size + 8 > _options.MaxRoomListBytes) return false;
        _listed.Add(room);
        bytes += size;
        return true;
    }

    /// <summary>
    /// Only marks the list as stale. However many rooms change before the next push, the lobby is
    /// sent one list.
    /// </summary>
    private static void LobbyChanged(Room room) => room.Space.ListDirty = true;

    // ---- joining and leaving ----------------------------------------------------------------

    /// <summary>A room as the creator asks for it; the same body serves create and join-random-or-create.</summary>
    /// <param name="Reserved">The directory has given the name to this node already.</param>
    private sealed record CreateRequest(string Name, int MaxPlayers, bool Visible, bool Open, bool Cleanup, PropertyTable Props, string[] Keys,
        WritePolicy? Policy, bool Reserved = false);

    /// <summary>A lobby key named twice is kept once; a room asked for without rules is open to every write.</summary>
    private static CreateRequest Requested(RoomRequest r) =>
        new(r.Name, r.MaxPlayers, r.IsVisible, r.IsOpen, r.CleanupCacheOnLeave, r.Properties, r.LobbyKeys.Distinct().ToArray(), r.Policy);

    /// <summary>
    /// Every refusal, and the detour through the catalog, comes before the room is built or any
    /// counter is charged, so there is nothing to undo on those paths. Keep new checks above the
    /// construction of the Room.
    /// </summary>
    private Refusal? CreateRoom(Session s, CreateRequest request)
    {
        var (name, maxPlayers, props) = (request.Name, request.MaxPlayers, request.Props);
        if (s.Room is not null) return Fail(ErrorCode.InvalidOperation, "already in a room; leave it first");
        if (s.Pending is not null) return StillPending(s);
        if (name.Length > 0 && !Names.IsValid(name)) return Invalid("room names are 1-64 printable characters");
        if (props.Count > _options.MaxRoomProperties) return Fail(ErrorCode.TooLarge, $"at most {_options.MaxRoomProperties} room properties");
        // Both sizes are stored on the room. Later writes adjust them by difference instead of
        // measuring again, and closing the room gives the same total back to the version's budget.
        int propertyBytes = WireSize.Table(props);
        int lobbyKeyBytes = WireSize.VarUInt((uint)request.Keys.Length) + request.Keys.Sum(WireSize.String);
        if (propertyBytes + lobbyKeyBytes > _options.MaxRoomStateBytes)
            return Fail(ErrorCode.TooLarge, $"the room's properties take {propertyBytes + lobbyKeyBytes} bytes; a room holds at most {_options.MaxRoomStateBytes}");
        var space = s.Space!;
        if (space.Rooms.Count >= _options.MaxRoomsPerVersion) return Fail(ErrorCode.ServerFull, "the server has no room for more rooms; try again later");
        if (OverVersionBudget(space, propertyBytes + lobbyKeyBytes) is { } versionFull) return versionFull;
        // The limit counts open rooms by the address that created them, whoever is in them now.
        // The count goes up below and comes down in RemoveMember when the room closes.
        if (_roomsByAddress.AtLimit(s.Address, _options.MaxRoomsPerAddress))
            return Fail(ErrorCode.AddressLimit,
                $"{_options.MaxRoomsPerAddress} rooms made from your address are still open, the most one address may have; join one of them or wait");
        if (name.Length == 0)
        {
            // Loops because a player may already have taken such a name. The counter is used again
            // for the Room below: starting at 5 with no clash, the name ends in 5 and the room is
            // built with 6, so gaps in the numbers are normal.
            do name = $"room-{_catalog.NameTag}{space.NextRoomNumber++}"; while (space.Rooms.ContainsKey(name));
        }
        else if (space.Rooms.ContainsKey(name))
        {
            return Fail(ErrorCode.RoomNameTaken, $"a room named '{name}' already exists");
        }
        else if (_catalog.SpansNodes && !request.Reserved)
        {
            // With several nodes, a name free here may be taken elsewhere, so it has to be
            // reserved first. The whole request goes along so that the creation can be carried out
            // later; Reserved then keeps it from asking again. Names made by the server skip this
            // step.
            return AskCatalog(s, MsgType.CreateRoom, CatalogQuestionKind.Reserve, name, null, 0, request);
        }
        var room = new Room(space, name, space.NextRoomNumber++)
        {
            MaxPlayers = maxPlayers,
            IsVisible = request.Visible,
            IsOpen = request.Open,
            CleanupOnLeave = request.Cleanup,
            LobbyKeys = request.Keys,
            Policy = request.Policy ?? WritePolicy.Open,
            CreatedAt = _clock.Now,
            PropertyBytes = propertyBytes,
            LobbyKeyBytes = lobbyKeyBytes,
            CreatorAddress = s.Address,
        };
        _roomsByAddress.Add(s.Address);
        room.Properties.Merge(props);
        space.Rooms[name] = room;
        _metrics.Groups++;
        // Must follow the initializer and the merge, since StateBytes depends on the sizes set
        // there. RemoveMember subtracts StateBytes again when the room closes.
        space.Bytes += room.StateBytes;
        _log.LogInformation("Room {Room} created by {Nick} (version {Version}, max {Max})", name, s.NickName, space.Version, maxPlayers);
        // Last, because the creator joins like anyone else: the room must be complete for its
        // JoinedMsg, and finding MasterActor still 0 makes the creator the master.
        AddMember(room, s);
        return null;
    }

    private Refusal? HandleJoin(Session s, string name)
    {
        if (s.Room is not null) return Fail(ErrorCode.InvalidOperation, "already in a room; leave it first");
        if (s.Pending is not null) return StillPending(s);
        // A room on this node is tried first, and the catalog is asked only when the name is
        // unknown here. Visibility is not checked: a hidden room can be joined by anyone who knows
        // its name.
        if (!s.Space!.Rooms.TryGetValue(name, out var room))
        {
            if (_catalog.SpansNodes) return AskCatalog(s, MsgType.JoinRoom, CatalogQuestionKind.Find, name, null, 0, null);
            return Fail(ErrorCode.RoomNotFound, $"no room named '{name}'");
        }
        if (!room.IsOpen) return Fail(ErrorCode.RoomClosed, $"room '{name}' is closed");
        if (IsFull(room)) return Fail(ErrorCode.RoomFull, $"room '{name}' is full");
        AddMember(room, s);
        return null;
    }

    private Refusal? HandleJoinRandom(Session s, JoinRandomMsg m)
    {
        var (filter, maxPlayers) = (m.Filter, m.MaxPlayers);
        if (s.Room is not null) return Fail(ErrorCode.InvalidOperation, "already in a room; leave it first");
        if (s.Pending is not null) return StillPending(s);
        if (FindRandom(s.Space!, filter, maxPlayers) is not { } best)
        {
            // A room here is always preferred: it needs no redirect.
            if (_catalog.SpansNodes) return AskCatalog(s, MsgType.JoinRandom, CatalogQuestionKind.Random, "", filter, maxPlayers, null);
            return Fail(ErrorCode.NoMatchFound, "no open room matches");
        }
        AddMember(best, s);
        return null;
    }

    /// <summary>
    /// Joins a matching room or, when there is none, creates one, in one step: two players who look
    /// at the same moment end up together instead of each in a room of their own.
    /// </summary>
    private Refusal? HandleJoinRandomOrCreate(Session s, JoinRandomOrCreateMsg m)
    {
        var (filter, maxPlayers, request) = (m.Filter, m.MaxPlayers, Requested(m.Room));
        // CreateRoom makes up a name when it is given an empty one, so the request must arrive
        // without one.
        if (request.Name.Length > 0) return Invalid("a room made by join-random-or-create is named by the server; send no name");
        if (s.Room is not null) return Fail(ErrorCode.InvalidOperation, "already in a room; leave it first");
        if (s.Pending is not null) return StillPending(s);
        // Looking and joining happen in the same call. When nothing matches, CreateRoom repeats
        // the room and pending checks, which is harmless since nothing has changed in between.
        if (FindRandom(s.Space!, filter, maxPlayers) is { } best)
        {
            AddMember(best, s);
            return null;
        }
        if (_catalog.SpansNodes)
            return AskCatalog(s, MsgType.JoinRandomOrCreate, CatalogQuestionKind.RandomOrCreate, "", filter, maxPlayers, request);
        return CreateRoom(s, request);
    }

    /// <summary>The oldest open, visible, not full room whose lobby-visible properties match.</summary>
    private Room? FindRandom(VersionSpace space, PropertyTable filter, int maxPlayers)
    {
        Room? best = null;
        foreach (var room in space.Rooms.Values)
        {
            if (!room.IsVisible || !room.IsOpen || IsFull(room)) continue;
            // Zero accepts any size. Otherwise the number the room was created with must be equal,
            // so asking for 4 passes over a room of 8 and also one created with 0.
            if (maxPlayers != 0 && room.MaxPlayers != maxPlayers) continue;
            if (!Matches(room, filter)) continue;
            // Rooms come out of the dictionary in no promised order, so the lowest CreatedOrder is
            // tracked. Picking the oldest fills existing rooms before newer ones.
            if (best is null || room.CreatedOrder < best.CreatedOrder) best = room;
        }
        return best;
    }

    private static bool Matches(Room room, PropertyTable filter)
    {
        foreach (var (key, value) in filter)
        {
            // A filter may only test keys the room shows in the lobby. A key outside LobbyKeys
            // fails the match even when the room holds that very value, so a search cannot probe
            // hidden properties. An empty filter matches any room.
            if (Array.IndexOf(room.LobbyKeys, key) < 0) return false;
            if (!room.Properties.TryGetValue(key, out var actual) || !PropertyTable.ValuesEqual(actual, value)) return false;
        }
        return true;
    }

    /// <summary>
    /// If the server allows 20 players, a room created with 0 or with 50 is full at 20, and one
    /// created with 4 is full at 4.
    /// </summary>
    private bool IsFull(Room room) => room.Members.Count >= Capacity(room.MaxPlayers);

    /// <summary>How many a room of <paramref name="maxPlayers"/> holds: 0 asks for the most the server allows.</summary>
    private int Capacity(int maxPlayers) => maxPlayers == 0 ? _options.MaxPlayersPerRoom : Math.Min(maxPlayers, _options.MaxPlayersPerRoom);

    /// <summary>
    /// Callers have already checked that the session is in no room and that this room is open and
    /// not full; none of that is checked again here. The joiner must receive JoinedMsg first and
    /// the cached events after it, since those refer to actors and objects in the room it
    /// describes.
    /// </summary>
    private void AddMember(Room room, Session s)
    {
        if (s.InLobby)
        {
            s.InLobby = false;
            s.Space!.Lobby.Remove(s);
        }
        // Numbers only go up within a room, so someone who leaves and returns is a new actor and
        // cannot be mistaken for the old owner of an object.
        var member = new Member(room.NextActor++, s);
        // Starts from ChosenName and not NickName, so a change made for uniqueness in one room is
        // not carried into the next.
        ShowName(s, UniqueNickName(room, s.ChosenName, member.Actor));
        room.Members[member.Actor] = member;
        // Zero means there is no master yet, which holds only for the first member of a new room.
        if (room.MasterActor == 0) room.MasterActor = member.Actor;
        s.Room = room;
        s.Actor = member.Actor;

        var players = new PlayerEntry[room.Members.Count];
        int n = 0;
        // The new member is already in Members and named, so the list it receives includes itself.
        foreach (var m in room.Members) players[n++] = new PlayerEntry(m.Actor, m.Session.NickName, m.Properties);
        Compose(new JoinedMsg(room.Name, member.Actor, (byte)room.MaxPlayers, room.IsOpen, room.IsVisible, room.CleanupOnLeave, room.LobbyKeys,
            room.Properties, room.MasterActor, players, room.Scene));
        SendTo(s);

        foreach (var cached in room.Cache)
        {
            // Encrypted calls are cached as plain bodies, because the key of a future joiner is
            // not known when the call is made. Each is sealed here under the joiner's own key.
            if (cached.Encrypted) SendSealed(s, cached.Message);
            else SendTo(s, cached.Message, NetChannel.Reliable);
        }

        Compose(new PlayerJoinedMsg(new PlayerEntry(member.Actor, s.NickName, member.Properties)));
        SendToRoom(room, member.Actor);
        LobbyChanged(room);
        _log.LogInformation("{Nick} joined room {Room} as actor {Actor}", s.NickName, room.Name, member.Actor);
    }

    /// <param name="leaveCause">Null when the session is gone; otherwise it is told why it left.</param>
    private void RemoveMember(Room room, Member member, LeaveCause? leaveCause)
    {
        var s = member.Session;
        // Removed before anything is sent, so the room's messages below go to those who stay and
        // the count shows whether anyone does.
        room.Members.Remove(member.Actor);
        // Taken off the room before the room may close below, so that StateBytes no longer
        // includes it. With 100 bytes of room state and 40 of the last member's, the version gets
        // back 40 and then 100, not 40 twice.
        room.MemberPropertyBytes -= member.PropertyBytes;
        s.Room = null;
        s.Actor = 0;
        ShowName(s, s.ChosenName);
        if (leaveCause is { } cause)
        {
            bool kicked = cause == LeaveCause.Kicked;
            Compose(new LeftMsg(kicked, kicked ? "removed from the room by its master client" : "left the room"));
            SendTo(s);
        }
        _log.LogInformation("{Nick} left room {Room} (actor {Actor}, {Cause})", s.NickName, room.Name, member.Actor,
            leaveCause?.ToString() ?? "disconnected");

        room.Space.Bytes -= member.PropertyBytes;
        // With nobody left to notify, the room is dropped whole: its state, its cached bytes and
        // its creator's place in the address count are returned, and the steps below are skipped.
        if (room.Members.Count == 0)
        {
            room.Space.Rooms.Remove(room.Name);
            _metrics.Groups--;
            room.Space.Bytes -= room.StateBytes + room.Cache.Bytes;
            _roomsByAddress.Remove(room.CreatorAddress);
            LobbyChanged(room);
            _log.LogInformation("Room {Room} closed: last player left", room.Name);
            return;
        }
        if (room.CleanupOnLeave)
        {
            // Copied to a list first, because DestroyView removes entries from room.Views while
            // the loop runs.
            var owned = room.Views.Where(v => v.Value == member.Actor).Select(v => v.Key).ToList();
            foreach (int viewId in owned)
            {
                DestroyView(room, viewId);
                Compose(new DestroyEventMsg(member.Actor, viewId));
                SendToRoom(room, member.Actor);
            }
            // Takes what destroying its objects did not, such as calls the actor buffered on
            // objects of others. Without CleanupOnLeave the objects stay, and HandleDestroy lets
            // the master remove them.
            room.Space.Bytes -= room.Cache.RemoveActor(member.Actor);
        }
        Compose(new PlayerLeftMsg(member.Actor));
        SendToRoom(room, member.Actor);
        if (room.MasterActor == member.Actor)
        {
            // The lowest remaining number takes over: if 2 leaves a room of 2, 5 and 7, the master
            // is 5. The exception 0 matches no actor, so the new master hears it too.
            room.MasterActor = room.Members.LowestActor;
            Compose(new MasterChangedMsg(room.MasterActor));
            SendToRoom(room, 0);
        }
        LobbyChanged(room);
    }

    // ---- properties and flags ---------------------------------------------------------------

    private Refusal? HandleRoomProps(Session s, Room room, PropertyTable changes)
    {
        if (changes.Count == 0) return null;
        if (CheckRoomWrite(s, room, changes) is { } refused)
        {
            LogPolicyRefusal(s, room, "a room property write", refused);
            // The writer may already show its own values, so it is sent the true ones for the keys
            // it tried to change as well as the refusal.
            CorrectWriter(s, null, room.Properties, changes);
            return refused;
        }
        if (CountAfter(room.Properties, changes) > _options.MaxRoomProperties)
            return Fail(ErrorCode.TooLarge, $"a room holds at most {_options.MaxRoomProperties} properties");
        // The new size is worked out without touching the table, so the count and byte checks can
        // refuse the whole set of changes before the merge; a write is never half applied.
        int after = WireSize.TableAfter(room.Properties, room.PropertyBytes, changes);
        if (OverStateBudget(room, after - room.PropertyBytes) is { } full) return full;
        room.Properties.Merge(changes);
        // The difference is taken against the old PropertyBytes, so that field must be updated
        // after this line and not before.
        room.Space.Bytes += after - room.PropertyBytes;
        room.PropertyBytes = after;
        // Only keys shown in the lobby make the room list stale; other writes cause no push.
        foreach (var key in changes.Keys)
            if (Array.IndexOf(room.LobbyKeys, key) >= 0) LobbyChanged(room);
        SendPropertyChange(s, room, null, changes);
        return null;
    }

    private Refusal? HandlePlayerProps(Session s, Room room, SetPlayerPropsMsg m)
    {
        var (target, changes) = (m.Target, m.Changes);
        if (!room.Members.TryGetValue(target, out var member)) return Fail(ErrorCode.InvalidArguments, $"no player {target} in the room");
        if (changes.Count == 0) return null;
        if (CheckPlayerWrite(s, room, target, changes) is { } refused)
        {
            LogPolicyRefusal(s, room, "a player property write", refused);
            CorrectWriter(s, target, member.Properties, changes);
            return refused;
        }
        if (CountAfter(member.Properties, changes) > _options.MaxPlayerProperties)
            return Fail(ErrorCode.TooLarge, $"a player holds at most {_options.MaxPlayerProperties} properties");
        int after = WireSize.TableAfter(member.Properties, member.PropertyBytes, changes);
        if (OverStateBudget(room, after - member.PropertyBytes) is { } full) return full;
        member.Properties.Merge(changes);
        // The same difference goes to the member, its room and the version: growing from 30 to 42
        // bytes adds 12 to each. If one were missed, the amounts given back in RemoveMember would
        // no longer match.
        room.MemberPropertyBytes += after - member.PropertyBytes;
        room.Space.Bytes += after - member.PropertyBytes;
        member.PropertyBytes = after;
        SendPropertyChange(s, room, target, changes);
        return null;
    }

    /// <summary>Refuses a write that would grow what each joiner is sent past the budget; shrinking is always allowed.</summary>
    private Refusal? OverStateBudget(Room room, int growth)
    {
        if (growth <= 0) return null;
        if (room.StateBytes + growth > _options.MaxRoomStateBytes)
            return Fail(ErrorCode.TooLarge,
                $"the room's and its players' properties would take {room.StateBytes + growth} bytes; a room holds at most {_options.MaxRoomStateBytes}");
        return OverVersionBudget(room.Space, growth);
    }

    /// <summary>
    /// Shared by room creation, property writes and the event cache, which all draw on the one
    /// total in space.Bytes. Landing exactly on the limit is still allowed.
    /// </summary>
    private Refusal? OverVersionBudget(VersionSpace space, long growth) =>
        growth > 0 && space.Bytes + growth > _options.MaxBytesPerVersion
            ? Fail(ErrorCode.ServerFull, "the server holds all it can for this game version; try again later")
            : null;

    /// <summary>
    /// Refuses an event for later joiners when its sender's share, the room's cache or the version's
    /// budget would overflow; the sender alone is refused, everyone else's events still fit.
    /// </summary>
    private Refusal? OverCacheBudget(Session s, Room room, int messageBytes)
    {
        int size = EventCache.SizeOf(messageBytes);
        if (OverCacheShare(s, room) is { } share) return share;
        if (room.Cache.Count >= _options.MaxCachedEventsPerRoom)
            return Fail(ErrorCode.TooLarge, $"the room keeps at most {_options.MaxCachedEventsPerRoom} objects and buffered calls");
        // The same limit is applied to the actor and to its address, so clients behind one address
        // share it. With a limit of 1000 and 900 already cached from the address, an event of 200
        // is refused even if this actor holds only 300. An empty address skips the second test.
        if (room.Cache.BytesOf(s.Actor) + size > _options.MaxCachedBytesPerActor
            || (s.Address.Length > 0 && room.Cache.BytesFrom(s.Address) + size > _options.MaxCachedBytesPerActor))
            return Fail(ErrorCode.TooLarge,
                $"this client's (or its address's) objects and buffered calls in the room would take more than {_options.MaxCachedBytesPerActor} bytes; destroy some first");
        if (room.Cache.Bytes + size > _options.MaxCachedBytesPerRoom)
            return Fail(ErrorCode.TooLarge, $"the room's objects and buffered calls would take more than {_options.MaxCachedBytesPerRoom} bytes");
        return OverVersionBudget(room.Space, size);
    }

    private static void Cache(Room room, CachedEvent e)
    {
        room.Cache.Add(e);
        // The way into the cache that also charges the version. RemoveView, RemoveActor and the
        // closing of a room subtract what they free, so adding to room.Cache directly would upset
        // the total.
        room.Space.Bytes += EventCache.SizeOf(e);
    }

    /// <summary>
    /// A null value deletes its key. With a and b present, setting a to null, c to 1 and d to null
    /// gives 2 - 1 + 1 = 2: deleting d, which is absent, changes nothing, nor does overwriting a
    /// key that exists.
    /// </summary>
    private static int CountAfter(PropertyTable current, PropertyTable changes)
    {
        int n = current.Count;
        foreach (var (k, v) in changes)
        {
            bool has = current.ContainsKey(k);
            if (v is null && has) n--;
            else if (v is not null && !has) n++;
        }
        return n;
    }

    /// <summary>Others get the write; the writer gets it back marked as an echo, which settles the order of concurrent writes.</summary>
    /// <param name="target">The participant written, or null for the room.</param>
    private void SendPropertyChange(Session s, Room room, int? target, PropertyTable changes)
    {
        ComposeChange(s.Actor, target, echo: false, changes);
        SendToRoom(room, s.Actor);
        // Composed again because the echo flag is part of the message. The writer gets this copy
        // even when it is alone in the room.
        ComposeChange(s.Actor, target, echo: true, changes);
        SendTo(s);
    }

    private void ComposeChange(int sender, int? target, bool echo, PropertyTable changes)
    {
        if (target is int actor) Compose(new PlayerPropsChangedMsg(sender, actor, echo, changes));
        else Compose(new RoomPropsChangedMsg(sender, echo, changes));
    }

    private Refusal? HandleRoomFlags(Session s, Room room, SetRoomFlagsMsg flags)
    {
        if (CheckFlags(s, room) is { } refused)
        {
            LogPolicyRefusal(s, room, "a change of the room's flags", refused);
            // The sender set its flags at once; it gets the room's back.
            Compose(new RoomFlagsChangedMsg(room.IsOpen, room.IsVisible));
            SendTo(s);
            return refused;
        }
        // A flag left null in the message keeps its value. The announcement carries both flags as
        // they now stand, so receivers need not merge anything.
        if (flags.Open is bool open) room.IsOpen = open;
        if (flags.Visible is bool visible) room.IsVisible = visible;
        Compose(new RoomFlagsChangedMsg(room.IsOpen, room.IsVisible));
        SendToRoom(room, s.Actor);
        LobbyChanged(room);
        return null;
    }

    private Refusal? HandleKick(Session s, Room room, int target)
    {
        if (s.Actor != room.MasterActor) return NotAllowed("only the master client may kick");
        if (target == s.Actor) return Invalid("the master cannot kick itself; leave instead");
        if (!room.Members.TryGetValue(target, out var member)) return Fail(ErrorCode.InvalidArguments, $"no player {target} in the room");
        _log.LogInformation("Room {Room}: master {Master} kicks actor {Actor}", room.Name, s.Actor, target);
        RemoveMember(room, member, LeaveCause.Kicked);
        return null;
    }

    // ---- calls, objects, streams ------------------------------------------------------------

    private Refusal? HandleEncryptedRpc(Session s, Room room, EncryptedRpcMsg m)
    {
        // The call is opened with the sender's own session key. A session without keys gets the
        // same refusal as a call that fails to open.
        if (s.Crypto is null || !s.Crypto.TryOpenReused(m.SealedCall, EncryptedRpcMsg.Kind, out var plain))
            return Bad("encrypted call failed to authenticate");
        var inner = new WireReader(plain);
        // The opened bytes pass through the same Read and the same checks as a plain call; only
        // the way it is relayed and cached differs.
        return Read(ref inner, out RpcMsg call) ?? HandleRpc(s, room, call, encrypted: true);
    }

    private Refusal? HandleRpc(Session s, Room room, RpcMsg call, bool encrypted)
    {
        var (viewId, method, target) = (call.ViewId, call.Method, call.Target);
        if (viewId <= 0) return Invalid($"view id {viewId} is not valid");
        // Relies on AllViaServer being the highest target value; one added above it would be
        // refused here.
        if (target > RpcTarget.AllViaServer) return Invalid($"unknown call target {(byte)target}");
        if (CheckCall(s, room, viewId, method) is { } refused)
        {
            LogPolicyRefusal(s, room, $"a call of {method}", refused);
            return refused;
        }

        // The sender is ours to stamp, never the peer's.
        var relayed = new RpcEventMsg(s.Actor, viewId, method, call.Args);
        bool buffered = target == RpcTarget.AllBuffered;
        // AllViaServer sends the caller its own call back through the server, so nobody is left
        // out: 0 matches no actor. For other targets the caller is skipped.
        int except = target == RpcTarget.AllViaServer ? 0 : s.Actor;
        if (encrypted)
        {
            // Sealed afresh for each receiver under its own key, from the body of the call as relayed.
            _plainCall.Clear();
            relayed.WriteBody(_plainCall);
            // Checked before the first send, so a call that cannot be buffered reaches nobody
            // instead of only those present. A body of 100 bytes is tested as 129.
            if (buffered && OverCacheBudget(s, room, 1 + _plainCall.Length + 28) is { } tooMuch) return tooMuch;
            foreach (var m in room.Members)
                if (m.Actor != except) SendSealed(m.Session, _plainCall.WrittenSpan);
            // The body is copied because _plainCall is cleared for the next encrypted call. The
            // Encrypted mark tells AddMember to seal it for each later joiner.
            if (buffered) Cache(room, new CachedEvent(viewId, s.Actor, false, _plainCall.ToArray(), s.Actor, s.Address) { Encrypted = true });
            return null;
        }
        Compose(relayed);
        if (buffered && OverCacheBudget(s, room, _msg.Length + 28) is { } full) return full;
        SendToRoom(room, except);
        if (buffered) Cache(room, new CachedEvent(viewId, s.Actor, false, _msg.ToArray(), s.Actor, s.Address));
        return null;
    }

    private void SendSealed(Session s, ReadOnlySpan<byte> plain)
    {
        // A receiver without keys is passed over without an error, so the call never goes to it in
        // the clear.
        if (s.Crypto is null) return;
        Compose(new EncryptedRpcEventMsg(s.Crypto.SealReused(plain, EncryptedRpcEventMsg.Kind)));
        SendTo(s);
    }

    private Refusal? HandleInstantiate(Session s, Room room, InstantiateMsg m)
    {
        var (viewId, template, roomOwned) = (m.ViewId, m.Template, m.RoomOwned);
        if (roomOwned)
        {
            if (s.Actor != room.MasterActor) return NotAllowed("only the master client may create room-owned objects");
            // Room-owned ids lie above the scene's ids and below the first actor's block. If scene
            // ids ended at 99 and each actor had 1000, they would be 100-999.
            if (viewId <= Protocol.MaxSceneViewId || viewId >= Protocol.ViewIdsPerActor)
                return Invalid($"room-owned view ids are {Protocol.MaxSceneViewId + 1}-{Protocol.ViewIdsPerActor - 1}, not {viewId}");
        }
        else if (Protocol.OwnerOfViewId(viewId) != s.Actor || viewId % Protocol.ViewIdsPerActor == 0)
        {
            // With 1000 ids per actor, actor 3 may use 3001-3999. The id 3000 is refused although
            // it falls in the block, because multiples of the block size are not handed out.
            return NotAllowed($"view id {viewId} is outside actor {s.Actor}'s range " +
                $"{s.Actor * Protocol.ViewIdsPerActor + 1}-{s.Actor * Protocol.ViewIdsPerActor + Protocol.ViewIdsPerActor - 1}");
        }
        if (room.Views.ContainsKey(viewId)) return Invalid($"view id {viewId} is already in use");
        // Tested before the message exists, so the size is an estimate: UTF-8 needs at most 3
        // bytes per char. A 10-character template with 20 bytes of data counts as 64 + 30 + 20 =
        // 114.
        if (OverCacheBudget(s, room, 64 + template.Length * 3 + m.Data.Length) is { } full) return full;

        int owner = roomOwned ? 0 : s.Actor;
        Compose(new InstantiateEventMsg(owner, viewId, template, m.Position, m.Rotation, m.Data));
        room.Views[viewId] = owner;
        // Cached so that later joiners get the object too. The owner and the creating actor are
        // both passed because they differ for a room-owned object, whose owner is 0.
        Cache(room, new CachedEvent(viewId, owner, true, _msg.ToArray(), s.Actor, s.Address));
        SendToRoom(room, s.Actor);
        return null;
    }

    private Refusal? HandleDestroy(Session s, Room room, int viewId)
    {
        if (!room.Views.TryGetValue(viewId, out int owner)) return Fail(ErrorCode.InvalidArguments, $"no object {viewId}");
        bool master = s.Actor == room.MasterActor;
        // The owner may destroy its object. The master may also destroy room-owned objects and
        // those whose owner has left, but not those of a player still in the room.
        bool allowed = owner == s.Actor || (master && (owner == 0 || !room.Members.ContainsKey(owner)));
        if (!allowed) return NotAllowed($"object {viewId} belongs to actor {owner}");
        DestroyView(room, viewId);
        Compose(new DestroyEventMsg(s.Actor, viewId));
        SendToRoom(room, s.Actor);
        return null;
    }

    /// <summary>Forgets an object with its instantiation and every call buffered on it.</summary>
    private static void DestroyView(Room room, int viewId)
    {
        room.Views.Remove(viewId);
        // RemoveView returns the bytes it freed, which go back to the version's budget. Nothing is
        // sent from here; callers announce the removal themselves.
        room.Space.Bytes -= room.Cache.RemoveView(viewId);
    }

    private Refusal? HandleStream(Session s, Room room, StreamMsg packet)
    {
        int viewId = packet.ViewId;
        if (viewId <= 0) return Invalid($"view id {viewId} is not valid");
        // Ownership is read from the id alone, without a lookup in room.Views. Owner 0 means the
        // object is the master's to stream.
        int owner = viewId <= Protocol.MaxSceneViewId ? 0 : Protocol.OwnerOfViewId(viewId);
        if (owner == 0 ? s.Actor != room.MasterActor : owner != s.Actor)
            return NotAllowed(owner == 0 ? "only the master client streams room-owned and scene objects" : $"object {viewId} belongs to actor {owner}");
        Compose(new StreamEventMsg(s.Actor, viewId, packet.Time, packet.Values));
        // Refused here, at its source, when the relayed copy would not fit a datagram to every room mate.
        int fits = int.MaxValue;
        // The smallest link decides: with room mates at 1200 and 1000 bytes, the limit is 998.
        // Alone in the room it stays at int.MaxValue and nothing is refused.
        foreach (var m in room.Members)
            if (m.Actor != s.Actor) fits = Math.Min(fits, m.Session.Link.MaxUnreliableFrame - 2);
        if (_msg.Length > fits)
            return Fail(ErrorCode.TooLarge,
                $"a stream packet that takes {_msg.Length} bytes relayed is too large; one datagram carries at most {fits}");
        // Sent unreliably and not cached: a lost packet is not repeated, and later joiners do not
        // get old ones.
        SendToRoom(room, s.Actor, NetChannel.Unreliable);
        return null;
    }
}
