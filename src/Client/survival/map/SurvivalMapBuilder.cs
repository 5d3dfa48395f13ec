/*
 * Turns a map id into a node tree and a navigation grid. Build takes the bounds and obstacles from
 * Layout, lays the ground and walls, paints the whole bounds as open in the grid and then clears
 * each obstacle out of it, so the painting order matters. Colliders, sprites and grid come from
 * the same obstacle entries, which keeps physics, picture and pathfinding in agreement. The
 * barrier comes last, and the finished BuiltMap hands the parts to the caller.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics2D;
using Engine.World2D;
using tolvApp.survival.display;

namespace tolvApp.survival.map;

/// <summary>
/// Builds the placeholder maps in code: sand ground, the bounds with their barrier and walls, the obstacles as
/// static colliders, and the navigation grid with its walkable area 0 and line-of-sight area 3 painted.
/// </summary>
public static class SurvivalMapBuilder
{
    public const float CellSize = 0.25f;
    public const int LineOfSightArea = 3;
    /// <summary>How far walking keeps off an obstacle: about a body's radius.</summary>
    public const float WalkMargin = 0.35f;

    /// <summary>
    /// Build fills barrier and mapBarrier just before returning; until then they are null despite
    /// their types.
    /// </summary>
    public sealed class BuiltMap
    {
        public required Node root;
        public required Rect bounds;
        public required NavGrid grid;
        public required BattleSpawnBounds spawnBounds;
        public required BarrierRenderer barrier;
        public required MapBarrier mapBarrier;
        public readonly List<Node> obstacles = [];
    }

    /// <summary>
    /// Size is the full extent, not the half. A round obstacle uses Size.X as its diameter, so X
    /// and Y should match for the sprite to fit the collider.
    /// </summary>
    private readonly record struct Obstacle(Vector2 Center, Vector2 Size, bool Round);

    /// <summary>The map's bounds and obstacles; unknown ids get the Desert layout.</summary>
    private static (Rect Bounds, Obstacle[] Obstacles) Layout(string mapId) => mapId switch
    {
        "desertSmall" => (new Rect(-12, -12, 24, 24), [
            new(new Vector2(0, 3), new Vector2(6, 1.5f), false),
            new(new Vector2(-6, -5), new Vector2(2.2f, 2.2f), true),
        ]),
        _ => (new Rect(-18, -18, 36, 36), [
            new(new Vector2(0, 3), new Vector2(10, 2), false),
            new(new Vector2(-9, -7), new Vector2(2.4f, 2.4f), true),
            new(new Vector2(10, -6), new Vector2(2.8f, 2.8f), true),
            new(new Vector2(-11, 9), new Vector2(2.2f, 2.2f), true),
            new(new Vector2(8, 11), new Vector2(3f, 3f), true),
        ]),
    };

    public static BuiltMap Build(Node parent, string mapId, SurvivalAtlas atlas)
    {
        var (bounds, obstacles) = Layout(mapId);
        var root = new Node("Map_" + mapId, parent);

        // Ground: sand tiles over the bounds and a rim beyond them, under everything else.
        var ground = new Node("Ground", root);
        const float tile = 4f;
        // For the 24 by 24 map this runs y from -20 and x from -24 in steps of 4, which makes 10
        // rows of 12 tiles.
        for (var y = bounds.Y - 8; y < bounds.YMax + 8; y += tile)
        for (var x = bounds.X - 12; x < bounds.XMax + 12; x += tile)
        {
            // The loop holds a tile's lower corner, while the node sits at its centre.
            var t = new Node("Tile", ground) { LocalPosition = new Vector3(x + tile / 2, y + tile / 2, 0) };
            t.AddComponent<SpriteRenderer2D>(s =>
            {
                s.Texture = atlas.Texture;
                s.Source = atlas[SurvivalAtlas.Sprite.Sand];
                // The extra 0.02 makes neighbours overlap slightly, so no seam shows between them.
                s.Size = new Vector2(tile + 0.02f);
                s.SortingOrder = -100;
                s.Rotates = false;
            });
        }

        var spawn = root.AddComponent<BattleSpawnBounds>(b => b.localSpawnBounds = bounds.Inflate(-0.5f, -0.5f));

        // Walls just outside the bounds keep bodies in.
        var walls = new Node("Walls", root);
        void Wall(Vector2 c, Vector2 size) =>
            new Node("Wall", walls) { LocalPosition = new Vector3(c, 0) }.AddComponent<BoxCollider2D>(b => b.Size = size);
        // Each wall is 1 thick with its inner face on the bounds: for a lower edge at -12 the
        // centre is -12.5. The extra 2 in length carries it past the corners, so no gap is left
        // there.
        Wall(new Vector2(bounds.Center.X, bounds.Y - 0.5f), new Vector2(bounds.Width + 2, 1));
        Wall(new Vector2(bounds.Center.X, bounds.YMax + 0.5f), new Vector2(bounds.Width + 2, 1));
        Wall(new Vector2(bounds.X - 0.5f, bounds.Center.Y), new Vector2(1, bounds.Height + 2));
        Wall(new Vector2(bounds.XMax + 0.5f, bounds.Center.Y), new Vector2(1, bounds.Height + 2));

        var grid = NavGrid.Covering(bounds.Min, bounds.Max, CellSize);
        // Walking stays WalkMargin inside the bounds, while line of sight reaches the very edge.
        grid.PaintRect(bounds.Min + new Vector2(WalkMargin), bounds.Max - new Vector2(WalkMargin), NavGrid.WalkableArea);
        grid.PaintRect(bounds.Min, bounds.Max, LineOfSightArea);

        var built = new BuiltMap
        {
            root = root,
            bounds = bounds,
            grid = grid,
            spawnBounds = spawn,
            barrier = null!,
            mapBarrier = null!,
        };
        foreach (var o in obstacles)
        {
            var n = new Node("Obstacle", root) { LocalPosition = new Vector3(o.Center, 0) };
            if (o.Round)
            {
                n.AddComponent<CircleCollider2D>(c => c.Radius = o.Size.X / 2);
                grid.PaintCircle(o.Center, o.Size.X / 2 + WalkMargin, NavGrid.WalkableArea, set: false);
                grid.PaintCircle(o.Center, o.Size.X / 2, LineOfSightArea, set: false);
            }
            else
            {
                n.AddComponent<BoxCollider2D>(c => c.Size = o.Size);
                var half = o.Size / 2;
                // Walking loses the margin as well, sight only the body: a box of 6 by 1.5 at (0,
                // 3) blocks sight for y from 2.25 to 3.75 and walking from 1.9 to 4.1.
                grid.PaintRect(o.Center - half - new Vector2(WalkMargin), o.Center + half + new Vector2(WalkMargin), NavGrid.WalkableArea, set: false);
                grid.PaintRect(o.Center - half, o.Center + half, LineOfSightArea, set: false);
            }
            n.AddComponent<SpriteRenderer2D>(s =>
            {
                s.Texture = atlas.Texture;
                s.Source = atlas[o.Round ? SurvivalAtlas.Sprite.Obstacle : SurvivalAtlas.Sprite.EnemyRanged];
                s.Size = o.Size * (o.Round ? 1.1f : 1f);
                s.Color = o.Round ? Color.White : new Color(150, 132, 116);
                s.Rotates = false;
            });
            built.obstacles.Add(n);
        }

        var barrierNode = new Node("Barrier", root);
        built.barrier = barrierNode.AddComponent<BarrierRenderer>(b => b.bounds = bounds);
        // MapBarrier needs the renderer, so it is added second; its Init with the hero is left to
        // the caller.
        built.mapBarrier = barrierNode.AddComponent<MapBarrier>(m => m.barrierRenderer = built.barrier);
        return built;
    }
}
