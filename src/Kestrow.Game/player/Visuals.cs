using Kestrow.Content;

namespace Kestrow;

/// <summary>Puts a content visual (a sprite, or an animation played from its start) on an object.</summary>
public static class Visuals
{
    public static SpriteRenderer Show(SceneObject obj, string visual, GameContent content, int sortingOrder)
    {
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.SortingOrder = sortingOrder;
        if (content.Animations.TryGetValue(visual, out var clip))
        {
            sr.Sprite = clip.Frames[0];
            var anim = obj.AddComponent<Animator>();
            anim.Controller = new AnimatorController().AddState(new AnimatorState { Name = visual, Clip = clip });
        }
        else sr.Sprite = content.Sprites.GetValueOrDefault(visual);
        return sr;
    }
}
