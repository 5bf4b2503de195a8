namespace Kestrow.Content;

/// <summary>The animator states of a character look, each an animation name.</summary>
public sealed class CharacterLook : ContentRecord
{
    [Ref(RefKind.Animation)] public required string idle { get; init; }
    [Ref(RefKind.Animation)] public required string walk { get; init; }
    [Ref(RefKind.Animation)] public required string jump { get; init; }
    [Ref(RefKind.Animation)] public required string fall { get; init; }
    [Ref(RefKind.Animation)] public required string dead { get; init; }
}
