/*
 * Paints the campaign map's sprites from formulas and keeps one set per run. Current builds the
 * set on first use and again when the runtime has changed. The constructor only registers a
 * factory for each city tile, which paints when the asset is first requested, whereas the pins and
 * the dot are painted at once. Pages reach the tiles through the references in CityTiles and the
 * pins through Pin.
 */
using AssetUtility;
using Engine;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.ui;

namespace tolvApp.battle.campaign;

/// <summary>
/// The campaign's pictures, painted in code once per run: the city tiles of the map background (registered as
/// assets, so pages load them like any atlas sprite), the pin sets and the line dots.
/// </summary>
public sealed class CampaignArt
{
    public const string TileAtlas = "cityTiles";
    public const int TileSize = 128, TileCount = 6, PinSize = 72;

    private static readonly Color Asphalt = new(58, 60, 68), Kerb = new(96, 98, 106), Block = new(120, 92, 74),
        Roof = new(150, 118, 92), Park = new(70, 120, 64), Water = new(46, 92, 150), Wave = new(70, 124, 180), Line = new(220, 210, 120);

    /// <summary>
    /// Filled in the constructor for every pair of enum values, so Pin finds each defined
    /// combination without a fallback.
    /// </summary>
    private readonly Dictionary<(PinState, PinKind), Sprite> _pins = new();

    public IndexedAtlasedSpriteReferences CityTiles { get; }
    public Sprite Dot { get; }

    private sealed class RunState { public CampaignArt? Art; public Runtime? ArtRuntime; }
    private static RunState S => RunStates.Of<RunState>();

    /// <summary>The run's art, painted on first use.</summary>
    public static CampaignArt Current
    {
        get
        {
            var rt = Runtime.Current;
            var s = S;
            // The runtime is compared as well, because sprites belong to the graphics device of
            // the runtime they were created with.
            if (s.Art == null || s.ArtRuntime != rt)
            {
                s.Art = new CampaignArt(rt);
                s.ArtRuntime = rt;
            }
            return s.Art;
        }
    }

    private CampaignArt(Runtime runtime)
    {
        var g = runtime.Backend.Graphics;
        var refs = new AtlasedSpriteReference[TileCount];
        for (var i = 0; i < TileCount; i++)
        {
            var reference = new AtlasedSpriteReference(TileAtlas, "tile" + i);
            // The factory runs after the loop has moved on; capturing i itself would make it see
            // the final value 6 for every tile.
            var index = i;
            Sprite? painted = null;
            // A key that is already registered keeps its factory. The captured variable makes
            // repeated calls return the same sprite instead of painting again.
            if (!runtime.Assets.IsRegistered(reference.RuntimeKey))
                runtime.Assets.Register(reference.RuntimeKey, () => painted ??= Sprite.Create(g, TileSize, TileSize, Tile(index), name: reference.spriteName));
            refs[i] = reference;
        }
        CityTiles = new IndexedAtlasedSpriteReferences { references = refs };
        foreach (var state in Enum.GetValues<PinState>())
            foreach (var kind in Enum.GetValues<PinKind>())
                _pins[(state, kind)] = Sprite.Create(g, PinSize, PinSize, PaintPin(state, kind), name: "pin_" + state + "_" + kind);
        Dot = Sprite.Create(g, 12, 12, Disc(12, Color.White), name: "pinDot");
    }

    public Sprite Pin(PinState state, PinKind kind) => _pins[(state, kind)];

    public static Color PinColor(PinState state) => state switch
    {
        PinState.Current => Colors.MidYellow,
        PinState.Conquered => Colors.MidGreen,
        _ => Colors.MidGrey,
    };

    /// <summary>
    /// Streets cross every tile at the middle so neighbours join up; what fills the four quarters makes the
    /// tiles differ: blocks with roofs, a park, or water.
    /// </summary>
    public static Color[] Tile(int index)
    {
        const int s = TileSize, road = 18;
        var px = new Color[s * s];
        var mid = s / 2;
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                // With the middle at 64 and half a road of 9, the street covers pixels 56 to 72,
                // 17 in all. The position is the same on every tile, which is what makes
                // neighbours join.
                var onRoad = Math.Abs(x - mid) < road / 2 || Math.Abs(y - mid) < road / 2;
                Color c;
                if (onRoad)
                {
                    var dashed = (Math.Abs(x - mid) < 1 && y % 12 < 6) || (Math.Abs(y - mid) < 1 && x % 12 < 6);
                    c = dashed ? Line : Asphalt;
                }
                else
                {
                    var qx = x < mid ? 0 : 1;
                    var qy = y < mid ? 0 : 1;
                    // Gives each quarter a number from 0 to 5: 0 is water, 1 a park, the rest
                    // blocks. Tile 0 gets 0, 3, 5 and 2, so one water quarter; tile 1 gets 1, 4, 0
                    // and 3, so a park and water.
                    var fill = (index * 7 + qx * 3 + qy * 5) % 6;
                    // Coordinates within the quarter, starting at 0 behind the street: x = 73
                    // gives 73 - 64 - 9 = 0.
                    var lx = qx == 0 ? x : x - mid - road / 2;
                    var ly = qy == 0 ? y : y - mid - road / 2;
                    var edge = lx < 3 || ly < 3 || lx > mid - road / 2 - 4 || ly > mid - road / 2 - 4;
                    c = fill switch
                    {
                        0 => (x + y * 2) % 16 < 3 ? Wave : Water,
                        1 => (x * 3 + y) % 19 < 2 ? new Color(56, 100, 52) : Park,
                        _ => edge ? Kerb : ((lx / 10 + ly / 10 + fill) % 3 == 0 ? Roof : Block),
                    };
                }
                px[y * s + x] = c;
            }
        return px;
    }

    private static Color[] PaintPin(PinState state, PinKind kind)
    {
        const int s = PinSize;
        var px = new Color[s * s];
        var fill = PinColor(state);
        var rim = kind == PinKind.Sector ? Color.White : kind == PinKind.Region ? Colors.MidBlue : Colors.MidYellow;
        // Sector pins get a radius of about 23 pixels, both region kinds about 33, so regions
        // stand out by size as well as by rim.
        var r = kind == PinKind.Sector ? s * 0.32f : s * 0.46f;
        var c = (s - 1) / 2f;
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // Pixels outside the circle keep the array's default value.
                if (d > r) continue;
                var col = d > r - 5 ? rim : fill;
                // A diamond in the middle marks the regions that bring a business.
                if (kind == PinKind.RegionWithWares && Math.Abs(dx) + Math.Abs(dy) < r * 0.45f) col = state == PinState.Current ? new Color(150, 90, 20) : Colors.MidYellow;
                px[y * s + x] = col;
            }
        return px;
    }

    /// <summary>
    /// Pixel centres are tested against the radius (s - 1) / 2. For size 12 that is 5.5, and the
    /// outermost columns just miss it (30.25 + 0.25 &gt; 30.25), so the dot is 10 pixels wide.
    /// </summary>
    private static Color[] Disc(int s, Color color)
    {
        var px = new Color[s * s];
        var c = (s - 1) / 2f;
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
                if ((x - c) * (x - c) + (y - c) * (y - c) <= c * c) px[y * s + x] = color;
        return px;
    }
}
