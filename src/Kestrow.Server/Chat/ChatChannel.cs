using Kestrow.Net.Wire;

namespace Kestrow.Server.Chat;

/// <summary>One channel: who is in it and its latest lines, oldest first.</summary>
internal sealed class ChatChannel(string name, double now, string creatorAddress)
{
    public readonly string Name = name;

    /// <summary>Whose per-address channel limit it counts against until it is dropped.</summary>
    public readonly string CreatorAddress = creatorAddress;
    public readonly List<ChatSession> Subscribers = [];
    public readonly Queue<ChatLine> History = new();
    public double LastActivity = now;
}
