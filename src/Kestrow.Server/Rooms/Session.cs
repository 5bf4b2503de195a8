using Kestrow.Net.Crypto;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;

namespace Kestrow.Server.Rooms;

/// <summary>One connected peer as the room service knows it.</summary>
internal sealed class Session(int id, ISessionLink link, double openedAt)
{
    public readonly int Id = id;
    public readonly ISessionLink Link = link;
    public readonly double OpenedAt = openedAt;
    public readonly string Address = link.Address;
    public readonly FrameBuilder Reliable = new(256);
    public readonly FrameBuilder Unreliable = new(256);

    public bool SaidHello;
    public bool Closed;
    public bool Queued;

    /// <summary>Listed for the next stream send.</summary>
    public bool StreamQueued;

    /// <summary>When the first message now waiting in this session's frames was queued.</summary>
    public double QueuedAt;
    public string GameVersion = "";
    /// <summary>The name shown in the room: the chosen one, with a suffix when another member has it.</summary>
    public string NickName = "";
    /// <summary>The name the client asked for.</summary>
    public string ChosenName = "";
    public SessionCrypto? Crypto;
    public VersionSpace? Space;
    public bool InLobby;
    public Room? Room;
    public int Actor;

    /// <summary>A room request the directory has yet to answer; others wait until it has.</summary>
    public PendingEntry? Pending;

    /// <summary>Tells this session's chat tickets apart from those of another session with the same name.</summary>
    public ulong TicketHolder;
    public double TicketIssuedAt;

    public TokenBucket Messages;
    public int Strikes;
    public double LastRateNotice = double.NegativeInfinity;
    public int LoggedRejections;

    public override string ToString() => $"session {Id} ('{NickName}')";
}
