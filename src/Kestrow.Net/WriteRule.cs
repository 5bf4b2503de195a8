namespace Kestrow.Net;

/// <summary>Who may write a property, change the room's flags or send a call.</summary>
public enum WriteRule : byte
{
    Anyone = 0,
    /// <summary>The room's master client only.</summary>
    MasterOnly = 1,
    /// <summary>Player properties: the player itself only.</summary>
    OwnPlayerOnly = 2,
    /// <summary>Calls: the client that controls the object (its owner; the master for room-owned and scene objects).</summary>
    ControllerOnly = 3,
}
