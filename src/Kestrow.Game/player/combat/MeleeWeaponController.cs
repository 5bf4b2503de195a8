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

    public void Attack(bool mine, PlayerController player) { }

    protected override void OnUpdate() => isAttacking = weaponGraphic.Exists() && weaponGraphic!.ActiveInHierarchy;
}
