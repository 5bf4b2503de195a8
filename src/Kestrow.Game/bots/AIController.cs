using System.Collections;
using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// The bot brain on every character; the character enables it only on bots. On the client that owns
/// the bot (the master) it perceives by physics queries in a scheduled decision step, picks a target,
/// a weapon pickup or a wander point, and each frame hands its decisions to the character as a human's
/// controls would: aim point, horizontal input, trigger, melee strikes and jumps. Every client runs its
/// emote routine and its reaction delay. How it walks and jumps is the navigation part.
/// </summary>
public sealed partial class AIController : Component
{
    public const string MissingCharacterLog = "<color=yellow>(AI Controller)</color> Please attach a PlayerController component to work with.";

    // ---- designer settings ----
    public int aggressiveness = 5;
    public float sightRange = 8;
    public string pickupsTag = GameTags.Pickup;
    public string botSpawnerPrefab = BotSpawner.Template;

    // ---- state other parts read ----
    /// <summary>Index of the bot in the room's roster and in the match manager's bot records.</summary>
    public int botID;
    public Vec3 aimPos;
    public float xMovement;
    public bool doShoot;
    public bool doMeleeAttack;
    /// <summary>The character this brain drives.</summary>
    public PlayerController? player;
    public PlayerController? nearestPlayer;
    public WeaponPickup? nearestWeapon;
    /// <summary>−1 undecided, 0 decided not to emote, 1 decided to emote.</summary>
    public int chosenEmote = -1;

    // ---- private state ----
    internal Vec3 targetAimPos;
    internal Vec3 wanderPos;
    internal bool doneStep;
    internal bool doIdle;
    internal float curSightRange;
    internal float curReactDelay;
    internal float wanderDelay;
    private int lastHp;
    private float worldBoundXPos, worldBoundXNeg, worldBoundYPos, worldBoundYNeg;

    private readonly List<Collider2D> overlaps = new(16);
    private readonly RealTimeWait emoteWait = new();

    private Network Net => Network.Of(App);
    private PhysicsWorld Physics => Object.Scene.Physics;

    // ---- start ----------------------------------------------------------------------------------

    /// <summary>
    /// Called by the character's start on every client when the character is a bot. Every client keeps
    /// one spawner per bot; a later character of the same bot joins the spawner already there, so that a
    /// client that becomes master knows which bots are alive and respawns only the ones that are gone.
    /// </summary>
    public void InitializeBot(int id)
    {
        botID = id;
        player ??= GetComponent<PlayerController>();
        var gm = player.Exists() ? player!.gm : null;

        var spawner = BotSpawner.Find(Object.Scene, id);
        if (spawner is null)
        {
            var obj = App.Templates.Instantiate(botSpawnerPrefab, Vec3.Zero, Quaternion.Identity);
            spawner = obj?.GetComponent<BotSpawner>();
            if (spawner is null) return;
            spawner.gm = gm;
        }
        spawner.Initialize(id, player!);
    }

    protected override void OnStart()
    {
        player ??= GetComponent<PlayerController>();
        doneStep = true;
        var map = player.Exists() ? player!.CurrentMap : null;
        if (map is not null)
        {
            worldBoundXPos = map.boundOffset.X + map.bounds.X;
            worldBoundXNeg = map.boundOffset.X - map.bounds.X;
            worldBoundYPos = map.boundOffset.Y + map.bounds.Y;
            worldBoundYNeg = map.boundOffset.Y - map.bounds.Y;
        }
        if (player.Exists())
        {
            lastHp = player!.health;
            GetPlayerColliderHeight();
        }
        StartRoutine(EmoteRoutine());
    }

    // ---- per frame ------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        float dt = App.Time.DeltaTime;
        var gm = GameManager.instance;
        // A character already dead only waits to be removed: it must not strike or aim any more.
        if (gm.Exists() && gm!.gameStarted && !gm.isGameOver && IsOwned && !(player.Exists() && player!.isDead))
        {
            if (!player.Exists()) App.Log.Info(MissingCharacterLog);
            else Decide(dt);
        }
        ReactionDelay(dt);
    }

    /// <summary>The character is run by this client (for a bot: this client is the master).</summary>
    private bool IsOwned => !player.Exists() || player!.IsMine;

    private void Decide(float dt)
    {
        var pc = player!;
        pc.nMousePos = aimPos;
        pc.xInput = xMovement;
        bool ready = curReactDelay >= 1f;
        pc.shooting = doShoot && ready;
        if (doMeleeAttack && ready) pc.OwnerMeleeAttack();

        curSightRange = sightRange + (pc.curWeapon.Exists() ? pc.curWeapon!.sightRange : 0f);

        aimPos = PlayerController.MoveTowards(aimPos, targetAimPos, dt * aggressiveness * 5f);

        if (doneStep)
        {
            Invoke(nameof(DoStep), StepDelay());
            doneStep = false;
        }

        if (pc.health < lastHp) doIdle = false;
        lastHp = pc.health;

        if (nearestPlayer.Exists())
        {
            Attack();
            if (chosenEmote == -1) chosenEmote = App.Random.Range(0, 2);
        }
        else if (wanderDelay <= 0f)
        {
            DoMove(nearestWeapon.Exists() && !HasWeaponAndAmmo() ? nearestWeapon!.Transform.Position : wanderPos);
            doShoot = false;
            doMeleeAttack = false;
        }
        else DoMove(wanderPos);

        wanderDelay -= dt;
    }

    /// <summary>Seconds to the next decision step: between 2 ÷ aggressiveness and the whole part of 4 ÷ aggressiveness.</summary>
    private float StepDelay() => App.Random.Range(2f / aggressiveness, 4 / aggressiveness);

    /// <summary>Firing and striking wait until the bot has wanted to for a while; the wait restarts whenever it stops wanting to.</summary>
    private void ReactionDelay(float dt)
    {
        if (doShoot || doMeleeAttack)
        {
            if (curReactDelay < 1f) curReactDelay += App.Random.Range(0.1f, 1f) * dt * aggressiveness;
        }
        else curReactDelay = 0f;
    }

    // ---- decision step --------------------------------------------------------------------------

    /// <summary>The scheduled perception and choice: target, weapon, wander point, idle look-around.</summary>
    public void DoStep()
    {
        GetNearestPlayer();
        if (!HasWeaponAndAmmo()) FindAWeapon();
        if (App.Random.Range(0, 5) > 2) wanderPos = RandomPoint();
        if (!nearestPlayer.Exists() && App.Random.Range(0, 5) > 2) targetAimPos = RandomPoint();
        doIdle = aggressiveness < App.Random.Range(0, 11);
        doneStep = true;
    }

    private Vec3 RandomPoint() =>
        new(App.Random.Range(worldBoundXNeg, worldBoundXPos), App.Random.Range(worldBoundYNeg, worldBoundYPos), 0f);

    private Vec2 SightCentre()
    {
        var p = AnchorOf(player!);
        return new Vec2(p.X, p.Y);
    }

    /// <summary>The nearest other character in sight range that is not invulnerable; other bots count.</summary>
    private void GetNearestPlayer()
    {
        nearestPlayer = null;
        if (!player.Exists()) return;
        Physics.OverlapCircleAll(SightCentre(), curSightRange, overlaps);
        var self = Transform.Position;
        float best = float.PositiveInfinity;
        foreach (var c in overlaps)
        {
            if (!c.Object.CompareTag(GameTags.Player) || c.Object == Object) continue;
            var pc = c.Object.GetComponentInParent<PlayerController>();
            if (pc is null || pc == player || pc.invulnerable) continue;
            float d = Helper.GetDistance(self, pc.Transform.Position);
            if (nearestPlayer is null || d < best)
            {
                nearestPlayer = pc;
                best = d;
            }
        }
        overlaps.Clear();
    }

    /// <summary>The nearest weapon pickup in sight range; power-ups are ignored.</summary>
    private void FindAWeapon()
    {
        nearestWeapon = null;
        if (!player.Exists()) return;
        Physics.OverlapCircleAll(SightCentre(), curSightRange, overlaps);
        var self = Transform.Position;
        float best = float.PositiveInfinity;
        foreach (var c in overlaps)
        {
            if (!c.Object.CompareTag(pickupsTag)) continue;
            var pickup = c.Object.GetComponent<WeaponPickup>();
            if (pickup is null) continue;
            float d = Helper.GetDistance(self, pickup.Transform.Position);
            if (d < best)
            {
                nearestWeapon = pickup;
                best = d;
            }
        }
        overlaps.Clear();
    }

    /// <summary>The character holds a firearm with rounds left.</summary>
    private bool HasWeaponAndAmmo() => player.Exists() && player!.curWeapon.Exists() && player.curWeapon!.curAmmo > 0;

    // ---- attack ---------------------------------------------------------------------------------

    private void Attack()
    {
        var pc = player!;
        var target = nearestPlayer!;
        var self = Transform.Position;
        float dP = Helper.GetDistance(self, target.Transform.Position);
        float reach = pc.meleeWeapon.Exists() ? pc.meleeWeapon!.attackRange.X : 0f;

        if (dP <= reach)
        {
            // The swing hits in front: turn to a target that came from behind.
            targetAimPos = AnchorOf(target);
            xMovement = 0f;
            doShoot = false;
            doMeleeAttack = true;
            return;
        }

        if (HasWeaponAndAmmo())
        {
            if (CanSeeTargetPlayer())
            {
                targetAimPos = AnchorOf(target);
                doShoot = true;
                doMeleeAttack = false;
                xMovement = 0f;
                return;
            }
            doShoot = doMeleeAttack = false;
            // Never walk at a target it cannot see: fetch a weapon or wander.
            DoMove(nearestWeapon.Exists() && wanderDelay <= 0f ? nearestWeapon!.Transform.Position : wanderPos);
            return;
        }

        if (chosenEmote == -1) chosenEmote = 1;
        doShoot = doMeleeAttack = false;
        var goal = nearestWeapon.Exists() && Helper.GetDistance(self, nearestWeapon!.Transform.Position) <= dP
            ? nearestWeapon.Transform.Position
            : target.Transform.Position;
        DoMove(wanderDelay <= 0f ? goal : wanderPos);
    }

    /// <summary>A ray from the gun hand towards the target's: the first thing hit, other than the bot itself, must be the target.</summary>
    private bool CanSeeTargetPlayer()
    {
        if (!nearestPlayer.Exists() || !player.Exists()) return false;
        var from = SightCentre();
        var to = AnchorOf(nearestPlayer!);
        Physics.RaycastAll(from, new Vec2(to.X, to.Y) - from, curSightRange, hits);
        foreach (var h in hits)
        {
            if (IsOwn(h.Collider!)) continue;
            return h.Collider!.Object.GetComponentInParent<PlayerController>() == nearestPlayer;
        }
        return false;
    }

    /// <summary>A character's weapon anchor, where it is aimed at and looked for.</summary>
    private static Vec3 AnchorOf(PlayerController pc) => pc.weaponHandler.Exists() ? pc.weaponHandler!.Position : pc.Transform.Position;

    private bool IsOwn(Collider2D c) => c.Object == Object || c.Object.Transform.IsChildOf(Transform);

    // ---- emotes ---------------------------------------------------------------------------------

    /// <summary>Every 1 to 5 real seconds: emote once if the owner decided to (only the owner ever decides).</summary>
    private IEnumerator EmoteRoutine()
    {
        while (true)
        {
            App.Log.Debug("Yeah");
            if (chosenEmote >= 1)
            {
                if (player.Exists() && player!.view.Exists()) Wire.Rpc.Emote.Send(player.view!, 0);
                chosenEmote = -1;
            }
            yield return emoteWait.For(App, App.Random.Range(1f, 5f));
        }
    }

    /// <summary>A reusable wait of real seconds, so the routine allocates nothing per round.</summary>
    private sealed class RealTimeWait : IWaitCondition
    {
        private App? app;
        private double until;

        public RealTimeWait For(App a, float seconds)
        {
            app = a;
            until = a.Time.RealTimeSinceStart + seconds;
            return this;
        }

        public bool IsDone => app is null || app.Time.RealTimeSinceStart >= until;
    }
}
