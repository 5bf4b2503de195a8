namespace Kestrow;

/// <summary>
/// Ground probe and horizontal motion of a character. Only the owning client moves the body; on
/// every other client the copy is made weightless and placed by interpolation.
/// </summary>
public sealed class MovementController : Component
{
    /// <summary>Remote copies get this mass so that nothing pushes them noticeably.</summary>
    public const float RemoteMass = 1000f;

    public float groundCheckerRadius;
    /// <summary>Centre of the probe relative to the character's position.</summary>
    public Vec2 groundCheckerOffset;
    public Rigidbody2D? rg;
    public float moveSpeed;
    public float jumpForce;
    public bool isMine;
    public bool allowJump = true;
    /// <summary>Horizontal motion factor in x (−1..1 from input, decaying in the air); y is unused.</summary>
    public Vec2 movement;
    public bool isGrounded;
    public float inputX;
    /// <summary>Seconds after leaving the ground in which a jump is still allowed (0 = none).</summary>
    public float coyoteTime;
    /// <summary>Seconds a jump asked for in the air is kept for the landing (0 = none).</summary>
    public float jumpBufferTime;
    /// <summary>Share of the upward speed lost when the jump is let go while rising (0 = none).</summary>
    public float jumpReleaseCut;
    /// <summary>The body is rising from a jump of its own (not a pad), so letting go may cut it short.</summary>
    public bool jumpRising;

    private float lastGroundedAt = float.NegativeInfinity;
    private float jumpAskedAt = float.NegativeInfinity;
    private bool jumpedSinceGround;

    private readonly List<Collider2D> probeHits = new(8);
    private float ownMass = 1f, ownGravityScale = 1f;
    private bool madeWeightless;

    public void InputMovement(float x) => inputX = x;

    /// <summary>Launches the body upwards at <see cref="jumpForce"/>; no double jump until the next probe allows it.</summary>
    public void Jump()
    {
        if (rg.Exists()) rg!.Velocity = new Vec2(rg.Velocity.X, jumpForce);
        allowJump = false;
        jumpedSinceGround = true;
        jumpRising = true;
        jumpAskedAt = float.NegativeInfinity;
    }

    /// <summary>
    /// A jump may start on the ground, or within <see cref="coyoteTime"/> of walking off it when no
    /// jump has been made since; never while a pad is under the feet.
    /// </summary>
    public bool CanJump(float now) =>
        allowJump && (isGrounded || (coyoteTime > 0f && !jumpedSinceGround && now - lastGroundedAt <= coyoteTime));

    /// <summary>Remembers a jump that could not be made now, so a landing within <see cref="jumpBufferTime"/> makes it.</summary>
    public void AskJump(float now)
    {
        if (jumpBufferTime > 0f) jumpAskedAt = now;
    }

    /// <summary>A jump asked for in the air is still waiting for the ground.</summary>
    public bool JumpWaiting(float now) => now - jumpAskedAt <= jumpBufferTime;

    /// <summary>The jump button was let go: a jump still rising loses <see cref="jumpReleaseCut"/> of its speed.</summary>
    public void ReleaseJump()
    {
        if (!jumpRising) return;
        jumpRising = false;
        if (jumpReleaseCut <= 0f || !rg.Exists() || rg!.Velocity.Y <= 0f) return;
        rg.Velocity = new Vec2(rg.Velocity.X, rg.Velocity.Y * (1f - jumpReleaseCut));
    }

    protected override void OnCreate()
    {
        if (!rg.Exists()) return;
        ownMass = rg!.Mass;
        ownGravityScale = rg.GravityScale;
    }

    protected override void OnUpdate()
    {
        float dt = App.Time.DeltaTime;
        if (isMine && madeWeightless && rg.Exists())
        {
            // A copy that became ours (a bot taken over by a new master) gets its weight back.
            rg!.Mass = ownMass;
            rg.GravityScale = ownGravityScale;
            madeWeightless = false;
        }
        if (isMine)
        {
            if (isGrounded) movement.X = inputX;
            else
            {
                // In the air released input keeps the last motion and lets it die out.
                if (inputX != 0f) movement.X = inputX;
                movement.X = MoveTowardsZero(movement.X, dt);
            }
        }
        else if (rg.Exists())
        {
            rg!.Mass = RemoteMass;
            rg.GravityScale = 0f;
            madeWeightless = true;
        }
        Probe();
    }

    protected override void OnFixedUpdate()
    {
        if (!isMine || !rg.Exists()) return;
        // Speeds are written in tenths of a unit per second, so 55 walks 5.5 units/s.
        rg!.Velocity = new Vec2(movement.X * moveSpeed / 10f, rg.Velocity.Y);
    }

    /// <summary>
    /// Anything solid under the feet but the character itself is ground; a jump pad forbids jumping.
    /// Trigger areas (pickups, pads) are not something to stand on: counting them let a character
    /// jump in mid-air from inside a pickup.
    /// </summary>
    private void Probe()
    {
        allowJump = true;
        isGrounded = false;
        var p = Transform.Position;
        var centre = new Vec2(p.X, p.Y) + groundCheckerOffset;
        Object.Scene.Physics.OverlapCircleAll(centre, groundCheckerRadius, probeHits);
        foreach (var c in probeHits)
        {
            if (c.Tag == Tags.JumpPad) allowJump = false;
            if (c.IsTrigger) continue;
            if (c.Object != Object) isGrounded = true;
        }
        probeHits.Clear();
        if (!isGrounded) return;
        lastGroundedAt = App.Time.TimeSinceStart;
        // Still rising off the floor is not a landing: the jump stays spent until the body comes down.
        if (!rg.Exists() || rg!.Velocity.Y <= 0f)
        {
            jumpedSinceGround = false;
            jumpRising = false;
        }
    }

    internal static float MoveTowardsZero(float v, float step) =>
        MathF.Abs(v) <= step ? 0f : v - MathF.Sign(v) * step;
}
