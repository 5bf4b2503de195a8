namespace Kestrow;

/// <summary>
/// A colour of its own for each participant, so that two players of the same character still tell
/// apart: humans by actor number, bots by their place in the roster.
/// </summary>
public static class ParticipantColors
{
    private static readonly ColorRGBA[] palette =
    [
        new(0.37f, 0.82f, 0.88f), new(0.95f, 0.55f, 0.25f), new(0.70f, 0.45f, 0.95f), new(0.95f, 0.85f, 0.30f),
        new(0.95f, 0.40f, 0.60f), new(0.45f, 0.90f, 0.45f), new(0.40f, 0.60f, 1.00f), new(0.95f, 0.35f, 0.30f),
    ];

    /// <summary>How strongly a character's sprites take its colour.</summary>
    public const float TintStrength = 0.4f;

    public static ColorRGBA For(PlayerController pc)
    {
        int slot = pc.isBot && pc.ai.Exists() ? 4 + pc.ai!.botID : (pc.GetOwner()?.ActorNumber ?? 1) - 1;
        return palette[((slot % palette.Length) + palette.Length) % palette.Length];
    }

    /// <summary>The sprite tint that carries the colour without washing the picture out.</summary>
    public static ColorRGBA Tint(ColorRGBA c) =>
        new(1f + (c.R - 1f) * TintStrength, 1f + (c.G - 1f) * TintStrength, 1f + (c.B - 1f) * TintStrength, 1f);

    /// <summary>Tints every look of the character.</summary>
    public static void Apply(PlayerController pc, ColorRGBA c)
    {
        var tint = Tint(c);
        foreach (var ch in pc.characters)
            if (ch.animator.Exists() && ch.animator!.GetComponent<SpriteRenderer>() is { } sr) sr.Color = tint;
    }
}
