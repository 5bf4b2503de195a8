/*
 * Connects the room server to the directory of rooms on other nodes without blocking the core.
 * AskCatalog parks the request in the session's Pending and posts a question; a later tick runs
 * TakeCatalogAnswers, which clears Pending and lets Apply create the room, redirect the client or
 * refuse. A redirect carries a one-time ticket, which the receiving node redeems in
 * HandleJoinWithTicket or HandleCreateWithTicket. In the other direction, PublishRooms reports
 * this node's rooms and RemoteListed reads those of others.
 */
using Kestrow.Net;
using Kestrow.Net.Wire;
using Microsoft.Extensions.Logging;

namespace Kestrow.Server.Rooms;

/// <summary>A room request waiting for the directory: what was asked, and the room to make if the answer says so.</summary>
internal sealed record PendingEntry(MsgType Type, CatalogQuestionKind Kind, object? Create);

// The seam to the room directory of other nodes. Everything here runs on the core's thread; the
// directory's answers are applied in Tick, in the order they arrived.
public sealed partial class RoomServer
{
    private readonly IRoomCatalog _catalog;
    private readonly RedirectTickets _redirects;
    /// <summary>
    /// Reused by each TakeCatalogAnswers call and empty between calls.
    /// </summary>
    private readonly List<CatalogAnswer> _answers = [];
    private System.Diagnostics.Metrics.Counter<long>? _redirectCount;
    /// <summary>
    /// Sessions whose ticket was accepted before their room existed here, with the clock reading at
    /// which waiting ends. Their Pending stays set for as long as they are listed.
    /// </summary>
    private readonly List<(Session Session, string Room, double Until)> _awaitingRooms = [];
    private const double AwaitRoomSeconds = 3;

    /// <summary>
    /// Call only when Pending is set; the message reads its type.
    /// </summary>
    private Refusal? StillPending(Session s) =>
        Fail(ErrorCode.InvalidOperation, $"still waiting for the answer to {s.Pending!.Type}; try again when it has come");

    /// <summary>
    /// Null means that no refusal is due yet, not that the request succeeded; the outcome reaches
    /// the client in a later tick. Needs a catalog that spans nodes, as SoloCatalog throws on Ask.
    /// </summary>
    private Refusal? AskCatalog(Session s, MsgType type, CatalogQuestionKind kind, string name, PropertyTable? filter, int maxPlayers,
        CreateRequest? create)
    {
        s.Pending = new PendingEntry(type, kind, create);
        // Describes the room as it would be just after creation: one player, its creator, and only
        // the properties listed in the lobby keys.
        RoomEntry? newRoom = create is null ? null
            : new RoomEntry(name, 1, create.MaxPlayers, Capacity(create.MaxPlayers), create.Open, create.Visible, create.Keys,
                Room.LobbyPart(create.Props, create.Keys), 0);
        _catalog.Ask(new CatalogQuestion(kind, s.Id, s.GameVersion, name, filter ?? new PropertyTable(), maxPlayers, newRoom));
        return null;
    }

    private void TakeCatalogAnswers()
    {
        _catalog.ReportLoad(_sessions.Count);
        _catalog.TakeAnswers(_answers);
        foreach (var answer in _answers)
        {
            if (answer.Outcome == CatalogOutcome.ListChanged)
            {
                // A list change belongs to no session. It only marks the version's list dirty, and
                // only if that version is known here and its Lobby isn't empty.
                if (_spaces.TryGetValue(answer.Version, out var space) && space.Lobby.Count > 0) space.ListDirty = true;
                continue;
            }
            // The session may have gone or closed while the question was out; its answer is then
            // dropped.
            if (!_sessions.TryGetValue(answer.Session, out var s) || s.Closed || s.Pending is not { } pending) continue;
            // Cleared before Apply, so that a new Pending set during it would not be wiped
            // afterwards.
            s.Pending = null;
            Apply(s, pending, answer);
        }
        // TakeAnswers adds to this list, so entries left in it would be applied again next tick.
        _answers.Clear();
        // Runs after the answers, so a room that one of them has just created can be entered in
        // the same tick.
        if (_awaitingRooms.Count > 0) EnterAwaitedRooms();
    }

    private void EnterAwaitedRooms()
    {
        double now = _clock.Now;
        // Walks backwards because RemoveAt shifts the entries behind the index, which have been
        // visited already.
        for (int i = _awaitingRooms.Count - 1; i >= 0; i--)
        {
            var (s, name, until) = _awaitingRooms[i];
            bool there = s.Space!.Rooms.TryGetValue(name, out var room);
            // Added at 100.0, an entry waits until 103.0: at 102.9 with no room it stays, at 103.0
            // it is refused. A room that is there lets the player in even when the deadline has
            // passed.
            if (!s.Closed && !there && now < until) continue;
            _awaitingRooms.RemoveAt(i);
            if (s.Closed) continue;
            s.Pending = null;
            var refusal = there ? EnterTicketed(s, room!) : Fail(ErrorCode.RoomNotFound, $"room '{name}' is no longer on this server");
            if (refusal is { } x) Refuse(s, MsgType.JoinWithTicket, x.Code, x.Reason, x.Strike);
        }
    }

    private void Apply(Session s, PendingEntry pending, CatalogAnswer answer)
    {
        string room = answer.Room;
        // Here and MakeElsewhere count only if the request carried a room to create; otherwise
        // they fall to the last arm and are refused as ServerFull. The room takes the name in the
        // answer, which is the one reserved.
        Refusal? refusal = answer.Outcome switch
        {
            CatalogOutcome.Elsewhere => Redirect(s, pending.Type, answer, create: false),
            CatalogOutcome.MakeElsewhere when pending.Create is not null => Redirect(s, pending.Type, answer, create: true),
            CatalogOutcome.Here when pending.Create is CreateRequest create => CreateRoom(s, create with { Name = room, Reserved = true }),
            CatalogOutcome.NotFound => Fail(ErrorCode.RoomNotFound, $"no room named '{room}'"),
            CatalogOutcome.Closed => Fail(ErrorCode.RoomClosed, $"room '{room}' is closed"),
            CatalogOutcome.Full => Fail(ErrorCode.RoomFull, $"room '{room}' is full"),
            CatalogOutcome.NameTaken => Fail(ErrorCode.RoomNameTaken, $"a room named '{room}' already exists"),
            CatalogOutcome.NoMatch => Fail(ErrorCode.NoMatchFound, "no open room matches"),
            _ => Fail(ErrorCode.ServerFull, answer.Reason.Length > 0 ? answer.Reason : "the room directory cannot be reached; try again in a moment"),
        };
        // Refused under the message type first sent, so the client can tell which request failed.
        if (refusal is { } x) Refuse(s, pending.Type, x.Code, x.Reason, x.Strike);
    }

    /// <summary>Sends the client to the node that holds the room, with a ticket that lets it in there once.</summary>
    private Refusal? Redirect(Session s, MsgType type, CatalogAnswer answer, bool create)
    {
        if (s.Room is not null) return Fail(ErrorCode.InvalidOperation, "already in a room; leave it first");
        // The ticket binds game version, room and purpose, so one issued for joining can't be
        // redeemed to create a room.
        Compose(new RedirectMsg(type, create, answer.Address, answer.Room, _redirects.Issue(s.GameVersion, answer.Room, create)));
        SendTo(s);
        _redirectCount ??= _metrics.Meter.CreateCounter<long>("kestrow.rooms.redirects", "{redirect}",
            "Players sent to the node that holds their room, or is to make it (kind: join or create)");
        _redirectCount.Add(1, new KeyValuePair<string, object?>("kind", create ? "create" : "join"));
        if (create) _log.LogInformation("{Nick}: new room {Room} goes to the less loaded node at {Address}; redirected", s.NickName, answer.Room, answer.Address);
        else _log.LogInformation("{Nick}: room {Room} lives at {Address}; redirected", s.NickName, answer.Room, answer.Address);
        return null;
    }

    /// <summary>Makes the room the directory reserved on this node for a player another node sent here.</summary>
    private Refusal? HandleCreateWithTicket(Session s, CreateWithTicketMsg m)
    {
        var ticket = m.Ticket;
        var request = Requested(m.Room);
        if (s.Room is not null) return Fail(ErrorCode.InvalidOperation, "already in a room; leave it first");
        if (s.Pending is not null) return StillPending(s);
        // Taking the ticket uses it up, so the checks on the session come first and leave it valid
        // for another try. A version mismatch found afterwards has spent it.
        if (!_redirects.TryTake(ticket, create: true, out string version, out string name, out string problem)) return Fail(ErrorCode.NotAllowed, problem);
        if (version != s.GameVersion) return Fail(ErrorCode.NotAllowed, "the redirect ticket is for another game version");
        // The name comes from the ticket, replacing whatever the client's request held.
        return CreateRoom(s, request with { Name = name, Reserved = true });
    }

    private Refusal? HandleJoinWithTicket(Session s, JoinWithTicketMsg m)
    {
        var ticket = m.Ticket;
        if (s.Room is not null) return Fail(ErrorCode.InvalidOperation, "already in a room; leave it first");
        if (s.Pending is not null) return StillPending(s);
        if (!_redirects.TryTake(ticket, out string version, out string name, out string problem)) return Fail(ErrorCode.NotAllowed, problem);
        if (version != s.GameVersion) return Fail(ErrorCode.NotAllowed, "the redirect ticket is for another game version");
        if (!s.Space!.Rooms.TryGetValue(name, out var room))
        {
            // A node on its own has no directory that could be making the room, so waiting would
            // be pointless.
            if (!_catalog.SpansNodes) return Fail(ErrorCode.RoomNotFound, $"room '{name}' is no longer on this server");
            // Sent here for a room this node is making in this very moment (join-random-or-create of
            // two players at once): give it a little while to appear.
            s.Pending = new PendingEntry(MsgType.JoinWithTicket, CatalogQuestionKind.Find, null);
            _awaitingRooms.Add((s, name, _clock.Now + AwaitRoomSeconds));
            return null;
        }
        return EnterTicketed(s, room);
    }

    /// <summary>
    /// Open and full are checked on arrival, because the room may have changed since the ticket was
    /// issued or while the player waited.
    /// </summary>
    private Refusal? EnterTicketed(Session s, Room room)
    {
        string name = room.Name;
        if (!room.IsOpen) return Fail(ErrorCode.RoomClosed, $"room '{name}' is closed");
        if (IsFull(room)) return Fail(ErrorCode.RoomFull, $"room '{name}' is full");
        AddMember(room, s);
        return null;
    }

    /// <summary>Tells the directory what the lobby may see of this node's rooms of one version.</summary>
    private void PublishRooms(VersionSpace space)
    {
        // Lists the version's rooms in full, hidden ones included with their flag, because Publish
        // replaces what was said before.
        var entries = new List<RoomEntry>(space.Rooms.Count);
        foreach (var room in space.Rooms.Values)
            entries.Add(new RoomEntry(room.Name, room.Members.Count, room.MaxPlayers, Capacity(room.MaxPlayers), room.IsOpen, room.IsVisible,
                room.LobbyKeys, room.LobbyProperties(), 0));
        _catalog.Publish(space.Version, entries, _sessions.Count);
    }

    /// <summary>
    /// Leaves out names this node holds itself, so a room isn't listed twice. The query is lazy:
    /// Rooms is consulted during enumeration, not at the call.
    /// </summary>
    private IEnumerable<RoomEntry> RemoteListed(VersionSpace space) =>
        _catalog.RemoteRooms(space.Version).Where(e => e.IsVisible && !space.Rooms.ContainsKey(e.Name)).OrderBy(e => e.CreatedAt);

}
