namespace Kestrow.Engine;

/// <summary>Mono PCM samples in -1..1 at a fixed sample rate.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Opaque slot for the playback backend (its uploaded sound); the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public float Length => Samples.Length / (float)SampleRate;
}
