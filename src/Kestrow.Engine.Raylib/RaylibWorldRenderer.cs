/*
 * Collects the visible sprite renderers of the active scene, sorts them and emits each as a
 * textured quad in screen space. Draw first lets an active ParallaxLayer move the sprite's matrix
 * according to the camera position. DrawRepeated then tiles layers that repeat horizontally,
 * calling DrawSprite once per copy, while other sprites go there directly with no offset.
 */
using System.Numerics;
using Kestrow.Engine;
using Raylib_cs;

namespace Kestrow.Engine.Raylib;

/// <summary>Draws the scene's sprite renderers through its main camera, back to front by sorting order.</summary>
internal sealed class RaylibWorldRenderer
{
    private readonly RaylibTextures textures;
    /// <summary>
    /// Kept between frames to reuse its storage; index is the position in AllComponents and breaks
    /// sorting ties, as List.Sort is not stable.
    /// </summary>
    private readonly List<(SpriteRenderer r, int index)> visible = new();

    public RaylibWorldRenderer(RaylibTextures textures) => this.textures = textures;

    /// <summary>
    /// Counts renderers, not quads: a repeated layer adds one, and sprites outside the view count
    /// too.
    /// </summary>
    public int LastSpriteCount { get; private set; }

    public void Draw(App app, Camera cam)
    {
        visible.Clear();
        var comps = app.Scene.AllComponents;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is SpriteRenderer { IsVisible: true } r) visible.Add((r, i));
        // Sorting order first; creation order keeps ties stable.
        visible.Sort(static (a, b) => a.r.SortingOrder != b.r.SortingOrder ? a.r.SortingOrder.CompareTo(b.r.SortingOrder) : a.index.CompareTo(b.index));

        var (viewMin, viewSize) = cam.ViewRect();
        var camPos = cam.Transform.Position;
        Rlgl.DisableBackfaceCulling(); // mirrored transforms flip the winding
        foreach (var (r, _) in visible)
        {
            var m = r.Transform.LocalToWorldMatrix;
            if (r.GetComponent<ParallaxLayer>() is { IsActiveAndEnabled: true } layer)
            {
                var home = m.Translation;
                var at = layer.DrawnAt(new Vector2(home.X, home.Y), new Vector2(camPos.X, camPos.Y));
                m.Translation = new Vector3(at, home.Z);
                if (layer.RepeatX) { DrawRepeated(r, m, cam, viewMin.X, viewMin.X + viewSize.X); continue; }
            }
            DrawSprite(r, m, cam, 0f);
        }
        Rlgl.SetTexture(0);
        LastSpriteCount = visible.Count;
    }

    private void DrawRepeated(SpriteRenderer r, Matrix4x4 m, Camera cam, float left, float right)
    {
        var sprite = r.Sprite!;
        // The length of the matrix's X axis is the horizontal scale, whatever the rotation: a
        // 4-unit sprite scaled by 2 repeats every 8 units.
        float step = MathF.Abs(sprite.WorldSize.X * new Vector2(m.M11, m.M12).Length());
        // A step near zero would make the loop below practically endless.
        if (step < 1e-3f) return;
        float x = m.Translation.X;
        // Goes back whole steps to start beyond the left edge, keeping the tiling aligned with x.
        // For x = 3, left = -10 and step = 8, Ceiling(2.625) = 3 steps give -21.
        float first = x - MathF.Ceiling((x - left) / step + 1) * step;
        for (float ox = first - x; x + ox < right + step; ox += step) DrawSprite(r, m, cam, ox);
    }

    private void DrawSprite(SpriteRenderer r, Matrix4x4 m, Camera cam, float offsetX)
    {
        var sprite = r.Sprite!;
        var tex = textures.Get(sprite);
        var size = sprite.WorldSize;
        float x0 = -sprite.Pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -sprite.Pivot.Y * size.Y, y1 = y0 + size.Y;
        // Flipping swaps texture coordinates and leaves the corners alone, so the sprite keeps its
        // place around the pivot.
        float u0 = r.FlipX ? 1 : 0, u1 = 1 - u0;
        float vTop = r.FlipY ? 1 : 0, vBottom = 1 - vTop;

        Vector2 P(float x, float y)
        {
            var w = Vector3.Transform(new Vector3(x, y, 0), m);
            // The offset is added after the transform, so it is in world units, untouched by the
            // sprite's scale or rotation.
            return cam.WorldToScreen(new Vector3(w.X + offsetX, w.Y, w.Z));
        }

        var tl = P(x0, y1); var bl = P(x0, y0); var br = P(x1, y0); var tr = P(x1, y1);
        var (cr, cg, cb, ca) = r.Color.ToBytes();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(cr, cg, cb, ca);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
    }
}
