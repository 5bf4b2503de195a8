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
    public readonly EventCache Cache = new();

    /// <summary>Who may write what, registered by the creator; enforced on every write and call.</summary>
    public WritePolicy Policy = WritePolicy.Open;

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
    /// <summary>The network address of the session that created it, for the per-address room limit.</summary>
    public string CreatorAddress = "";

    public bool IsFull => MaxPlayers > 0 && Members.Count >= MaxPlayers;

    /// <summary>Encoded sizes of what every joiner is sent: the room's properties, its lobby keys, its players' properties.</summary>
    public int PropertyBytes = 1, LobbyKeyBytes = 1, MemberPropertyBytes;

    public int StateBytes => PropertyBytes + LobbyKeyBytes + MemberPropertyBytes;

    public PropertyTable LobbyProperties() => LobbyPart(Properties, LobbyKeys);

    /// <summary>The properties of <paramref name="props"/> that the lobby shows: those under <paramref name="keys"/>.</summary>
    public static PropertyTable LobbyPart(PropertyTable props, string[] keys)
    {
        var t = new PropertyTable();
        foreach (var key in keys)
            if (props.TryGetValue(key, out var v)) t[key] = v;
        return t;
    }
}

internal sealed class Member(int actor, Session session)
{
    public readonly int Actor = actor;
    public readonly Session Session = session;
    public readonly PropertyTable Properties = new();
    public int PropertyBytes = 1;
}

/// <param name="ViewId">The object the event belongs to; destroying it drops the event.</param>
/// <param name="Actor">Who caused it; clean-up on leave drops the leaver's events.</param>
/// <param name="Message">The server-to-client message, ready to send.</param>
/// <param name="Sender">Who sent it (the master for room-owned objects), whose budget it takes.</param>
/// <param name="SenderAddress">The sender's network address, whose budget it takes too.</param>
internal sealed record CachedEvent(int ViewId, int Actor, bool IsInstantiate, byte[] Message, int Sender, string SenderAddress)
{
    /// <summary>Message holds the plaintext body, sealed afresh for each joiner under its own key.</summary>
    public bool Encrypted { get; init; }
}
