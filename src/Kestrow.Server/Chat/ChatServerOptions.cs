using Kestrow.Net.Chat;

namespace Kestrow.Server.Chat;

/// <summary>Limits and timings of the chat service; the defaults suit a public server.</summary>
public sealed class ChatServerOptions
{
    /// <summary>Application ids this server serves; any other is refused at connect.</summary>
    public HashSet<string> AppIds { get; set; } = new(StringComparer.Ordinal) { ChatSettings.DefaultAppId };

    public int MaxSessions { get; set; } = 5000;

    /// <summary>Connections one network address may hold at once; 0 means no limit.</summary>
    public int MaxSessionsPerAddress { get; set; } = 16;

    /// <summary>Channels created from one network address that the server may hold at once (idle ones included); 0 means no limit.</summary>
    public int MaxChannelsPerAddress { get; set; } = 32;

    /// <summary>
    /// Checks the tickets clients present for their user ids; must hold the room service's secret.
    /// None: a secret of this server's own, so only tickets issued through <see cref="ChatServer.Tickets"/> pass.
    /// </summary>
    public ChatTickets? Tickets { get; set; }

    /// <summary>Lines each channel keeps for late subscribers.</summary>
    public int HistoryPerChannel { get; set; } = 100;

    /// <summary>A channel nobody is subscribed to is dropped, history and all, after this many seconds without activity.</summary>
    public double ChannelIdleSeconds { get; set; } = 300;

    /// <summary>Channels the whole server holds at once; bounds the memory history takes.</summary>
    public int MaxChannels { get; set; } = 2000;

    /// <summary>Largest message, in UTF-8 bytes for text.</summary>
    public int MaxMessageBytes { get; set; } = 512;

    public int MaxChannelNameLength { get; set; } = ChatWire.MaxNameLength;
    public int MaxChannelsPerUser { get; set; } = 16;

    /// <summary>Published lines plus private messages one connection may send per second, sustained, and in one burst.</summary>
    public double LinesPerSecond { get; set; } = 5;
    public double LineBurst { get; set; } = 10;

    /// <summary>Messages of any kind one connection may send per second, sustained, and in one burst.</summary>
    public double RequestsPerSecond { get; set; } = 30;
    public double RequestBurst { get; set; } = 60;

    /// <summary>Malformed or invalid messages tolerated before the connection is closed.</summary>
    public int MaxStrikes { get; set; } = 20;

    /// <summary>Reliable packets a client may leave unacknowledged before it is closed as not keeping up.</summary>
    public int MaxQueuedReliablePackets { get; set; } = 4096;

    /// <summary>Seconds a connection may stay without saying hello.</summary>
    public double HelloTimeout { get; set; } = 10;

    /// <summary>Throws with the setting named when a value cannot work.</summary>
    public void Validate()
    {
        static void Require(bool ok, string message)
        {
            if (!ok) throw new ArgumentException(message);
        }
        Require(AppIds is not null, "chat: AppIds must be set (empty refuses every client)");
        Require(MaxMessageBytes is >= 1 and <= ChatWire.MaxPayloadBytes, $"chat: MaxMessageBytes must be 1-{ChatWire.MaxPayloadBytes}");
        Require(MaxChannelNameLength is >= 1 and <= ChatWire.MaxNameLength, $"chat: MaxChannelNameLength must be 1-{ChatWire.MaxNameLength}");
        Require(HistoryPerChannel is >= 0 and <= ChatWire.MaxListLength, $"chat: HistoryPerChannel must be 0-{ChatWire.MaxListLength}");
        Require(MaxChannelsPerUser >= 1 && MaxChannels >= 1 && MaxSessions >= 1, "chat: MaxChannelsPerUser, MaxChannels and MaxSessions must be at least 1");
        Require(LinesPerSecond > 0 && LineBurst >= 1 && RequestsPerSecond > 0 && RequestBurst >= 1, "chat: rates must be positive and bursts at least 1");
    }
}
