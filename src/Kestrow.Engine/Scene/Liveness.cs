namespace Kestrow.Engine;

/// <summary>
/// The one liveness test for objects and components: a reference "exists" when it is set and its
/// destruction has not taken effect. Use it wherever code asks whether something is still there.
/// </summary>
public static class Liveness
{
    public static bool Exists(this SceneObject? obj) => obj is not null && obj.IsAlive;
    public static bool Exists(this Component? component) => component is not null && component.IsAlive;
    public static bool Exists(this Transform? transform) => transform is not null && transform.Owner.IsAlive;
}
