namespace Kestrow;

/// <summary>
/// The local client's heads-up display. For now it keeps the match messages (kill feed and
/// departures) as text lines and counts board refreshes; the panels and widgets come later.
/// </summary>
public sealed class UIManager : Component
{
    public sealed record MessageLine(string text, MessageType type);

    public GameManager? gm;
    /// <summary>Newest last; only the most recent lines are kept.</summary>
    public List<MessageLine> messages = new();
    public int maxMessages = 8;
    public bool isMenuShown;
    /// <summary>How many times the boards were asked to refresh.</summary>
    public int boardRefreshes;
    /// <summary>How many times the local character was hurt.</summary>
    public int hurtCount;
    public List<PlayerController> floatingBarsFor = new();

    protected override void OnStart()
    {
        gm ??= GameManager.instance;
        UpdateBoards();
    }

    public void SomeoneKilledSomeone(string dying, string killer)
    {
        string me = Network.Of(App).NickName;
        if (dying == me) DisplayMessage(killer == me ? "You've committed suicide!" : "You've been killed by " + killer, MessageType.Death);
        else if (killer == me) DisplayMessage("You killed " + dying + "!", MessageType.Kill);
        else DisplayMessage(killer == dying ? dying + " committed suicide" : killer + " killed " + dying, MessageType.Normal);
        UpdateBoards();
    }

    public void DisplayMessage(string message, MessageType typeOfMessage)
    {
        messages.Add(new MessageLine(message, typeOfMessage));
        if (messages.Count > maxMessages) messages.RemoveRange(0, messages.Count - maxMessages);
        App.Log.Info($"[{typeOfMessage}] {message}");
    }

    public void Hurt()
    {
        hurtCount++;
        if (gm.Exists() && gm!.doCamShakesOnDamage && gm.gameCam.Exists()) gm.gameCam!.DoShake(gm.camShakeAmount, gm.camShakeDuration);
    }

    public void SpawnFloatingBar(PlayerController forPlayer) => floatingBarsFor.Add(forPlayer);

    public void UpdateBoards() => boardRefreshes++;

    public void ShowMenu(bool show) => isMenuShown = show;
}
