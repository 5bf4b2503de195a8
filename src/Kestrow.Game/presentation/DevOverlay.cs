/*
 * Shows a plain-text readout of the running match by polling GameManager, with nothing pushed to
 * it. Create makes the scene object, the screen and three text elements, and stores them on the
 * component. OnLateUpdate then rebuilds all three strings: Status for the local character, Clock
 * for the match phase, and the newest message lines from the UIManager.
 */
using System.Globalization;

namespace Kestrow;

/// <summary>
/// TEMPORARY development overlay, to be removed when the real HUD lands: plain text with the local
/// character's health, ammo and grenades, the countdown, the match timer, the respawn wait and the
/// last kill-feed lines, so a match can be played and checked before the HUD exists.
/// </summary>
public sealed class DevOverlay : Component
{
    public GameManager? gm;
    public UiText? status;
    public UiText? clock;
    public UiText? feed;

    /// <summary>Makes the overlay's screen and its component.</summary>
    public static DevOverlay Create(App app, GameManager gm)
    {
        var obj = new SceneObject("DevOverlay (temporary)");
        var o = obj.AddComponent<DevOverlay>();
        o.gm = gm;
        var screen = app.Ui.AddScreen("dev overlay", sortOrder: 50);
        screen.BindTo(obj);
        o.status = screen.Add(new UiText("", "dev status") { FontSize = 20, Wrap = false });
        o.status.Place(UiElement.Anchors.TopLeft, new Vec2(16, -12), new Vec2(700, 28));
        o.clock = screen.Add(new UiText("", "dev clock") { FontSize = 30, Align = TextAlign.Center, Wrap = false, Color = UiTheme.Warm });
        o.clock.Place(UiElement.Anchors.Top, new Vec2(0, -10), new Vec2(500, 40));
        o.feed = screen.Add(new UiText("", "dev feed") { FontSize = 18, Align = TextAlign.Right, VerticalAlign = TextVerticalAlign.Top, Color = UiTheme.TextMuted });
        o.feed.Place(UiElement.Anchors.TopRight, new Vec2(-16, -12), new Vec2(520, 160));
        return o;
    }

    protected override void OnLateUpdate()
    {
        if (!gm.Exists() || status is null || clock is null || feed is null) return;
        var g = gm!;
        status.Text = Status(g);
        clock.Text = Clock(g);
        var lines = g.ui.Exists() ? g.ui!.messages : new List<UIManager.MessageLine>();
        // Keeps the newest five lines: with 8 messages it skips 3, and with 3 the clamp turns -2
        // into 0, so all show.
        feed.Text = string.Join("\n", lines.Skip(Math.Max(0, lines.Count - 5)).Select(m => m.text));
    }

    private static string Status(GameManager g)
    {
        var me = g.ourPlayer;
        // While dead the line stays blank, because Clock already shows the respawn wait.
        if (!me.Exists()) return g.dead ? "" : "No character";
        // Without a look the maximum falls back to current health, so 40 reads as "HP 40/40".
        string hp = $"HP {me!.health}/{me.CurrentLook?.maxHealth ?? me.health}";
        string ammo = me.curWeapon.Exists() ? $"Ammo {me.curWeapon!.curAmmo}/{me.curWeapon.ammo}" : "Unarmed";
        string shield = me.invulnerable ? "   Shielded" : "";
        return $"{hp}   {ammo}   Grenades {me.curGrenadeCount}{shield}";
    }

    /// <summary>
    /// The order of the tests decides what shows: match end beats death, and death beats the
    /// countdown and match time.
    /// </summary>
    private static string Clock(GameManager g)
    {
        if (g.isGameOver)
            return g.playerRankings.Count == 0 ? "Match over" : GameManager.isDraw ? "Draw!" : g.playerRankings[0] + " wins";
        // Floor of the wait plus one: 2.3 gives 3, exactly 0 gives 1, and values below -1 are held
        // at 0.
        if (g.dead) return "Respawn in " + Math.Max(0, (int)MathF.Floor(g.curRespawnTime + 1)).ToString(CultureInfo.InvariantCulture);
        if (!g.startingCountdownStarted) return "Waiting for players...";
        if (!g.gameStarted) return g.countdown > 0 ? "Starting in " + ((int)MathF.Ceiling(g.countdown)).ToString(CultureInfo.InvariantCulture) : "Fight!";
        if (g.elapsedTime >= g.gameLength) return "0:00";
        int r = g.remainingGameTime;
        // 125 seconds become "2:05".
        return (r / 60).ToString("0", CultureInfo.InvariantCulture) + ":" + (r % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
