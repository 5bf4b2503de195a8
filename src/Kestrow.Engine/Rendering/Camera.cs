using System.Numerics;

namespace Kestrow.Engine;

/// <summary>
/// An orthographic camera looking down -z at the xy plane. Screen coordinates are pixels with
/// (0,0) at the top-left of the window and y down; world y is up.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public ColorRGBA BackgroundColor { get; set; } = new(0.1f, 0.12f, 0.16f, 1f);
    /// <summary>The camera the scene is drawn through; the first enabled one when none is marked.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>The window size in pixels this camera maps to.</summary>
    public Vector2 ScreenSize => App.ScreenSize;

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => ScreenSize.Y <= 0 ? 1f : ScreenSize.X / ScreenSize.Y;

    /// <summary>Half the view's width in world units.</summary>
    public float HalfWidth => OrthographicSize * Aspect;

    public float PixelsPerUnit => ScreenSize.Y / (2f * OrthographicSize);

    /// <summary>The main camera of the current app's scene, if any.</summary>
    public static Camera? Main
    {
        get
        {
            var app = App.CurrentOrNull;
            if (app is null) return null;
            Camera? first = null;
            foreach (var c in app.Scene.AllComponents)
            {
                if (c is not Camera cam || !cam.IsActiveAndEnabled) continue;
                if (cam.IsMain) return cam;
                first ??= cam;
            }
            return first;
        }
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var p = Transform.Position;
        float ppu = PixelsPerUnit;
        var s = ScreenSize;
        return new Vector2(s.X * 0.5f + (world.X - p.X) * ppu, s.Y * 0.5f - (world.Y - p.Y) * ppu);
    }

    /// <summary>The world point under a screen point, at z = 0.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var p = Transform.Position;
        float ppu = PixelsPerUnit;
        var s = ScreenSize;
        return new Vector3(p.X + (screen.X - s.X * 0.5f) / ppu, p.Y - (screen.Y - s.Y * 0.5f) / ppu, 0f);
    }

    /// <summary>The world rectangle in view: min corner and size.</summary>
    public (Vector2 min, Vector2 size) ViewRect()
    {
        var p = Transform.Position;
        var half = new Vector2(HalfWidth, OrthographicSize);
        return (new Vector2(p.X, p.Y) - half, half * 2f);
    }
}
