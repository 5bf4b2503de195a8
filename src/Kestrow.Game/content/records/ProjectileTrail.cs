namespace Kestrow.Content;

/// <summary>Puffs left behind a projectile in flight; they keep fading while it waits out its destroy delay.</summary>
public sealed class ProjectileTrail : ContentRecord
{
    [Ref(RefKind.Animation)] public required string puff { get; init; }
    [ValueRange(0.005, 10)] public required float interval { get; init; }
    [ValueRange(0.01, 10)] public required float lifetime { get; init; }
}
