namespace Kestrow;

/// <summary>
/// Puffs left behind a projectile in flight. Each projectile keeps its own few puffs, made the
/// first time it flies, so a trail allocates nothing once the projectile pool is warm; puffs keep
/// fading after the projectile is spent, while it waits out its destroy delay.
/// </summary>
public sealed class SmokeTrail : Component
{
    public Projectile? projectile;
    public AnimationClip? puff;
    public float interval = 0.03f;
    public float lifetime = 0.5f;
    public int sortingOrder = 9;

    private readonly List<SceneObject> puffs = new();
    private int next;
    private float sinceLast;

    protected override void OnCreate()
    {
        if (puff is null || interval <= 0f) return;
        int count = (int)MathF.Ceiling(lifetime / interval) + 1;
        AnimatorController? controller = new AnimatorController().AddState(new AnimatorState { Name = "Puff", Clip = puff });
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject(Object.Name + " puff", scene: Object.Scene);
            o.SetActive(false);
            o.AddComponent<SpriteRenderer>().SortingOrder = sortingOrder;
            o.AddComponent<Animator>().Controller = controller;
            var ad = o.AddComponent<AutoDestroy>();
            ad.disableOnly = true;
            ad.delay = lifetime;
            puffs.Add(o);
        }
    }

    protected override void OnEnable() => sinceLast = interval; // the first puff comes out at the muzzle

    protected override void OnUpdate()
    {
        if (puffs.Count == 0 || !projectile.Exists() || projectile!.destroyNow) return;
        sinceLast += App.Time.DeltaTime;
        if (sinceLast < interval) return;
        sinceLast = 0f;
        var o = puffs[next];
        next = (next + 1) % puffs.Count;
        if (!o.Exists()) return;
        o.SetActive(false); // restarts the oldest if it is still fading
        o.Transform.Position = Transform.Position;
        o.SetActive(true);
    }

    protected override void OnDestroy()
    {
        foreach (var o in puffs) SceneObject.Destroy(o);
    }
}
