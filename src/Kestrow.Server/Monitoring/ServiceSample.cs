namespace Kestrow.Server.Monitoring;

/// <summary>One second of a service, as the dashboard plots it.</summary>
/// <param name="Time">Unix time in milliseconds at the end of the second.</param>
/// <param name="Groups">Rooms of the room service, channels of the chat service.</param>
/// <param name="TickMeanMs">Mean work of one tick over the second.</param>
/// <param name="TickMaxMs">Longest tick of the second.</param>
/// <param name="Busy">Share of the second the service thread spent working rather than waiting, 0 to 1.</param>
public sealed record ServiceSample(long Time, int Clients, int Groups, double MessagesInPerSecond, double MessagesOutPerSecond,
    double TickMeanMs, double TickMaxMs, double Busy);

/// <summary>A room as the dashboard lists it.</summary>
/// <param name="AgeSeconds">Seconds since the room was made.</param>
public sealed record RoomSummary(string Name, string GameVersion, int Players, int MaxPlayers, string Master, double AgeSeconds, bool IsOpen);
