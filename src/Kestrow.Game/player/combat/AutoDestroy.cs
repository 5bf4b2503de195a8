namespace Kestrow;

/// <summary>
/// Removes a short-lived effect a while after it is shown; with <see cref="disableOnly"/> it only
/// hides it, which is how pooled effects return to their pool.
/// </summary>
public sealed class AutoDestroy : Component
{
    /// <summary>Do not actually destroy but disable instead.</summary>
    public bool disableOnly;
    public float delay;

    // The hide is timed here rather than with a named delayed call: effects are shown on every hit
    // and a timer entry per show would allocate.
    private double hideAt = double.PositiveInfinity;

    protected override void OnEnable()
    {
        if (disableOnly)
        {
            CancelInvoke();
            hideAt = App.Time.Time + delay;
        }
        else
        {
            hideAt = double.PositiveInfinity;
            SceneObject.Destroy(Object, delay);
        }
    }

    protected override void OnDisable() => hideAt = double.PositiveInfinity;

    protected override void OnUpdate()
    {
        // The same rounding allowance as the engine's timers, so a 0.1 s effect does not slip a frame.
        if (App.Time.Time + 1e-5 >= hideAt) Disable();
    }

    public void Disable()
    {
        hideAt = double.PositiveInfinity;
        Object.SetActive(false);
    }
}
