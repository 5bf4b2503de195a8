using Kestrow.Net.Wire;

namespace Kestrow;

/// <summary>
/// The network identity of an object: its view id, owner, instantiation data, and the endpoint
/// its components' remote calls and state stream travel on. Scene objects set a fixed
/// <see cref="ViewId"/> (1–999) in their builder; network-created objects get theirs from the service.
/// </summary>
public sealed class NetView : Component
{
    /// <summary>Fixed id for scene objects; assigned by the service for created ones.</summary>
    public int ViewId { get; set; }
    /// <summary>Actor number of the owner; 0 for room-owned and scene objects.</summary>
    public int OwnerActor { get; internal set; }
    public object?[] InstantiationData { get; internal set; } = Array.Empty<object?>();
    public bool IsSceneView => ViewId is > 0 and <= Kestrow.Net.Wire.Protocol.MaxSceneViewId;
    internal bool IsNetworkCreated { get; set; }

    private Network Net => Network.Of(App);

    /// <summary>Owned by the room (bots, scene objects): run by whichever client is master.</summary>
    public bool IsRoomOwned => OwnerActor == 0;

    /// <summary>The owner participant; none for room-owned objects or an owner who has left.</summary>
    public NetPlayer? Owner => IsRoomOwned ? null : Net.FindPlayer(OwnerActor);

    /// <summary>This client controls the object: its own, or a room-owned one while it is master.</summary>
    public bool IsMine => IsRoomOwned ? Net.IsMasterClient : Net.LocalActor == OwnerActor;

    protected override void OnCreate() => Net.Register(this);
    protected override void OnDestroy() => Net.Unregister(this);

    /// <summary>
    /// Calls a [NetRpc] method of this object's components on the target clients, by name and untyped:
    /// for tests that send what a faulty or hostile peer would. The game sends through <see cref="RpcDef"/>.
    /// </summary>
    internal void RPC(string method, RpcTarget target, params object?[] args) => SendCall(method, target, new ObjectArgs(args), encrypted: false);

    internal void SendCall<TArgs>(string method, RpcTarget target, in TArgs args, bool encrypted) where TArgs : ICallArgs =>
        Net.SendRpc(this, method, target, in args, encrypted);
}
