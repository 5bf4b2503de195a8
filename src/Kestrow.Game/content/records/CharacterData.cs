namespace Kestrow.Content;

/// <summary>A selectable character: its numbers, its look and its sounds. Asset name = file name.</summary>
public sealed class CharacterData : ContentRecord
{
    public string name { get; internal set; } = "";

    [Ref(RefKind.Sprite)] public required string icon { get; init; }
    [ValueRange(1, 10000)] public int maxHealth { get; init; } = 100;
    [ValueRange(0, 100)] public float moveSpeed { get; init; } = 5;
    [ValueRange(0, 100)] public float jumpForce { get; init; } = 9;
    /// <summary>Weapon template given at spawn; null starts the character unarmed.</summary>
    [Ref(RefKind.Weapon)] public string? startingWeapon { get; init; }
    [ValueRange(0, 99)] public int grenades { get; init; }
    [Ref(RefKind.Sound)] public IReadOnlyList<string> footstepSFX { get; init; } = [];
    [Ref(RefKind.Sound)] public IReadOnlyList<string> jumpSFX { get; init; } = [];
    [Ref(RefKind.Sound)] public IReadOnlyList<string> landingsSFX { get; init; } = [];
    /// <summary>The animations of the look, one per animator state.</summary>
    public required CharacterLook look { get; init; }
    /// <summary>One line shown under the name in character selection.</summary>
    public string description { get; init; } = "";
}
