namespace Kestrow;

// Navigation without a graph: each frame a few small ray probes look at the ground, walls, ceilings
// and landing spots around the bot, keep a walking direction and jump gaps and ledges.
public sealed partial class AIController
{
    /// <summary>Step of the probes' sweeps, in world units.</summary>
    public const float ProbeStep = 0.05f;

    public string worldTag = Tags.Untagged;
    public float maxJumpHeight;
    public float maxJumpDistance;
    public float sideGroundCheckerOffset;
    public float maxFloorAngle = 40;
    public float wallCheckerDistance;
    public Vec2 colliderHeightChecker = new(0, 1);

    internal int doMoveDir;
    internal bool leftPlatform;
    internal bool readyToLand;
    internal Vec2? lastLandHitPos;
    internal float? lastFoundPlatformHeight;
    internal float colliderHeight;
    /// <summary>The side the bot last turned away from on this stretch of ground (0: none), and where.</summary>
    private int turnedFrom;
    private float turnedAtX;

    private readonly List<RaycastHit2D> hits = new(16);
    private readonly List<Collider2D> holding = new(4);

    private static readonly Vec2 Down = new(0, -1), Up = new(0, 1);

    private Vec2 Pos
    {
        get
        {
            var p = Transform.Position;
            return new Vec2(p.X, p.Y);
        }
    }

    /// <summary>Steers towards <paramref name="destination"/>: sets the walking direction, may jump, and aims at the destination.</summary>
    public void DoMove(Vec3 destination)
    {
        var pos = Pos;
        var mc = player.Exists() ? player!.movementController : null;
        bool grounded = mc.Exists() && mc!.isGrounded;

        if (grounded)
        {
            lastFoundPlatformHeight = null;
            lastLandHitPos = null;
            leftPlatform = false;
            readyToLand = false;

            if (doIdle && player!.curWeapon.Exists()) doMoveDir = 0;
            else if (SideHasGround(doMoveDir))
            {
                bool straightAboveOrBelow = MathF.Abs(destination.X - pos.X) < 1f
                    && (destination.Y > pos.Y + colliderHeight || destination.Y < pos.Y - colliderHeight);
                if (straightAboveOrBelow) wanderDelay = App.Random.Range(1f, 2f);
                else if (SideHasWall(doMoveDir))
                {
                    if (CanJumpUpOntoAPlatform(doMoveDir)) Jump();
                    else TurnBack(pos);
                }
                else if (destination.Y > pos.Y && CanJumpUpOntoAPlatform(doMoveDir)) Jump();
                else if (!IsPastTurn(destination)) doMoveDir = pos.X < destination.X ? 1 : -1;
            }
            else if (SideHasGap(doMoveDir) && HasHeadRoomAhead(doMoveDir)) Jump();
            else if (CanJumpUpOntoAPlatform(doMoveDir))
            {
                doMoveDir = pos.X < destination.X ? 1 : -1;
                Jump();
            }
            else TurnBack(pos);
        }
        else if (!leftPlatform)
        {
            turnedFrom = 0;
            float vy = mc.Exists() && mc!.rg.Exists() ? mc.rg!.Velocity.Y : 0f;
            leftPlatform = vy <= 0f && !SideHasGround(-doMoveDir) && (lastFoundPlatformHeight is not { } h || pos.Y >= h);
        }
        else if (readyToLand)
        {
            if (MathF.Abs(pos.X - destination.X) < 0.1f) doMoveDir = 0;
            else if (HasGroundBelow()) doMoveDir = 0;
            else if (lastLandHitPos is { } land) doMoveDir = land.X > pos.X ? 1 : -1;
        }
        else
        {
            if (doMoveDir == 0) doMoveDir = 1;
            if (CanLandSide(doMoveDir))
            {
                readyToLand = true;
                doMoveDir = pos.X < destination.X ? 1 : -1;
            }
            else doMoveDir = pos.X < destination.X ? -1 : 1;
        }

        targetAimPos = destination;
        xMovement = doMoveDir;
    }

    /// <summary>
    /// Turns round at an edge or wall it cannot cross, and remembers where: facing a destination that
    /// lies beyond that point would walk it straight back, so it keeps patrolling instead, until it
    /// turns at the other end or leaves the ground. (Turning for one frame only left a bot shuffling at
    /// the edge until it slipped off into the dead zone.)
    /// </summary>
    private void TurnBack(Vec2 pos)
    {
        turnedFrom = doMoveDir;
        turnedAtX = pos.X;
        doMoveDir = -doMoveDir;
    }

    private bool IsPastTurn(Vec3 destination) => turnedFrom != 0 && (destination.X - turnedAtX) * turnedFrom > 0f;

    /// <summary>
    /// Room over the edge for a jump across: under a platform that overhangs the gap the jump ends
    /// against its underside at once and the bot drops into the gap it meant to clear.
    /// </summary>
    private bool HasHeadRoomAhead(int whichSide)
    {
        var pos = Pos;
        Physics.RaycastAll(new Vec2(pos.X + sideGroundCheckerOffset * whichSide, pos.Y), Up, colliderHeight + maxJumpHeight * 0.5f, hits);
        foreach (var h in hits)
            if (IsAhead(h) && h.Collider!.Object.CompareTag(worldTag)) return false;
        return true;
    }

    /// <summary>Jumps only from the ground.</summary>
    public void Jump()
    {
        var mc = player.Exists() ? player!.movementController : null;
        if (mc.Exists() && mc!.isGrounded) player!.Jump();
    }

    /// <summary>Level geometry under the ground probe ahead on that side.</summary>
    private bool SideHasGround(int whichSide)
    {
        var pos = Pos;
        Physics.RaycastAll(new Vec2(pos.X + sideGroundCheckerOffset * whichSide, pos.Y + 0.01f), Down, maxJumpHeight, hits);
        return AnyWorldHit();
    }

    /// <summary>
    /// Ground within jumping distance on that side. The sweep starts at the ground probe's offset on
    /// the walking side: measured from the other side, a bot walking left found its own platform under
    /// the first ray and jumped off every left edge.
    /// </summary>
    private bool SideHasGap(int whichSide)
    {
        var pos = Pos;
        for (float a = 0f; a < maxJumpDistance; a += ProbeStep)
        {
            Physics.RaycastAll(new Vec2(pos.X + (a + sideGroundCheckerOffset) * whichSide, pos.Y), Down, maxJumpHeight, hits);
            if (AnyWorldHit()) return true;
        }
        return false;
    }

    /// <summary>
    /// Something solid within reach ahead at the height of the bot's body. The rays start inside the
    /// bot's own collider, and the lowest in the floor the bot rests in; they pass through pickups and
    /// jump pads. So the bot itself, what a ray starts in and trigger areas are not walls: otherwise
    /// every bot would see a wall at once, and turn back before every item. Standing (side 0) looks nowhere.
    /// </summary>
    private bool SideHasWall(int whichSide)
    {
        if (colliderHeight <= 0f || whichSide == 0) return false;
        var pos = Pos;
        var right = Transform.Right;
        var dir = new Vec2(right.X, right.Y) * whichSide;
        if (dir.Y == 0f && !SweepMayMeet(pos, dir.X * wallCheckerDistance, colliderHeight, worldOnly: false)) return false;
        for (float a = 0f; a < colliderHeight; a += ProbeStep)
        {
            Physics.RaycastAll(new Vec2(pos.X, pos.Y + a), dir, wallCheckerDistance, hits);
            foreach (var h in hits)
                if (IsAhead(h) && !h.Collider!.IsTrigger && !IsOwn(h.Collider)) return true;
        }
        return false;
    }

    /// <summary>
    /// The nearest level geometry straight above within <paramref name="height"/>, or no hit. The floor
    /// the bot rests in holds the ray's start and is no ceiling.
    /// </summary>
    private RaycastHit2D CheckCeiling(float height)
    {
        Physics.RaycastAll(Pos, Up, height, hits);
        foreach (var h in hits)
            if (IsAhead(h) && h.Collider!.Object.CompareTag(worldTag)) return h;
        return default;
    }

    /// <summary>A hit beyond the ray's start; a collider the ray starts in is hit at distance 0.</summary>
    private static bool IsAhead(in RaycastHit2D h) => h.Distance > 0f;

    /// <summary>A wall or ledge on that side whose top a jump reaches, with head room under the ceiling.</summary>
    private bool CanJumpUpOntoAPlatform(int whichSide)
    {
        if (whichSide == 0) return false;
        var pos = Pos;
        // No ceiling over the bot is open sky. Standing in for it with the jump height left room above a
        // ledge only when its top was a whole body height below that, so no bot climbed a plain step.
        var ceiling = CheckCeiling(MathF.Round(maxJumpHeight, MidpointRounding.ToEven));
        float ceilingHeight = ceiling ? ceiling.Point.Y : float.PositiveInfinity;
        if (maxJumpHeight < 0f) return false;

        // Nothing of the level ahead: no row can meet a wall.
        if (!SweepMayMeet(pos, whichSide * wallCheckerDistance, maxJumpHeight, worldOnly: true)) return false;

        float clearHeight = 0f;
        Vec2? wallPoint = null;
        var dir = new Vec2(whichSide, 0);
        for (float c = 0f; c <= maxJumpHeight; c += ProbeStep)
        {
            Physics.RaycastAll(new Vec2(pos.X, pos.Y + c), dir, wallCheckerDistance, hits);
            if (hits.Count == 0 && wallPoint is not null) clearHeight = c;
            else
                foreach (var h in hits)
                    if (IsAhead(h) && h.Collider!.Object.CompareTag(worldTag) && wallPoint is null) wallPoint = h.Point;
        }
        if (clearHeight == 0f || wallPoint is not { } wall) return false;

        var topHit = Physics.Raycast(new Vec2(wall.X + whichSide * 0.01f, pos.Y + clearHeight), Down);
        if (!topHit) return false;
        float top = topHit.Point.Y;
        if (top > pos.Y + maxJumpHeight) return false;
        lastFoundPlatformHeight = top;
        return ceilingHeight > top && ceilingHeight - top >= colliderHeight;
    }

    /// <summary>Level geometry 45° down on that side; remembers the spot and says whether it is a floor.</summary>
    private bool CanLandSide(int whichSide)
    {
        Physics.RaycastAll(Pos, new Vec2(whichSide, -1), float.PositiveInfinity, hits);
        foreach (var h in hits)
        {
            if (!h.Collider!.Object.CompareTag(worldTag)) continue;
            lastLandHitPos = h.Point;
            return IsFloor(h.Normal);
        }
        return false;
    }

    /// <summary>A floor anywhere straight below.</summary>
    private bool HasGroundBelow()
    {
        Physics.RaycastAll(Pos, Down, float.PositiveInfinity, hits);
        foreach (var h in hits)
            if (h.Collider!.Object.CompareTag(worldTag) && IsFloor(h.Normal)) return true;
        return false;
    }

    /// <summary>Measures the top of the bot's own collider from above; the wall and head-room probes need it.</summary>
    internal void GetPlayerColliderHeight()
    {
        var pos = Pos;
        Physics.RaycastAll(pos + colliderHeightChecker, Down, float.PositiveInfinity, hits);
        foreach (var h in hits)
            if (h.Collider!.Object.CompareTag(Tags.Player) && h.Collider.Object.GetComponentInParent<PlayerController>() == player)
                colliderHeight = h.Point.Y - pos.Y;
    }

    /// <summary>
    /// Whether a sweep of horizontal rays from <paramref name="from"/> up to <paramref name="height"/>
    /// above it, each <paramref name="dx"/> long, could meet anything it counts: a collider in the swept
    /// rectangle other than the bot and what holds the sweep's start (the floor, met only at distance 0).
    /// Lets the common open-floor case skip dozens of rays with the same answer.
    /// </summary>
    private bool SweepMayMeet(Vec2 from, float dx, float height, bool worldOnly)
    {
        const float margin = 0.01f;
        var centre = new Vec2(from.X + dx / 2f, from.Y + height / 2f);
        var size = new Vec2(MathF.Abs(dx) + 2 * margin, height + 2 * margin);
        Physics.OverlapCircleAll(from, 0f, holding);
        Physics.OverlapBoxAll(centre, size, 0f, overlaps);
        bool may = false;
        foreach (var c in overlaps)
        {
            if (worldOnly ? !c.Object.CompareTag(worldTag) : c.IsTrigger || IsOwn(c)) continue;
            if (holding.Contains(c)) continue;
            may = true;
            break;
        }
        overlaps.Clear();
        holding.Clear();
        return may;
    }

    private bool IsFloor(Vec2 normal) => AngleBetween(normal, Up) <= maxFloorAngle;

    /// <summary>Unsigned angle in degrees between two vectors.</summary>
    private static float AngleBetween(Vec2 a, Vec2 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float dot = Math.Clamp(Vec2.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(dot) * PlayerController.RadiansToDegrees;
    }

    private bool AnyWorldHit()
    {
        foreach (var h in hits)
            if (h.Collider!.Object.CompareTag(worldTag)) return true;
        return false;
    }
}
