/*
 * The colours are parsed from hex strings once, when the class is initialised, and stay read-only
 * afterwards; the two sizes are compile-time constants.
 */
namespace Kestrow.Engine;

/// <summary>The one palette every stock widget draws with: dark slate, a warm and a cool accent, off-white text.</summary>
public static class UiTheme
{
    public static readonly ColorRGBA Background = Hex("#161C27");
    public static readonly ColorRGBA Panel = Hex("#1F2735");
    public static readonly ColorRGBA PanelRaised = Hex("#2A3446");
    public static readonly ColorRGBA Border = Hex("#3A4760");
    public static readonly ColorRGBA Warm = Hex("#F2A541");
    public static readonly ColorRGBA WarmHover = Hex("#F8BE6E");
    public static readonly ColorRGBA WarmPressed = Hex("#C98026");
    public static readonly ColorRGBA Cool = Hex("#4CC2D8");
    public static readonly ColorRGBA CoolDim = Hex("#2B6F80");
    public static readonly ColorRGBA Text = Hex("#E9EDF3");
    public static readonly ColorRGBA TextOnAccent = Hex("#1A1410");
    public static readonly ColorRGBA TextMuted = Hex("#8C99AE");
    public static readonly ColorRGBA Disabled = Hex("#39414F");
    public static readonly ColorRGBA TextDisabled = Hex("#67707F");

    /// <summary>
    /// Being const, these values are copied into each assembly that uses them, so a change takes
    /// effect there only after a rebuild.
    /// </summary>
    public const float FontSize = 22f;
    public const float Radius = 6f;

    /// <summary>
    /// A string that does not parse gives white instead of throwing, which would fail the whole
    /// class's initialisation.
    /// </summary>
    private static ColorRGBA Hex(string s) => ColorRGBA.TryParseHex(s, out var c) ? c : ColorRGBA.White;
}
