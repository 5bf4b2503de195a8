/*
 * Turns the app's played sounds into raylib voices. Open starts the audio device and hooks Play up
 * as the app's output, or leaves it alone when there is no device. Play uploads a clip on first
 * use, then starts one of that clip's aliases. Dispose frees the voices before closing the device
 * they belong to.
 */
using Kestrow.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrow.Engine.Raylib;

/// <summary>
/// Plays the app's one-shot sounds. Each clip is uploaded once; plays go to aliases of it so the same clip
/// can sound several times at once, each with its own pitch and volume.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    private const int VoicesPerClip = 8;

    private sealed class Voices
    {
        public Sound Source;
        public readonly List<Sound> Aliases = new();
        public int Next;
    }

    private readonly Dictionary<AudioClip, Voices> clips = new();
    private bool ready;

    public bool Open(App app)
    {
        RL.InitAudioDevice();
        ready = RL.IsAudioDeviceReady();
        if (!ready)
        {
            app.Log.Warning("No audio device could be opened; the game runs without sound.");
            return false;
        }
        app.Audio.Output = Play;
        return true;
    }

    private void Play(PlayedSound s)
    {
        // Empty clips stop here, so Upload never pins an empty array.
        if (!ready || s.Clip.Samples.Length == 0) return;
        var v = Upload(s.Clip);
        Sound voice;
        var free = v.Aliases.FindIndex(a => !RL.IsSoundPlaying(a));
        if (free >= 0) voice = v.Aliases[free];
        else if (v.Aliases.Count < VoicesPerClip) { voice = RL.LoadSoundAlias(v.Source); v.Aliases.Add(voice); }
        else
        {
            // All voices busy: the oldest one starts over.
            voice = v.Aliases[v.Next];
            // Steps round the full list: with 8 busy voices, index 7 is followed by 0.
            v.Next = (v.Next + 1) % v.Aliases.Count;
            RL.StopSound(voice);
        }
        // An alias keeps the settings of its previous play, so both are set every time.
        RL.SetSoundVolume(voice, Math.Clamp(s.Volume, 0f, 1f));
        RL.SetSoundPitch(voice, Math.Clamp(s.Pitch, 0.05f, 8f));
        RL.PlaySound(voice);
    }

    private Voices Upload(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var v)) return v;
        // Samples become signed 16-bit mono: 0.5 is stored as 16383, and 1.7 is clamped and stored
        // as 32767.
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            v = new Voices { Source = RL.LoadSoundFromWave(wave) }; // copies the samples
        }
        clips[clip] = v;
        return v;
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var v in clips.Values)
        {
            // Aliases share the source's sample data, so they are released before it.
            foreach (var a in v.Aliases) RL.UnloadSoundAlias(a);
            RL.UnloadSound(v.Source);
        }
        clips.Clear();
        RL.CloseAudioDevice();
        ready = false;
    }
}
