/*
 * Turns a UiDrawList into raylib calls, painting commands in list order so later ones cover
 * earlier ones. Draw issues plain shapes itself, hands text to the fonts and sends sprites through
 * DrawSprite, which looks up their texture. Radial fills of rects and sprites both end in Radial,
 * which emits raw triangles. Clip commands work on a stack that Draw empties at its start.
 */
using System.Numerics;
using Kestrow.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrow.Engine.Raylib;

/// <summary>Replays the canvas's draw list: rects, outlines, circles, sprites with fill, text and clipping.</summary>
internal sealed class RaylibUiRenderer
{
    private readonly RaylibTextures textures;
    private readonly RaylibFonts fonts;
    /// <summary>
    /// Each entry is already cut down by the ones below it, so the top alone is the whole active
    /// clip.
    /// </summary>
    private readonly Stack<Rectangle> clips = new();

    public RaylibUiRenderer(RaylibTextures textures, RaylibFonts fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    public void Draw(UiDrawList list)
    {
        clips.Clear();
        var cmds = list.Commands;
        for (int i = 0; i < cmds.Count; i++)
        {
            var c = cmds[i];
            var rect = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            var color = c.Color.ToRaylib();
            switch (c.Kind)
            {
                // Must stand before the plain Rect case, which would match these commands too. The
                // default texture is a single white pixel, so the fill comes out in the plain
                // color.
                case UiDrawKind.Rect when c.Fill == FillMethod.Radial:
                    Radial(c.Rect, Rlgl.GetTextureIdDefault(), new RectF(0, 0, 1, 1), color, c.FillAmount, c.FillClockwise);
                    break;
                case UiDrawKind.Rect:
                    if (c.Radius > 0.5f && rect.Width > 1 && rect.Height > 1) RL.DrawRectangleRounded(rect, Roundness(c.Radius, rect), 8, color);
                    else RL.DrawRectangleRec(rect, color);
                    break;
                case UiDrawKind.RectOutline:
                    if (c.Radius > 0.5f) RL.DrawRectangleRoundedLinesEx(rect, Roundness(c.Radius, rect), 8, c.Thickness, color);
                    else RL.DrawRectangleLinesEx(rect, c.Thickness, color);
                    break;
                case UiDrawKind.Circle:
                    RL.DrawCircleV(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2), rect.Width / 2, color);
                    break;
                case UiDrawKind.Sprite:
                    DrawSprite(c, rect, color);
                    break;
                case UiDrawKind.Text:
                    fonts.Draw(c.Text!, c.Rect.X, c.Rect.Y, c.FontSize, color);
                    break;
                case UiDrawKind.PushClip:
                    var clip = clips.Count > 0 ? Intersect(clips.Peek(), rect) : rect;
                    clips.Push(clip);
                    Scissor(clip);
                    break;
                case UiDrawKind.PopClip:
                    if (clips.Count > 0) clips.Pop();
                    // raylib holds one scissor rectangle and does not nest them, so the enclosing
                    // clip has to be set again after a pop.
                    if (clips.Count > 0) Scissor(clips.Peek()); else RL.EndScissorMode();
                    break;
            }
        }
        // Pushes left without a pop would otherwise go on clipping whatever is drawn after this
        // list.
        if (clips.Count > 0) RL.EndScissorMode();
    }

    /// <summary>
    /// raylib wants the radius as a fraction of half the shorter side: radius 8 on a 100x40 rect
    /// gives 16 / 40 = 0.4. The inner Max keeps an empty rect from dividing by zero.
    /// </summary>
    private static float Roundness(float radius, Rectangle r) => Math.Clamp(radius * 2f / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);

    private static void Scissor(Rectangle r) =>
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    /// <summary>
    /// Rects that do not meet give zero size, not a negative one: spans 0..10 and 20..30 yield x0 =
    /// 20, x1 = 10, width 0.
    /// </summary>
    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private void DrawSprite(UiDrawCommand c, Rectangle dest, Color tint)
    {
        var sprite = c.Sprite!;
        var tex = textures.Get(sprite);
        if (c.Fill == FillMethod.Radial)
        {
            Radial(c.Rect, tex.Id, c.Source, tint, c.FillAmount, c.FillClockwise);
            return;
        }
        // Source is in fractions of the sprite while DrawTexturePro takes pixels: 0.5 on a 64-wide
        // sprite becomes 32. Radial gets the fractions as they are, since it writes texture
        // coordinates directly.
        var src = new Rectangle(c.Source.X * sprite.Width, c.Source.Y * sprite.Height, c.Source.Width * sprite.Width, c.Source.Height * sprite.Height);
        RL.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
    }

    /// <summary>A pie of the rect from 12 o'clock, mapped onto the rect's edges so a square sprite fills like a clock.</summary>
    private static void Radial(RectF r, uint textureId, RectF src, Color color, float amount, bool clockwise)
    {
        if (amount <= 0f) return;
        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // A full turn uses 64 slices and a quarter 16; tiny amounts still get 2.
        int segments = Math.Max(2, (int)MathF.Ceiling(64 * amount));
        // With y pointing down, -π/2 is straight up and growing angles run clockwise, so a
        // clockwise 0.25 ends at 3 o'clock.
        float start = -MathF.PI / 2, sweep = MathF.Tau * amount * (clockwise ? 1 : -1);

        // Follows the ray from the center until it meets the nearer of the vertical and horizontal
        // sides. On a 100x40 rect, angle 0 gives tx = 50 and a huge ty, so the point lies 50 to
        // the right.
        Vector2 Edge(float angle)
        {
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : (r.Width / 2) / MathF.Abs(d.X);
            float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : (r.Height / 2) / MathF.Abs(d.Y);
            return center + d * MathF.Min(tx, ty);
        }
        Vector2 Uv(Vector2 p) => new(src.X + (p.X - r.X) / r.Width * src.Width, src.Y + (p.Y - r.Y) / r.Height * src.Height);

        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var cu = Uv(center);
        for (int i = 0; i < segments; i++)
        {
            var a = Edge(start + sweep * i / segments);
            var b = Edge(start + sweep * (i + 1) / segments);
            // A negative sweep visits the edge points in reverse; swapping them keeps the winding
            // the same for both directions.
            if (!clockwise) (a, b) = (b, a);
            var ua = Uv(a); var ub = Uv(b);
            // Screen y is down, so this order is counter-clockwise on screen as raylib expects.
            Rlgl.TexCoord2f(cu.X, cu.Y); Rlgl.Vertex2f(center.X, center.Y);
            Rlgl.TexCoord2f(ub.X, ub.Y); Rlgl.Vertex2f(b.X, b.Y);
            Rlgl.TexCoord2f(ua.X, ua.Y); Rlgl.Vertex2f(a.X, a.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
