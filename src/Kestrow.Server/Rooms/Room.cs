using Kestrow.Net;

namespace Kestrow.Server.Rooms;

internal sealed class Room(VersionSpace space, string name, long createdOrder)
{
    public readonly VersionSpace Space = space;
    public readonly string Name = name;
    public readonly long CreatedOrder = createdOrder;
    public readonly MemberTable Members = new();
    public readonly PropertyTable Properties = new();

    /// <summary>Instantiations and buffered calls in the order they happened, replayed to each joiner.</summary>
    public readonly List<CachedEvent> Cache = [];

    /// <summary>Live networked objects and their owners (0 = room-owned).</summary>
    public readonly Dictionary<int, int> Views = [];

    public int MaxPlayers;
    public bool IsOpen = true;
    public bool IsVisible = true;
    public bool CleanupOnLeave = true;
    public string[] LobbyKeys = [];
    public int NextActor = 1;
    public int MasterActor;
    public string Scene = "";

    /// <summary>Server clock reading when the room was made.</summary>
    public double CreatedAt;

    public bool IsFull => MaxPlayers > 0 && Members.Count >= MaxPlayers;

    public PropertyTable LobbyProperties()
    {
        var t = new PropertyTable();
        foreach (var key in LobbyKeys)
            if (Properties.TryGetValue(key, out var v)) t[key] = v;
        return t;
    }
}

internal sealed class Member(int actor, Session session)
{
    public readonly int Actor = actor;
    public readonly Session Session = session;
    public readonly PropertyTable Properties = new();
}

/// <param name="ViewId">The object the event belongs to; destroying it drops the event.</param>
/// <param name="Actor">Who caused it; clean-up on leave drops the leaver's events.</param>
/// <param name="Message">The server-to-client message, ready to send.</param>
internal sealed record CachedEvent(int ViewId, int Actor, bool IsInstantiate, byte[] Message)
{
    /// <summary>Message holds the plaintext body, sealed afresh for each joiner under its own key.</summary>
    public bool Encrypted { get; init; }
}
