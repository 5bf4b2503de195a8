using System.Collections;

namespace Kestrow.Engine;

/// <summary>
/// A behaviour attached to a scene object. Override the callbacks you need; the engine calls
/// them on the main thread in the frame order of <see cref="App"/>.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    internal bool created;
    internal bool started;
    internal bool startQueued;
    internal bool liveEnabled;   // OnEnable has run and OnDisable has not since
    internal bool destroyed;
    internal bool destroyPending;
    /// <summary>This component's methods called by name, made into delegates once.</summary>
    internal Dictionary<string, Action>? invokeDelegates;

    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;
    public App App => Object.Scene.App;

    /// <summary>False once destruction has taken effect; see <see cref="Liveness"/>.</summary>
    public bool IsAlive => !destroyed;

    /// <summary>Enabled and on an active object: the state in which per-frame callbacks run.</summary>
    public bool IsActiveAndEnabled => liveEnabled;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || destroyed) return;
            enabled = value;
            Object?.Scene.RefreshComponent(this); // not yet attached: takes effect when added
        }
    }

    // Lifecycle callbacks.
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDestroy() { }

    // Physics callbacks (raised by the physics bridge during fixed steps).
    protected internal virtual void OnTriggerEnter(Collider2D other) { }
    protected internal virtual void OnTriggerStay(Collider2D other) { }
    protected internal virtual void OnTriggerExit(Collider2D other) { }
    protected internal virtual void OnContactBegin(Contact2D contact) { }

    // Timers and routines.

    /// <summary>Calls this component's parameterless method <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => App.Scheduler.Invoke(this, methodName, delay, 0f);

    /// <summary>Calls the method after <paramref name="delay"/> seconds and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (rate <= 0f)
        {
            App.Log.Error($"{GetType().Name}.InvokeRepeating(\"{methodName}\"): the repeat rate must be above 0, got {rate}; calling once.");
            rate = 0f;
        }
        App.Scheduler.Invoke(this, methodName, delay, rate);
    }

    public void CancelInvoke() => App.Scheduler.Cancel(this, null);
    public void CancelInvoke(string methodName) => App.Scheduler.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => App.Scheduler.IsPending(this, methodName);

    /// <summary>Starts a routine: it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => App.Scheduler.Start(this, routine);
    public void StopRoutine(Routine routine) => App.Scheduler.Stop(routine);
    public void StopAllRoutines() => App.Scheduler.StopAll(this);

    // Shortcuts to the object.
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public string Tag => Object.Tag;

    public override string ToString() => $"{GetType().Name} on '{(Object is null ? "?" : Object.Name)}'";
}
