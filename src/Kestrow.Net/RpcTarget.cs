namespace Kestrow.Net;

public enum RpcTarget : byte
{
    /// <summary>Everyone; the sender runs it at once, locally.</summary>
    All = 0,
    /// <summary>Everyone but the sender.</summary>
    Others = 1,
    /// <summary>Like <see cref="All"/>, and kept for later joiners until the object is destroyed.</summary>
    AllBuffered = 2,
    /// <summary>Everyone, the sender included, in the order the server relays it.</summary>
    AllViaServer = 3,
}
