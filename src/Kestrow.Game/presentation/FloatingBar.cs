namespace Kestrow;

/// <summary>
/// The bar over a character: its name (with the participant's colour), its health and, for the local
/// player's own character, how ready the gun is to fire again. Lives on a screen-space panel and
/// follows the character through the main camera.
/// </summary>
public sealed class FloatingBar : Component
{
    public PlayerController? owner;
    public float yOffset = 1.9f;
    public ColorRGBA nameTextColorOwner = ColorRGBA.White;
    public UiText? playerNameText;
    public UiImage? fill;
    public UiSlider? rateOfFireIndicator;
    public UiElement? hpBarObj;
    public GameManager? gm;
    /// <summary>The bar's root on the floating panel.</summary>
    public UiElement? root;
    /// <summary>The stripe beside the name in the participant's colour.</summary>
    public UiImage? colorMark;

    protected override void OnStart()
    {
        if (!owner.Exists()) return;
        var pc = owner!;
        bool ours = pc.IsPlayerOurs();
        if (playerNameText != null)
        {
            playerNameText.Text = pc.OwnerName ?? "";
            playerNameText.Color = ours ? nameTextColorOwner : ColorRGBA.White;
        }
        var color = ParticipantColors.For(pc);
        if (colorMark != null) colorMark.Color = color;
        ParticipantColors.Apply(pc, color);
        if (!ours && !(gm.Exists() && gm!.showEnemyHealth) && hpBarObj != null)
        {
            hpBarObj.Destroy();
            hpBarObj = null;
            fill = null;
        }
    }

    protected override void OnUpdate()
    {
        if (!owner.Exists() || owner!.isDead)
        {
            root?.Destroy();
            SceneObject.Destroy(Object);
            return;
        }
        var pc = owner;
        if (fill != null && fill.IsAlive)
        {
            int max = pc.CurrentLook?.maxHealth ?? 0;
            fill.FillAmount = max > 0 ? pc.health / (float)max : 0f;
        }
        if (pc.curWeapon.Exists() && rateOfFireIndicator != null)
        {
            var w = pc.curWeapon!;
            rateOfFireIndicator.Active = w.curFR < 1f && w.curAmmo > 0 && pc.IsPlayerOurs();
            rateOfFireIndicator.SetValueWithoutNotify(w.curFR);
        }
    }

    protected override void OnLateUpdate()
    {
        if (!owner.Exists() || root == null || Camera.Main is not { } cam) return;
        var screen = cam.WorldToScreen(owner!.Transform.Position + new Vec3(0f, yOffset, 0f));
        if (root.Canvas is not { } canvas) return;
        // A character at the window's edge keeps its whole name in view; one out of view shows no bar.
        float halfWidth = root.Size.X * 0.5f * canvas.ScaleFactor, height = root.Size.Y * canvas.ScaleFactor;
        var size = canvas.ScreenSize;
        root.Active = screen.X > -halfWidth * 0.5f && screen.X < size.X + halfWidth * 0.5f && screen.Y > 0f && screen.Y < size.Y + height * 2f;
        if (size.X > 2 * halfWidth) screen.X = Math.Clamp(screen.X, halfWidth, size.X - halfWidth);
        screen.Y = MathF.Max(screen.Y, height);
        root.SetScreenPosition(screen);
    }
}
