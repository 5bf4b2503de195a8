using System.Numerics;

namespace Kestrow.Net;

/// <summary>A remote call as received (or run locally by its sender).</summary>
public sealed record RpcCall(int ViewId, string Method, object?[] Args, int SenderActor, NetPlayer? Sender, bool Encrypted);

/// <summary>A networked object to create. <see cref="OwnerActor"/> 0 means room-owned.</summary>
public sealed record InstantiateInfo(
    string Template, int ViewId, int OwnerActor, NetPlayer? Owner, Vector3 Position, Quaternion Rotation, object?[] Data)
{
    public bool IsRoomOwned => OwnerActor == 0;
}

/// <summary>One state-stream packet; <see cref="Timestamp"/> is the sender's network time when it wrote the packet.</summary>
public sealed record StreamPacket(int ViewId, object?[] Values, double Timestamp, int SenderActor);

public enum LeaveCause
{
    Requested,
    Kicked,
}
