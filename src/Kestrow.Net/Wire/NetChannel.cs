namespace Kestrow.Net.Wire;

public enum NetChannel : byte
{
    /// <summary>Reliable and ordered: operations and events.</summary>
    Reliable = 0,
    /// <summary>Unreliable and sequenced: state streams.</summary>
    Unreliable = 1,
}
