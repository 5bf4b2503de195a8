namespace Kestrow.Content;

/// <summary>The HUD, boards and world-space widgets (settings/ui.json).</summary>
public sealed class UISettings : ContentRecord
{
    public string gameStartMessage { get; init; } = "Fight!";
    /// <summary>Entry n plays when the countdown shows n; entry 0 with the start message.</summary>
    [Ref(RefKind.Sound)] public required IReadOnlyList<string> countDownSFX { get; init; }
    [Ref(RefKind.Sound)] public required string killSFX { get; init; }
    [ValueRange(0, 10)] public float multikillSfxPitchFactor { get; init; } = 0.15f;
    [Ref(RefKind.Sound)] public required string dieSFX { get; init; }
    [Ref(RefKind.Sound)] public required string timeTickSFX { get; init; }
    [ValueRange(0, 3600)] public int tickWhenRemainingTimeIs { get; init; } = 10;
    public required Kestrow.Engine.ColorRGBA deathColor { get; init; }
    public required Kestrow.Engine.ColorRGBA killColor { get; init; }
    public required Kestrow.Engine.ColorRGBA playerLeftTheGameColor { get; init; }
    public required Kestrow.Engine.ColorRGBA normalColor { get; init; }
    /// <summary>Seconds a kill-feed line stays before it removes itself.</summary>
    [ValueRange(0.1, 120)] public required float messageLifetime { get; init; }
    /// <summary>Seconds a countdown number stays on screen.</summary>
    [ValueRange(0.1, 10)] public required float countdownTextLifetime { get; init; }
    [ValueRange(0, 20)] public required int leaderboardRows { get; init; }
    /// <summary>Scoreboard name colours.</summary>
    public required Kestrow.Engine.ColorRGBA you { get; init; }
    public required Kestrow.Engine.ColorRGBA others { get; init; }
    public required FloatingBarSettings floatingBar { get; init; }
    public required DamagePopupSettings damagePopup { get; init; }
    public required EmotePopupSettings emotePopup { get; init; }
    public required HudSprites hud { get; init; }
}
