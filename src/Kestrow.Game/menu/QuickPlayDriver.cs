namespace Kestrow;

/// <summary>In the main menu: looks for a match whenever connected and in no room, and quits once enough matches were played.</summary>
public sealed class QuickPlayDriver : Component, INetworkListener
{
    /// <summary>Seconds between find-match attempts while none has put us in a room.</summary>
    public float retryAfter = 3f;

    private float nextTry;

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
