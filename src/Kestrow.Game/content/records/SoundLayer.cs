namespace Kestrow.Content;

/// <summary>
/// One voice of a sound: a wave whose pitch sweeps from <see cref="frequency"/> to
/// <see cref="frequencyEnd"/>, shaped by an attack/decay/sustain/release envelope.
/// </summary>
public sealed class SoundLayer : ContentRecord
{
    public required Wave wave { get; init; }
    /// <summary>Hz at the start. For noise it is the rate new random values are drawn: lower sounds duller.</summary>
    [ValueRange(1, 22050)] public required float frequency { get; init; }
    /// <summary>Hz at the end of the layer; the sweep is exponential. Defaults to no sweep.</summary>
    [ValueRange(1, 22050)] public float? frequencyEnd { get; init; }
    /// <summary>Seconds after the sound starts that this layer begins.</summary>
    [ValueRange(0, 10)] public float delay { get; init; }
    /// <summary>Seconds the layer lasts; defaults to the rest of the sound.</summary>
    [ValueRange(0.001, 10)] public float? length { get; init; }
    [ValueRange(0, 10)] public float attack { get; init; } = 0.005f;
    [ValueRange(0, 10)] public float decay { get; init; } = 0.05f;
    /// <summary>Level held after the decay, 0..1.</summary>
    [ValueRange(0, 1)] public float sustain { get; init; } = 0.6f;
    [ValueRange(0, 10)] public float release { get; init; } = 0.05f;
    [ValueRange(0, 4)] public float volume { get; init; } = 1;
    /// <summary>White noise mixed into a tonal wave, 0..1.</summary>
    [ValueRange(0, 1)] public float noise { get; init; }
    /// <summary>Pulse width of the square wave.</summary>
    [ValueRange(0.05, 0.95)] public float duty { get; init; } = 0.5f;
    /// <summary>One-pole low-pass cut-off in Hz; 0 leaves the layer unfiltered.</summary>
    [ValueRange(0, 22050)] public float lowpass { get; init; }
    [ValueRange(0, 100)] public float vibratoRate { get; init; }
    /// <summary>Vibrato depth as a fraction of the frequency.</summary>
    [ValueRange(0, 1)] public float vibratoDepth { get; init; }
}
