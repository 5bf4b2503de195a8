/*
 * Turns one map's data into a tree of scene objects under a single root and returns the GameMap
 * component on it. Build works from back-end shape to looks: box colliders come from the grid's
 * solid runs, tile sprites from its single cells, and backdrop layers from the map's background
 * list. Colliders and tiles are separate objects, so a cell can block movement without having a
 * picture. BackdropPainter supplies the wall tint and the painted backdrops, matched to the
 * brightness of the ground. The root is left active; the caller decides which map shows.
 */
using Kestrow.Content;

namespace Kestrow;

/// <summary>Builds one content map as a scene object: its <see cref="GameMap"/>, solid colliders, tiles and backdrop layers.</summary>
public static class MapBuilder
{
    private const float BackgroundCover = 1.3f;

    public static GameMap Build(MapData map, GameContent content)
    {
        var root = new SceneObject("Map " + map.name);
        var gameMap = root.AddComponent<GameMap>();
        gameMap.Load(map, content);

        var grid = map.grid;
        foreach (var run in grid.SolidRuns())
        {
            var solid = new SceneObject(run.Kind == TileKind.Platform ? "platform" : "ground", root.Transform);
            solid.Transform.Position = new Vec3(run.Centre, 0);
            solid.AddComponent<BoxCollider2D>().Size = run.Size;
        }

        for (int r = 0; r < grid.Height; r++)
            for (int c = 0; c < grid.Width; c++)
            {
                // Ground shows its top sprite where the cell at r - 1 is not ground. With ground
                // at rows 3 and 4 only, row 3 gets groundTop and row 4 gets ground. Ground in row
                // 0 asks for row -1, so At must accept a row outside the grid.
                string? sprite = grid.At(c, r) switch
                {
                    TileKind.Ground => grid.At(c, r - 1) == TileKind.Ground ? map.ground : map.groundTop,
                    TileKind.Platform => map.platform,
                    TileKind.Backdrop => map.backdrop,
                    _ => null,
                };
                // A cell with no sprite name, or one the content lacks, gets no picture; its
                // collider already exists.
                if (string.IsNullOrEmpty(sprite) || !content.Sprites.TryGetValue(sprite, out var look)) continue;
                var tile = new SceneObject("tile", root.Transform);
                tile.Transform.Position = new Vec3(grid.CentreOf(c, r), 0);
                var sr = tile.AddComponent<SpriteRenderer>();
                sr.Sprite = look;
                sr.SortingOrder = grid.At(c, r) == TileKind.Backdrop ? -5 : 0;
                // Walls behind the play stand back from the ground in front of them.
                if (grid.At(c, r) == TileKind.Backdrop) sr.Color = BackdropPainter.WallTint;
            }

        float groundLuminance = BackdropPainter.GroundLuminance(map, content);
        for (int i = 0; i < map.background.Count; i++)
        {
            if (!content.Sprites.TryGetValue(map.background[i], out var small)) continue;
            var look = BackdropPainter.Paint(App.Current, small, i, map.background.Count, groundLuminance);
            var layer = new SceneObject("background " + map.background[i], root.Transform);
            layer.Transform.Position = new Vec3(map.boundOffset, 0);
            // Backdrops are small pictures: stretch them evenly to stand a little taller than the play area.
            float scale = MathF.Max(1f, BackgroundCover * 2f * map.bounds.Y / small.WorldSize.Y);
            // With bounds.Y 10 and a picture 5 high, the scale is 1.3 * 2 * 10 / 5 = 5.2. It never
            // drops below 1.
            layer.Transform.LocalScale = new Vec3(scale, scale, 1);
            var sr = layer.AddComponent<SpriteRenderer>();
            sr.Sprite = look;
            // Later layers draw over earlier ones. Up to 95 layers stay behind the wall tiles at
            // -5.
            sr.SortingOrder = -100 + i;
            // Farthest first: the far layers move least.
            layer.AddComponent<ParallaxLayer>().Factor = 0.9f - 0.6f * i / Math.Max(1, map.background.Count);
        }
        return gameMap;
    }
}
