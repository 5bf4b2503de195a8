using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// The animator states of a character look: idle, walk, jump (rising), fall and dead, chosen from the
/// bools the per-frame step sets. "Grounded" tells a rise in the air from standing.
/// </summary>
public static class CharacterAnimator
{
    public const string Moving = "Moving";
    public const string Dead = "Dead";
    public const string Falling = "Falling";
    public const string Grounded = "Grounded";

    public static AnimatorController Build(CharacterAnimations clips)
    {
        var c = new AnimatorController()
            .AddState(new AnimatorState { Name = "idle", Clip = clips.idle }, isDefault: true)
            .AddState(new AnimatorState { Name = "walk", Clip = clips.walk })
            .AddState(new AnimatorState { Name = "jump", Clip = clips.jump })
            .AddState(new AnimatorState { Name = "fall", Clip = clips.fall })
            .AddState(new AnimatorState { Name = "dead", Clip = clips.dead });
        // Mutually exclusive conditions, so the first match is the only match.
        c.AddTransition(new AnimatorTransition { To = "dead", Conditions = [(Dead, true)] });
        c.AddTransition(new AnimatorTransition { To = "fall", Conditions = [(Dead, false), (Grounded, false), (Falling, true)] });
        c.AddTransition(new AnimatorTransition { To = "jump", Conditions = [(Dead, false), (Grounded, false), (Falling, false)] });
        c.AddTransition(new AnimatorTransition { To = "walk", Conditions = [(Dead, false), (Grounded, true), (Moving, true)] });
        c.AddTransition(new AnimatorTransition { To = "idle", Conditions = [(Dead, false), (Grounded, true), (Moving, false)] });
        return c;
    }
}
