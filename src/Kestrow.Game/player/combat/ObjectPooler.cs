using System.Numerics;

namespace Kestrow;

/// <summary>One named pool: the copies it has made of its template, in creation order.</summary>
public sealed class Pool
{
    public string poolName = "";
    public readonly List<SceneObject> pooledObjects = new();
    /// <summary>Name of the template the pool copies.</summary>
    public string prefab = "";
    public Transform? startingParent;
    public int startingQuantity = 10;

    // Bit i: copy i may be free (it was made inactive, handed back or destroyed since it was last
    // handed out). A hand-out checks only these, lowest first, instead of every copy in turn.
    private ulong[] maybeFree = new ulong[1];

    internal void MarkFree(int index)
    {
        int word = index >> 6;
        if (word >= maybeFree.Length) Array.Resize(ref maybeFree, Math.Max(maybeFree.Length * 2, word + 1));
        maybeFree[word] |= 1UL << index;
    }

    internal void MarkTaken(int index)
    {
        int word = index >> 6;
        if (word < maybeFree.Length) maybeFree[word] &= ~(1UL << index);
    }

    /// <summary>The lowest index from <paramref name="from"/> on that may be free; −1 when none.</summary>
    internal int NextMaybeFree(int from)
    {
        for (int word = from >> 6; word < maybeFree.Length; word++)
        {
            ulong bits = maybeFree[word];
            if (word == from >> 6) bits &= ~0UL << (from & 63);
            if (bits != 0) return (word << 6) + BitOperations.TrailingZeroCount(bits);
        }
        return -1;
    }
}

/// <summary>Tells a pool when its copy is handed back (deactivated) or destroyed.</summary>
internal sealed class PoolSlot : Component
{
    internal Pool pool = null!;
    internal int index;

    protected override void OnDisable() => pool.MarkFree(index);
    protected override void OnDestroy() => pool.MarkFree(index);
}

/// <summary>
/// The scene's store of reusable objects (projectiles, effects, damage numbers). An object is free
/// while it is inactive; users hand it back simply by deactivating it. Pools never shrink.
/// </summary>
public sealed class ObjectPooler : Component
{
    public Pool[] pools = [];

    private bool warmed;

    protected override void OnStart() => Warm();

    /// <summary>Makes the start-up copies; runs once, at start or at the first hand-out if that comes sooner.</summary>
    public void Warm()
    {
        if (warmed) return;
        warmed = true;
        foreach (var pool in pools)
            for (int i = 0; i < pool.startingQuantity; i++)
            {
                var copy = MakeCopy(pool, pool.pooledObjects.Count, Vec3.Zero, Quaternion.Identity, pool.startingParent);
                if (copy is null) break; // the template is missing; the log already says so
                pool.pooledObjects.Add(copy);
                pool.MarkFree(pool.pooledObjects.Count - 1);
            }
    }

    public SceneObject? Spawn(string poolName, Vec3 position, Quaternion rotation, Transform? parentTransform = null)
    {
        Warm();
        Pool? pool = null;
        for (int i = 0; i < pools.Length; i++)
            if (string.Equals(pools[i].poolName, poolName, StringComparison.Ordinal)) { pool = pools[i]; break; }
        if (pool is null)
        {
            App.Log.Error("There's no pool named \"" + poolName + "\"! Check the spelling or add a new pool with that name.");
            return null;
        }

        var list = pool.pooledObjects;
        for (int i = pool.NextMaybeFree(0); i >= 0 && i < list.Count; i = pool.NextMaybeFree(i + 1))
        {
            pool.MarkTaken(i);
            if (TakeIfFree(pool, i, position, rotation, parentTransform) is { } found) return found;
        }
        // A copy can be handed back without its pool hearing of it: one deactivated while already
        // hidden under an inactive parent, after a hand-out had found it in use. Look at every copy
        // before growing.
        for (int i = 0; i < list.Count; i++)
            if (TakeIfFree(pool, i, position, rotation, parentTransform) is { } found) return found;

        var grown = MakeCopy(pool, list.Count, position, rotation, null);
        if (grown is null) return null;
        list.Add(grown);
        grown.SetActive(true);
        return grown;
    }

    /// <summary>Copy <paramref name="i"/> placed and shown when it is free (or a fresh one in its place when it was destroyed); null when it is in use.</summary>
    private SceneObject? TakeIfFree(Pool pool, int i, Vec3 position, Quaternion rotation, Transform? parentTransform)
    {
        var list = pool.pooledObjects;
        var obj = list[i];
        if (!obj.Exists())
        {
            // Destroyed with something it was parented to: put a fresh copy in its place.
            var fresh = MakeCopy(pool, i, position, rotation, null);
            if (fresh is null) return null;
            list[i] = fresh;
            pool.MarkTaken(i);
            return Place(fresh, position, rotation, parentTransform);
        }
        if (obj.ActiveSelf) return null;
        pool.MarkTaken(i);
        return Place(obj, position, rotation, parentTransform);
    }

    private static SceneObject Place(SceneObject obj, Vec3 position, Quaternion rotation, Transform? parentTransform)
    {
        obj.SetActive(true); // its activation handlers run before it is placed
        var t = obj.Transform;
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        if (parentTransform is not null) t.SetParent(parentTransform, keepWorld: false);
        return obj;
    }

    /// <summary>A copy that starts inactive, so nothing of it runs (or sounds) until it is handed out; it tells the pool when it is free again.</summary>
    private SceneObject? MakeCopy(Pool pool, int index, Vec3 position, Quaternion rotation, Transform? parent) =>
        App.Templates.Instantiate(pool.prefab, position, rotation, parent, beforeCreate: root =>
        {
            root.SetActive(false);
            var slot = root.AddComponent<PoolSlot>();
            slot.pool = pool;
            slot.index = index;
        });
}
