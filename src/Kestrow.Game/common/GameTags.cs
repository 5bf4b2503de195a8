namespace Kestrow;

/// <summary>The game's object tags; the engine itself knows only <see cref="Tags.Untagged"/>.</summary>
public static class GameTags
{
    public const string Player = "Player";
    public const string Pickup = "Pickup";
    public const string JumpPad = "JumpPad";
}
