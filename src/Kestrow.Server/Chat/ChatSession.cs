using Kestrow.Net.Transport;
using Kestrow.Net.Wire;

namespace Kestrow.Server.Chat;

/// <summary>One connection as the chat service knows it.</summary>
internal sealed class ChatSession(int id, ISessionLink link, double openedAt)
{
    public readonly int Id = id;
    public readonly ISessionLink Link = link;
    public readonly double OpenedAt = openedAt;
    public readonly string Address = link.Address;
    public readonly FrameBuilder Out = new(256);
    public readonly List<ChatChannel> Channels = [];

    public bool SaidHello;
    public bool Closed;
    public bool Queued;

    /// <summary>When the first message now waiting in <see cref="Out"/> was queued.</summary>
    public double QueuedAt;
    public string UserId = "";
    /// <summary>The room session the ticket was issued to.</summary>
    public ulong Holder;
    public ChatSpace? Space;

    public TokenBucket Requests;
    public TokenBucket Lines;
    public int Strikes;
    public double LastRateNotice = double.NegativeInfinity;
    public int LoggedRejections;

    public override string ToString() => $"chat session {Id} ('{UserId}')";
}
