using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.resources;
using tolvApp.ui;
using tolvApp.core;

namespace tolvApp.clubs.wars;

/// <summary>
/// The war pages' pictures, painted in code once per graphics device: the ten interlocking sector shapes
/// (cells around fixed seed points, opaque inside and clear outside, so a tap is in exactly one), the city
/// tiles of the map's background, stars, result marks and the needle.
/// </summary>
public static class GroupWarArt
{
    public const int MapWidth = 1000, MapHeight = 520;
    private const int Scale = 2, MaskW = MapWidth / Scale, MaskH = MapHeight / Scale;
    public const int TileSize = 32, TileCount = 6;

    /// <summary>The sectors' seed points on the map, top-left origin; the label and pins sit there.</summary>
    public static readonly Vector2[] Seeds =
    [
        new(110, 110), new(330, 80), new(560, 120), new(780, 90), new(920, 260),
        new(100, 380), new(300, 300), new(520, 390), new(720, 330), new(880, 450),
    ];

    private sealed class Art
    {
        public required Sprite[] Sectors, Tiles;
        public required Sprite StarGold, StarSilver, Victory, Defeat, Bubble;
        public required Sprite[] ClubRanks;
    }

    // The run's window's art.
    private sealed class RunState { public readonly Dictionary<object, Art> Painted = new(ReferenceEqualityComparer.Instance); }
    private static RunState S => RunStates.Of<RunState>();

    private static Art? Current()
    {
        var graphics = Runtime.CurrentOrNull?.Backend.Graphics;
        if (graphics == null) return null;
        var painted = S.Painted;
        lock (painted)
        {
            if (painted.TryGetValue(graphics, out var art)) return art;
            painted.Clear();
            art = new Art
            {
                Sectors = SectorMasks().Select((p, i) => Sprite.Create(graphics, MaskW, MaskH, p, name: "groupWar/sector" + i)).ToArray(),
                Tiles = Enumerable.Range(0, TileCount).Select(i => Sprite.Create(graphics, TileSize, TileSize, Tile(i), name: "groupWar/tile" + i)).ToArray(),
                StarGold = Sprite.Create(graphics, 24, 24, Star(Colors.Gold), name: "groupWar/starGold"),
                StarSilver = Sprite.Create(graphics, 24, 24, Star(Colors.Silver), name: "groupWar/starSilver"),
                Victory = Sprite.Create(graphics, 32, 32, IconPainter.Badge(32, Colors.Blue, "V", Color.White), name: "groupWar/victory"),
                Defeat = Sprite.Create(graphics, 32, 32, IconPainter.Badge(32, Colors.MidRed, "L", Color.White), name: "groupWar/defeat"),
                Bubble = Sprite.Create(graphics, 32, 32, IconPainter.Badge(32, Colors.MidRed, "", Color.White), name: "groupWar/bubble"),
                ClubRanks = ClubRankRanks.Select(r => Sprite.Create(graphics, 32, 32, ClubRankBadge(r), name: "groupWar/clubRank" + (int)r)).ToArray(),
            };
            painted.Add(graphics, art);
            return art;
        }
    }

    public static Sprite? SectorShape(int i) => Current()?.Sectors[i];
    public static Sprite? CityTile(int i) => Current()?.Tiles[i];
    public static Sprite? StarGold => Current()?.StarGold;
    public static Sprite? StarSilver => Current()?.StarSilver;
    public static Sprite? Victory => Current()?.Victory;
    public static Sprite? Defeat => Current()?.Defeat;
    public static Sprite? Bubble => Current()?.Bubble;

    private static readonly Group.Rank[] ClubRankRanks = Enum.GetValues<Group.Rank>().Where(r => r != Group.Rank.None).ToArray();

    /// <summary>The badge of a club rank; none for <see cref="Group.Rank.None"/> or a number the ranks do not know.</summary>
    public static Sprite? ClubRankIcon(Group.Rank rank)
    {
        var i = Array.IndexOf(ClubRankRanks, rank);
        return i < 0 ? null : Current()?.ClubRanks[i];
    }

    /// <summary>The leaders' badges are gold, the officers' silver, members grey and prospects brown, each with the rank's initials.</summary>
    internal static Color[] ClubRankBadge(Group.Rank rank)
    {
        var colour = rank switch
        {
            Group.Rank.President or Group.Rank.VicePresident => new Color(196, 150, 40),
            Group.Rank.Member => new Color(96, 100, 112),
            Group.Rank.Prospect => new Color(120, 80, 50),
            _ => new Color(120, 130, 150),
        };
        return IconPainter.Badge(32, colour, IconPainter.GlyphsOf(rank.ToString()), Color.White);
    }

    /// <summary>Which sector holds a map point (top-left origin): the nearest seed.</summary>
    public static int SectorAt(float x, float y)
    {
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < Seeds.Length; i++)
        {
            var d = Vector2.DistanceSquared(Seeds[i], new Vector2(x, y));
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    // Each mask is the whole map's size: white inside its cell with a darker rim, clear elsewhere.
    private static Color[][] SectorMasks()
    {
        var masks = new Color[Seeds.Length][];
        for (var i = 0; i < masks.Length; i++) masks[i] = new Color[MaskW * MaskH];
        for (var py = 0; py < MaskH; py++)
        for (var px = 0; px < MaskW; px++)
        {
            var p = new Vector2((px + 0.5f) * Scale, (py + 0.5f) * Scale);
            int first = 0;
            float d1 = float.MaxValue, d2 = float.MaxValue;
            for (var i = 0; i < Seeds.Length; i++)
            {
                var d = Vector2.Distance(Seeds[i], p);
                if (d < d1)
                {
                    d2 = d1;
                    d1 = d;
                    first = i;
                }
                else if (d < d2) d2 = d;
            }
            var rim = d2 - d1 < 5 || px < 2 || py < 2 || px >= MaskW - 2 || py >= MaskH - 2;
            // Images sample y up: the first row of pixels is the picture's top.
            masks[first][py * MaskW + px] = rim ? new Color(70, 70, 78, 255) : new Color(255, 255, 255, 190);
        }
        return masks;
    }

    private static Color[] Tile(int kind)
    {
        var pixels = new Color[TileSize * TileSize];
        var ground = kind switch { 0 => new Color(46, 48, 58), 1 => new Color(40, 66, 44), 2 => new Color(52, 50, 60), 3 => new Color(38, 52, 72), _ => new Color(50, 46, 44) };
        for (var i = 0; i < pixels.Length; i++) pixels[i] = ground;
        for (var y = 0; y < TileSize; y++)
        for (var x = 0; x < TileSize; x++)
        {
            var edge = x < 2 || y < 2;
            if (edge) pixels[y * TileSize + x] = new Color(30, 30, 36);
            else if (kind is 0 or 2 or 4 or 5 && x is > 6 and < 26 && y is > 6 and < 26)
                pixels[y * TileSize + x] = (x + y * 3 + kind) % 7 == 0 ? new Color(226, 200, 96) : new Color(62, 66, 84);
            else if (kind == 1 && (x - 16) * (x - 16) + (y - 16) * (y - 16) < 60) pixels[y * TileSize + x] = new Color(36, 96, 50);
        }
        return pixels;
    }

    private static Color[] Star(Color c)
    {
        const int n = 24;
        var pixels = new Color[n * n];
        var centre = new Vector2(n / 2f, n / 2f);
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var v = new Vector2(x + 0.5f, y + 0.5f) - centre;
            var a = MathF.Atan2(v.Y, v.X);
            var r = 5 + 6 * MathF.Pow(MathF.Abs(MathF.Cos(a * 2.5f)), 2);
            if (v.Length() < r) pixels[y * n + x] = c;
        }
        return pixels;
    }
}

/// <summary>A pointer drawn turned about its pivot by <see cref="Angle"/> degrees (the UI nodes themselves do not turn).</summary>
public sealed class GroupWarNeedle : Graphic
{
    private float _angle;

    public float Angle
    {
        get => _angle;
        set
        {
            if (value == _angle) return;
            _angle = value;
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.Rect;
        var rad = _angle * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rad);
        Vector2 Turn(float x, float y) => new(x * cos - y * sin, x * sin + y * cos);
        vh.AddVert(Turn(r.X, r.Y), Color.White, new Vector2(0, 0));
        vh.AddVert(Turn(r.X, r.YMax), Color.White, new Vector2(0, 1));
        vh.AddVert(Turn(r.XMax, r.YMax), Color.White, new Vector2(1, 1));
        vh.AddVert(Turn(r.XMax, r.Y), Color.White, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}

/// <summary>The map's city: rows of tiles picked by a generator seeded with the war id, so one war always shows one city.</summary>
public sealed class GroupWarMapBackground : Component
{
    public Image[] tiles = [];
    private int _seed = int.MinValue;

    public int Seed => _seed;

    public void Fill(int seed)
    {
        if (seed == _seed) return;
        _seed = seed;
        foreach (var (image, kind) in tiles.Zip(Kinds(seed, tiles.Length))) image.Sprite = GroupWarArt.CityTile(kind);
    }

    /// <summary>The tile kinds of a city, row by row.</summary>
    public static int[] Kinds(int seed, int count)
    {
        var random = new Random(seed);
        var kinds = new int[count];
        for (var i = 0; i < count; i++) kinds[i] = random.Next(GroupWarArt.TileCount);
        return kinds;
    }
}
