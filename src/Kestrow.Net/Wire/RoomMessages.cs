using System.Numerics;
using Kestrow.Net.Chat;

namespace Kestrow.Net.Wire;

// The room protocol, one message per type in the order of MsgType. Names (rooms, nicknames, keys,
// methods, templates, scenes) are at most WireLimits.MaxNameLength printable characters, tables at
// most WireLimits.MaxTableEntries entries. Call arguments, instantiation data and stream values keep
// their encoded form (a count, then tagged values, as ValueCodec writes an array of at most
// WireLimits.MaxArgs): the server checks them and relays them as they came. View ids and actor
// numbers are zig-zag varints, so a bad one arrives as what it is and is refused by the server.

// ---- client -> server ----------------------------------------------------------------------

/// <summary>The first message of a connection; the server answers with <see cref="WelcomeMsg"/> or closes it saying why.</summary>
public readonly ref struct HelloMsg(uint version, string gameVersion, string nickName, ReadOnlySpan<byte> publicKey)
    : IWireMessage<HelloMsg>
{
    /// <summary>The room protocol the client speaks (<see cref="Protocol.Version"/>).</summary>
    public uint Version { get; } = version;

    /// <summary>Clients of different game versions never see each other's rooms.</summary>
    public string GameVersion { get; } = gameVersion;
    public string NickName { get; } = nickName;

    /// <summary>The client's P-256 public key, for the key encrypted calls travel under.</summary>
    public ReadOnlySpan<byte> PublicKey { get; } = publicKey;

    public static byte Kind => (byte)MsgType.Hello;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarUInt(Version);
        w.WriteString(GameVersion);
        w.WriteString(NickName);
        w.WriteBlock(PublicKey);
    }

    public static HelloMsg ReadBody(scoped ref WireReader r) =>
        new(r.ReadVarUInt(), r.ReadName("game version"), r.ReadName("nickname"), r.ReadBlock(Protocol.MaxKeyBytes));
}

/// <summary>A clock sample; unreliable, answered at once with <see cref="PongMsg"/>.</summary>
public readonly record struct PingMsg(double SentAt) : IWireMessage<PingMsg>
{
    public static byte Kind => (byte)MsgType.Ping;
    public void WriteBody(WireWriter w) => w.WriteDouble(SentAt);
    public static PingMsg ReadBody(scoped ref WireReader r) => new(r.ReadDouble());
}

/// <summary>Enters the lobby of the client's game version: <see cref="LobbyJoinedMsg"/>, then the room list.</summary>
public readonly record struct JoinLobbyMsg : IWireMessage<JoinLobbyMsg>
{
    public static byte Kind => (byte)MsgType.JoinLobby;
    public void WriteBody(WireWriter w) { }
    public static JoinLobbyMsg ReadBody(scoped ref WireReader r) => default;
}

/// <summary>Creates a room and joins it.</summary>
public readonly record struct CreateRoomMsg(RoomRequest Room) : IWireMessage<CreateRoomMsg>
{
    public static byte Kind => (byte)MsgType.CreateRoom;
    public void WriteBody(WireWriter w) => Room.Write(w);
    public static CreateRoomMsg ReadBody(scoped ref WireReader r) => new(RoomRequest.Read(ref r));
}

public readonly record struct JoinRoomMsg(string Room) : IWireMessage<JoinRoomMsg>
{
    public static byte Kind => (byte)MsgType.JoinRoom;
    public void WriteBody(WireWriter w) => w.WriteString(Room);
    public static JoinRoomMsg ReadBody(scoped ref WireReader r) => new(r.ReadName("room name"));
}

/// <summary>Joins the oldest open room whose lobby-visible properties equal <see cref="Filter"/>; <see cref="MaxPlayers"/> 0 takes any size.</summary>
public readonly record struct JoinRandomMsg(PropertyTable Filter, byte MaxPlayers) : IWireMessage<JoinRandomMsg>
{
    public static byte Kind => (byte)MsgType.JoinRandom;

    public void WriteBody(WireWriter w)
    {
        ValueCodec.WriteTable(w, Filter);
        w.WriteByte(MaxPlayers);
    }

    public static JoinRandomMsg ReadBody(scoped ref WireReader r) => new(ValueCodec.ReadTable(ref r), r.ReadByte());
}

public readonly record struct LeaveRoomMsg : IWireMessage<LeaveRoomMsg>
{
    public static byte Kind => (byte)MsgType.LeaveRoom;
    public void WriteBody(WireWriter w) { }
    public static LeaveRoomMsg ReadBody(scoped ref WireReader r) => default;
}

/// <summary>Merges into the room's properties; a null value deletes its key.</summary>
public readonly record struct SetRoomPropsMsg(PropertyTable Changes) : IWireMessage<SetRoomPropsMsg>
{
    public static byte Kind => (byte)MsgType.SetRoomProps;
    public void WriteBody(WireWriter w) => ValueCodec.WriteTable(w, Changes);
    public static SetRoomPropsMsg ReadBody(scoped ref WireReader r) => new(ValueCodec.ReadTable(ref r));
}

/// <summary>Merges into the properties of the participant <see cref="Target"/>.</summary>
public readonly record struct SetPlayerPropsMsg(int Target, PropertyTable Changes) : IWireMessage<SetPlayerPropsMsg>
{
    public static byte Kind => (byte)MsgType.SetPlayerProps;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarInt(Target);
        ValueCodec.WriteTable(w, Changes);
    }

    public static SetPlayerPropsMsg ReadBody(scoped ref WireReader r) => new(r.ReadVarInt(), ValueCodec.ReadTable(ref r));
}

/// <summary>The name to go by; in a room the service may add a suffix (see <see cref="NicknameChangedMsg"/>).</summary>
public readonly record struct SetNicknameMsg(string NickName) : IWireMessage<SetNicknameMsg>
{
    public static byte Kind => (byte)MsgType.SetNickname;
    public void WriteBody(WireWriter w) => w.WriteString(NickName);
    public static SetNicknameMsg ReadBody(scoped ref WireReader r) => new(r.ReadName("nickname"));
}

/// <summary>
/// Opens or closes the room, shows or hides it: one byte, bit 1 says the open flag changes and bit 2
/// to what, bit 4 the same for the visible flag with bit 8. Higher bits are refused.
/// </summary>
public readonly record struct SetRoomFlagsMsg(byte Flags) : IWireMessage<SetRoomFlagsMsg>
{
    public static byte Kind => (byte)MsgType.SetRoomFlags;

    public static SetRoomFlagsMsg Of(bool? open, bool? visible)
    {
        byte flags = 0;
        if (open is bool o) flags |= (byte)(1 | (o ? 2 : 0));
        if (visible is bool v) flags |= (byte)(4 | (v ? 8 : 0));
        return new(flags);
    }

    /// <summary>The open flag to set, or null to leave it.</summary>
    public bool? Open => (Flags & 1) != 0 ? (Flags & 2) != 0 : null;

    /// <summary>The visible flag to set, or null to leave it.</summary>
    public bool? Visible => (Flags & 4) != 0 ? (Flags & 8) != 0 : null;

    public void WriteBody(WireWriter w) => w.WriteByte(Flags);

    public static SetRoomFlagsMsg ReadBody(scoped ref WireReader r)
    {
        byte flags = r.ReadByte();
        if ((flags & ~0x0F) != 0) r.Fail("unknown room flag bits");
        return new(flags);
    }
}

/// <summary>Master only: removes the participant <see cref="Actor"/> from the room.</summary>
public readonly record struct KickMsg(int Actor) : IWireMessage<KickMsg>
{
    public static byte Kind => (byte)MsgType.Kick;
    public void WriteBody(WireWriter w) => w.WriteVarInt(Actor);
    public static KickMsg ReadBody(scoped ref WireReader r) => new(r.ReadVarInt());
}

/// <summary>A remote call of <see cref="Method"/> on the object <see cref="ViewId"/> for <see cref="Target"/>; relayed as <see cref="RpcEventMsg"/>.</summary>
public readonly ref struct RpcMsg(int viewId, string method, RpcTarget target, ReadOnlySpan<byte> args) : IWireMessage<RpcMsg>
{
    public int ViewId { get; } = viewId;
    public string Method { get; } = method;

    /// <summary>As sent: the server refuses a target it does not know.</summary>
    public RpcTarget Target { get; } = target;

    /// <summary>The encoded argument array.</summary>
    public ReadOnlySpan<byte> Args { get; } = args;

    public static byte Kind => (byte)MsgType.Rpc;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarInt(ViewId);
        w.WriteString(Method);
        w.WriteByte((byte)Target);
        EncodedValues.Write(w, Args);
    }

    public static RpcMsg ReadBody(scoped ref WireReader r) =>
        new(r.ReadVarInt(), r.ReadRecurringName("method name"), (RpcTarget)r.ReadByte(), EncodedValues.Read(ref r));
}

/// <summary>Creates a networked object for everyone: the sender's own (its view id range) or, from the master, a room-owned one.</summary>
public readonly ref struct InstantiateMsg(int viewId, string template, Vector3 position, Quaternion rotation, bool roomOwned, ReadOnlySpan<byte> data)
    : IWireMessage<InstantiateMsg>
{
    public int ViewId { get; } = viewId;
    public string Template { get; } = template;
    public Vector3 Position { get; } = position;
    public Quaternion Rotation { get; } = rotation;
    public bool RoomOwned { get; } = roomOwned;

    /// <summary>The encoded instantiation data.</summary>
    public ReadOnlySpan<byte> Data { get; } = data;

    public static byte Kind => (byte)MsgType.Instantiate;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarInt(ViewId);
        w.WriteString(Template);
        w.WriteVector3(Position);
        w.WriteQuaternion(Rotation);
        w.WriteBool(RoomOwned);
        EncodedValues.Write(w, Data);
    }

    public static InstantiateMsg ReadBody(scoped ref WireReader r) => new(r.ReadVarInt(), r.ReadRecurringName("template name"),
        r.ReadVector3(), r.ReadQuaternion(), r.ReadBool(), EncodedValues.Read(ref r));
}

public readonly record struct DestroyMsg(int ViewId) : IWireMessage<DestroyMsg>
{
    public static byte Kind => (byte)MsgType.Destroy;
    public void WriteBody(WireWriter w) => w.WriteVarInt(ViewId);
    public static DestroyMsg ReadBody(scoped ref WireReader r) => new(r.ReadVarInt());
}

/// <summary>One state-stream packet of an object the sender controls; unreliable, relayed as <see cref="StreamEventMsg"/>.</summary>
public readonly ref struct StreamMsg(int viewId, uint time, ReadOnlySpan<byte> values) : IWireMessage<StreamMsg>
{
    public int ViewId { get; } = viewId;

    /// <summary>The sender's network time when it wrote the packet (<see cref="StreamTime"/>).</summary>
    public uint Time { get; } = time;

    /// <summary>The encoded values.</summary>
    public ReadOnlySpan<byte> Values { get; } = values;

    public static byte Kind => (byte)MsgType.Stream;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarInt(ViewId);
        w.WriteUInt32(Time);
        EncodedValues.Write(w, Values);
    }

    public static StreamMsg ReadBody(scoped ref WireReader r) => new(r.ReadVarInt(), r.ReadUInt32(), EncodedValues.Read(ref r));
}

/// <summary>Master only: every client of the room, later joiners included, loads <see cref="Scene"/>.</summary>
public readonly record struct LoadSceneMsg(string Scene) : IWireMessage<LoadSceneMsg>
{
    public static byte Kind => (byte)MsgType.LoadScene;
    public void WriteBody(WireWriter w) => w.WriteString(Scene);
    public static LoadSceneMsg ReadBody(scoped ref WireReader r) => new(r.ReadRecurringName("scene name"));
}

/// <summary>An <see cref="RpcMsg"/> body sealed under the session key, with this message's type byte as its context.</summary>
public readonly ref struct EncryptedRpcMsg(ReadOnlySpan<byte> sealedCall) : IWireMessage<EncryptedRpcMsg>
{
    public ReadOnlySpan<byte> SealedCall { get; } = sealedCall;
    public static byte Kind => (byte)MsgType.EncryptedRpc;
    public void WriteBody(WireWriter w) => w.WriteBlock(SealedCall);
    public static EncryptedRpcMsg ReadBody(scoped ref WireReader r) => new(r.ReadBlock(WireLimits.MaxMessageBytes));
}

/// <summary>Joins a matching room as <see cref="JoinRandomMsg"/> or, when none matches, creates <see cref="Room"/> (named by the server), in one step.</summary>
public readonly record struct JoinRandomOrCreateMsg(PropertyTable Filter, byte MaxPlayers, RoomRequest Room) : IWireMessage<JoinRandomOrCreateMsg>
{
    public static byte Kind => (byte)MsgType.JoinRandomOrCreate;

    public void WriteBody(WireWriter w)
    {
        ValueCodec.WriteTable(w, Filter);
        w.WriteByte(MaxPlayers);
        Room.Write(w);
    }

    public static JoinRandomOrCreateMsg ReadBody(scoped ref WireReader r) =>
        new(ValueCodec.ReadTable(ref r), r.ReadByte(), RoomRequest.Read(ref r));
}

/// <summary>Enters the room a <see cref="RedirectMsg"/> named, with the ticket it carried.</summary>
public readonly ref struct JoinWithTicketMsg(ReadOnlySpan<byte> ticket) : IWireMessage<JoinWithTicketMsg>
{
    public ReadOnlySpan<byte> Ticket { get; } = ticket;
    public static byte Kind => (byte)MsgType.JoinWithTicket;
    public void WriteBody(WireWriter w) => w.WriteBlock(Ticket);
    public static JoinWithTicketMsg ReadBody(scoped ref WireReader r) => new(r.ReadBlock(Protocol.MaxTicketBytes));
}

/// <summary>Makes the room a <see cref="RedirectMsg"/> reserved on this node; the ticket names it, whatever <see cref="Room"/> says.</summary>
public readonly ref struct CreateWithTicketMsg(ReadOnlySpan<byte> ticket, RoomRequest room) : IWireMessage<CreateWithTicketMsg>
{
    public ReadOnlySpan<byte> Ticket { get; } = ticket;
    public RoomRequest Room { get; } = room;

    public static byte Kind => (byte)MsgType.CreateWithTicket;

    public void WriteBody(WireWriter w)
    {
        w.WriteBlock(Ticket);
        Room.Write(w);
    }

    public static CreateWithTicketMsg ReadBody(scoped ref WireReader r) => new(r.ReadBlock(Protocol.MaxTicketBytes), RoomRequest.Read(ref r));
}

// ---- server -> client ----------------------------------------------------------------------

/// <summary>The answer to <see cref="HelloMsg"/>: the session is open.</summary>
public readonly ref struct WelcomeMsg(uint version, double serverTime, string region, ReadOnlySpan<byte> publicKey) : IWireMessage<WelcomeMsg>
{
    public uint Version { get; } = version;

    /// <summary>The network clock at sending; clients synchronise from pings, not from this.</summary>
    public double ServerTime { get; } = serverTime;

    /// <summary>Short name of the region served; may be empty.</summary>
    public string Region { get; } = region;

    /// <summary>The server's P-256 public key for this session.</summary>
    public ReadOnlySpan<byte> PublicKey { get; } = publicKey;

    public static byte Kind => (byte)MsgType.Welcome;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarUInt(Version);
        w.WriteDouble(ServerTime);
        w.WriteString(Region);
        w.WriteBlock(PublicKey);
    }

    public static WelcomeMsg ReadBody(scoped ref WireReader r) =>
        new(r.ReadVarUInt(), r.ReadDouble(), r.ReadString(), r.ReadBlock(Protocol.MaxKeyBytes));
}

/// <summary>A ping answered: its own time back, and the network clock when it was answered.</summary>
public readonly record struct PongMsg(double SentAt, double ServerTime) : IWireMessage<PongMsg>
{
    public static byte Kind => (byte)MsgType.Pong;

    public void WriteBody(WireWriter w)
    {
        w.WriteDouble(SentAt);
        w.WriteDouble(ServerTime);
    }

    public static PongMsg ReadBody(scoped ref WireReader r) => new(r.ReadDouble(), r.ReadDouble());
}

/// <summary>A lobby or room operation (<see cref="Operation"/>, the request's type) was refused.</summary>
public readonly record struct OperationFailedMsg(MsgType Operation, ErrorCode Code, string Reason) : IWireMessage<OperationFailedMsg>
{
    public static byte Kind => (byte)MsgType.OperationFailed;

    public void WriteBody(WireWriter w)
    {
        w.WriteByte((byte)Operation);
        w.WriteByte((byte)Code);
        w.WriteString(Reason);
    }

    public static OperationFailedMsg ReadBody(scoped ref WireReader r) => new((MsgType)r.ReadByte(), (ErrorCode)r.ReadByte(), r.ReadString());
}

public readonly record struct LobbyJoinedMsg : IWireMessage<LobbyJoinedMsg>
{
    public static byte Kind => (byte)MsgType.LobbyJoined;
    public void WriteBody(WireWriter w) { }
    public static LobbyJoinedMsg ReadBody(scoped ref WireReader r) => default;
}

/// <summary>The lobby's visible rooms, pushed when they change; each entry is name, players, max players, open flag and lobby-visible properties.</summary>
public readonly record struct RoomListMsg(IReadOnlyList<RoomListing> Rooms) : IWireMessage<RoomListMsg>
{
    /// <summary>More than any list the service sends: it bounds a list by bytes first.</summary>
    public const int MaxRooms = 100_000;

    public static byte Kind => (byte)MsgType.RoomList;

    /// <summary>What one entry takes on the wire, so a list can be bounded before it is written.</summary>
    public static int EntryBytes(RoomListing room) =>
        WireSize.String(room.Name) + WireSize.VarInt(room.PlayerCount) + 2 + WireSize.Table(room.CustomProperties);

    public void WriteBody(WireWriter w)
    {
        w.WriteVarUInt((uint)Rooms.Count);
        for (int i = 0; i < Rooms.Count; i++)
        {
            var room = Rooms[i];
            w.WriteString(room.Name);
            w.WriteVarInt(room.PlayerCount);
            w.WriteByte((byte)room.MaxPlayers);
            w.WriteBool(room.IsOpen);
            ValueCodec.WriteTable(w, room.CustomProperties);
        }
    }

    public static RoomListMsg ReadBody(scoped ref WireReader r)
    {
        int n = r.ReadCount(MaxRooms, 5);
        var rooms = new List<RoomListing>(n);
        for (int i = 0; i < n && r.Ok; i++)
            rooms.Add(new RoomListing(r.ReadName("room name"), r.ReadVarInt(), r.ReadByte(), r.ReadBool(), ValueCodec.ReadTable(ref r)));
        return new(rooms);
    }
}

/// <summary>
/// The client is in <see cref="Room"/> as <see cref="Actor"/>: the room's settings, properties,
/// master, participants and scene as they are now. The room's objects and buffered calls follow.
/// </summary>
public readonly record struct JoinedMsg(
    string Room, int Actor, byte MaxPlayers, bool IsOpen, bool IsVisible, bool CleanupCacheOnLeave, IReadOnlyList<string> LobbyKeys,
    PropertyTable Properties, int MasterActor, IReadOnlyList<PlayerEntry> Players, string Scene) : IWireMessage<JoinedMsg>
{
    public static byte Kind => (byte)MsgType.Joined;

    public void WriteBody(WireWriter w)
    {
        w.WriteString(Room);
        w.WriteVarInt(Actor);
        w.WriteByte(MaxPlayers);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
        w.WriteBool(CleanupCacheOnLeave);
        RoomRequest.WriteKeys(w, LobbyKeys);
        ValueCodec.WriteTable(w, Properties);
        w.WriteVarInt(MasterActor);
        w.WriteVarUInt((uint)Players.Count);
        for (int i = 0; i < Players.Count; i++) Players[i].Write(w);
        w.WriteString(Scene);
    }

    public static JoinedMsg ReadBody(scoped ref WireReader r)
    {
        string room = r.ReadName("room name");
        int actor = r.ReadVarInt();
        byte maxPlayers = r.ReadByte();
        bool open = r.ReadBool(), visible = r.ReadBool(), cleanup = r.ReadBool();
        var keys = RoomRequest.ReadKeys(ref r);
        var properties = ValueCodec.ReadTable(ref r);
        int master = r.ReadVarInt();
        int n = r.ReadCount(WireLimits.MaxArrayLength, 3);
        var players = new PlayerEntry[n];
        for (int i = 0; i < n && r.Ok; i++) players[i] = PlayerEntry.Read(ref r);
        return new(room, actor, maxPlayers, open, visible, cleanup, keys, properties, master, players, r.ReadString(WireLimits.MaxNameLength * 4));
    }
}

/// <summary>The client is out of its room, because it asked or because the master kicked it.</summary>
public readonly record struct LeftMsg(bool Kicked, string Reason) : IWireMessage<LeftMsg>
{
    public static byte Kind => (byte)MsgType.Left;

    public void WriteBody(WireWriter w)
    {
        w.WriteBool(Kicked);
        w.WriteString(Reason);
    }

    public static LeftMsg ReadBody(scoped ref WireReader r) => new(r.ReadBool(), r.ReadString());
}

public readonly record struct PlayerJoinedMsg(PlayerEntry Player) : IWireMessage<PlayerJoinedMsg>
{
    public static byte Kind => (byte)MsgType.PlayerJoined;
    public void WriteBody(WireWriter w) => Player.Write(w);
    public static PlayerJoinedMsg ReadBody(scoped ref WireReader r) => new(PlayerEntry.Read(ref r));
}

public readonly record struct PlayerLeftMsg(int Actor) : IWireMessage<PlayerLeftMsg>
{
    public static byte Kind => (byte)MsgType.PlayerLeft;
    public void WriteBody(WireWriter w) => w.WriteVarInt(Actor);
    public static PlayerLeftMsg ReadBody(scoped ref WireReader r) => new(r.ReadVarInt());
}

public readonly record struct MasterChangedMsg(int Actor) : IWireMessage<MasterChangedMsg>
{
    public static byte Kind => (byte)MsgType.MasterChanged;
    public void WriteBody(WireWriter w) => w.WriteVarInt(Actor);
    public static MasterChangedMsg ReadBody(scoped ref WireReader r) => new(r.ReadVarInt());
}

/// <summary>
/// A write of the room's properties by <see cref="Sender"/>, with the written keys only. The writer
/// gets its own write back as the <see cref="Echo"/>, which settles the order of concurrent writes.
/// </summary>
public readonly record struct RoomPropsChangedMsg(int Sender, bool Echo, PropertyTable Changes) : IWireMessage<RoomPropsChangedMsg>
{
    public static byte Kind => (byte)MsgType.RoomPropsChanged;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarInt(Sender);
        w.WriteBool(Echo);
        ValueCodec.WriteTable(w, Changes);
    }

    public static RoomPropsChangedMsg ReadBody(scoped ref WireReader r) => new(r.ReadVarInt(), r.ReadBool(), ValueCodec.ReadTable(ref r));
}

/// <summary>A write of <see cref="Target"/>'s properties by <see cref="Sender"/>, as <see cref="RoomPropsChangedMsg"/>.</summary>
public readonly record struct PlayerPropsChangedMsg(int Sender, int Target, bool Echo, PropertyTable Changes) : IWireMessage<PlayerPropsChangedMsg>
{
    public static byte Kind => (byte)MsgType.PlayerPropsChanged;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarInt(Sender);
        w.WriteVarInt(Target);
        w.WriteBool(Echo);
        ValueCodec.WriteTable(w, Changes);
    }

    public static PlayerPropsChangedMsg ReadBody(scoped ref WireReader r) =>
        new(r.ReadVarInt(), r.ReadVarInt(), r.ReadBool(), ValueCodec.ReadTable(ref r));
}

/// <summary>The room's flags as they now are (also sent back to a sender whose change was refused).</summary>
public readonly record struct RoomFlagsChangedMsg(bool IsOpen, bool IsVisible) : IWireMessage<RoomFlagsChangedMsg>
{
    public static byte Kind => (byte)MsgType.RoomFlagsChanged;

    public void WriteBody(WireWriter w)
    {
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
    }

    public static RoomFlagsChangedMsg ReadBody(scoped ref WireReader r) => new(r.ReadBool(), r.ReadBool());
}

/// <summary>The name <see cref="Actor"/> goes by in the room, the renamed client included.</summary>
public readonly record struct NicknameChangedMsg(int Actor, string NickName) : IWireMessage<NicknameChangedMsg>
{
    public static byte Kind => (byte)MsgType.NicknameChanged;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarInt(Actor);
        w.WriteString(NickName);
    }

    public static NicknameChangedMsg ReadBody(scoped ref WireReader r) => new(r.ReadVarInt(), r.ReadName("nickname"));
}

/// <summary>A remote call as relayed, stamped by the server with its <see cref="Sender"/>.</summary>
public readonly ref struct RpcEventMsg(int sender, int viewId, string method, ReadOnlySpan<byte> args) : IWireMessage<RpcEventMsg>
{
    public int Sender { get; } = sender;
    public int ViewId { get; } = viewId;
    public string Method { get; } = method;

    /// <summary>The encoded argument array, as the caller sent it.</summary>
    public ReadOnlySpan<byte> Args { get; } = args;

    public static byte Kind => (byte)MsgType.RpcEvent;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarInt(Sender);
        w.WriteVarInt(ViewId);
        w.WriteString(Method);
        EncodedValues.Write(w, Args);
    }

    public static RpcEventMsg ReadBody(scoped ref WireReader r) =>
        new(r.ReadVarInt(), r.ReadVarInt(), r.ReadRecurringName("method name"), EncodedValues.Read(ref r));
}

/// <summary>A networked object to create; <see cref="Owner"/> 0 is room-owned.</summary>
public readonly ref struct InstantiateEventMsg(int owner, int viewId, string template, Vector3 position, Quaternion rotation, ReadOnlySpan<byte> data)
    : IWireMessage<InstantiateEventMsg>
{
    public int Owner { get; } = owner;
    public int ViewId { get; } = viewId;
    public string Template { get; } = template;
    public Vector3 Position { get; } = position;
    public Quaternion Rotation { get; } = rotation;

    /// <summary>The encoded instantiation data, as the creator sent it.</summary>
    public ReadOnlySpan<byte> Data { get; } = data;

    public static byte Kind => (byte)MsgType.InstantiateEvent;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarInt(Owner);
        w.WriteVarInt(ViewId);
        w.WriteString(Template);
        w.WriteVector3(Position);
        w.WriteQuaternion(Rotation);
        EncodedValues.Write(w, Data);
    }

    public static InstantiateEventMsg ReadBody(scoped ref WireReader r) => new(r.ReadVarInt(), r.ReadVarInt(), r.ReadRecurringName("template name"),
        r.ReadVector3(), r.ReadQuaternion(), EncodedValues.Read(ref r));
}

/// <summary>The object <see cref="ViewId"/> is gone, destroyed by <see cref="Sender"/> (or with it, when it left).</summary>
public readonly record struct DestroyEventMsg(int Sender, int ViewId) : IWireMessage<DestroyEventMsg>
{
    public static byte Kind => (byte)MsgType.DestroyEvent;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarInt(Sender);
        w.WriteVarInt(ViewId);
    }

    public static DestroyEventMsg ReadBody(scoped ref WireReader r) => new(r.ReadVarInt(), r.ReadVarInt());
}

/// <summary>A state-stream packet as relayed, stamped by the server with its <see cref="Sender"/>.</summary>
public readonly ref struct StreamEventMsg(int sender, int viewId, uint time, ReadOnlySpan<byte> values) : IWireMessage<StreamEventMsg>
{
    public int Sender { get; } = sender;
    public int ViewId { get; } = viewId;

    /// <summary>The sender's network time when it wrote the packet (<see cref="StreamTime"/>).</summary>
    public uint Time { get; } = time;

    /// <summary>The encoded values, as the sender sent them.</summary>
    public ReadOnlySpan<byte> Values { get; } = values;

    public static byte Kind => (byte)MsgType.StreamEvent;

    public void WriteBody(WireWriter w)
    {
        w.WriteVarInt(Sender);
        w.WriteVarInt(ViewId);
        w.WriteUInt32(Time);
        EncodedValues.Write(w, Values);
    }

    public static StreamEventMsg ReadBody(scoped ref WireReader r) => new(r.ReadVarInt(), r.ReadVarInt(), r.ReadUInt32(), EncodedValues.Read(ref r));
}

/// <summary>The master loaded <see cref="Scene"/> for the room.</summary>
public readonly record struct LoadSceneEventMsg(string Scene) : IWireMessage<LoadSceneEventMsg>
{
    public static byte Kind => (byte)MsgType.LoadSceneEvent;
    public void WriteBody(WireWriter w) => w.WriteString(Scene);
    public static LoadSceneEventMsg ReadBody(scoped ref WireReader r) => new(r.ReadRecurringName("scene name"));
}

/// <summary>An <see cref="RpcEventMsg"/> body sealed under the receiver's session key, with this message's type byte as its context.</summary>
public readonly ref struct EncryptedRpcEventMsg(ReadOnlySpan<byte> sealedCall) : IWireMessage<EncryptedRpcEventMsg>
{
    public ReadOnlySpan<byte> SealedCall { get; } = sealedCall;
    public static byte Kind => (byte)MsgType.EncryptedRpcEvent;
    public void WriteBody(WireWriter w) => w.WriteBlock(SealedCall);
    public static EncryptedRpcEventMsg ReadBody(scoped ref WireReader r) => new(r.ReadBlock(WireLimits.MaxMessageBytes));
}

/// <summary>A message the client sent was refused, outside the lobby and room operations; <see cref="Text"/> names it and says why.</summary>
public readonly record struct ErrorMsg(ErrorCode Code, string Text) : IWireMessage<ErrorMsg>
{
    public static byte Kind => (byte)MsgType.Error;

    public void WriteBody(WireWriter w)
    {
        w.WriteByte((byte)Code);
        w.WriteString(Text);
    }

    public static ErrorMsg ReadBody(scoped ref WireReader r) => new((ErrorCode)r.ReadByte(), r.ReadString());
}

/// <summary>The user id the session goes by and a ticket the chat service accepts for it; renewed before it runs out.</summary>
public readonly ref struct ChatTicketMsg(string userId, ReadOnlySpan<byte> ticket) : IWireMessage<ChatTicketMsg>
{
    public string UserId { get; } = userId;
    public ReadOnlySpan<byte> Ticket { get; } = ticket;

    public static byte Kind => (byte)MsgType.ChatTicket;

    public void WriteBody(WireWriter w)
    {
        w.WriteString(UserId);
        w.WriteBlock(Ticket);
    }

    public static ChatTicketMsg ReadBody(scoped ref WireReader r) => new(r.ReadName("chat user id"), r.ReadBlock(ChatWire.MaxTicketBytes));
}

/// <summary>
/// The room <see cref="Operation"/> asked for lives (or, when <see cref="Create"/>, is to be made) on
/// the node at <see cref="Address"/> (host:port): the client goes there and enters it with the ticket.
/// </summary>
public readonly ref struct RedirectMsg(MsgType operation, bool create, string address, string room, ReadOnlySpan<byte> ticket)
    : IWireMessage<RedirectMsg>
{
    public MsgType Operation { get; } = operation;
    public bool Create { get; } = create;
    public string Address { get; } = address;
    public string Room { get; } = room;
    public ReadOnlySpan<byte> Ticket { get; } = ticket;

    public static byte Kind => (byte)MsgType.Redirect;

    public void WriteBody(WireWriter w)
    {
        w.WriteByte((byte)Operation);
        w.WriteBool(Create);
        w.WriteString(Address);
        w.WriteString(Room);
        w.WriteBlock(Ticket);
    }

    public static RedirectMsg ReadBody(scoped ref WireReader r) =>
        new((MsgType)r.ReadByte(), r.ReadBool(), r.ReadString(), r.ReadName("room name"), r.ReadBlock(Protocol.MaxTicketBytes));
}

// ---- parts that several messages share ----------------------------------------------------

/// <summary>
/// A room as its creator asks for it. <see cref="Name"/> may be empty (the server names the room);
/// otherwise the server checks it. Without <see cref="Policy"/> the room is open to every write.
/// </summary>
public readonly record struct RoomRequest(
    string Name, byte MaxPlayers, bool IsVisible, bool IsOpen, bool CleanupCacheOnLeave, PropertyTable Properties, IReadOnlyList<string> LobbyKeys,
    WritePolicy? Policy)
{
    public static RoomRequest Of(string? name, RoomOptions options) => new(name ?? "", options.MaxPlayers, options.IsVisible, options.IsOpen,
        options.CleanupCacheOnLeave, options.CustomProperties, options.LobbyProperties, options.WritePolicy);

    public void Write(WireWriter w)
    {
        w.WriteString(Name);
        w.WriteByte(MaxPlayers);
        w.WriteBool(IsVisible);
        w.WriteBool(IsOpen);
        w.WriteBool(CleanupCacheOnLeave);
        ValueCodec.WriteTable(w, Properties);
        WriteKeys(w, LobbyKeys);
        w.WriteBool(Policy is not null);
        Policy?.Write(w);
    }

    public static RoomRequest Read(scoped ref WireReader r)
    {
        string name = r.ReadString(WireLimits.MaxNameLength * 4);
        byte maxPlayers = r.ReadByte();
        bool visible = r.ReadBool(), open = r.ReadBool(), cleanup = r.ReadBool();
        var properties = ValueCodec.ReadTable(ref r);
        var keys = ReadKeys(ref r);
        var policy = r.ReadBool() ? WritePolicy.Read(ref r) : null;
        return new(name, maxPlayers, visible, open, cleanup, properties, keys, policy);
    }

    /// <summary>Lobby-visible keys: a count and names.</summary>
    internal static void WriteKeys(WireWriter w, IReadOnlyList<string> keys)
    {
        w.WriteVarUInt((uint)keys.Count);
        for (int i = 0; i < keys.Count; i++) w.WriteString(keys[i]);
    }

    internal static string[] ReadKeys(scoped ref WireReader r)
    {
        int n = r.ReadCount(WireLimits.MaxTableEntries, 2);
        var keys = new string[n];
        for (int i = 0; i < n && r.Ok; i++) keys[i] = r.ReadName("lobby property key");
        return r.Ok ? keys : [];
    }
}

/// <summary>A participant as a joiner meets it: actor number, nickname, properties.</summary>
public readonly record struct PlayerEntry(int Actor, string NickName, PropertyTable Properties)
{
    internal void Write(WireWriter w)
    {
        w.WriteVarInt(Actor);
        w.WriteString(NickName);
        ValueCodec.WriteTable(w, Properties);
    }

    internal static PlayerEntry Read(scoped ref WireReader r) => new(r.ReadVarInt(), r.ReadName("nickname"), ValueCodec.ReadTable(ref r));
}

/// <summary>An encoded value array that travels as it came: checked and bounded on reading, never decoded by the relay.</summary>
public static class EncodedValues
{
    /// <summary>Writes the encoded array; an empty span stands for an array of no values.</summary>
    public static void Write(WireWriter w, ReadOnlySpan<byte> encoded)
    {
        if (encoded.IsEmpty) w.WriteVarUInt(0);
        else w.WriteBytes(encoded);
    }

    public static ReadOnlySpan<byte> Read(scoped ref WireReader r)
    {
        int start = r.Position;
        ValueCodec.SkipArray(ref r);
        return r.Slice(start, r.Position);
    }

    /// <summary>The values as they travel, in an array of their own.</summary>
    public static byte[] Encode(params object?[] values)
    {
        var w = new WireWriter(32);
        ValueCodec.WriteArray(w, values);
        return w.ToArray();
    }

    /// <summary>The values of an array <see cref="Read"/> accepted.</summary>
    public static object?[] Decode(ReadOnlySpan<byte> encoded)
    {
        var r = new WireReader(encoded);
        return ValueCodec.ReadArray(ref r);
    }
}
