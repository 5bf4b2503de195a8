using Orleans;

namespace Kestrow.Server.Cluster;

/// <summary>
/// The lobby of one game version across every node: room listings, the join-random filter and
/// room-name reservation. Its state is soft: nodes re-send their rooms with every heartbeat, so a
/// lobby grain that comes back on another silo is whole again within a heartbeat.
/// </summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>All rooms of one node, replacing what it said before; also the node's heartbeat and load.</summary>
    Task Publish(string node, string address, List<RoomRecord> rooms, int sessions);

    /// <summary>Rooms of every live node; nothing when the caller already holds this revision.</summary>
    Task<LobbyView> Rooms(Guid incarnation, long revision);

    Task<DirectoryReply> Ask(DirectoryQuestion question);

    /// <summary>A node that is going away takes its rooms out of the lobby at once.</summary>
    Task Leave(string node);
}
