using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrow.Engine.Raylib;

/// <summary>Reads a picture file and tells whether it shows anything (more than one colour). Needs no window.</summary>
public static unsafe class ImageCheck
{
    /// <returns>The number of distinct colours (capped at <paramref name="stopAt"/>), or -1 if the file cannot be read.</returns>
    public static int CountColors(string path, int stopAt = 64)
    {
        if (!File.Exists(path)) return -1;
        var image = RL.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0) return -1;
        try
        {
            var colors = RL.LoadImageColors(image);
            try
            {
                var seen = new HashSet<uint>();
                int n = image.Width * image.Height;
                for (int i = 0; i < n && seen.Count < stopAt; i++)
                {
                    var c = colors[i];
                    seen.Add((uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24));
                }
                return seen.Count;
            }
            finally { RL.UnloadImageColors(colors); }
        }
        finally { RL.UnloadImage(image); }
    }
}
