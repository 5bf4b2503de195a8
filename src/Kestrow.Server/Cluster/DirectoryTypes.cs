using Orleans;

namespace Kestrow.Server.Cluster;

/// <summary>One room as a node reports it to the lobby grain.</summary>
[GenerateSerializer]
public sealed class RoomRecord
{
    [Id(0)] public string Name { get; set; } = "";
    [Id(1)] public string Node { get; set; } = "";
    [Id(2)] public string Address { get; set; } = "";
    [Id(3)] public int Players { get; set; }
    [Id(4)] public int MaxPlayers { get; set; }
    [Id(5)] public int Capacity { get; set; }
    [Id(6)] public bool IsOpen { get; set; }
    [Id(7)] public bool IsVisible { get; set; }
    [Id(8)] public string[] LobbyKeys { get; set; } = [];

    /// <summary>The lobby-visible properties in the room protocol's table encoding.</summary>
    [Id(9)] public byte[] LobbyProperties { get; set; } = [];

    /// <summary>Unix milliseconds when the lobby first heard of the room.</summary>
    [Id(10)] public long CreatedAt { get; set; }

    public bool SameAs(RoomRecord o) =>
        Name == o.Name && Node == o.Node && Address == o.Address && Players == o.Players && MaxPlayers == o.MaxPlayers &&
        Capacity == o.Capacity && IsOpen == o.IsOpen && IsVisible == o.IsVisible &&
        LobbyKeys.AsSpan().SequenceEqual(o.LobbyKeys) && LobbyProperties.AsSpan().SequenceEqual(o.LobbyProperties);
}

public enum DirectoryKind : byte { Find, Random, RandomOrCreate, Reserve }

public enum DirectoryOutcome : byte { Elsewhere, Here, MakeElsewhere, NotFound, Closed, Full, NameTaken, NoMatch }

[GenerateSerializer]
public sealed class DirectoryQuestion
{
    [Id(0)] public DirectoryKind Kind { get; set; }
    [Id(1)] public string Node { get; set; } = "";
    [Id(2)] public string Name { get; set; } = "";
    [Id(3)] public byte[] Filter { get; set; } = [];
    [Id(4)] public int MaxPlayers { get; set; }

    /// <summary>The room the asking node would make (reserve and random-or-create).</summary>
    [Id(5)] public RoomRecord? NewRoom { get; set; }

    /// <summary>Where clients reach the asking node.</summary>
    [Id(6)] public string Address { get; set; } = "";
}

[GenerateSerializer]
public sealed class DirectoryReply
{
    [Id(0)] public DirectoryOutcome Outcome { get; set; }
    [Id(1)] public string Room { get; set; } = "";
    [Id(2)] public string Address { get; set; } = "";
}

/// <summary>The lobby's rooms at one revision; <see cref="Rooms"/> is null when the caller's revision is current.</summary>
[GenerateSerializer]
public sealed class LobbyView
{
    [Id(0)] public Guid Incarnation { get; set; }
    [Id(1)] public long Revision { get; set; }
    [Id(2)] public List<RoomRecord>? Rooms { get; set; }
}
