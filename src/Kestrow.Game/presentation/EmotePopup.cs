using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// The emote bubble each character carries: opens over the character showing one emote picture,
/// closes after a while, and accepts a new emote only once its cooldown has run out. Other
/// players' bubbles turn to the screen's inner side so they stay readable.
/// </summary>
public sealed class EmotePopup : Component
{
    public const string Template = "EmotePopup";

    public List<Sprite?> emotes = new();
    public float coolDown = 2;
    public float duration = 3;
    /// <summary>Offset from the character; its x is mirrored with the bubble.</summary>
    public Vec2 followOffset;
    /// <summary>Its x narrows the screen area in which the bubble faces right.</summary>
    public Vec2 screenBound;
    public Transform? rootFlipper;
    public SpriteRenderer? emoteRend;
    public Animator? anim;
    public PlayerController? owner;
    public float curCD;
    public bool isOurOwn;

    public bool isReady => curCD <= 0f;

    protected override void OnStart()
    {
        Hide();
        isOurOwn = owner.Exists() && owner!.IsPlayerOurs();
    }

    public void Hide()
    {
        if (rootFlipper.Exists()) rootFlipper!.Owner.SetActive(false);
    }

    /// <summary>Opens the bubble with emote <paramref name="emoteID"/>; an id the list does not have is ignored.</summary>
    public void Show(int emoteID)
    {
        if (emoteID < 0 || emoteID >= emotes.Count || !rootFlipper.Exists()) return;
        rootFlipper!.Owner.SetActive(false);
        rootFlipper.Owner.SetActive(true);
        anim?.SetBool("close", false);
        if (emoteRend != null) emoteRend.Sprite = emotes[emoteID];
        curCD = coolDown;
        Invoke(nameof(DoneShow), duration);
    }

    public void DoneShow() => anim?.SetBool("close", true);

    protected override void OnUpdate()
    {
        // A bubble outlives its character only while it still shows; then it goes, so respawns do not pile them up.
        if (owner is not null && !owner.Exists() && !(rootFlipper.Exists() && rootFlipper!.Owner.ActiveSelf))
        {
            SceneObject.Destroy(Object);
            return;
        }
        if (owner.Exists() && rootFlipper.Exists() && rootFlipper!.Owner.ActiveSelf)
        {
            float flip = rootFlipper.LocalScale.X;
            Transform.Position = owner!.Transform.Position + new Vec3(followOffset.X * flip, followOffset.Y, 0f);
            if (!isOurOwn && Camera.Main is { } cam)
            {
                var screen = cam.WorldToScreen(owner.Transform.Position);
                float s = screen.X < (App.ScreenSize.X - screenBound.X) * 0.5f ? 1f : -1f;
                rootFlipper.LocalScale = new Vec3(s, 1f, 1f);
                // Undo the mirror on the picture itself so emotes never read backwards.
                if (emoteRend != null) emoteRend.FlipX = s < 0f;
            }
            // The closing animation has played out: the bubble goes away.
            if (anim != null && anim.CurrentStateName == "close" && anim.NormalizedTime >= 1f) Hide();
        }
        if (curCD > 0f) curCD -= App.Time.DeltaTime;
    }

    /// <summary>Registers the bubble template built from the content's emote settings.</summary>
    public static void Register(App app, GameContent content)
    {
        var s = content.UI.emotePopup;
        app.Templates.Register(Template, root =>
        {
            var popup = RecordBinder.Bind(s, root.AddComponent<EmotePopup>());
            popup.emotes = s.emotes.Select(n => content.Sprites.GetValueOrDefault(n)).ToList();

            var bubble = new SceneObject("Bubble", root.Transform);
            var bubbleRend = bubble.AddComponent<SpriteRenderer>();
            bubbleRend.Sprite = content.Sprites.GetValueOrDefault(s.bubble);
            bubbleRend.SortingOrder = 40;
            var anim = bubble.AddComponent<Animator>();
            anim.Controller = BubbleStates(content, s);
            popup.rootFlipper = bubble.Transform;
            popup.anim = anim;

            var picture = new SceneObject("Emote", bubble.Transform);
            picture.Transform.LocalPosition = new Vec3(0f, 0.1f, 0f);
            popup.emoteRend = picture.AddComponent<SpriteRenderer>();
            popup.emoteRend.SortingOrder = 41;
        });
    }

    private static AnimatorController BubbleStates(GameContent content, EmotePopupSettings s)
    {
        var bubble = content.Sprites.GetValueOrDefault(s.bubble);
        return new AnimatorController()
            .AddState(new AnimatorState { Name = "open", Clip = content.Animations.GetValueOrDefault(s.open) }, isDefault: true)
            .AddState(new AnimatorState { Name = "shown", Loop = true, Duration = 1f, Pose = (a, _) => { if ((a.Target ?? a.GetComponent<SpriteRenderer>()) is { } r) r.Sprite = bubble; } })
            .AddState(new AnimatorState { Name = "close", Clip = content.Animations.GetValueOrDefault(s.close) })
            .AddTransition(new AnimatorTransition { From = "open", To = "shown", AtEnd = true })
            .AddTransition(new AnimatorTransition { From = "open", To = "close", Conditions = [("close", true)] })
            .AddTransition(new AnimatorTransition { From = "shown", To = "close", Conditions = [("close", true)] });
    }
}
