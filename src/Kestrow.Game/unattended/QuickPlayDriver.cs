namespace Kestrow;

/// <summary>
/// In the main menu: looks for a match whenever connected and in no room, and quits once enough matches
/// were played, or at once when the service cannot be reached or was lost.
/// </summary>
public sealed class QuickPlayDriver : Component, INetworkListener
{
    /// <summary>Seconds between find-match attempts while none has put us in a room.</summary>
    public float retryAfter = 3f;

    private float nextTry;

    /// <summary>A match that lost its server comes back here disconnected: unattended play ends with the reason.</summary>
    protected override void OnStart()
    {
        var client = Network.Of(App).Client;
        if (!client.IsConnected && !client.IsConnecting) GiveUp(client.LastDisconnectCause, client.LastDisconnectReason);
    }

    void INetworkListener.OnDisconnectedFromServer(DisconnectCause cause, string reason) => GiveUp(cause, reason);

    /// <summary>Nobody is there to read the menu's popup, so a failed or lost connection ends the run with its reason.</summary>
    private void GiveUp(DisconnectCause cause, string reason)
    {
        string problem = ConnectionMessages.Describe(cause, reason);
        if (problem.Length == 0) return;
        var qp = QuickPlay.Of(App);
        if (qp.failure.Length == 0) qp.failure = problem;
        App.Log.Error("Quick play stops: " + problem);
        App.QuitRequested = true;
    }

    protected override void OnUpdate()
    {
        var qp = QuickPlay.Of(App);
        if (qp.matchesPlayed >= qp.matchesWanted)
        {
            App.QuitRequested = true;
            return;
        }
        var net = Network.Of(App);
        var connector = Connector.instance;
        if (connector is null || !net.IsConnectedAndReady || net.InRoom) return;
        if (App.Time.TimeSinceStart < nextTry) return;
        nextTry = App.Time.TimeSinceStart + retryAfter;
        connector.FindMatch();
    }
}
