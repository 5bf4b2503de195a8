/*
 * Derives the whole animation from one running time, so the runner, camera and gauges need no
 * state of their own. DemoScreen fills the fields after adding the component, and each target is
 * checked before use, so any of them may be left unset.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.App.Demo;

/// <summary>Keeps the demonstration moving: the runner patrols, the camera drifts, the HUD gauges cycle.</summary>
internal sealed class DemoDirector : Component
{
    public SceneObject? Runner;
    public Camera? Camera;
    public UiSlider? Health;
    public UiImage? Cooldown;
    public UiText? Timer;
    public UiText? Ammo;
    public int Searches;

    private float t;

    protected override void OnUpdate()
    {
        t += App.Time.DeltaTime;
        if (Runner.Exists())
        {
            // Patrol the open middle of the screen, facing the way it walks.
            float x = 1.2f + 2.6f * MathF.Sin(t * 0.9f);
            // The cosine has the sign of the sine's rate of change, so it is negative while the
            // runner moves left.
            float dir = MathF.Cos(t * 0.9f);
            Runner!.Transform.Position = new Vector3(x, -3.5f + MathF.Abs(MathF.Sin(t * 6f)) * 0.12f, 0);
            Runner.GetComponent<SpriteRenderer>()!.FlipX = dir < 0;
        }
        if (Camera.Exists()) Camera!.Transform.Position = new Vector3(MathF.Sin(t * 0.25f) * 3f, 0, -10);
        if (Health != null) Health.SetValueWithoutNotify(0.25f + 0.7f * (0.5f + 0.5f * MathF.Sin(t * 0.7f)));
        if (Cooldown != null) Cooldown.FillAmount = t * 0.4f % 1f;
        if (Timer != null)
        {
            int left = Math.Max(0, 120 - (int)t);
            Timer.Text = $"{left / 60}:{left % 60:00}";
            Timer.Color = left <= 10 ? ColorRGBA.Red : UiTheme.Text;
        }
        // Counts from 30 down to 0 at two a second, then starts again: at 15 s it shows 0, at 15.5
        // s 30.
        if (Ammo != null) Ammo.Text = $"<color=#F2A541>{30 - (int)(t * 2) % 31}</color> / 30";
    }
}
