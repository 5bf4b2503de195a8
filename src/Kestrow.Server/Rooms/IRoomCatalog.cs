using Kestrow.Net;

namespace Kestrow.Server.Rooms;

/// <summary>
/// The room directory beyond this node: which rooms other nodes hold, which names are taken anywhere,
/// and where a join that this node cannot serve should go. The core calls it on its own thread and
/// never waits: questions are posted, and answers come back through <see cref="TakeAnswers"/> in a
/// later tick, so the core stays single-threaded and its order of events its own.
/// </summary>
public interface IRoomCatalog
{
    /// <summary>False for a node on its own: nothing lives elsewhere and no question is ever asked.</summary>
    bool SpansNodes { get; }

    /// <summary>Goes into names the server makes up, so two nodes never make the same one.</summary>
    string NameTag { get; }

    /// <summary>Everything the lobby may see of this node's rooms of one game version, replacing what was said before.</summary>
    void Publish(string version, IReadOnlyList<RoomEntry> rooms, int sessions);

    /// <summary>Posts a question; its answer arrives through <see cref="TakeAnswers"/>.</summary>
    void Ask(CatalogQuestion question);

    /// <summary>Moves the answers that arrived since the last call into <paramref name="into"/>.</summary>
    void TakeAnswers(List<CatalogAnswer> into);

    /// <summary>The rooms other nodes hold in this version's lobby, as last heard.</summary>
    IReadOnlyList<RoomEntry> RemoteRooms(string version);

    /// <summary>This node's load (connected sessions), so new rooms go where there is most room.</summary>
    void ReportLoad(int sessions);
}

/// <summary>A room as the directory knows it.</summary>
/// <param name="Capacity">Players the room takes, as its node counts them (the node's cap applied).</param>
/// <param name="CreatedAt">Unix milliseconds; the oldest match is picked first.</param>
public sealed record RoomEntry(string Name, int Players, int MaxPlayers, int Capacity, bool IsOpen, bool IsVisible,
    string[] LobbyKeys, PropertyTable LobbyProperties, long CreatedAt)
{
    public bool IsFull => Players >= Capacity;

    /// <summary>Open, listed, has a place, and its lobby-visible properties equal the filter's.</summary>
    public bool Matches(PropertyTable filter, int maxPlayers)
    {
        if (!IsVisible || !IsOpen || IsFull) return false;
        if (maxPlayers != 0 && MaxPlayers != maxPlayers) return false;
        foreach (var (key, value) in filter)
        {
            if (Array.IndexOf(LobbyKeys, key) < 0) return false;
            if (!LobbyProperties.TryGetValue(key, out var actual) || !PropertyTable.ValuesEqual(actual, value)) return false;
        }
        return true;
    }
}

public enum CatalogQuestionKind : byte
{
    /// <summary>Where does the room of this name live?</summary>
    Find,
    /// <summary>Which open room elsewhere matches the filter?</summary>
    Random,
    /// <summary>A matching room elsewhere, or else the name reserved for a new room on this node, in one step.</summary>
    RandomOrCreate,
    /// <summary>Reserve this name for a room this node is about to make.</summary>
    Reserve,
}

public sealed record CatalogQuestion(CatalogQuestionKind Kind, int Session, string Version, string Name,
    PropertyTable Filter, int MaxPlayers, RoomEntry? NewRoom = null);

public enum CatalogOutcome : byte
{
    /// <summary>The room lives on another node, at <see cref="CatalogAnswer.Address"/>.</summary>
    Elsewhere,
    /// <summary>The name is this node's to use (a reservation or a create).</summary>
    Here,
    /// <summary>The new room is to be made on a less loaded node, at <see cref="CatalogAnswer.Address"/>, under the name reserved there.</summary>
    MakeElsewhere,
    NotFound,
    Closed,
    Full,
    NameTaken,
    NoMatch,
    /// <summary>The directory could not be asked; <see cref="CatalogAnswer.Reason"/> says why.</summary>
    Unavailable,
    /// <summary>Not an answer to a question: the other nodes' rooms of <see cref="CatalogAnswer.Version"/> changed.</summary>
    ListChanged,
}

public sealed record CatalogAnswer(int Session, CatalogQuestionKind Kind, CatalogOutcome Outcome, string Version,
    string Room = "", string Address = "", string Reason = "");

/// <summary>The directory of a node on its own: its own rooms are all there is.</summary>
public sealed class SoloCatalog : IRoomCatalog
{
    public static readonly SoloCatalog Instance = new();

    public bool SpansNodes => false;
    public string NameTag => "";
    public void Publish(string version, IReadOnlyList<RoomEntry> rooms, int sessions) { }
    public void Ask(CatalogQuestion question) =>
        throw new InvalidOperationException("a node on its own has nobody to ask");
    public void TakeAnswers(List<CatalogAnswer> into) { }
    public IReadOnlyList<RoomEntry> RemoteRooms(string version) => [];
    public void ReportLoad(int sessions) { }
}
