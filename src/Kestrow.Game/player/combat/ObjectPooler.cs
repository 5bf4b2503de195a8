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
                var copy = MakeCopy(pool, Vec3.Zero, Quaternion.Identity, pool.startingParent);
                if (copy is null) break; // the template is missing; the log already says so
                pool.pooledObjects.Add(copy);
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
        for (int i = 0; i < list.Count; i++)
        {
            var obj = list[i];
            if (!obj.Exists())
            {
                // Destroyed with something it was parented to: put a fresh copy in its place.
                var fresh = MakeCopy(pool, position, rotation, null);
                if (fresh is null) return null;
                list[i] = fresh;
                return Place(fresh, position, rotation, parentTransform);
            }
            if (obj.ActiveSelf) continue;
            return Place(obj, position, rotation, parentTransform);
        }

        var grown = MakeCopy(pool, position, rotation, null);
        if (grown is null) return null;
        list.Add(grown);
        grown.SetActive(true);
        return grown;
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

    /// <summary>A copy that starts inactive, so nothing of it runs (or sounds) until it is handed out.</summary>
    private SceneObject? MakeCopy(Pool pool, Vec3 position, Quaternion rotation, Transform? parent) =>
        App.Templates.Instantiate(pool.prefab, position, rotation, parent, beforeCreate: static root => root.SetActive(false));
}
