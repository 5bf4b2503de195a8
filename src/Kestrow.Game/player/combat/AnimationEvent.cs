namespace Kestrow;

/// <summary>Lets an animation run configured actions: its events call <see cref="DoEvent"/>.</summary>
public sealed class AnimationEvent : Component
{
    public readonly List<Action> doEvent = new();

    public void DoEvent()
    {
        // Indexed so an action may add to the list without breaking the walk.
        for (int i = 0; i < doEvent.Count; i++) doEvent[i]();
    }
}
