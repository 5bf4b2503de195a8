namespace Kestrow;

/// <summary>Plays its clip each time the effect is shown (pooled effects are shown many times).</summary>
public sealed class EffectSound : Component
{
    public AudioClip? clip;
    public AudioSource? aus;

    protected override void OnEnable() => aus?.PlayOneShot(clip);
}
