namespace Kestrow;

/// <summary>
/// The melee weapon every character carries, on a child of the character. The attacker's own
/// client decides who the swing hits; every client shows the swing and plays its sound.
/// </summary>
public sealed class MeleeWeaponController : Component
{
    /// <summary>Animator state of the swing.</summary>
    public const string AttackState = "MeleeAttack";

    public int damage = 50;
    /// <summary>Recharge per second; attacks are at least 1 / attackSpeed seconds apart.</summary>
    public float attackSpeed = 4;
    /// <summary>Width and height of the hit box.</summary>
    public Vec2 attackRange;
    public float attackRangeYOffset;
    public Animator? animator;
    public SceneObject? weaponGraphic;
    public readonly List<AudioClip> attackSFX = new();
    public AudioSource? aus;
    public bool isAttacking;
    public PlayerController? ourPlayer;

    private readonly List<Collider2D> found = new(8);

    public void Attack(bool mine, PlayerController player)
    {
        ourPlayer = player;
        if (mine)
        {
            float facing = ourPlayer.Exists() ? ourPlayer!.Transform.LocalScale.X : 1f;
            var p = Transform.Position;
            var centre = new Vec2(p.X + attackRange.X * 0.5f * facing, p.Y + attackRangeYOffset);
            var attacker = ourPlayer.Exists() ? ourPlayer!.GetOwner() : null;
            var pooler = ourPlayer.Exists() ? ourPlayer!.pooler : null;
            Object.Scene.Physics.OverlapBoxAll(centre, attackRange, 0f, found);
            for (int i = 0; i < found.Count; i++)
            {
                var col = found[i];
                if (!col.Object.CompareTag(GameTags.Player)) continue;
                var pc = col.Object.GetComponent<PlayerController>();
                if (pc is null || pc.GetOwner() == attacker || pc.invulnerable || !pc.view.Exists()) continue;
                Wire.Rpc.HurtByHit.Send(pc.view!, attacker?.NickName ?? "", damage, false);
                if (pooler.Exists()) pooler!.Spawn("BodyHit", pc.Transform.Position, Quaternion.Identity, null);
            }
            found.Clear();
        }
        if (animator.Exists()) animator!.Play(AttackState);
        if (attackSFX.Count > 0 && aus.Exists()) aus!.PlayOneShot(attackSFX[App.Random.Range(0, attackSFX.Count)]);
    }

    protected override void OnUpdate() => isAttacking = weaponGraphic.Exists() && weaponGraphic!.ActiveInHierarchy;
}
