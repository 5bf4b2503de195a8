namespace Kestrow.Engine;

/// <summary>A sound started this frame: what the backend plays and what tests look at.</summary>
public readonly record struct PlayedSound(AudioClip Clip, float Volume, float Pitch, string Source, double Time);

/// <summary>
/// The app's audio output. Sources queue one-shot plays here; the backend drains them each frame.
/// The headless app keeps a bounded history so tests can see what was played.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<PlayedSound> thisFrame = new();
    private readonly Queue<PlayedSound> history = new();

    public float MasterVolume { get; set; } = 1f;
    public bool Muted { get; set; }
    public int HistoryCapacity { get; set; } = 256;

    /// <summary>Plays started this frame, in order.</summary>
    public IReadOnlyList<PlayedSound> ThisFrame => thisFrame;
    /// <summary>Recent plays, oldest first.</summary>
    public IEnumerable<PlayedSound> History => history;

    /// <summary>Set by a backend that really plays sound; called for each play as it is queued.</summary>
    public Action<PlayedSound>? Output { get; set; }

    public void Play(AudioClip clip, float volume, float pitch, string source, double time)
    {
        var s = new PlayedSound(clip, Math.Clamp(volume, 0f, 1f), pitch, source, time);
        thisFrame.Add(s);
        history.Enqueue(s);
        while (history.Count > HistoryCapacity) history.Dequeue();
        if (!Muted) Output?.Invoke(s with { Volume = s.Volume * MasterVolume });
    }

    public void ClearHistory() => history.Clear();

    internal void EndFrame() => thisFrame.Clear();
}
