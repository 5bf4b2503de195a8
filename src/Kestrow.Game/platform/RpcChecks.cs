namespace Kestrow;

/// <summary>Who may send which call: handlers that act for the master or for an object's owner check the sender.</summary>
internal static class RpcChecks
{
    /// <summary>Not a network call, or one from the client that controls the object (its owner; the master for room objects).</summary>
    public static bool FromController(this RpcCall? call, NetView view) =>
        call is null || (view.IsRoomOwned ? call.Sender is { IsMasterClient: true } : call.SenderActor == view.OwnerActor);

    /// <summary>Not a network call, or one from the master client.</summary>
    public static bool FromMaster(this RpcCall? call) => call is null || call.Sender is { IsMasterClient: true };

    public static string Who(this RpcCall call) => call.Sender?.ToString() ?? $"actor {call.SenderActor}, no longer in the room";
}
