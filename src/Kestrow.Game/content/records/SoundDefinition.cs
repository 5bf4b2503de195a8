namespace Kestrow.Content;

/// <summary>A short procedural sound, synthesised to PCM when content loads.</summary>
public sealed class SoundDefinition : ContentRecord
{
    public required string name { get; init; }
    [ValueRange(0.01, 10)] public required float duration { get; init; }
    [ValueRange(0, 4)] public float volume { get; init; } = 1;
    [NotEmpty] public required IReadOnlyList<SoundLayer> layers { get; init; }
}
