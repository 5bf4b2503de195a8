namespace Kestrow.Net.Wire;

public static class Protocol
{
    /// <summary>Bumped when the wire format changes; a mismatch is refused at the handshake.</summary>
    public const int Version = 4;

    /// <summary>Transport-level key: drops stray traffic before it reaches the room service.</summary>
    public const string ConnectKey = "kestrow-rooms/1";

    /// <summary>Player-owned view ids are actor × this + n.</summary>
    public const int ViewIdsPerActor = 100_000;

    /// <summary>Scene objects carry fixed ids 1..999; room-owned objects made at run time use 1000..99999.</summary>
    public const int MaxSceneViewId = 999;

    /// <summary>A public key at the handshake: a P-256 key takes 91 bytes, far less than this.</summary>
    public const int MaxKeyBytes = 512;

    /// <summary>A redirect ticket the service signs; opaque to the client.</summary>
    public const int MaxTicketBytes = 512;

    public static int OwnerOfViewId(int viewId) => viewId / ViewIdsPerActor;
}
