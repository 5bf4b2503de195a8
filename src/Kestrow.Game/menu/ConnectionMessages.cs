namespace Kestrow;

/// <summary>What the player is told when the connection to the room service cannot be made or ends.</summary>
public static class ConnectionMessages
{
    /// <summary>A sentence naming the service's own reason; empty when this client asked to disconnect.</summary>
    public static string Describe(DisconnectCause cause, string reason)
    {
        string why = string.IsNullOrWhiteSpace(reason) ? "no reason was given" : reason.Trim().TrimEnd('.');
        return cause switch
        {
            DisconnectCause.None or DisconnectCause.ClientRequest => "",
            DisconnectCause.ConnectFailed => $"Cannot connect to the game server: {why}. Check the server address and that the server is running.",
            DisconnectCause.Rejected => $"The game server refused the connection: {why}.",
            DisconnectCause.ServerShutdown => $"The game server closed: {why}.",
            DisconnectCause.Timeout => $"The game server stopped answering: {why}.",
            _ => $"The connection to the game server was lost: {why}.",
        };
    }
}
