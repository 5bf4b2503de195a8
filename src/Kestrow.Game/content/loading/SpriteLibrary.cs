/*
 * Parses line-based sprite text into definitions, then renders them to RGBA sprites and animation
 * clips. The calls have an order: ReadPalette first, because ReadFile copies the shared palette
 * when it starts, then ReadFile for each file, then Build. ReadFile only checks and stores
 * definitions; references between sprites are followed in Build, where Resolve draws each sprite,
 * recursing into composed parts and caching results. Bad input is reported to the shared ErrorSink
 * and the definition is left out, so the remaining ones are still processed.
 */
using System.Globalization;
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Content;

/// <summary>
/// Reads pixel-art sprite files: a shared palette (sprites/palette.txt), then per file optional
/// extra palette entries, pixel-grid sprites, sprites composed of other sprites, and animations.
/// All sprites are collected first and composed afterwards, so files may refer to each other.
/// </summary>
public sealed class SpriteLibrary
{
    /// <summary>
    /// Rows run from top to bottom, have equal width and use only '.' or keys of Palette; CheckRows
    /// ensures this before one is stored, and Resolve relies on it.
    /// </summary>
    private sealed record PixelDef(string Name, string File, int Line, string[] Rows, Dictionary<char, ColorRGBA> Palette, Vector2 Pivot, float Ppu);
    /// <summary>
    /// X and Y place the part's top-left corner on the canvas, counted right and down from the
    /// canvas's top-left; they may be negative. Swap maps a key in the part to the key drawn
    /// instead.
    /// </summary>
    private sealed record LayerDef(string Part, int X, int Y, bool FlipX, bool FlipY, Dictionary<char, char> Swap, int Line);
    private sealed record ComposeDef(string Name, string File, int Line, int Width, int Height, Vector2 Pivot, float Ppu, List<LayerDef> Layers, Dictionary<char, ColorRGBA> Palette);
    /// <summary>
    /// Frames holds sprite names, not sprites, because a frame may be declared in a file that is
    /// read later; Build looks them up.
    /// </summary>
    private sealed record AnimDef(string Name, string File, int Line, float Fps, bool Loop, List<string> Frames, List<AnimationEventSpec> Events);

    private readonly ErrorSink errors;
    private readonly Dictionary<char, ColorRGBA> globalPalette = new();
    private readonly List<PaletteEntry> paletteEntries = new();
    private readonly Dictionary<string, PixelDef> pixels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ComposeDef> composes = new(StringComparer.Ordinal);
    private readonly List<AnimDef> anims = new();
    /// <summary>
    /// Filled by Resolve alone, and also its cache: a name found here is finished and is not drawn
    /// again.
    /// </summary>
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds successfully declared names of both kinds of sprite. Build walks it, and it supplies
    /// the candidates for misspelt names.
    /// </summary>
    private readonly List<string> order = new();

    public SpriteLibrary(ErrorSink errors) => this.errors = errors;

    public IReadOnlyDictionary<string, Sprite> Sprites => sprites;
    public Dictionary<string, AnimationClip> Animations { get; } = new(StringComparer.Ordinal);
    public IReadOnlyList<PaletteEntry> Palette => paletteEntries;
    /// <summary>Sprite names in the order they were declared.</summary>
    public IReadOnlyList<string> Order => order;

    /// <summary>
    /// ParsePaletteLine refuses this character as a key, so no palette can give it a colour.
    /// </summary>
    public const char Transparent = '.';

    /// <summary>Palette file: one entry a line, "K #RRGGBB name".</summary>
    public void ReadPalette(string text, string file)
    {
        var lines = SplitLines(text);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            if (ParsePaletteLine(line, file, i + 1) is { } entry)
            {
                // A repeated key is an error but does not stop reading: the later colour takes
                // effect in the lookup, and both entries stay in the list.
                if (globalPalette.ContainsKey(entry.Key)) errors.Add(file, i + 1, "palette", $"colour key '{entry.Key}' is defined twice", "each key stands for one colour");
                globalPalette[entry.Key] = entry.Color;
                paletteEntries.Add(entry);
            }
        }
    }

    private PaletteEntry? ParsePaletteLine(string line, string file, int ln)
    {
        // At most three parts, so the name may contain spaces: "K #202020 dark grey" gives the
        // name "dark grey".
        var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length < 2 || parts[0].Length != 1)
        {
            errors.Add(file, ln, "palette", $"cannot read palette entry '{line}'", "write: K #RRGGBB name, with K one character");
            return null;
        }
        char key = parts[0][0];
        if (key == Transparent || char.IsWhiteSpace(key))
        {
            errors.Add(file, ln, "palette", $"'{key}' cannot be a colour key", "'.' always means transparent");
            return null;
        }
        if (!ColorRGBA.TryParseHex(parts[1], out var color))
        {
            errors.Add(file, ln, "palette", $"'{parts[1]}' is not a colour", "write #RRGGBB or #RRGGBBAA");
            return null;
        }
        return new PaletteEntry(key, color, parts.Length > 2 ? parts[2] : "");
    }

    public void ReadFile(string text, string file)
    {
        var lines = SplitLines(text);
        // A copy, so a file's own palette entries do not leak into other files. All definitions in
        // the file share this one dictionary and colours are looked up only in Build, so a key
        // redefined further down also applies to sprites above it.
        var local = new Dictionary<char, ColorRGBA>(globalPalette);
        int i = 0;
        while (i < lines.Length)
        {
            int ln = i + 1;
            string line = lines[i].Trim();
            // From here on i points at the line after the statement, where a block's body begins,
            // while ln keeps the statement's own line for errors.
            i++;
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                case "palette":
                    while (i < lines.Length && lines[i].Trim() != "end")
                    {
                        string p = lines[i].Trim();
                        // Entries overwrite without a duplicate error, which is how a file
                        // replaces a shared colour. A pixel sprite is checked when it is read, so
                        // its keys must be defined above it.
                        if (p.Length > 0 && !p.StartsWith("//", StringComparison.Ordinal) && ParsePaletteLine(p, file, i + 1) is { } e)
                            local[e.Key] = e.Color;
                        i++;
                    }
                    if (i >= lines.Length) errors.Add(file, ln, "palette", "block has no 'end'", "close the palette with a line 'end'");
                    i++;
                    break;
                case "sprite":
                {
                    // The body is skipped along with the bad header; otherwise each pixel row
                    // would be reported as an unknown statement.
                    if (!Header(words, file, ln, 2, out var name, out var opts)) { i = SkipBlock(lines, i); break; }
                    var rows = new List<string>();
                    int start = i;
                    while (i < lines.Length && lines[i].Trim() != "end")
                    {
                        string row = lines[i].Trim();
                        // A blank line is kept as an empty row, so one between pixel rows fails
                        // the width check.
                        if (!row.StartsWith("//", StringComparison.Ordinal)) rows.Add(row);
                        i++;
                    }
                    if (i >= lines.Length) { errors.Add(file, ln, name, "sprite has no 'end'", "close the grid with a line 'end'"); break; }
                    i++;
                    // CheckRows runs only when the options are valid, so a bad option is reported
                    // before any problem in the grid.
                    if (ReadOptions(opts, file, ln, name, out var pivot, out var ppu) && CheckRows(rows, local, file, start + 1, name))
                        Declare(name, file, ln, () => pixels[name] = new PixelDef(name, file, ln, rows.ToArray(), local, pivot, ppu));
                    break;
                }
                case "compose":
                {
                    if (!Header(words, file, ln, 3, out var name, out var opts)) { i = SkipBlock(lines, i); break; }
                    var size = words[2].Split('x');
                    var layers = new List<LayerDef>();
                    while (i < lines.Length && lines[i].Trim() != "end")
                    {
                        string l = lines[i].Trim();
                        if (l.Length > 0 && !l.StartsWith("//", StringComparison.Ordinal) && ReadLayer(l, file, i + 1, name) is { } layer) layers.Add(layer);
                        i++;
                    }
                    if (i >= lines.Length) { errors.Add(file, ln, name, "compose has no 'end'", "close it with a line 'end'"); break; }
                    i++;
                    // The size is checked after the body has been consumed, so a bad size costs
                    // only this sprite and reading resumes after its 'end'. "16x24" splits into 16
                    // and 24; zero and negative sizes are refused.
                    if (size.Length != 2 || !int.TryParse(size[0], out var w) || !int.TryParse(size[1], out var h) || w <= 0 || h <= 0)
                    {
                        errors.Add(file, ln, name, $"cannot read size '{words[2]}'", "write WIDTHxHEIGHT, e.g. 16x24");
                        break;
                    }
                    // Header's options start at the third word, which for a compose is the size,
                    // so one more is skipped.
                    if (ReadOptions(opts.Skip(1), file, ln, name, out var pivot, out var ppu))
                        Declare(name, file, ln, () => composes[name] = new ComposeDef(name, file, ln, w, h, pivot, ppu, layers, local));
                    break;
                }
                case "anim":
                    ReadAnim(words, file, ln);
                    break;
                default:
                    errors.Add(file, ln, "", $"unknown statement '{words[0]}'", "a line starts with palette, sprite, compose, anim or //");
                    break;
            }
        }
    }

    /// <summary>
    /// Returns the index after the block's 'end'. Without an 'end' the result lies beyond the last
    /// line, which ends ReadFile's loop.
    /// </summary>
    private static int SkipBlock(string[] lines, int i)
    {
        while (i < lines.Length && lines[i].Trim() != "end") i++;
        return i + 1;
    }

    /// <summary>
    /// Pixel sprites and composes share one set of names, so both maps are checked. The add action
    /// runs only when the name is free; on a clash the first definition stays.
    /// </summary>
    private void Declare(string name, string file, int ln, Action add)
    {
        if (pixels.ContainsKey(name) || composes.ContainsKey(name))
        {
            errors.Add(file, ln, name, "a sprite with this name already exists", "sprite names are shared by all sprite files");
            return;
        }
        add();
        order.Add(name);
    }

    /// <summary>
    /// minWords counts the keyword itself: 2 for a sprite, 3 for a compose, whose words[2] may then
    /// be read without a further check.
    /// </summary>
    private bool Header(string[] words, string file, int ln, int minWords, out string name, out IEnumerable<string> options)
    {
        name = words.Length > 1 ? words[1] : "";
        options = words.Skip(2);
        if (words.Length < minWords || !IsName(name))
        {
            errors.Add(file, ln, words[0], "needs a name", $"write '{words[0]} NAME …' with letters, digits, '.', '_' or '-'");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Leaving out ',' and '=' keeps names unambiguous inside options such as frames=A,B.
    /// </summary>
    internal static bool IsName(string s) => s.Length > 0 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>
    /// Without options the pivot is the centre and ppu is 16. The first unreadable or out-of-range
    /// option gives false, and the caller then drops the sprite. "pivot=0.5,0" puts the pivot at
    /// the middle of the bottom edge.
    /// </summary>
    private bool ReadOptions(IEnumerable<string> options, string file, int ln, string name, out Vector2 pivot, out float ppu)
    {
        pivot = new Vector2(0.5f, 0.5f);
        ppu = 16;
        foreach (var opt in options)
        {
            var kv = opt.Split('=', 2);
            if (kv.Length == 2 && kv[0] == "pivot" && TryVec(kv[1], out var p) && p.X >= 0 && p.X <= 1 && p.Y >= 0 && p.Y <= 1) pivot = p;
            else if (kv.Length == 2 && kv[0] == "ppu" && float.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var u) && u > 0) ppu = u;
            else
            {
                errors.Add(file, ln, name, $"cannot read option '{opt}'", "options are pivot=X,Y (0..1, 0,0 bottom-left) and ppu=N");
                return false;
            }
        }
        return true;
    }

    private static bool TryVec(string s, out Vector2 v)
    {
        v = default;
        var p = s.Split(',');
        // The invariant culture keeps '.' as the decimal point on every machine, and ',' is then
        // free to separate the two numbers.
        if (p.Length != 2 || !float.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return false;
        v = new Vector2(x, y);
        return true;
    }

    /// <summary>
    /// Goes on after a problem so that one run reports all bad rows and pixels. firstLine is the
    /// line after the header, hence firstLine - 1 for an empty grid.
    /// </summary>
    private bool CheckRows(List<string> rows, Dictionary<char, ColorRGBA> palette, string file, int firstLine, string name)
    {
        if (rows.Count == 0) { errors.Add(file, firstLine - 1, name, "the sprite has no pixels", "draw rows of palette characters before 'end'"); return false; }
        bool ok = true;
        int width = rows[0].Length;
        for (int r = 0; r < rows.Count; r++)
        {
            int ln = firstLine + r;
            if (rows[r].Length != width)
            {
                errors.Add(file, ln, name, $"row is {rows[r].Length} pixels wide, the first row is {width}", "every row of a sprite needs the same width");
                ok = false;
                // The colours of a row with the wrong width are not checked.
                continue;
            }
            for (int c = 0; c < rows[r].Length; c++)
            {
                char ch = rows[r][c];
                if (ch != Transparent && !palette.ContainsKey(ch))
                {
                    errors.Add(file, ln, name, $"colour '{ch}' at column {c + 1} is not in the palette", NameHints.Suggest(ch.ToString(), palette.Keys.Select(k => k.ToString()), "colour keys"));
                    ok = false;
                }
            }
        }
        return ok;
    }

    /// <summary>
    /// An unreadable layer gives null after reporting, and ReadFile leaves it out of the list.
    /// "head 4 0 flipx swap=ab" draws the part head mirrored, 4 pixels from the left, with key a
    /// drawn as b.
    /// </summary>
    private LayerDef? ReadLayer(string line, string file, int ln, string owner)
    {
        var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (w.Length < 3 || !int.TryParse(w[1], out var x) || !int.TryParse(w[2], out var y))
        {
            errors.Add(file, ln, owner, $"cannot read layer '{line}'", "write: PART X Y [flipx] [flipy] [swap=ab,cd]");
            return null;
        }
        bool fx = false, fy = false;
        var swap = new Dictionary<char, char>();
        foreach (var opt in w.Skip(3))
        {
            if (opt == "flipx") fx = true;
            else if (opt == "flipy") fy = true;
            else if (opt.StartsWith("swap=", StringComparison.Ordinal) && opt[5..].Split(',').All(p => p.Length == 2))
                foreach (var pair in opt[5..].Split(',')) swap[pair[0]] = pair[1];
            else
            {
                errors.Add(file, ln, owner, $"cannot read layer option '{opt}'", "options are flipx, flipy and swap=ab,cd (colour a drawn as b)");
                return null;
            }
        }
        return new LayerDef(w[0], x, y, fx, fy, swap, ln);
    }

    /// <summary>
    /// An animation is a single line without an 'end'. Problems are collected in ok rather than
    /// returned at once, so one run reports all of them.
    /// </summary>
    private void ReadAnim(string[] words, string file, int ln)
    {
        if (words.Length < 2 || !IsName(words[1])) { errors.Add(file, ln, "anim", "needs a name", "write: anim NAME fps=F loop|once frames=A,B [events=FRAME:Method]"); return; }
        string name = words[1];
        float fps = 0;
        // Null means that neither word was given, so the choice must be written out; fps uses 0 in
        // the same way.
        bool? loop = null;
        var frames = new List<string>();
        var events = new List<AnimationEventSpec>();
        bool ok = true;
        foreach (var opt in words.Skip(2))
        {
            var kv = opt.Split('=', 2);
            if (opt == "loop" || opt == "once") loop = opt == "loop";
            else if (kv.Length == 2 && kv[0] == "fps" && float.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0) fps = f;
            else if (kv.Length == 2 && kv[0] == "frames") frames.AddRange(kv[1].Split(',', StringSplitOptions.RemoveEmptyEntries));
            else if (kv.Length == 2 && kv[0] == "events")
            {
                foreach (var ev in kv[1].Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    var p = ev.Split(':');
                    if (p.Length == 2 && int.TryParse(p[0], out var frame) && frame >= 0 && p[1].Length > 0) events.Add(new AnimationEventSpec(frame, p[1]));
                    else { errors.Add(file, ln, name, $"cannot read event '{ev}'", "write FRAME:Method, e.g. 1:Step"); ok = false; }
                }
            }
            else { errors.Add(file, ln, name, $"cannot read option '{opt}'", "options are fps=F, loop or once, frames=A,B,C and events=FRAME:Method"); ok = false; }
        }
        if (fps <= 0) { errors.Add(file, ln, name, "needs a positive frame rate", "add fps=8"); ok = false; }
        if (loop == null) { errors.Add(file, ln, name, "needs 'loop' or 'once'", "say whether the animation repeats"); ok = false; }
        if (frames.Count == 0) { errors.Add(file, ln, name, "has no frames", "add frames=sprite1,sprite2"); ok = false; }
        // Checked after all options because events may be written before frames. With three
        // frames, event frame 2 is accepted and 3 is an error; an empty list was already reported
        // above.
        foreach (var ev in events.Where(e => e.Frame >= frames.Count && frames.Count > 0))
        { errors.Add(file, ln, name, $"event on frame {ev.Frame} but there are {frames.Count} frames", "frames count from 0"); ok = false; }
        if (anims.Any(a => a.Name == name)) { errors.Add(file, ln, name, "an animation with this name already exists", "animation names are shared by all sprite files"); ok = false; }
        if (ok) anims.Add(new AnimDef(name, file, ln, fps, loop!.Value, frames, events));
    }

    /// <summary>Turns every definition into engine sprites and animation clips.</summary>
    public void Build()
    {
        foreach (var name in order)
            Resolve(name, new HashSet<string>());
        foreach (var a in anims)
        {
            var frames = new List<Sprite>();
            foreach (var f in a.Frames)
            {
                if (sprites.TryGetValue(f, out var s)) frames.Add(s);
                else errors.Add(a.File, a.Line, a.Name, $"frame '{f}' is not a sprite", NameHints.Suggest(f, order, "sprites"));
            }
            // One missing frame keeps the whole clip out, because a shorter list would shift the
            // frame numbers its events refer to.
            if (frames.Count == a.Frames.Count)
                Animations[a.Name] = new AnimationClip(a.Name, frames, a.Fps, a.Loop, a.Events);
        }
    }

    /// <summary>
    /// Returns the finished sprite, or null when the name is unknown or its compose failed.
    /// visiting holds the composes on the current chain; meeting one again means it contains
    /// itself, and stopping there prevents endless recursion.
    /// </summary>
    private Sprite? Resolve(string name, HashSet<string> visiting)
    {
        if (sprites.TryGetValue(name, out var done)) return done;
        if (pixels.TryGetValue(name, out var p))
        {
            int w = p.Rows[0].Length, h = p.Rows.Length;
            // New arrays are zeroed, so skipped pixels keep alpha 0. Four bytes a pixel: with
            // width 16, x = 3, y = 2 starts at (2 * 16 + 3) * 4 = 140.
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    char ch = p.Rows[y][x];
                    if (ch == Transparent) continue;
                    Put(px, (y * w + x) * 4, p.Palette[ch]);
                }
            return sprites[name] = new Sprite(name, w, h, px, p.Pivot, p.Ppu);
        }
        if (!composes.TryGetValue(name, out var c)) return null;
        if (!visiting.Add(name))
        {
            errors.Add(c.File, c.Line, name, "is composed of itself", "a compose cannot use itself, directly or through other parts");
            return null;
        }
        var buf = new byte[c.Width * c.Height * 4];
        bool ok = true;
        // Layers are drawn in file order and replace what lies beneath without blending, so the
        // last one ends up on top.
        foreach (var layer in c.Layers)
        {
            if (!pixels.TryGetValue(layer.Part, out var part))
            {
                // A part may be declared later than its user, so it is resolved on demand here.
                // When that fails, the error below also marks this sprite as failed.
                if (composes.ContainsKey(layer.Part) && Resolve(layer.Part, visiting) is { } composed) { Blit(buf, c.Width, c.Height, composed, layer, c); continue; }
                errors.Add(c.File, layer.Line, name, $"part '{layer.Part}' is not a sprite", NameHints.Suggest(layer.Part, order, "sprites"));
                ok = false;
                continue;
            }
            // Draw from the pixel grid so colour swaps see palette keys, not colours.
            int w = part.Rows[0].Length, h = part.Rows.Length;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Flipping mirrors the source position while the target stays the same: at
                    // width 4 with flipx, x = 0 reads column 3.
                    char ch = part.Rows[layer.FlipY ? h - 1 - y : y][layer.FlipX ? w - 1 - x : x];
                    if (ch == Transparent) continue;
                    // A single lookup, so swaps do not chain: with ab,bc an a becomes b, not c.
                    if (layer.Swap.TryGetValue(ch, out var to)) ch = to;
                    if (ch == Transparent) continue;
                    int tx = layer.X + x, ty = layer.Y + y;
                    // Parts may hang over the edge of the canvas; what falls outside is cut off.
                    if (tx < 0 || ty < 0 || tx >= c.Width || ty >= c.Height) continue;
                    // The palette of the compose's file comes first, so a part from another file
                    // takes this file's colours for shared keys. Unswapped keys are known to be in
                    // the part's palette, so only a swap target can be missing.
                    if (!c.Palette.TryGetValue(ch, out var col) && !part.Palette.TryGetValue(ch, out col))
                    {
                        errors.Add(c.File, layer.Line, name, $"swap colour '{ch}' is not in the palette", "swap to a palette key");
                        ok = false;
                        // Leaves both pixel loops, so a missing colour is reported once for the
                        // layer and not once a pixel; the next layer is still checked.
                        goto nextLayer;
                    }
                    Put(buf, (ty * c.Width + tx) * 4, col);
                }
            nextLayer:;
        }
        // A failed compose is not cached, so without this removal a second layer using it would be
        // reported as a cycle.
        visiting.Remove(name);
        // The sprite is stored only if all its layers were drawn, so a half-drawn one never
        // reaches Sprites.
        return ok ? sprites[name] = new Sprite(name, c.Width, c.Height, buf, c.Pivot, c.Ppu) : null;
    }

    /// <summary>
    /// Copies finished RGBA pixels. Offset, flips and clipping work as for pixel grids, but there
    /// are no palette keys left, so the layer's swaps have no effect here.
    /// </summary>
    private static void Blit(byte[] buf, int bw, int bh, Sprite s, LayerDef layer, ComposeDef c)
    {
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                int sx = layer.FlipX ? s.Width - 1 - x : x, sy = layer.FlipY ? s.Height - 1 - y : y;
                int si = (sy * s.Width + sx) * 4;
                // Only fully transparent pixels are skipped; a half-transparent one replaces the
                // pixel beneath, alpha included.
                if (s.Pixels[si + 3] == 0) continue;
                int tx = layer.X + x, ty = layer.Y + y;
                if (tx < 0 || ty < 0 || tx >= bw || ty >= bh) continue;
                Array.Copy(s.Pixels, si, buf, (ty * bw + tx) * 4, 4);
            }
    }

    /// <summary>
    /// i is a byte offset, four times the pixel index, and the bytes go in as red, green, blue,
    /// alpha; Blit relies on alpha being the fourth.
    /// </summary>
    private static void Put(byte[] px, int i, ColorRGBA c)
    {
        var (r, g, b, a) = c.ToBytes();
        px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
    }

    /// <summary>
    /// Windows line ends are normalised first; blank lines are kept, so index + 1 is the line
    /// number in the file.
    /// </summary>
    private static string[] SplitLines(string text) => text.Replace("\r\n", "\n").Split('\n');
}
