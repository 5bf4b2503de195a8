namespace Kestrow;

/// <summary>In the game scene during unattended play: leaves the room a little after the match is over.</summary>
public sealed class QuickPlayLeaver : Component
{
    private bool counted;

    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        if (counted || gm is null || !gm.isGameOver) return;
        counted = true;
        var qp = QuickPlay.Of(App);
        qp.matchesPlayed++;
        Invoke(nameof(Leave), qp.leaveAfter);
    }

    private void Leave() => GameManager.instance?.QuitMatch();
}
