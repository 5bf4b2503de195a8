/*
 * Proves that the room messages survive the wire and that broken ones are refused with a reason.
 * Samples builds filled-in messages from the static fields, Rows hands them to a theory that lets
 * each case check itself, and a separate fact compares their leading bytes with the MsgType enum,
 * so a new message type without a sample fails. Refused pairs bad input with a fragment of the
 * expected error, which ErrorOf extracts. The remaining facts pin down the optional room flags,
 * the size arithmetic of a listed room and a call sent without arguments.
 */
using System.Numerics;
using Kestrow.Net.Wire;

namespace Kestrow.Net.Tests;

public class RoomMessageTests
{
    /// <summary>
    /// Mixes an int, a bool, a string array and a null on purpose: the entry with a null value
    /// still has to travel as a key, which a table holding only plain values would not show.
    /// </summary>
    private static readonly PropertyTable Props = new() { { "map", 3 }, { "started", true }, { "botNames", new[] { "Ann", "Bo" } }, { "gone", null } };

    /// <summary>
    /// Static field initialisers run in textual order, so Props has to stay above this line;
    /// declared below it, Props would still be null when the request is built.
    /// </summary>
    private static readonly RoomRequest Request = new("arena", 8, false, true, false, Props, ["map", "started"], Policy());

    /// <summary>
    /// Sets both room rules and puts one entry in each of three rule collections, so that a
    /// collection dropped on the wire shows up as a difference in the samples that carry Request.
    /// </summary>
    private static WritePolicy Policy()
    {
        var p = new WritePolicy { RoomDefault = WriteRule.MasterOnly, RoomFlags = WriteRule.MasterOnly };
        p.RoomKeyPrefixes["NextWeaponSpawn"] = WriteRule.MasterOnly;
        p.PlayerKeys["kills"] = WriteRule.OwnPlayerOnly;
        p.Calls["Hurt"] = WriteRule.ControllerOnly;
        return p;
    }

    /// <summary>
    /// Must not grow beyond Protocol.MaxKeyBytes: the hello sample carries it, and a hello with one
    /// byte more than that limit is refused, as a row of Refused shows.
    /// </summary>
    private static readonly byte[] Key = [48, 89, 48, 19, 6, 7, 42, 134];
    private static readonly byte[] Ticket = [1, 2, 3, 4, 5, 6, 7, 8, 9];
    /// <summary>
    /// Calls and streams carry their values already encoded, so these are the finished bytes of a
    /// value list. The reader still checks them: Refused has rows where a bad list inside a
    /// well-formed message fails.
    /// </summary>
    private static readonly byte[] Args = EncodedValues.Encode("Ann", -3, true, 2.5f);
    private static readonly byte[] Data = EncodedValues.Encode(new Vector2(1, -2), "Bo");
    private static readonly byte[] Streamed = EncodedValues.Encode(new Vector2(4, 5), new Vector3(1, 2, 3), false, 0.25f);

    /// <summary>What a character streams, in the compact forms: a point, an axis, bools packed in one byte.</summary>
    private static byte[] CompactStream()
    {
        var values = new StreamValues();
        values.AddPoint(new Vector2(12.5f, -3.25f));
        values.AddAxis(-0.5f);
        // Three bools in a row, because only neighbours share a pack byte; an axis or point
        // between them would start a new one.
        values.Add(true);
        values.Add(false);
        values.Add(true);
        var w = new WireWriter();
        // StreamValues.Encoded holds the values alone, so the count has to be written first. It
        // counts values and not bytes: here 5, for a point, an axis and three bools, although the
        // bools share a byte.
        w.WriteVarUInt((uint)values.Count);
        w.WriteBytes(values.Encoded);
        return w.ToArray();
    }

    /// <summary>One sample of every room message, each field set to something other than its default.</summary>
    private static IEnumerable<MessageCase> Samples() =>
    [
        MessageCase.Of("hello", new HelloMsg(Protocol.Version, "0.1", "Ann", Key)),
        MessageCase.Of("ping", new PingMsg(12.5)),
        MessageCase.Of("join lobby", new JoinLobbyMsg()),
        MessageCase.Of("create room", new CreateRoomMsg(Request)),
        MessageCase.Of("join room", new JoinRoomMsg("arena")),
        MessageCase.Of("join random", new JoinRandomMsg(new PropertyTable { { "isInMatchmaking", true } }, 4)),
        MessageCase.Of("leave room", new LeaveRoomMsg()),
        MessageCase.Of("set room properties", new SetRoomPropsMsg(Props)),
        MessageCase.Of("set player properties", new SetPlayerPropsMsg(2, new PropertyTable { { "kills", 7 } })),
        MessageCase.Of("set nickname", new SetNicknameMsg("Bo")),
        MessageCase.Of("set room flags", SetRoomFlagsMsg.Of(open: false, visible: true)),
        MessageCase.Of("kick", new KickMsg(3)),
        MessageCase.Of("call", new RpcMsg(1_00001, "Hurt", RpcTarget.AllBuffered, Args)),
        MessageCase.Of("instantiate", new InstantiateMsg(2_00007, "Grenade", new Vector3(1, 2, 0), new Quaternion(0, 0, 0.5f, 0.5f), true, Data)),
        MessageCase.Of("destroy", new DestroyMsg(2_00007)),
        MessageCase.Of("stream", new StreamMsg(1_00001, 4_000_000_123, Streamed)),
        MessageCase.Of("load scene", new LoadSceneMsg("Game")),
        MessageCase.Of("encrypted call", new EncryptedRpcMsg(Ticket)),
        MessageCase.Of("join random or create", new JoinRandomOrCreateMsg(new PropertyTable { { "map", 1 } }, 6, Request with { Name = "" })),
        MessageCase.Of("join with ticket", new JoinWithTicketMsg(Ticket)),
        MessageCase.Of("create with ticket", new CreateWithTicketMsg(Ticket, Request with { Policy = null })),
        MessageCase.Of("welcome", new WelcomeMsg(Protocol.Version, 99.25, "eu", Key)),
        MessageCase.Of("pong", new PongMsg(12.5, 1003.75)),
        MessageCase.Of("operation failed", new OperationFailedMsg(MsgType.JoinRoom, ErrorCode.RoomFull, "room 'arena' is full")),
        MessageCase.Of("lobby joined", new LobbyJoinedMsg()),
        MessageCase.Of("room list", new RoomListMsg([new RoomListing("arena", 3, 8, true, Props), new RoomListing("side", 1, 0, false, new PropertyTable())])),
        MessageCase.Of("joined", new JoinedMsg("arena", 2, 8, true, false, true, ["map"], Props, 1,
            [new PlayerEntry(1, "Ann", new PropertyTable { { "score", -1 } }), new PlayerEntry(2, "Bo", new PropertyTable())], "Game")),
        MessageCase.Of("left", new LeftMsg(true, "removed from the room by its master client")),
        MessageCase.Of("player joined", new PlayerJoinedMsg(new PlayerEntry(4, "Cy (2)", new PropertyTable { { "character", 2 } }))),
        MessageCase.Of("player left", new PlayerLeftMsg(4)),
        MessageCase.Of("master changed", new MasterChangedMsg(2)),
        MessageCase.Of("room properties changed", new RoomPropsChangedMsg(2, true, Props)),
        MessageCase.Of("player properties changed", new PlayerPropsChangedMsg(2, 3, true, new PropertyTable { { "deaths", 1 } })),
        MessageCase.Of("room flags changed", new RoomFlagsChangedMsg(false, true)),
        MessageCase.Of("nickname changed", new NicknameChangedMsg(3, "Bo (2)")),
        MessageCase.Of("call event", new RpcEventMsg(2, 1_00001, "Hurt", Args)),
        MessageCase.Of("instantiate event", new InstantiateEventMsg(2, 2_00007, "Grenade", new Vector3(1, 2, 0), Quaternion.Identity, Data)),
        MessageCase.Of("destroy event", new DestroyEventMsg(2, 2_00007)),
        MessageCase.Of("stream event", new StreamEventMsg(2, 1_00001, 17, Streamed)),
        MessageCase.Of("stream event of compact values", new StreamEventMsg(2, 1_00001, 4_294_967_295, CompactStream())),
        MessageCase.Of("load scene event", new LoadSceneEventMsg("Game")),
        MessageCase.Of("encrypted call event", new EncryptedRpcEventMsg(Ticket)),
        MessageCase.Of("error", new ErrorMsg(ErrorCode.NotAllowed, "Kick: only the master client may kick")),
        MessageCase.Of("chat ticket", new ChatTicketMsg("Ann", Ticket)),
        MessageCase.Of("redirect", new RedirectMsg(MsgType.JoinRandomOrCreate, true, "10.0.0.2:5055", "room-b7", Ticket)),
    ];

    /// <summary>
    /// Each sample becomes a row of its own, so one failing message does not hide the result of the
    /// others.
    /// </summary>
    public static TheoryData<MessageCase> Rows => new(Samples());

    /// <summary>
    /// The comparison itself is in MessageCase.AssertExact; a new message or field is covered by
    /// adding to Samples, not by another test method.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_message_reads_back_as_written_and_nothing_shorter_or_longer_is_taken_for_it(MessageCase row) => row.AssertExact();

    [Fact]
    public void Every_message_type_has_a_sample()
    {
        // The first byte of an encoded message is its type, so the cast finds it without decoding.
        // Distinct is needed because a type may have several samples, as the stream event does.
        var sampled = Samples().Select(c => (MsgType)c.Bytes[0]).Distinct();
        // Both sides are sorted because samples may stand in any order. Besides a missing sample,
        // this catches two enum names sharing one value: GetValues returns that value twice, while
        // the sampled side holds it once.
        Assert.Equal(Enum.GetValues<MsgType>().Order(), sampled.Order());
    }

    /// <summary>
    /// Reads the bytes as a T and keeps only the error text. T may be a ref struct, which cannot be
    /// boxed or stored in theory data, so the message is discarded here and just the string leaves.
    /// </summary>
    private static string? ErrorOf<T>(byte[] message) where T : IWireMessage<T>, allows ref struct
    {
        WireMessage.TryRead<T>(message, out _, out string? error);
        return error;
    }

    /// <summary>
    /// The reads are delegates so that they run inside the test and not while the rows are built.
    /// Several rows write the bad value with ToBytes first, which shows that the limit is enforced
    /// on reading: the nickname with a line break is written without complaint. In the call that
    /// ends early, the list announces 2 values but holds a single int, so the second is missing.
    /// </summary>
    public static TheoryData<string, Func<string?>, string> Refused => new()
    {
        { "a room flag bit nobody knows", () => ErrorOf<SetRoomFlagsMsg>([SetRoomFlagsMsg.Kind, 0x13]), "unknown room flag bits" },
        { "an empty room name", () => ErrorOf<JoinRoomMsg>([JoinRoomMsg.Kind, 0]), "invalid room name" },
        { "a nickname with a control character", () => ErrorOf<SetNicknameMsg>(WireMessage.ToBytes(new SetNicknameMsg("a\nb"))), "invalid nickname" },
        { "a call whose arguments end early", () => ErrorOf<RpcMsg>(WireMessage.ToBytes(new RpcMsg(7, "Jumped", RpcTarget.All, [2, (byte)ValueTag.Int, 2]))), "truncated" },
        { "a value of a kind nobody knows", () => ErrorOf<StreamMsg>(WireMessage.ToBytes(new StreamMsg(7, 1, [1, 200]))), "unknown value tag 200" },
        { "more arguments than a call carries", () => ErrorOf<RpcMsg>(WireMessage.ToBytes(new RpcMsg(7, "Jumped", RpcTarget.All, EncodedValues.Encode(new object?[WireLimits.MaxArgs + 1])))), "exceeds limit" },
        { "a key too long for a hello", () => ErrorOf<HelloMsg>(WireMessage.ToBytes(new HelloMsg(1, "0.1", "Ann", new byte[Protocol.MaxKeyBytes + 1]))), "exceeds limit" },
        { "a message of another type", () => ErrorOf<KickMsg>(WireMessage.ToBytes(new DestroyMsg(3))), "expected message type" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_field_out_of_its_limits_is_refused_with_the_reason(string what, Func<string?> read, string reason)
    {
        string? error = read();
        // If the message was read without error, the condition is null, which Assert.True also
        // counts as failure, and the text then says "read". Only a fragment has to match, so the
        // error may carry further detail.
        Assert.True(error?.Contains(reason, StringComparison.Ordinal), $"{what}: {error ?? "read"}");
    }

    [Fact]
    public void Flags_say_which_room_flags_change_and_to_what()
    {
        // Goes through all nine pairs, where null means "leave this flag alone". Of(null, true)
        // must give back null for Open and not false, or a change of one flag would silently set
        // the other.
        foreach (bool? open in new bool?[] { null, false, true })
            foreach (bool? visible in new bool?[] { null, false, true })
            {
                var flags = SetRoomFlagsMsg.Of(open, visible);
                Assert.Equal((open, visible), (flags.Open, flags.Visible));
            }
    }

    [Fact]
    public void A_listed_room_takes_the_bytes_its_size_says()
    {
        // 300 does not fit in a single byte and the name and properties vary in length, so an
        // estimate with fixed sizes for such fields would come out wrong.
        var room = new RoomListing("a room with a long name", 300, 255, true, Props);
        var w = new WireWriter();
        new RoomListMsg([room]).WriteBody(w);
        // EntryBytes has to match what WriteBody really writes, so a field added to a listing must
        // be added to both. The extra 1 is the byte that the body holds besides its single entry.
        Assert.Equal(1 + RoomListMsg.EntryBytes(room), w.Length);
    }

    [Fact]
    public void No_arguments_travel_as_an_empty_array()
    {
        // Passing default supplies no encoded list, not even the count that such a list starts
        // with. The receiver must still be able to decode the arguments, and get an array of
        // length zero.
        var bytes = WireMessage.ToBytes(new RpcMsg(7, "Jumped", RpcTarget.Others, default));
        Assert.True(WireMessage.TryRead(bytes, out RpcMsg call, out string? error), error);
        Assert.Empty(EncodedValues.Decode(call.Args));
    }
}
