/*
 * Converts an engine colour to raylib's through its four byte channels.
 */
using Kestrow.Engine;
using Raylib_cs;

namespace Kestrow.Engine.Raylib;

internal static class RaylibColors
{
    public static Color ToRaylib(this ColorRGBA c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }
}
