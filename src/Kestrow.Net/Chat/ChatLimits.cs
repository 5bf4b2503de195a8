namespace Kestrow.Net.Chat;

/// <summary>The bounds a chat server enforces; it sends them on welcome so the client can refuse early with a clear reason.</summary>
public sealed record ChatLimits(int MaxMessageBytes, int MaxChannelNameLength, int MaxChannelsPerUser, int HistoryPerChannel)
{
    /// <summary>What a client assumes before the server has said otherwise.</summary>
    public static readonly ChatLimits Assumed = new(ChatWire.MaxPayloadBytes, ChatWire.MaxNameLength, 64, 100);
}
