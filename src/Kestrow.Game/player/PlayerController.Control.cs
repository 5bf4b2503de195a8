namespace Kestrow;

public partial class PlayerController
{
    /// <summary>A grounded frame this soon after the last one is a bump, not a landing.</summary>
    public const float MinAirTimeForLanding = 0.1f;
    /// <summary>Share of the remaining distance a remote copy's aim covers per second.</summary>
    public const float RemoteAimRate = 15f;
    public const float RadiansToDegrees = 57.29578f;

    private int? lastDeathHealthSent;

    /// <summary>
    /// The per-frame step, the same on every client for every copy: input or smoothing, facing and gun
    /// aim, landings, timers, the death trigger and the look's animator. The order is the behaviour.
    /// </summary>
    protected override void OnUpdate()
    {
        float dt = App.Time.DeltaTime;
        if (!gm.Exists()) return;
        var mc = movementController;
        var rg = mc?.rg;
        // Ownership can move: a new master takes over the bots' characters.
        if (mc.Exists()) mc!.isMine = IsMine;

        if (isDead) FreezeDead(rg);
        else StepAlive(dt, mc, rg);

        if (!IsMine) InterpolateRemote(dt);

        DeathTrigger();
        ReportHealth();
        Animate(mc);
    }

    private void FreezeDead(Rigidbody2D? rg)
    {
        foreach (var c in Object.GetComponentsInChildren<Collider2D>(includeInactive: true)) c.Enabled = false;
        if (rg.Exists())
        {
            rg!.IsKinematic = true;
            rg.Velocity = Vec2.Zero;
        }
        if (movementController.Exists()) movementController!.movement = Vec2.Zero;
        if (invulnerabilityIndicator.Exists()) invulnerabilityIndicator!.SetActive(false);
    }

    private void StepAlive(float dt, MovementController? mc, Rigidbody2D? rg)
    {
        var g = gm!;
        // Invulnerability counts only while the match runs, so a waiting character stays protected.
        if (curInvulnerability < g.invulnerabilityDuration)
        {
            if (g.gameStarted) curInvulnerability += dt;
            if (invulnerabilityIndicator.Exists()) invulnerabilityIndicator!.SetActive(true);
        }
        else if (invulnerabilityIndicator.Exists() && invulnerabilityIndicator!.ActiveSelf) invulnerabilityIndicator.SetActive(false);

        var velocity = rg.Exists() ? rg!.Velocity : Vec2.Zero;
        // A remote copy is weightless and placed by interpolation: its pose comes with the stream.
        if (IsMine) isFalling = velocity.Y < 0f;

        if (g.deadZone && Transform.Position.Y < g.deadZoneOffset && !doneDeadZone)
        {
            // A copy may dip below the line between packets; the fall is the owner's to decide.
            if (DecidesOwnDeath) DeadZoned();
            else DeadZoneEffect();
            doneDeadZone = true;
        }

        bool grounded = mc.Exists() && mc!.isGrounded;
        if (IsMine)
        {
            if (IsPlayerOurs()) LocalControl(g, velocity, grounded);
            else
            {
                if (!g.isGameOver) mousePos = nMousePos;
                // A bot walks by its brain's input; it streams and animates the walk like a human.
                moving = velocity.X != 0f && grounded && xInput != 0f;
            }
            JumpIfWaiting(mc);
            CountOwnerTimers(dt);
        }
        else mousePos = MoveTowards(mousePos, nMousePos, dt * Vec3.Distance(mousePos, nMousePos) * RemoteAimRate);

        if (mc.Exists()) mc!.inputX = xInput;

        if (grounded)
        {
            float now = App.Time.TimeSinceStart;
            if (!lastFrameGrounded && now - lastGroundedTime > MinAirTimeForLanding) Land();
            lastFrameGrounded = true;
            lastGroundedTime = now;
        }
        else lastFrameGrounded = false;

        if (weaponHandler.Exists()) weaponHandler!.Owner.SetActive(!(meleeWeapon.Exists() && meleeWeapon!.isAttacking));

        float s = FacingFor(mousePos.X, Transform.Position.X, Transform.LocalScale.X);
        Transform.LocalScale = new Vec3(s, 1f, 1f);

        if (weaponHandler.Exists()) weaponHandler!.ZDegrees = GunAngle(mousePos, weaponHandler.Position, s);
    }

    private void LocalControl(GameManager g, Vec2 velocity, bool grounded)
    {
        var input = App.Input;
        // Emotes are read before the gate: they work while waiting, in the menu and after the end.
        for (int i = 0; i < ControlsManager.EmoteButtons.Length; i++)
            if (input.GetButtonDown(ControlsManager.EmoteButtons[i])) view!.RPC(Wire.Rpc.Emote, Wire.Rpc.EmoteTarget, i);

        moving = velocity.X != 0f && grounded && xInput != 0f;

        var controls = g.controlsManager;
        if ((g.ui.Exists() && g.ui!.isMenuShown) || !g.gameStarted || g.isGameOver || !controls.Exists())
        {
            xInput = 0f;
            return;
        }

        bool touch = g.useMobileControls;
        if (touch || controls!.aimFromStick)
        {
            lastAimPos = StickAim(controls!.aimX, controls.aimY);
            float handY = weaponHandler.Exists() ? weaponHandler!.Position.Y : Transform.Position.Y;
            mousePos = lastAimPos + new Vec3(Transform.Position.X, handY, 0f);
        }
        else if (cam.Exists() && cam!.theCamera.Exists())
            mousePos = cam.theCamera!.ScreenToWorld(input.PointerPosition);

        xInput = touch ? controls!.horizontal : controls!.horizontalRaw;
        if (controls.jump) Jump();
        else ReleaseJump();
        shooting = controls.shoot;
        if (!touch)
        {
            if (input.GetButtonDown("Fire2")) OwnerMeleeAttack();
            if (input.GetButtonDown("Fire3")) OwnerThrowGrenade();
        }
    }

    private void CountOwnerTimers(float dt)
    {
        if (curMeleeAttackRate < 1f && meleeWeapon.Exists()) curMeleeAttackRate += dt * meleeWeapon!.attackSpeed;
        if (curMultikillDelay > 0f) curMultikillDelay -= dt;
        else curMultikill = 0;
    }

    /// <summary>Owner: one health report a frame answers the frame's hits.</summary>
    private void ReportHealth()
    {
        if (!healthReportDue || !IsMine) return;
        healthReportDue = false;
        view!.RPC(Wire.Rpc.UpdateOthers, Wire.Rpc.UpdateOthersReportTarget, health);
    }

    /// <summary>
    /// The owner decides this character's health and death; other copies wait for its report. A copy
    /// left behind by a participant who has gone has nobody to report, so it decides alone.
    /// </summary>
    private bool DecidesOwnDeath => IsMine || (!isBot && view.Exists() && view!.Owner is null);

    private void DeathTrigger()
    {
        if (health > 0 || isDead || !DecidesOwnDeath) return;
        var g = gm!;
        if (!g.isGameOver)
        {
            isDead = true;
            DisarmItem();
        }
        if (!IsMine) return; // a left-behind copy: nobody to tell, nothing to credit
        // After the end the character is never marked dead; tell the others once per value, not every frame.
        if (!g.isGameOver || lastDeathHealthSent != health)
        {
            view!.RPC(Wire.Rpc.UpdateOthers, Wire.Rpc.UpdateOthersAtDeathTarget, health);
            lastDeathHealthSent = health;
            healthReportDue = false;
        }
        if (!g.isGameOver && IsPlayerOurs()) g.dead = true;
        Die(lastDamageDealer);
    }

    private void Animate(MovementController? mc)
    {
        if (curCharacter < 0 || curCharacter >= characters.Count || characters[curCharacter].animator is not { } anim || !anim.Exists()) return;
        bool grounded = mc.Exists() && mc!.isGrounded;
        anim.SetBool("Moving", moving);
        anim.SetBool("Dead", isDead);
        anim.SetBool("Falling", isFalling);
        anim.SetBool(CharacterAnimator.Grounded, grounded);
        anim.Speed = moving && grounded ? MathF.Abs(xInput) : 1f;
    }

    // ---- the small rules of the step, kept pure so they can be checked on their own -----------

    /// <summary>Faces the aim point; an aim straight above or below keeps the current facing.</summary>
    public static float FacingFor(float aimX, float selfX, float currentScaleX) =>
        aimX > selfX ? 1f : aimX < selfX ? -1f : currentScaleX;

    /// <summary>
    /// World angle of the gun holder in degrees: towards the aim, turned half round when the character
    /// faces left (the mirror flips it back). An aim on the holder itself points level.
    /// </summary>
    public static float GunAngle(Vec3 aim, Vec3 holder, float scaleX)
    {
        var d = aim - holder;
        float angle = d.LengthSquared() > 0f ? MathF.Atan2(d.Y, d.X) * RadiansToDegrees : 0f;
        return scaleX == -1f ? angle + 180f : angle;
    }

    /// <summary>The aim stick as a unit direction; a released stick gives zero.</summary>
    public static Vec3 StickAim(float x, float y)
    {
        var v = new Vec3(x, y, 0f);
        return v.LengthSquared() > 0f ? Vec3.Normalize(v) : Vec3.Zero;
    }

    public static Vec3 MoveTowards(Vec3 from, Vec3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0f ? to : from + d / len * maxStep;
    }
}
