/*
 * Forwards clips to the app's AudioSystem with this source's volume and pitch; a null clip or a
 * component no longer alive plays nothing, without an error.
 */
namespace Kestrow.Engine;

/// <summary>Plays one-shot clips from its object.</summary>
public sealed class AudioSource : Component
{
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public AudioClip? Clip { get; set; }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsAlive) return;
        App.Audio.Play(clip, Volume * volumeScale, Pitch, Object.Name, App.Time.Time);
    }

    public void Play() => PlayOneShot(Clip);
}
