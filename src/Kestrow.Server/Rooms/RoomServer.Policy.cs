using Kestrow.Net;
using Kestrow.Net.Wire;
using Microsoft.Extensions.Logging;

namespace Kestrow.Server.Rooms;

// The room's write policy, its cache shares and unique nicknames: what a peer may change for the others.
public sealed partial class RoomServer
{
    /// <summary>The first key of the write the policy forbids this sender, with the reason; none when all may go.</summary>
    private static Refusal? CheckRoomWrite(Session s, Room room, PropertyTable changes)
    {
        foreach (var key in changes.Keys)
            if (room.Policy.ForRoomKey(key) == WriteRule.MasterOnly && s.Actor != room.MasterActor)
                return NotAllowed($"only the master client may write room property '{key}'");
        return null;
    }

    private static Refusal? CheckPlayerWrite(Session s, Room room, int target, PropertyTable changes)
    {
        foreach (var key in changes.Keys)
        {
            var rule = room.Policy.ForPlayerKey(key);
            if (rule == WriteRule.OwnPlayerOnly && target != s.Actor)
                return NotAllowed($"player property '{key}' of actor {target} is written by that player only");
            if (rule == WriteRule.MasterOnly && s.Actor != room.MasterActor)
                return NotAllowed($"only the master client may write player property '{key}'");
        }
        return null;
    }

    private static Refusal? CheckFlags(Session s, Room room) =>
        room.Policy.RoomFlags == WriteRule.MasterOnly && s.Actor != room.MasterActor
            ? NotAllowed("only the master client may open, close, show or hide the room")
            : null;

    private static Refusal? CheckCall(Session s, Room room, int viewId, string method)
    {
        switch (room.Policy.ForCall(method))
        {
            case WriteRule.MasterOnly when s.Actor != room.MasterActor:
                return NotAllowed($"only the master client may call {method}");
            case WriteRule.ControllerOnly:
                int owner = OwnerOf(room, viewId);
                bool controls = owner == 0 ? s.Actor == room.MasterActor : owner == s.Actor;
                return controls ? null : NotAllowed($"{method} on object {viewId} is sent only by the client that controls it");
            default:
                return null;
        }
    }

    /// <summary>The live object's owner; for one not (or no longer) live, the owner its id range names (0 room-owned or scene).</summary>
    private static int OwnerOf(Room room, int viewId) =>
        room.Views.TryGetValue(viewId, out int owner) ? owner
        : viewId <= Protocol.MaxSceneViewId ? 0 : Protocol.OwnerOfViewId(viewId);

    /// <summary>
    /// The writer applied its refused write at once; the service's values of those keys (absent ones
    /// as deletions) go back to it as the echo it waits for, so its copy agrees with everyone's again.
    /// </summary>
    /// <param name="target">The participant written, or null for the room.</param>
    private void CorrectWriter(Session s, int? target, PropertyTable current, PropertyTable refused)
    {
        var restore = new PropertyTable();
        foreach (var key in refused.Keys) restore[key] = current.TryGetValue(key, out var v) ? v : null;
        ComposeChange(s.Actor, target, echo: true, restore);
        SendTo(s);
    }

    /// <summary>Names the room and the actor beside the refusal's own log line; as that one, only a peer's first few.</summary>
    private void LogPolicyRefusal(Session s, Room room, string what, Refusal refusal)
    {
        if (s.LoggedRejections < 5)
            _log.LogWarning("Room {Room}: refused {What} from session {Session} ({Nick}, actor {Actor}): {Reason}",
                room.Name, what, s.Id, s.NickName, s.Actor, refusal.Reason);
    }

    // ---- cache shares -------------------------------------------------------------------------

    /// <summary>
    /// Each place of the room holds an equal share of the number of entries the room keeps for later
    /// joiners (objects a master makes for the room count as its own), with one share left over so the
    /// shares never fill the room between them: one that fills its share is refused while the others
    /// still create objects and buffer calls. Beside the byte budgets, which bound what entries weigh.
    /// </summary>
    private int CacheShare(Room room)
    {
        return Math.Max(1, _options.MaxCachedEventsPerRoom / (Capacity(room.MaxPlayers) + 1));
    }

    private Refusal? OverCacheShare(Session s, Room room)
    {
        int share = CacheShare(room);
        if (room.Cache.CountOf(s.Actor) < share && (s.Address.Length == 0 || room.Cache.CountFrom(s.Address) < share)) return null;
        return Fail(ErrorCode.TooLarge, $"this client's (or its address's) share of the room's objects and buffered calls ({share}) is full; destroy some first");
    }

    // ---- nicknames ----------------------------------------------------------------------------

    /// <summary>The name the session goes by changes: its chat ticket follows, so it chats under the name the room shows.</summary>
    private void ShowName(Session s, string name)
    {
        if (name == s.NickName) return;
        s.NickName = name;
        SendChatTicket(s);
    }

    /// <summary>Names drive kill credit and hit checks: within a room each is unique, a taken one gets " (2)", " (3)"….</summary>
    private static string UniqueNickName(Room room, string wanted, int forActor)
    {
        bool Taken(string n)
        {
            foreach (var m in room.Members)
                if (m.Actor != forActor && string.Equals(m.Session.NickName, n, StringComparison.Ordinal)) return true;
            return false;
        }
        if (!Taken(wanted)) return wanted;
        for (int i = 2; ; i++)
        {
            string suffix = $" ({i})";
            string name = wanted[..Math.Min(wanted.Length, WireLimits.MaxNameLength - suffix.Length)] + suffix;
            if (!Taken(name)) return name;
        }
    }
}
