using Kestrow.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrow.Engine.Raylib;

/// <summary>Uploads each sprite once, with point filtering so pixel art stays sharp (smooth sprites filter bilinearly).</summary>
internal sealed unsafe class RaylibTextures : IDisposable
{
    private readonly List<Texture2D> uploaded = new();

    public Texture2D Get(Sprite sprite)
    {
        if (sprite.BackendHandle is Texture2D t) return t;
        fixed (byte* px = sprite.Pixels)
        {
            var image = new Image { Data = px, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(t, sprite.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        // Smooth pictures must not bleed their top row into their bottom one.
        if (sprite.Smooth) RL.SetTextureWrap(t, TextureWrap.Clamp);
        sprite.BackendHandle = t;
        uploaded.Add(t);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in uploaded) RL.UnloadTexture(t);
        uploaded.Clear();
    }
}
