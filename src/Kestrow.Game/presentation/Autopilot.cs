namespace Kestrow;

/// <summary>
/// Development aid for unattended runs: presses the local player's keys and moves the pointer as a
/// player would — walks towards the nearest other character or wanders, jumps, aims, fires, strikes
/// up close and throws the odd grenade — so headless clients can play whole matches against each other.
/// It only writes the app's input; the character is driven through the normal controls.
/// </summary>
public sealed class Autopilot : Component
{
    private sealed class Switch { public bool enabled; }

    public static void Enable(App app) => app.State<Switch>().enabled = true;
    public static bool IsOn(App app) => app.TryGetState<Switch>() is { enabled: true };

    /// <summary>Reach of the melee swing the autopilot trusts.</summary>
    public float meleeReach = 1.1f;
    public float fireRange = 14f;
    public float grenadeRange = 8f;

    private float wanderDir = 1f;
    private float nextTurn;
    private float nextJump;
    private float nextGrenade = 4f;
    private float lastX;
    private float stuckFor;
    /// <summary>A jump is held this long, as a player does for a full jump (letting go early cuts it short).</summary>
    public float jumpHold = 0.4f;
    private float jumpUntil;
    private readonly HashSet<Key> tapped = new();

    protected override void OnUpdate()
    {
        var input = App.Input;
        foreach (var k in tapped) input.SetKey(k, false);
        tapped.Clear();

        var gm = GameManager.instance;
        var me = gm.Exists() ? gm!.ourPlayer : null;
        if (!me.Exists() || me!.isDead || !gm!.gameStarted || gm.isGameOver)
        {
            Release(input);
            return;
        }

        float now = App.Time.TimeSinceStart;
        input.SetKey(Key.Space, now < jumpUntil);
        var pos = me.Transform.Position;
        var foe = Nearest(gm, me);
        float dx = foe is null ? 0f : foe.Transform.Position.X - pos.X;
        float dist = foe is null ? float.MaxValue : Vec3.Distance(foe.Transform.Position, pos);

        if (now >= nextTurn)
        {
            wanderDir = App.Random.Range(0, 2) == 0 ? -1f : 1f;
            nextTurn = now + App.Random.Range(1f, 3f);
        }
        bool sameLevel = foe is not null && MathF.Abs(foe.Transform.Position.Y - pos.Y) < 1.5f;
        bool armed = me.curWeapon.Exists() && me.curWeapon!.curAmmo > 0;
        bool seen = foe is not null && dist <= fireRange && InSight(me, foe);
        float dir = wanderDir;
        if (foe is not null && sameLevel && (!seen || !armed || dist > 6f)) dir = MathF.Sign(dx);
        if (foe is not null && dist < (armed ? 2.5f : 0.8f)) dir = 0f;
        // Never walk off a ledge into the dead zone: turn round at an edge.
        if (dir != 0f && !GroundAhead(me, dir))
        {
            wanderDir = -dir;
            dir = -dir;
        }
        input.SetKey(Key.D, dir > 0);
        input.SetKey(Key.A, dir < 0);

        // Walking into a wall or below the foe: jump.
        stuckFor = dir != 0 && MathF.Abs(pos.X - lastX) < 0.01f ? stuckFor + App.Time.DeltaTime : 0f;
        lastX = pos.X;
        if (stuckFor > 0.3f || now >= nextJump)
        {
            input.SetKey(Key.Space, true);
            jumpUntil = now + jumpHold;
            nextJump = now + (foe is not null && !sameLevel ? App.Random.Range(0.8f, 1.6f) : App.Random.Range(2f, 5f));
            if (stuckFor > 1f) { wanderDir = -wanderDir; stuckFor = 0f; }
        }

        var cam = me.cam;
        var aimAt = foe is not null ? foe.weaponHandler?.Position ?? foe.Transform.Position : pos + new Vec3(wanderDir * 5f, 1f, 0f);
        if (cam.Exists() && cam!.theCamera.Exists()) input.PointerPosition = cam.theCamera!.WorldToScreen(aimAt);

        input.SetMouseButton(MouseButton.Left, seen && armed);
        if (foe is not null && dist <= meleeReach) Tap(input, Key.F);
        if (foe is not null && dist <= grenadeRange && now >= nextGrenade)
        {
            Tap(input, Key.G);
            nextGrenade = now + App.Random.Range(5f, 9f);
        }
    }

    private void Tap(InputState input, Key key)
    {
        input.SetKey(key, true);
        tapped.Add(key);
    }

    private static void Release(InputState input)
    {
        input.SetKey(Key.A, false);
        input.SetKey(Key.D, false);
        input.SetKey(Key.Space, false);
        input.SetMouseButton(MouseButton.Left, false);
    }

    /// <summary>The first thing on the line from our gun to the foe's is the foe.</summary>
    private static bool InSight(PlayerController me, PlayerController foe)
    {
        var from = me.weaponHandler?.Position ?? me.Transform.Position;
        var to = foe.weaponHandler?.Position ?? foe.Transform.Position;
        var d = new Vec2(to.X - from.X, to.Y - from.Y);
        foreach (var hit in me.Object.Scene.Physics.RaycastAll(new Vec2(from.X, from.Y), d, d.Length()))
        {
            if (hit.Collider is null || hit.Collider.IsTrigger || hit.Collider.Object == me.Object) continue;
            return hit.Collider.Object == foe.Object;
        }
        return false;
    }

    private static bool GroundAhead(PlayerController me, float dir)
    {
        var p = me.Transform.Position;
        var hit = me.Object.Scene.Physics.Raycast(new Vec2(p.X + dir * 0.9f, p.Y + 0.3f), new Vec2(0, -1), 6f);
        return hit.Collider is not null;
    }

    private static PlayerController? Nearest(GameManager gm, PlayerController me)
    {
        PlayerController? best = null;
        float bestD = float.MaxValue;
        foreach (var pc in gm.playerControllers)
        {
            if (pc == me || !pc.Exists() || pc.isDead) continue;
            float d = Vec3.Distance(pc.Transform.Position, me.Transform.Position);
            if (d < bestD) { bestD = d; best = pc; }
        }
        return best;
    }
}
