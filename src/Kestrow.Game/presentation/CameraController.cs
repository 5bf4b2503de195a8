using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// The rig of the game camera. After all per-frame updates it follows the local character, leads
/// the view towards the aim, zooms out with speed and weapon reach, shakes on hurt and stays inside
/// the map's camera rectangle. When the character dies it holds the last framing.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>Share of the weapon's reach added to the zoom while the match runs.</summary>
    public const float SightRangeZoom = 0.4f;
    /// <summary>How fast a shake chases its random offsets, per unit of shake strength.</summary>
    public const float ShakeFollowRate = 40f;

    public float xFollowSpeed = 7;
    public float yFollowSpeed = 7;
    public Vec2 followOffset;
    public float normalZoom = 5;
    public float noPlayerZoom = 7;
    public float zoomChangeFactor;
    public float zoomSpeed = 2;
    public float shakeDamping = 1;

    public Camera? theCamera;
    public PlayerController? target;
    public GameManager? gm;
    public float zPos;
    public Vec3 curPos;
    public float camWidth;
    public float camHeight;
    public Vec3 lastPlayerPos;
    public Vec3 lastMousePos;
    public Vec3 initCamPos;
    public float shakeAmount;
    public float curShakeDur;

    /// <summary>Starts a shake; a new one replaces a running one.</summary>
    public void DoShake(float amount, float duration)
    {
        shakeAmount = amount;
        curShakeDur = duration;
    }

    protected override void OnEnable()
    {
        if (theCamera.Exists()) initCamPos = theCamera!.Transform.LocalPosition;
    }

    protected override void OnStart()
    {
        gm ??= GameManager.instance;
        zPos = Transform.Position.Z;
        curPos = Transform.Position;
    }

    protected override void OnLateUpdate()
    {
        if (!theCamera.Exists()) return;
        float dt = App.Time.DeltaTime;
        bool hasTarget = target.Exists();
        if (hasTarget && target!.isDead)
        {
            // The frame of death changes nothing; from the next one the view lets go.
            target = null;
            return;
        }
        bool started = gm.Exists() && gm!.gameStarted;
        bool countdown = gm.Exists() && gm!.startingCountdownStarted;
        if (hasTarget)
        {
            lastPlayerPos = target!.Transform.Position;
            lastMousePos = target.mousePos;
        }

        var p = hasTarget ? target!.Transform.Position : lastPlayerPos;
        var a = hasTarget ? (started ? target!.mousePos : target!.Transform.Position) : lastMousePos;

        var cam = theCamera!;
        camHeight = 2f * cam.OrthographicSize;
        camWidth = camHeight * cam.Aspect;

        var map = gm.Exists() ? gm!.ActiveMap : null;
        float z = ZoomTarget(hasTarget ? target : null, started, countdown);
        // Never show more than the map: a view larger than its rectangle shows the void beyond it.
        float fit = map is null ? float.PositiveInfinity : FitZoom(map.bounds, cam.Aspect);
        cam.OrthographicSize = MathF.Min(Lerp(cam.OrthographicSize, MathF.Min(z, fit), MathF.Min(1f, dt * zoomSpeed)), fit);

        Shake(dt, cam.Transform);

        if (countdown)
        {
            var d = LeadPoint(p, a, Reach(hasTarget ? target : null, 1f));
            curPos.X = Lerp(curPos.X, d.X, MathF.Min(1f, dt * xFollowSpeed));
            curPos.Y = Lerp(curPos.Y, d.Y, MathF.Min(1f, dt * yFollowSpeed));
            curPos.Z = zPos;
            Transform.Position = curPos;
        }

        if (map is not null)
        {
            // Kept inside is the view drawn this frame, at the zoom just set.
            float h = 2f * cam.OrthographicSize;
            Transform.Position = ClampToMap(Transform.Position, map.bounds, map.boundOffset, h * cam.Aspect, h, zPos);
        }
    }

    /// <summary>The largest half-height whose view fits inside a rectangle of half-size <paramref name="bounds"/>.</summary>
    public static float FitZoom(Vec2 bounds, float aspect) =>
        MathF.Max(0.01f, MathF.Min(bounds.Y, aspect > 0f ? bounds.X / aspect : bounds.Y));

    /// <summary>The half-height the zoom heads for this frame.</summary>
    public float ZoomTarget(PlayerController? who, bool started, bool countdownStarted)
    {
        if (!countdownStarted || who is null) return noPlayerZoom;
        if (!started) return normalZoom;
        var rg = who.movementController?.rg;
        float speed = rg.Exists() ? rg!.Velocity.Length() : 0f;
        return normalZoom + zoomChangeFactor * speed + SightRangeZoom * Reach(who, 0f);
    }

    /// <summary>The followed point: a fixed distance from the character towards its aim, plus the offset.</summary>
    public Vec3 LeadPoint(Vec3 player, Vec3 aim, float reach)
    {
        var dir = aim - player;
        dir = dir.LengthSquared() > 0f ? Vec3.Normalize(dir) : Vec3.Zero;
        return player + dir * reach + new Vec3(followOffset.X, followOffset.Y, 0f);
    }

    private static float Reach(PlayerController? who, float unarmed) =>
        who is not null && who.curWeapon.Exists() ? who.curWeapon!.sightRange : unarmed;

    private void Shake(float dt, Transform camTransform)
    {
        if (curShakeDur > 0f)
        {
            curShakeDur -= dt * shakeDamping;
            var s = initCamPos + RandomInUnitSphere() * shakeAmount;
            camTransform.LocalPosition = Vec3.Lerp(camTransform.LocalPosition, new Vec3(s.X, s.Y, 0f), MathF.Min(1f, dt * shakeAmount * ShakeFollowRate));
        }
        else camTransform.LocalPosition = initCamPos;
    }

    private Vec3 RandomInUnitSphere()
    {
        var r = App.Random;
        while (true)
        {
            var v = new Vec3(r.Range(-1f, 1f), r.Range(-1f, 1f), r.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>
    /// Keeps the view inside the rectangle. When the view is larger than the rectangle the lower
    /// limit exceeds the upper one: a value below the lower limit is raised to it, otherwise a value
    /// above the upper limit is lowered to it.
    /// </summary>
    public static Vec3 ClampToMap(Vec3 pos, Vec2 bounds, Vec2 offset, float viewWidth, float viewHeight, float z) => new(
        ClampLowFirst(pos.X, offset.X - (bounds.X - viewWidth / 2f), offset.X + (bounds.X - viewWidth / 2f)),
        ClampLowFirst(pos.Y, offset.Y - (bounds.Y - viewHeight / 2f), offset.Y + (bounds.Y - viewHeight / 2f)),
        z);

    private static float ClampLowFirst(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>The rig with its orthographic camera as a child, set from the content's camera settings.</summary>
    public static CameraController Create(CameraSettings s)
    {
        var rig = new SceneObject("GameCamera");
        var cc = rig.AddComponent<CameraController>();
        cc.xFollowSpeed = s.xFollowSpeed;
        cc.yFollowSpeed = s.yFollowSpeed;
        cc.followOffset = s.followOffset;
        cc.normalZoom = s.normalZoom;
        cc.noPlayerZoom = s.noPlayerZoom;
        cc.zoomChangeFactor = s.zoomChangeFactor;
        cc.zoomSpeed = s.zoomSpeed;
        cc.shakeDamping = s.shakeDamping;
        var camObj = new SceneObject("Camera", rig.Transform);
        cc.theCamera = camObj.AddComponent<Camera>();
        cc.theCamera.OrthographicSize = s.noPlayerZoom;
        return cc;
    }
}
