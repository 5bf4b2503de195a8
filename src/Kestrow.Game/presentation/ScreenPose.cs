namespace Kestrow;

/// <summary>
/// Unattended captures of the match screen: brings the local match to one named moment (waiting,
/// countdown, mid-fight, dead, scoreboard held, pause menu, game over) and then raises
/// <see cref="Request.shotDue"/> for the program to save the frame. With <see cref="Request.measureSeconds"/>
/// it instead times frames with the HUD shown and hidden, in alternating one-second blocks.
/// </summary>
public sealed class ScreenPose : Component
{
    public static readonly string[] Poses = ["waiting", "countdown", "fight", "dead", "scoreboard", "pause", "gameover"];

    public sealed class Request
    {
        public string? pose;
        /// <summary>Seconds of frames to time with the HUD on, and as many with it off.</summary>
        public double measureSeconds;
        public bool shotDue;
        public string? report;
    }

    public static Request Of(App app) => app.State<Request>();
    public static bool IsOn(App app) => app.TryGetState<Request>() is { } r && (r.pose != null || r.measureSeconds > 0);

    /// <summary>Longest wait for a moment before the frame is taken anyway.</summary>
    public float giveUpAfter = 90f;

    private float age, playing, held;
    private bool killed, measuring, shownLast;
    private int kills;
    private float nextKill;
    private readonly double[] frameTime = new double[2];
    private readonly long[] frames = new long[2];

    protected override void OnUpdate()
    {
        var r = Of(App);
        var gm = GameManager.instance;
        if (r.shotDue || r.report != null || !gm.Exists()) return;
        float dt = App.Time.UnscaledDeltaTime;
        age += dt;
        if (gm!.gameStarted && !gm.isGameOver) playing += dt;
        if (r.measureSeconds > 0) { Measure(r, gm, dt); return; }

        var ui = gm.ui;
        bool ready = r.pose switch
        {
            "waiting" => age > 0.4f && !gm.startingCountdownStarted,
            "countdown" => ui.Exists() && ui!.curCountdown == gm.preparationTime - 2 && gm.countdown < gm.preparationTime - 1.2f,
            "fight" => Fight(gm, dt),
            "dead" => Dead(gm),
            "scoreboard" => Hold(gm, 4f),
            "pause" => Pause(gm),
            "gameover" => GameOver(gm, dt),
            _ => false,
        };
        if (ready || age > giveUpAfter) r.shotDue = true;
    }

    /// <summary>A few kills, one of them the local player's, so the feed has lines of every kind.</summary>
    private bool Fight(GameManager gm, float dt)
    {
        if (playing < 3.5f || !gm.ui.Exists()) return false;
        // The bots fight too: more kills while the feed is short (it faded while we were dead).
        if ((nextKill -= dt) <= 0f && (kills < 3 || gm.ui!.FeedLines().Count() < 3))
        {
            nextKill = 0.7f;
            var victims = gm.playerControllers.Where(p => p.Exists() && p.isBot && !p.isDead && !p.invulnerable).ToList();
            if (victims.Count > 0)
            {
                var victim = victims[kills % victims.Count];
                // One kill by the local player between two by bots, so the feed shows both kinds.
                string killer = kills == 1 ? Network.Of(App).NickName : OtherBot(gm, victim.OwnerName);
                if (Strike(victim, killer)) kills++;
            }
        }
        // Mid-fight means alive: a bot may have just killed the local player.
        if (gm.dead) { held = 0f; return false; }
        return kills >= 3 && gm.ui!.FeedLines().Count() >= 3 && (held += dt) > 0.6f;
    }

    /// <summary>One kill by the local player early on, so the match has a winner to show.</summary>
    private bool GameOver(GameManager gm, float dt)
    {
        if (kills == 0 && playing > 4f)
        {
            var victim = gm.playerControllers.FirstOrDefault(p => p.Exists() && p.isBot && !p.isDead && !p.invulnerable);
            if (victim != null && Strike(victim, Network.Of(App).NickName)) kills++;
        }
        return gm.isGameOver && gm.ui.Exists() && gm.ui!.gameOverPanel is { Active: true } && (held += dt) > 0.8f;
    }

    private bool Dead(GameManager gm)
    {
        if (!killed && playing > 3f && gm.ourPlayer.Exists() && !gm.ourPlayer!.invulnerable)
            killed = Strike(gm.ourPlayer, OtherThan(gm, gm.ourPlayer.OwnerName));
        return gm.dead && gm.curRespawnTime > 0f && gm.curRespawnTime < gm.respawnTime - 2.2f;
    }

    /// <summary>
    /// Lethal blows from <paramref name="killer"/>, sent as melee blows would be: as many of the
    /// content's strongest hit as the victim's health needs, since a larger one is cut to that.
    /// </summary>
    private static bool Strike(PlayerController victim, string killer)
    {
        if (!victim.view.Exists() || killer.Length == 0) return false;
        int blow = Math.Max(1, victim.content?.LargestHitDamage ?? victim.health);
        for (int dealt = 0; dealt < Math.Max(1, victim.health); dealt += blow)
            Wire.Rpc.HurtByHit.Send(victim.view!, killer, blow, false);
        return true;
    }

    private static string OtherThan(GameManager gm, string? name) =>
        gm.GetPlayerList().Select(p => p.NickName).FirstOrDefault(n => n != name) ?? "";

    private static string OtherBot(GameManager gm, string? name) =>
        gm.bots.Select(p => p.NickName).LastOrDefault(n => n != name) ?? OtherThan(gm, name);

    private bool Hold(GameManager gm, float after)
    {
        if (playing < after || !gm.controlsManager.Exists()) return false;
        // Written after the controls read the keys, so the HUD sees it held.
        gm.controlsManager!.ShowScoreBoard(true);
        return (held += App.Time.UnscaledDeltaTime) > 0.3f;
    }

    private bool Pause(GameManager gm)
    {
        if (playing < 4f || !gm.ui.Exists()) return false;
        if (!gm.ui!.isMenuShown) gm.ui.ShowMenu(true);
        return (held += App.Time.UnscaledDeltaTime) > 0.3f;
    }

    protected override void OnLateUpdate()
    {
        // While timing, the local player holds the trigger with ammo to spare: projectiles stay in flight.
        var gm = GameManager.instance;
        if (Of(App).measureSeconds <= 0 || !gm.Exists() || !gm!.gameStarted) return;
        if (gm.controlsManager.Exists()) gm.controlsManager!.shoot = true;
        if (gm.ourPlayer.Exists() && gm.ourPlayer!.curWeapon.Exists()) gm.ourPlayer.curWeapon!.curAmmo = gm.ourPlayer.curWeapon.ammo;
    }

    private void Measure(Request r, GameManager gm, float dt)
    {
        const float warmUp = 3f;
        if (!gm.ui.Exists() || playing < warmUp) return;
        // This frame's time is the last frame's, drawn as the HUD was shown then.
        if (measuring)
        {
            int mode = shownLast ? 0 : 1;
            frameTime[mode] += dt;
            frames[mode]++;
        }
        float t = playing - warmUp;
        shownLast = (int)t % 2 == 0;
        gm.ui!.hudVisible = shownLast;
        measuring = true;
        if (t < r.measureSeconds * 2) return;
        double on = frameTime[0] / Math.Max(1, frames[0]), off = frameTime[1] / Math.Max(1, frames[1]);
        int flying = Object.Scene.FindObjectsOfType<Projectile>().Count(p => p.Object.ActiveInHierarchy);
        r.report = $"hud: shown {1 / on:F0} frames/s ({on * 1000:F2} ms), hidden {1 / off:F0} frames/s ({off * 1000:F2} ms), " +
                   $"HUD share {(on - off) / on * 100:F1} % of the frame, {gm.playerControllers.Count} characters, {flying} projectiles in flight at the end, over {frames[0] + frames[1]} frames";
        gm.ui.hudVisible = true;
    }
}
