using Kestrow.Engine;

namespace Kestrow.Content;

/// <summary>One colour of a palette: the character used in pixel grids, the colour and a name.</summary>
public sealed record PaletteEntry(char Key, ColorRGBA Color, string Name);
