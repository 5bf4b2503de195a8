using System.Numerics;

namespace Kestrow.Content;

/// <summary>
/// The solid and decorative tiles of a map. One tile is one world unit; column 0 starts at
/// x = -Width/2 and the bottom row spans y 0..1, so row r (0 = top line of the grid) covers
/// y from Height-1-r to Height-r.
/// </summary>
public sealed class TileGrid
{
    private readonly TileKind[,] tiles;

    public int Width { get; }
    public int Height { get; }

    internal TileGrid(TileKind[,] tiles)
    {
        this.tiles = tiles;
        Width = tiles.GetLength(0);
        Height = tiles.GetLength(1);
    }

    /// <summary>Tile at column c and row r (row 0 is the top line of the grid); outside is air.</summary>
    public TileKind At(int c, int r) => c < 0 || r < 0 || c >= Width || r >= Height ? TileKind.Air : tiles[c, r];

    public bool IsSolid(int c, int r) => At(c, r) is TileKind.Ground or TileKind.Platform;

    /// <summary>World position of the lower-left corner of a tile.</summary>
    public Vector2 CornerOf(int c, int r) => new(c - Width / 2f, Height - 1 - r);

    /// <summary>World position of the centre of a tile.</summary>
    public Vector2 CentreOf(int c, int r) => CornerOf(c, r) + new Vector2(0.5f, 0.5f);

    /// <summary>
    /// Solid tiles merged into horizontal runs of one kind, one box collider each
    /// (centre and size in world units), top row first.
    /// </summary>
    public IReadOnlyList<SolidRun> SolidRuns()
    {
        var runs = new List<SolidRun>();
        for (int r = 0; r < Height; r++)
        {
            int c = 0;
            while (c < Width)
            {
                var kind = At(c, r);
                if (kind is not (TileKind.Ground or TileKind.Platform)) { c++; continue; }
                int start = c;
                while (c < Width && At(c, r) == kind) c++;
                var corner = CornerOf(start, r);
                runs.Add(new SolidRun(kind, corner + new Vector2((c - start) / 2f, 0.5f), new Vector2(c - start, 1)));
            }
        }
        return runs;
    }
}

public readonly record struct SolidRun(TileKind Kind, Vector2 Centre, Vector2 Size);
