/*
 * Runs the life cycle of scene objects and their components. Adding a component or changing an
 * object's active state leads to RefreshComponent, which runs OnCreate, OnEnable or OnDisable as
 * needed and queues OnStart for RunStarts. RefreshObject passes activity from parent to child and
 * holds these callbacks back until the scene is activated and its templates are built. Destruction
 * requests are queued, so ProcessDestroys has to run after the callback loops to tear things down
 * and compact the lists they read. Unload bypasses the queues and tears everything down at once.
 */
namespace Kestrow.Engine;

/// <summary>
/// One loaded scene: its objects, their components in creation order, and its physics world.
/// Activation, the per-frame callback loops and end-of-frame destruction live here.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> objects = new();
    private readonly List<Component> components = new();
    // Only components whose type overrides a per-frame callback are visited for it: most pooled and
    // helper components never do, and calling their empty base methods is most of a frame's dispatch.
    private readonly List<Component> updaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> startQueue = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<(SceneObject obj, double due)> delayedDestroys = new();
    private bool needsCompaction;

    public App App { get; }
    public string Name { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>False while an asynchronous load is still building it: its objects wait to be created.</summary>
    public bool IsActivated { get; private set; }
    /// <summary>
    /// A count, because a template's builder may instantiate other templates. While it is above
    /// zero, objects made without a parent start unconstructed, and FinishConstruction waits until
    /// the outermost Instantiate brings it back to zero.
    /// </summary>
    internal int TemplateDepth;
    internal bool IsBuilding => TemplateDepth > 0;
    public bool IsUnloaded { get; private set; }

    internal Scene(App app, string name)
    {
        App = app;
        Name = name;
        Physics = new PhysicsWorld(this, app.PhysicsSettings);
    }

    public IReadOnlyList<SceneObject> Objects => objects;
    public IEnumerable<SceneObject> RootObjects => objects.Where(o => o.Transform.Parent == null && o.IsAlive);
    public int ComponentCount => components.Count;

    internal void AddObject(SceneObject obj) => objects.Add(obj);

    internal void AddComponent(Component c)
    {
        components.Add(c);
        var callbacks = FrameCallbackTable.Of(c.GetType());
        if ((callbacks & FrameCallbacks.Update) != 0) updaters.Add(c);
        if ((callbacks & FrameCallbacks.FixedUpdate) != 0) fixedUpdaters.Add(c);
        if ((callbacks & FrameCallbacks.LateUpdate) != 0) lateUpdaters.Add(c);
        RefreshComponent(c);
    }

    internal void Activate()
    {
        if (IsActivated) return;
        IsActivated = true;
        foreach (var o in objects.ToArray())
            if (o.Transform.Parent == null) RefreshObject(o);
    }

    /// <summary>
    /// Holds children as well as roots: the SceneObject constructor adds whatever it makes
    /// unconstructed, and FinishConstruction sorts out which ones to start from.
    /// </summary>
    private readonly List<SceneObject> unconstructedRoots = new();

    internal void AddUnconstructedRoot(SceneObject obj) => unconstructedRoots.Add(obj);

    /// <summary>Templates are done building: create and enable everything they made.</summary>
    internal void FinishConstruction()
    {
        // Copied and cleared first, since the callbacks run below may instantiate templates, which
        // add to this list and call FinishConstruction again.
        var roots = unconstructedRoots.ToArray();
        unconstructedRoots.Clear();
        foreach (var r in roots)
        {
            // A child whose root came earlier in the list was marked by MarkConstructed and
            // refreshed with it. A root whose builder threw is destroyPending and is skipped too.
            if (r.destroyed || r.destroyPending || r.constructed) continue;
            if (r.Transform.Parent is { } p && !p.Owner.constructed) continue; // its own root will be finished
            MarkConstructed(r);
            RefreshObject(r);
        }
    }

    internal void MarkConstructed(SceneObject root)
    {
        root.constructed = true;
        foreach (var c in root.Transform.Children) MarkConstructed(c.Owner);
    }

    /// <summary>Recomputes whether the object and its subtree are active and runs the enable/disable callbacks that follow.</summary>
    internal void RefreshObject(SceneObject obj)
    {
        if (obj.destroyed) return;
        var p = obj.Transform.Parent;
        // Reads the parent's stored result, so a parent has to be refreshed before its children.
        // An object under an inactive parent gets false but keeps ActiveSelf, so it comes back
        // when the parent does.
        bool active = IsActivated && obj.constructed && obj.ActiveSelf && (p == null || p.Owner.activeInHierarchy);
        obj.activeInHierarchy = active;
        var comps = obj.Components;
        // Indexed with a live Count, since callbacks may add components to this object, which
        // would break a foreach.
        for (int i = 0; i < comps.Count; i++)
        {
            RefreshComponent(comps[i]);
            if (obj.activeInHierarchy != active) return; // a callback changed it; that call refreshed the rest
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) RefreshObject(children[i].Owner);
    }

    internal void RefreshComponent(Component c)
    {
        if (c.destroyed) return;
        var obj = c.Object;
        if (obj.activeInHierarchy && !c.created)
        {
            // Set before the call so that a refresh triggered from within OnCreate does not run it
            // twice. A component with Enabled false is still created here.
            c.created = true;
            App.Guard(c, nameof(Component.OnCreate), static x => x.OnCreate());
        }
        bool should = obj.activeInHierarchy && c.Enabled && !c.destroyed;
        if (should && !c.liveEnabled)
        {
            c.liveEnabled = true;
            App.Guard(c, nameof(Component.OnEnable), static x => x.OnEnable());
            // OnEnable may have disabled the component again, hence the second look at
            // liveEnabled. startQueued keeps a component that is toggled before RunStarts from
            // being queued twice.
            if (!c.started && !c.startQueued && c.liveEnabled)
            {
                c.startQueued = true;
                startQueue.Add(c);
            }
        }
        else if (!should && c.liveEnabled)
        {
            c.liveEnabled = false;
            App.Guard(c, nameof(Component.OnDisable), static x => x.OnDisable());
        }
    }

    /// <summary>Runs the start callback of every component that has not started yet, before its first update.</summary>
    internal void RunStarts()
    {
        // Count is read on each pass, so components that OnStart creates or enables are started in
        // this same call.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            // Cleared even when the component is skipped: one disabled before its start keeps
            // started false, and the next enable queues it again.
            c.startQueued = false;
            if (c.destroyed || c.started || !c.liveEnabled) continue;
            c.started = true;
            App.Guard(c, nameof(Component.OnStart), static x => x.OnStart());
        }
        startQueue.Clear();
    }

    // The per-frame loops guard each call in place rather than through a delegate: they run for
    // every live component every frame.
    internal void RunUpdate()
    {
        var list = updaters;
        // The count is fixed up front, so components added by a callback wait for the next call.
        // Destroying one from a callback does not shift the indexes, as its slot stays until
        // ProcessDestroys.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.liveEnabled || !c.started) continue;
            try { c.OnUpdate(); }
            catch (Exception e) { App.ReportError(c, nameof(Component.OnUpdate), e); }
        }
    }

    internal void RunFixedUpdate()
    {
        var list = fixedUpdaters;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.liveEnabled || !c.started) continue;
            try { c.OnFixedUpdate(); }
            catch (Exception e) { App.ReportError(c, nameof(Component.OnFixedUpdate), e); }
        }
    }

    internal void RunLateUpdate()
    {
        var list = lateUpdaters;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            // Checked at the moment of the call, so a component disabled by an earlier callback in
            // this loop is passed over.
            if (!c.liveEnabled || !c.started) continue;
            try { c.OnLateUpdate(); }
            catch (Exception e) { App.ReportError(c, nameof(Component.OnLateUpdate), e); }
        }
    }

    internal void Destroy(SceneObject obj, float delay)
    {
        if (delay > 0f)
        {
            // destroyPending stays false here, so the object can still be destroyed sooner. With
            // Time at 10 and a delay of 2.5 the entry is due at 12.5, and the first
            // ProcessDestroys at or after that time queues it.
            delayedDestroys.Add((obj, App.Time.Time + delay));
            return;
        }
        if (obj.destroyPending) return;
        obj.destroyPending = true;
        destroyQueue.Add(obj);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.destroyPending) return;
        c.destroyPending = true;
        componentDestroyQueue.Add(c);
    }

    /// <summary>End of frame: destruction takes effect.</summary>
    internal void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = App.Time.Time;
            // Walks backwards so that RemoveAt does not skip an entry. Objects already destroyed
            // another way are dropped, and due ones join destroyQueue in time for the loop below.
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, due) = delayedDestroys[i];
                if (!obj.IsAlive) { delayedDestroys.RemoveAt(i); continue; }
                if (due <= now)
                {
                    delayedDestroys.RemoveAt(i);
                    Destroy(obj, 0f);
                }
            }
        }
        // Callbacks may destroy more; keep going until nothing is queued.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                // The queue is emptied before the batch runs, so requests made by its callbacks
                // are kept for the next turn of the loop.
                var batch = componentDestroyQueue.ToArray();
                componentDestroyQueue.Clear();
                foreach (var c in batch) TearDown(c);
            }
            if (destroyQueue.Count > 0)
            {
                var batch = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var o in batch) TearDown(o);
            }
        }
        if (needsCompaction)
        {
            components.RemoveAll(static c => c.destroyed);
            updaters.RemoveAll(static c => c.destroyed);
            fixedUpdaters.RemoveAll(static c => c.destroyed);
            lateUpdaters.RemoveAll(static c => c.destroyed);
            objects.RemoveAll(static o => o.destroyed);
            needsCompaction = false;
        }
    }

    private void TearDown(SceneObject obj)
    {
        if (obj.destroyed) return;
        // Children go first, so their OnDestroy still finds the parent alive.
        foreach (var child in obj.Transform.Children.ToArray()) TearDown(child.Owner);
        // Needs a copy, because TearDown takes the component out of this same list.
        foreach (var c in obj.Components.ToArray()) TearDown(c);
        obj.destroyed = true;
        obj.activeInHierarchy = false;
        obj.Transform.DetachForDestroy();
        needsCompaction = true;
    }

    private void TearDown(Component c)
    {
        if (c.destroyed) return;
        if (c.liveEnabled)
        {
            c.liveEnabled = false;
            App.Guard(c, nameof(Component.OnDisable), static x => x.OnDisable());
        }
        // A component whose object was never active had no OnCreate, so it gets no OnDestroy
        // either.
        if (c.created) App.Guard(c, nameof(Component.OnDestroy), static x => x.OnDestroy());
        c.destroyed = true;
        c.Object.RemoveComponentEntry(c);
        needsCompaction = true;
    }

    /// <summary>Destroys everything at once, as a scene change does.</summary>
    internal void Unload()
    {
        // The first pass takes whole trees from their roots. The second catches objects that
        // callbacks created meanwhile; those already destroyed return at once.
        foreach (var o in objects.ToArray())
            if (o.Transform.Parent == null) TearDown(o);
        foreach (var o in objects.ToArray()) TearDown(o);
        components.Clear();
        updaters.Clear();
        fixedUpdaters.Clear();
        lateUpdaters.Clear();
        objects.Clear();
        startQueue.Clear();
        destroyQueue.Clear();
        componentDestroyQueue.Clear();
        delayedDestroys.Clear();
        Physics.Dispose();
        IsUnloaded = true;
    }

    /// <summary>The first live component of a kind on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // T may be an interface or a base class. Enabled is not looked at, so a disabled component
        // on an active object is found.
        foreach (var c in components)
            if (c is T t && !c.destroyed && (includeInactive || c.Object.activeInHierarchy)) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed && (includeInactive || c.Object.activeInHierarchy)) list.Add(t);
        return list;
    }

    public SceneObject? Find(string name)
    {
        // Names need not be unique: the object added first wins.
        foreach (var o in objects) if (!o.destroyed && o.activeInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>Live components in creation order, for the drawing backend.</summary>
    public IReadOnlyList<Component> AllComponents => components;
}
