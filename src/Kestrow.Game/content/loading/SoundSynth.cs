/*
 * Mixes a sound's layers into one float buffer and returns it as a clip. Render sizes the buffer,
 * lets RenderLayer add each layer to it, then scales, clamps and fades the sum, because the peak
 * is known only once all layers are in. RenderLayer works sample by sample through sweep,
 * waveform, low-pass filter and Envelope. Noise state is local to a layer and starts from Seed, so
 * one layer does not disturb another's noise.
 */
using Kestrow.Engine;

namespace Kestrow.Content;

/// <summary>
/// Renders <see cref="SoundDefinition"/>s to mono PCM. The noise is seeded from the sound's name,
/// so the same definition always gives the same samples on every machine.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    public static AudioClip Render(SoundDefinition def)
    {
        // At least one sample, so a zero duration still gives a buffer.
        int count = Math.Max(1, (int)MathF.Round(def.duration * SampleRate));
        var mix = new float[count];
        for (int i = 0; i < def.layers.Count; i++)
            RenderLayer(def.layers[i], def.duration, mix, Seed(def.name, i));

        float peak = 0;
        foreach (var s in mix) peak = Math.Max(peak, Math.Abs(s * def.volume));
        // Loud mixes are scaled down as a whole rather than clipped, keeping their shape.
        float gain = peak > 0.98f ? def.volume * 0.98f / peak : def.volume;
        for (int i = 0; i < count; i++) mix[i] = Math.Clamp(mix[i] * gain, -1f, 1f);

        // A short fade at both ends avoids clicks.
        int fade = Math.Min(count / 2, SampleRate / 500);
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            mix[i] *= k;
            mix[count - 1 - i] *= k;
        }
        return new AudioClip(def.name, mix, SampleRate);
    }

    private static void RenderLayer(SoundLayer l, float soundDuration, float[] mix, uint seed)
    {
        float length = l.length ?? Math.Max(0.001f, soundDuration - l.delay);
        int start = (int)(l.delay * SampleRate);
        int n = (int)(length * SampleRate);
        float f0 = l.frequency, f1 = l.frequencyEnd ?? l.frequency;
        double phase = 0;
        float held = 0, filtered = 0;
        uint rng = seed;
        double noisePhase = 0;
        float alpha = l.lowpass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * l.lowpass / SampleRate) : 1f;

        for (int i = 0; i < n && start + i < mix.Length; i++)
        {
            float t = i / (float)SampleRate;
            float progress = n > 1 ? i / (float)(n - 1) : 0;
            // The sweep is geometric, so pitch moves evenly in time: from 440 to 880 it stands at
            // about 622 halfway.
            float freq = f0 * MathF.Pow(f1 / f0, progress);
            if (l.vibratoDepth > 0) freq *= 1 + l.vibratoDepth * MathF.Sin(2 * MathF.PI * l.vibratoRate * t);

            float v;
            if (l.wave == Wave.Noise)
            {
                noisePhase += freq / SampleRate;
                // Noise holds one random value until the phase completes a cycle, so frequency
                // sets its coarseness; at 11025 a new value comes every second sample.
                if (noisePhase >= 1 || i == 0) { noisePhase -= Math.Floor(noisePhase); held = NextNoise(ref rng); }
                v = held;
            }
            else
            {
                // Phase is accumulated rather than computed from t, so a changing frequency does
                // not make the wave jump.
                phase += freq / SampleRate;
                phase -= Math.Floor(phase);
                float p = (float)phase;
                v = l.wave switch
                {
                    Wave.Sine => MathF.Sin(2 * MathF.PI * p),
                    Wave.Square => p < l.duty ? 1f : -1f,
                    Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                    _ => 2f * p - 1f,
                };
                if (l.noise > 0) v = v * (1 - l.noise) + NextNoise(ref rng) * l.noise;
            }
            // One-pole low-pass; without a cutoff alpha is 1 and v passes through.
            filtered += alpha * (v - filtered);
            mix[start + i] += filtered * Envelope(l, t, length) * l.volume;
        }
    }

    /// <summary>
    /// With attack 0.1, decay 0.1 and sustain 0.5, t = 0.15 gives 0.75. A zero attack or decay
    /// makes its own test false, so neither is divided by. Release scales whichever stage is
    /// running.
    /// </summary>
    private static float Envelope(SoundLayer l, float t, float length)
    {
        float level;
        if (t < l.attack) level = t / l.attack;
        else if (t < l.attack + l.decay) level = 1 - (1 - l.sustain) * ((t - l.attack) / l.decay);
        else level = l.sustain;
        float untilEnd = length - t;
        if (l.release > 0 && untilEnd < l.release) level *= Math.Max(0, untilEnd / l.release);
        return level;
    }

    /// <summary>
    /// Xorshift step mapped to -1..1. A zero state would stay zero, which is why Seed never returns
    /// it.
    /// </summary>
    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>FNV-1a of the name and layer index: stable across runs, unlike string.GetHashCode.</summary>
    private static uint Seed(string name, int layer)
    {
        uint h = 2166136261;
        foreach (char c in name) { h ^= c; h *= 16777619; }
        h ^= (uint)layer; h *= 16777619;
        return h == 0 ? 1 : h;
    }
}
