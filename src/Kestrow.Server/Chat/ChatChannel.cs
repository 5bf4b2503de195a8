namespace Kestrow.Server.Chat;

/// <summary>One channel: who is in it and its latest lines, oldest first.</summary>
internal sealed class ChatChannel(string name, double now, string creatorAddress)
{
    public readonly string Name = name;

    /// <summary>Whose per-address channel limit it counts against until it is dropped.</summary>
    public readonly string CreatorAddress = creatorAddress;
    public readonly List<ChatSession> Subscribers = [];
    public readonly Queue<HistoryLine> History = new();
    public double LastActivity = now;

    /// <summary>A relayed line: the sender the server stamped and the payload as it travels.</summary>
    public readonly record struct HistoryLine(string Sender, byte[] Payload);
}
