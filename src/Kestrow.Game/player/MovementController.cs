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

    private readonly List<Collider2D> probeHits = new(8);
    private float ownMass = 1f, ownGravityScale = 1f;
    private bool madeWeightless;

    public void InputMovement(float x) => inputX = x;

    /// <summary>Launches the body upwards at <see cref="jumpForce"/>; no double jump until the next probe allows it.</summary>
    public void Jump()
    {
        if (rg.Exists()) rg!.Velocity = new Vec2(rg.Velocity.X, jumpForce);
        allowJump = false;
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

    /// <summary>Anything under the feet but the character itself is ground; a jump pad also forbids jumping.</summary>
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
            if (c.Object != Object) isGrounded = true;
        }
        probeHits.Clear();
    }

    internal static float MoveTowardsZero(float v, float step) =>
        MathF.Abs(v) <= step ? 0f : v - MathF.Sign(v) * step;
}
