/*
 * Drives the HUD by polling: each frame runs either the in-play update or the game-over update,
 * then settles keyboard focus, then ages the short-lived texts. Kills, messages, hurts and new
 * characters arrive between frames through public methods that change the same widgets and state.
 * Countdown numbers and feed lines share one list of transients, which fades and destroys them.
 * Values already drawn are remembered, so a text or icon is written only when its source changes.
 * Configure has to run before OnStart, which copies one of its settings into the running state.
 */
using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// The local client's heads-up display. Each frame it mirrors the match manager and the local
/// character onto its widgets (waiting panel, countdown, timer with final ticks, weapon panel,
/// multikill popup, hurt overlay, death panel, pause menu, game-over panel); it prints the kill feed,
/// rebuilds the boards, makes the floating bars and offers the handlers of the on-screen buttons.
/// The widgets are built by <see cref="HudLayout"/>.
/// </summary>
public sealed class UIManager : Component
{
    public sealed record MessageLine(string text, MessageType type);

    // Settings.
    public string gameStartMessage = "Fight!";
    /// <summary>
    /// Indexed by the countdown number itself: entry 3 plays with "3" and entry 0 with the start
    /// message.
    /// </summary>
    public List<AudioClip?> countDownSFX = new();
    public AudioClip? killSFX;
    /// <summary>
    /// Scales the squared multikill in KillPitch; 0 keeps the kill sound at its normal pitch.
    /// </summary>
    public float multikillSfxPitchFactor = 0.15f;
    public AudioClip? dieSFX;
    public AudioClip? timeTickSFX;
    public int tickWhenRemainingTimeIs = 10;
    public ColorRGBA deathColor = new(0.85f, 0.29f, 0.29f, 1f);
    public ColorRGBA killColor = new(0.96f, 0.82f, 0.35f, 1f);
    public ColorRGBA playerLeftTheGameColor = new(0.65f, 0.66f, 0.75f, 1f);
    public ColorRGBA normalColor = ColorRGBA.White;
    /// <summary>Seconds a message line stays; it fades over its last half second.</summary>
    public float messageLifetime = 5f;
    public float countdownTextLifetime = 0.9f;
    /// <summary>Most lines the feed shows at once; older ones go first.</summary>
    public int maxMessages = 6;

    // References.
    public GameManager? gm;
    public AudioSource? mainAus;
    public AudioSource? killAus;

    // Main panel.
    public UiElement? rootPanel;
    public UiElement? mainPanel;
    public UiElement? mobileControlsPanel;
    /// <summary>
    /// Makes a countdown text under the given panel. The text needs a wrapper of its own, because
    /// AnnounceCountdown pops, fades and destroys the text's parent; the panel itself must not be
    /// that parent.
    /// </summary>
    public Func<UiElement, UiText>? countdownTextPrefab;
    public UiElement? messagePanel;
    /// <summary>
    /// Makes a feed line under the message panel. Trimming to maxMessages finds lines by their
    /// direct parent, so the text's wrapper must be an immediate child of that panel.
    /// </summary>
    public Func<UiElement, UiText>? messageTextPrefab;
    public UiText? gameTimerText;
    public UiImage? hurtOverlay;
    public UiElement? multikillPopup;
    public UiText? multikillText;

    // Game over panel.
    public UiElement? gameOverPanel;
    public UiText? winningPlayerText;
    public UiElement? subTextObject;
    public UiButton? returnToMenuButton;

    // Weapon hud.
    public UiElement? weaponHudPanel;
    public UiImage? weaponIconImage;
    public UiText? weaponAmmoText;
    public UiText? grenadeCountText;

    // Boards.
    public List<LeaderboardItem> leaderboardItems = new();
    public UiElement? scoreboardObj;
    public UiElement? scoreboardContent;
    public Func<UiElement, NetPlayer, ScoreboardItem>? scoreboardItem;

    // Death and respawn, waiting, menu, floating bars.
    public UiElement? deadPanel;
    public UiText? respawnTimeText;
    public UiElement? waitingForPlayersPanel;
    public UiElement? menuPanel;
    public UiElement? floatingUIPanel;
    public Func<UiElement, FloatingBar>? floatingHPBarPrefab;

    // State.
    public bool isMenuShown;
    /// <summary>
    /// The next number to announce. It starts at the preparation time and ends at -1, after the
    /// start message, which stops further announcements.
    /// </summary>
    public int curCountdown;
    /// <summary>
    /// The next final-seconds tick still to sound; it drops by one with each tick, so a tick is not
    /// repeated on the following frame.
    /// </summary>
    public int curRemainingTimeTick;
    public int lastMultikillValue;

    /// <summary>The lines shown so far, newest last (the feed keeps only the latest few on screen).</summary>
    public List<MessageLine> messages = new();
    /// <summary>How many times the local character was hurt.</summary>
    public int hurtCount;
    /// <summary>The whole HUD is drawn, floating bars included (off to measure the world alone).</summary>
    public bool hudVisible
    {
        // With no screen assigned the HUD counts as visible.
        get => screen == null || screen.Active;
        set
        {
            if (screen != null) screen.Active = value;
            if (floatingUIPanel != null) floatingUIPanel.Active = value;
        }
    }
    /// <summary>The screen the widgets live on.</summary>
    public UiElement? screen;

    /// <summary>
    /// Holds countdown texts and feed lines together, in the order they were made, which is what
    /// lets DisplayMessage find the newest lines from the end.
    /// </summary>
    private readonly List<Transient> transients = new();
    private float timerScale = 1f;
    private float multikillAge = float.MaxValue;
    /// <summary>
    /// The panel that owns keyboard and pad navigation now, or null in play; UpdateFocus acts only
    /// when this changes.
    /// </summary>
    private UiElement? focusPanel;
    private long quitFrame = -1;
    /// <summary>
    /// Last values written to the texts. The int.MinValue start differs from ordinary values, so
    /// the first frame writes them.
    /// </summary>
    private int shownRespawn = int.MinValue, shownAmmo = int.MinValue, shownGrenades = int.MinValue, shownClock = int.MinValue;
    private Sprite? shownIcon;

    /// <summary>A countdown number or a feed line that goes away by itself.</summary>
    private struct Transient
    {
        public UiElement element;
        public float age, lifetime;
        /// <summary>
        /// Set for countdown texts: they shrink into place, and the feed's line limit passes over
        /// them.
        /// </summary>
        public bool pops;
    }

    private const float MultikillShowTime = 2.2f;

    private Network Net => Network.Of(App);

    /// <summary>Copies the designer values from the content.</summary>
    public void Configure(UISettings s, GameContent content)
    {
        gameStartMessage = s.gameStartMessage;
        // A name missing from the content becomes a null entry instead of being dropped, so the
        // later sounds keep their index and still match their countdown number.
        countDownSFX = s.countDownSFX.Select(n => content.Sounds.GetValueOrDefault(n)).ToList();
        killSFX = content.Sounds.GetValueOrDefault(s.killSFX);
        multikillSfxPitchFactor = s.multikillSfxPitchFactor;
        dieSFX = content.Sounds.GetValueOrDefault(s.dieSFX);
        timeTickSFX = content.Sounds.GetValueOrDefault(s.timeTickSFX);
        tickWhenRemainingTimeIs = s.tickWhenRemainingTimeIs;
        deathColor = s.deathColor;
        killColor = s.killColor;
        playerLeftTheGameColor = s.playerLeftTheGameColor;
        normalColor = s.normalColor;
        messageLifetime = s.messageLifetime;
        countdownTextLifetime = s.countdownTextLifetime;
    }

    protected override void OnStart()
    {
        gm ??= GameManager.instance;
        if (gm.Exists()) curCountdown = gm!.preparationTime;
        // Reads the configured value once; changing tickWhenRemainingTimeIs after this point does
        // not move the ticks.
        curRemainingTimeTick = tickWhenRemainingTimeIs;
        UpdateBoards();
        Show(gameOverPanel, false);
        if (hurtOverlay != null) hurtOverlay.Color = ColorRGBA.Clear;
        Show(mobileControlsPanel, gm.Exists() && gm!.useMobileControls);
    }

    protected override void OnUpdate()
    {
        // Without a live match manager the whole frame is skipped, so transients do not age
        // either.
        if (!gm.Exists()) return;
        var g = gm!;
        float dt = App.Time.DeltaTime;

        Show(rootPanel, !g.isGameOver);
        // The "Match menu" keys (Escape unless the player chose others) or the pad's Start.
        bool menuAsked = App.Input.GetButtonDown(ControlsManager.MenuButton) || App.Input.GetGamepadButtonDown(GamepadButton.Start);
        // The key only opens the menu; it does not toggle it. Phone layouts and finished matches
        // ignore it.
        if (menuAsked && !g.useMobileControls && !g.isGameOver) Show(menuPanel, true);
        // Read back from the panel each frame, so a panel closed directly, without ShowMenu, also
        // releases the attack buttons and the focus.
        isMenuShown = menuPanel != null && menuPanel.Active;

        if (!g.isGameOver) UpdatePlay(g, dt);
        else UpdateOver(g);
        // Runs after the play or game-over update, so a panel opened in this frame receives focus
        // in the same frame.
        UpdateFocus(g);

        UpdateTransients(dt);
    }

    /// <summary>
    /// Mirrors a match that is not over, from waiting for players through the countdown to play
    /// itself. Game-over frames do not come here, so the timer pulse, popup and hurt fade stop
    /// where they were.
    /// </summary>
    private void UpdatePlay(GameManager g, float dt)
    {
        Show(waitingForPlayersPanel, !g.startingCountdownStarted);

        // Past the match length the clock is pinned to 0 instead of following remainingGameTime.
        int clock = g.elapsedTime >= g.gameLength ? 0 : g.remainingGameTime;
        if (clock != shownClock && gameTimerText != null)
        {
            shownClock = clock;
            gameTimerText.Text = HudNumbers.Clock(clock);
        }

        // Announces at most one number per frame. With curCountdown at 3, the "3" appears once the
        // countdown reaches 3 or less, and a long frame is caught up over the next ones.
        if (g.startingCountdownStarted && curCountdown >= 0 && g.countdown <= curCountdown) AnnounceCountdown();

        if (g.gameStarted)
        {
            // The extra 1 makes a tick come one second ahead of its number: with a setting of 10
            // the first sounds when 11 seconds are left and the next at 10. The timer stays red
            // from the first tick on.
            if (g.gameLength - g.elapsedTime <= curRemainingTimeTick + 1 && gameTimerText != null)
            {
                gameTimerText.Color = ColorRGBA.Red;
                timerScale = 2f;
                Play(mainAus, timeTickSFX);
                curRemainingTimeTick--;
            }
            // Each tick sets the scale to 2, and at 5 per second it is back to 1 after 0.2
            // seconds, well before the next tick.
            timerScale = MoveTowards(timerScale, 1f, 5f * dt);
            if (gameTimerText?.Parent is { } timerBack) timerBack.Scale = timerScale;
        }

        var me = g.ourPlayer.Exists() ? g.ourPlayer : null;
        // Compares for any difference, not just a rise, so a multikill that falls back is recorded
        // too and the next rise is noticed.
        if (me != null && me.curMultikill != lastMultikillValue) MultikillChanged(g, me);
        if (multikillPopup != null && multikillPopup.Active)
        {
            // Over the first 0.15 seconds the scale climbs from 0.6 to about 1.2, then eases to 1
            // at 3 per second, which takes roughly 0.07 seconds.
            multikillAge += dt;
            // A short pop: grows past full size, settles, and goes after a while.
            multikillPopup.Scale = multikillAge < 0.15f ? 0.6f + multikillAge / 0.15f * 0.6f : MoveTowards(multikillPopup.Scale, 1f, 3f * dt);
            if (multikillAge >= MultikillShowTime) multikillPopup.Active = false;
        }

        if (hurtOverlay != null)
        {
            var c = hurtOverlay.Color;
            // Removes a share of the remaining colour equal to the frame time, so about 37 % of a
            // flash is left after one second. The cap of 1 keeps a very long frame from pushing
            // the colour below zero.
            float f = MathF.Min(1f, dt);
            hurtOverlay.Color = new ColorRGBA(c.R + (0 - c.R) * f, c.G + (0 - c.G) * f, c.B + (0 - c.B) * f, c.A + (0 - c.A) * f);
        }

        Show(deadPanel, g.dead);
        if (g.dead && respawnTimeText != null)
        {
            // Rounds up to the second in progress: 2.3 seconds left shows 3, and 0.4 shows 1.
            int secs = (int)MathF.Floor(g.curRespawnTime + 1);
            if (secs != shownRespawn) { shownRespawn = secs; respawnTimeText.Text = HudNumbers.Of(secs); }
        }

        Show(scoreboardObj, g.controlsManager.Exists() && g.controlsManager!.showScoreboard);

        if (g.gameStarted)
        {
            // False while the local character is missing or holds no weapon, which hides the
            // weapon panel and guards the reads of curWeapon below.
            bool armed = me != null && me.curWeapon.Exists();
            Show(weaponHudPanel, armed);
            if (armed)
            {
                var w = me!.curWeapon!;
                if (weaponIconImage != null && w.hudIcon != shownIcon) { shownIcon = w.hudIcon; weaponIconImage.Sprite = w.hudIcon; }
                if (weaponAmmoText != null && w.curAmmo != shownAmmo) { shownAmmo = w.curAmmo; weaponAmmoText.Text = HudNumbers.Of(w.curAmmo); }
            }
            if (me != null && grenadeCountText != null && me.curGrenadeCount != shownGrenades)
            {
                shownGrenades = me.curGrenadeCount;
                grenadeCountText.Text = HudNumbers.Of(me.curGrenadeCount);
            }
        }
    }

    /// <summary>
    /// Shows the current number, or the start message at 0, and moves on to the next. The main
    /// panel stays hidden until 0.
    /// </summary>
    private void AnnounceCountdown()
    {
        if (countdownTextPrefab != null && rootPanel != null)
        {
            var t = countdownTextPrefab(rootPanel);
            t.Text = curCountdown == 0 ? gameStartMessage : HudNumbers.Of(curCountdown);
            transients.Add(new Transient { element = t.Parent ?? t, lifetime = countdownTextLifetime, pops = true });
        }
        Show(mainPanel, curCountdown == 0);
        // Numbers beyond the sound list are announced silently, and the boards are refreshed only
        // for those that have an entry.
        if (curCountdown < countDownSFX.Count)
        {
            Play(mainAus, countDownSFX[curCountdown]);
            UpdateBoards();
        }
        curCountdown--;
    }

    private void MultikillChanged(GameManager g, PlayerController me)
    {
        var tiers = g.multiKillMessages;
        if (me.curMultikill > lastMultikillValue && tiers.Count > 0)
        {
            // Tier 0 belongs to a multikill of 1, and values past the end reuse the last tier:
            // with 4 tiers, a multikill of 6 takes index 3.
            var tier = tiers[Math.Clamp(me.curMultikill - 1, 0, tiers.Count - 1)];
            if (tier.notify && multikillPopup != null)
            {
                multikillPopup.Active = false;
                multikillPopup.Active = true;
                multikillAge = 0f;
                multikillPopup.Scale = 0.6f;
                // The number shown is the tier's bonus plus one: a bonusScore of 2 reads "(+3)".
                if (multikillText != null) multikillText.Text = tier.message + " (+" + (tier.bonusScore + 1) + ")";
            }
        }
        // Recorded even when no popup is shown; otherwise UpdatePlay would call this again every
        // frame.
        lastMultikillValue = me.curMultikill;
    }

    private void UpdateOver(GameManager g)
    {
        // The winner's name comes from the rankings, so the panel waits until they have been
        // filled.
        if (g.playerRankings.Count == 0) return;
        // The panel's own active flag makes this setup run once, on the first frame with rankings.
        if (gameOverPanel != null && !gameOverPanel.Active)
        {
            Show(mainPanel, false);
            Show(gameOverPanel, true);
            if (winningPlayerText != null) winningPlayerText.Text = GameManager.isDraw ? "Draw!" : g.playerRankings[0];
            Show(subTextObject, !GameManager.isDraw);
            // The boards freeze here, on the final standings: a score that changed after their last
            // refresh would otherwise leave a table that disagrees with the winner above it.
            RebuildBoards();
            // The scoreboard now stands under the game-over panel.
            if (scoreboardObj != null)
                scoreboardObj.AnchoredPosition = new Vec2(scoreboardObj.AnchoredPosition.X, gameOverPanel.AnchoredPosition.Y - gameOverPanel.Size.Y - 12f);
        }
        bool canReturn = returnToMenuButton != null && returnToMenuButton.ActiveInHierarchy;
        // The final scoreboard appears and disappears together with the return button.
        Show(scoreboardObj, canReturn);
        if (canReturn && (App.Input.GetKeyDown(Key.Escape) || App.Input.GetKeyDown(Key.Return))) ReturnToMenu();
    }

    /// <summary>
    /// In play the arrows, Tab and Enter belong to the character; on the pause menu and the game-over panel
    /// they (and the pad) move and press the panel's buttons, starting on the first one.
    /// </summary>
    private void UpdateFocus(GameManager g)
    {
        UiElement? panel = isMenuShown ? menuPanel
            : g.isGameOver && returnToMenuButton != null && returnToMenuButton.ActiveInHierarchy ? gameOverPanel
            : null;
        // Leaving early while the panel is unchanged keeps the player's own selection; otherwise
        // the first button would be reselected every frame.
        if (panel == focusPanel) return;
        focusPanel = panel;
        var canvas = App.Ui;
        canvas.KeyboardNavigation = panel != null;
        canvas.Selected = panel == null ? null : canvas.Selectables.FirstOrDefault(e => e.IsDescendantOf(panel));
        canvas.ShowSelection = panel != null;
    }

    private void UpdateTransients(float dt)
    {
        // Walks backwards so that removing an entry does not shift the ones still to visit.
        for (int i = transients.Count - 1; i >= 0; i--)
        {
            var t = transients[i];
            t.age += dt;
            if (t.age >= t.lifetime || !t.element.IsAlive)
            {
                t.element.Destroy();
                transients.RemoveAt(i);
                continue;
            }
            float left = t.lifetime - t.age;
            // The fade takes the last 0.5 seconds or 40 % of the lifetime, whichever is shorter:
            // 0.5 for a 5 second line, 0.36 for a 0.9 second countdown text.
            float fade = Math.Clamp(left / MathF.Min(0.5f, t.lifetime * 0.4f), 0f, 1f);
            t.element.Group ??= new CanvasGroup { BlocksRaycasts = false };
            t.element.Group.Alpha = fade;
            // Starts at 1.6 times full size and shrinks to 1 within a quarter of a second.
            if (t.pops) t.element.Scale = 1f + 0.6f * MathF.Max(0f, 1f - t.age / 0.25f);
            // Transient is a struct, so t is a copy; without this write the new age would be lost
            // and the text would not expire.
            transients[i] = t;
        }
    }

    // ---- match messages -----------------------------------------------------------------------

    public void SomeoneKilledSomeone(string dying, string killer)
    {
        string me = Net.NickName;
        if (dying == me)
        {
            DisplayMessage(killer == me ? "You've committed suicide!" : "You've been killed by " + killer, MessageType.Death);
            Play(mainAus, dieSFX);
        }
        else if (killer == me)
        {
            DisplayMessage("You killed " + dying + "!", MessageType.Kill);
            if (killAus.Exists())
            {
                killAus!.Pitch = KillPitch();
                Play(killAus, killSFX);
            }
        }
        else DisplayMessage(killer == dying ? dying + " committed suicide" : killer + " killed " + dying, MessageType.Normal);
        UpdateBoards();
    }

    /// <summary>The kill sound rises with the local character's multikill, up to the last tier.</summary>
    public float KillPitch()
    {
        int c = gm.Exists() && gm!.ourPlayer.Exists() ? gm.ourPlayer!.curMultikill : 0;
        if (c < 2) return 1f;
        // The manager is known to exist here, since c is 0 without it. With a factor of 0.15 and a
        // multikill of 3, the pitch is 1 + 9 * 0.15 / 10 = 1.135.
        int m = Math.Min(c, gm!.multiKillMessages.Count);
        return 1f + m * m * multikillSfxPitchFactor / 10f;
    }

    public void DisplayMessage(string message, MessageType typeOfMessage)
    {
        // History and log are kept even without a message panel; the history holds the latest 64
        // lines.
        messages.Add(new MessageLine(message, typeOfMessage));
        if (messages.Count > 64) messages.RemoveRange(0, messages.Count - 64);
        App.Log.Info($"[{typeOfMessage}] {message}");
        if (messagePanel == null || messageTextPrefab == null) return;

        var line = messageTextPrefab(messagePanel);
        line.Text = message;
        line.Color = ColorOf(typeOfMessage);
        // The backing hugs the text, up to the feed's width.
        if (line.Parent is { } back && back != messagePanel)
            back.Size = new Vec2(MathF.Min(messagePanel.Size.X, HudStyle.Measure(line, message, line.FontSize) + 26f), back.Size.Y);
        transients.Add(new Transient { element = line.Parent ?? line, lifetime = messageLifetime });
        // The feed keeps its newest lines.
        int shown = 0;
        // Counts lines from the newest back and destroys those past maxMessages at once, without a
        // fade. Countdown texts and elements outside the message panel are not counted.
        for (int i = transients.Count - 1; i >= 0; i--)
        {
            var t = transients[i];
            if (t.pops || t.element.Parent != messagePanel) continue;
            if (++shown > maxMessages) { t.element.Destroy(); transients.RemoveAt(i); }
        }
    }

    public ColorRGBA ColorOf(MessageType type) => type switch
    {
        MessageType.Death => deathColor,
        MessageType.Kill => killColor,
        MessageType.LeftTheGame => playerLeftTheGameColor,
        MessageType.Normal => normalColor,
        _ => ColorRGBA.White,
    };

    /// <summary>The lines the feed shows now, oldest first.</summary>
    public IEnumerable<UiText> FeedLines()
    {
        // The text is either the panel's child itself or the first text inside its wrapper. Lines
        // still fading are included, and the children are read lazily, as the caller enumerates.
        if (messagePanel == null) yield break;
        foreach (var c in messagePanel.Children)
            if (c.IsAlive && (c as UiText ?? c.Children.OfType<UiText>().FirstOrDefault()) is { } t) yield return t;
    }

    // ---- entry points -------------------------------------------------------------------------

    public void Hurt()
    {
        hurtCount++;
        // Sets the overlay to full strength, even during an earlier flash; UpdatePlay fades it out
        // again.
        if (hurtOverlay != null) hurtOverlay.Color = ColorRGBA.White;
        if (gm.Exists() && gm!.doCamShakesOnDamage && gm.gameCam.Exists()) gm.gameCam!.DoShake(gm.camShakeAmount, gm.camShakeDuration);
    }

    public void SpawnFloatingBar(PlayerController forPlayer)
    {
        if (floatingHPBarPrefab == null || floatingUIPanel == null) return;
        var bar = floatingHPBarPrefab(floatingUIPanel);
        bar.owner = forPlayer;
        bar.gm = gm;
    }

    /// <summary>Rebuilds the scoreboard and the leaderboard from the registry's order.</summary>
    public void UpdateBoards()
    {
        // Stops refreshing once the match is over, so late score changes leave the final table
        // alone. UpdateOver calls RebuildBoards directly to get past this check.
        if (!gm.Exists() || gm!.isGameOver) return;
        RebuildBoards();
    }

    private void RebuildBoards()
    {
        if (!gm.Exists()) return;
        var players = gm!.SortPlayersByScore();
        string me = Net.NickName;

        if (scoreboardContent != null && scoreboardItem != null)
        {
            // Rows are thrown away and made anew, so nothing should hold on to a row across a
            // refresh.
            scoreboardContent.ClearChildren();
            foreach (var p in players)
            {
                // The factory must supply the kills, deaths and score texts, which are used below
                // without a null check.
                var row = scoreboardItem(scoreboardContent, p);
                int kills = Wire.IntOf(p, Wire.Player.Kills), deaths = Wire.IntOf(p, Wire.Player.Deaths), other = Wire.IntOf(p, Wire.Player.OtherScore);
                row.killsText!.Text = HudNumbers.Of(kills);
                row.deathsText!.Text = HudNumbers.Of(deaths);
                // Each death costs a point: 5 kills, 2 deaths and 3 other points give 6.
                row.scoreText!.Text = HudNumbers.Of(kills - deaths + other);
            }
        }

        // These rows are permanent and filled by rank, so players beyond the number of rows are
        // not listed, and rows beyond the number of players get a dark name colour.
        for (int i = 0; i < leaderboardItems.Count; i++)
        {
            var item = leaderboardItems[i];
            if (i < players.Count)
            {
                var p = players[i];
                item.playerName.Text = p.NickName;
                item.playerName.Color = p.NickName == me ? new ColorRGBA(0, 1, 1, 1) : ColorRGBA.White;
                item.score.Text = HudNumbers.Of(Wire.ScoreOf(p));
            }
            else item.playerName.Color = new ColorRGBA(0.1f, 0.1f, 0.1f, 1f);
        }
    }

    // Button handlers.
    public void MeleeAttack()
    {
        // An open pause menu blocks the on-screen attack; ThrowGrenade follows the same rule.
        if (gm.Exists() && gm!.ourPlayer.Exists() && !isMenuShown) gm.ourPlayer!.OwnerMeleeAttack();
    }

    public void ThrowGrenade()
    {
        if (gm.Exists() && gm!.ourPlayer.Exists() && !isMenuShown) gm.ourPlayer!.OwnerThrowGrenade();
    }

    public void ShowMenu(bool show)
    {
        Show(menuPanel, show);
        // Set at once so the attack buttons respect the change before the next update reads the
        // panel again.
        isMenuShown = show;
    }

    /// <summary>The pause menu's quit control and the game-over panel's return button.</summary>
    public void QuitMatch()
    {
        // Enter on the focused return button is also the panel's own Enter: leave once.
        if (quitFrame == App.Time.FrameCount) return;
        quitFrame = App.Time.FrameCount;
        if (gm.Exists()) gm!.QuitMatch();
    }

    /// <summary>
    /// Shares QuitMatch's once-per-frame guard, so a key press and a button press in the same frame
    /// leave the match once.
    /// </summary>
    public void ReturnToMenu() => QuitMatch();

    // ---- helpers ------------------------------------------------------------------------------

    private static void Show(UiElement? e, bool show)
    {
        if (e != null) e.Active = show;
    }

    private static void Play(AudioSource? aus, AudioClip? clip)
    {
        if (aus.Exists()) aus!.PlayOneShot(clip);
    }

    private static float MoveTowards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;
}
