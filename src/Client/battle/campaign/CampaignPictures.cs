using System.Globalization;
using AssetUtility;
using Engine.Backends;
using Engine.UI;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.battle.campaign;

/// <summary>
/// The bosses' portraits and the regions' pictures, painted in code as abstract shapes in faction colours. A
/// picture depends only on its faction or region number, so it is the same on every run.
/// </summary>
public static class CampaignPictures
{
    public const string BossAtlas = "bosses", RegionAtlas = "map";
    public const int PortraitSize = 128, RegionSize = 128, RegionCount = 8;

    /// <summary>The non-player factions in the order the regions take them.</summary>
    public static readonly BattleUnitsDef.FactionType[] Factions =
        Enum.GetValues<BattleUnitsDef.FactionType>().Where(f => f.ToString().StartsWith("Npc", StringComparison.Ordinal)).ToArray();

    public static BattleUnitsDef.FactionType FactionOfRegion(int region) => Factions[((region % Factions.Length) + Factions.Length) % Factions.Length];

    /// <summary>Hands each portrait to <paramref name="add"/> (atlas, sprite name, painter) and returns the references by faction.</summary>
    public static FactionBossSpriteReferences RegisterBosses(IGraphics graphics, Action<string, string, Func<Sprite>> add) => new()
    {
        references = Factions.Select(f =>
        {
            var reference = new AtlasedSpriteReference(BossAtlas, f.ToString());
            add(BossAtlas, reference.spriteName, () => Sprite.Create(graphics, PortraitSize, PortraitSize, Portrait(f, PortraitSize), name: reference.spriteName));
            return new FactionBossSpriteReferences.KeyAndReference(f, reference);
        }).ToArray(),
    };

    /// <summary>The region pictures by region number.</summary>
    public static IndexedAtlasedSpriteReferences RegisterRegions(IGraphics graphics, Action<string, string, Func<Sprite>> add) => new()
    {
        references = Enumerable.Range(0, RegionCount).Select(i =>
        {
            var reference = new AtlasedSpriteReference(RegionAtlas, "tile" + i.ToString(CultureInfo.InvariantCulture));
            add(RegionAtlas, reference.spriteName, () => Sprite.Create(graphics, RegionSize, RegionSize, Region(i, RegionSize), name: reference.spriteName));
            return reference;
        }).ToArray(),
    };

    /// <summary>
    /// A boss: a head shape over broad shoulders on the faction's jacket colour, with the accent as a band whose
    /// form, like the head's, comes from the faction.
    /// </summary>
    public static Color[] Portrait(BattleUnitsDef.FactionType faction, int size)
    {
        var p = FactionPalette.Of(faction);
        var h = Hash((int)faction);
        var head = (int)(h % 3);
        var band = (int)(h / 3 % 3);
        var back = Darker(p.Jacket, 0.45f);
        var px = new Color[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // u across from -1 to 1, v up from -1 (bottom) to 1.
                var u = (x + 0.5f) / size * 2 - 1;
                var v = 1 - (y + 0.5f) / size * 2;
                var c = Mix(back, Darker(back, 0.6f), (1 - v) / 2);
                var hu = u / 0.36f;
                var hv = (v - 0.28f) / 0.4f;
                var inHead = head switch
                {
                    0 => hu * hu + hv * hv < 1,
                    1 => Math.Abs(hu) < 0.85f && Math.Abs(hv) < 0.9f,
                    _ => Math.Abs(hu) + Math.Abs(hv) < 1.1f,
                };
                var shoulders = v < -0.2f && Math.Abs(u) < 0.85f - (v + 0.2f) * -0.2f && (v < -0.35f || Math.Abs(u) < 0.5f + (-0.2f - v) * 2.5f);
                if (shoulders)
                {
                    c = p.Jacket;
                    var onBand = band switch
                    {
                        0 => Math.Abs(u) < 0.12f,
                        1 => Math.Abs(v + 0.62f + Math.Abs(u) * 0.5f) < 0.09f,
                        _ => ((int)MathF.Floor((u + 1) * 6) + (int)MathF.Floor((v + 1) * 6)) % 2 == 0 && v < -0.55f,
                    };
                    if (onBand) c = p.Accent;
                }
                if (inHead) c = hv > 0.15f ? p.Helmet : Mix(p.Helmet, Color.White, 0.25f);
                // A visor slit in the accent colour.
                if (inHead && Math.Abs(hv + 0.05f) < 0.12f && Math.Abs(hu) < 0.6f) c = p.Accent;
                px[y * size + x] = Frame(x, y, size) ? p.Accent : c;
            }
        return px;
    }

    /// <summary>A region: a skyline of blocks under a disc in the sky, in the colours of the faction that holds it.</summary>
    public static Color[] Region(int region, int size)
    {
        var p = FactionPalette.Of(FactionOfRegion(region));
        var h = Hash(region + 101);
        var sky = Mix(p.Accent, Color.White, 0.35f);
        var ground = Darker(p.Trousers, 0.8f);
        var discX = 0.2f + h % 60 / 100f;
        var px = new Color[size * size];
        const int blocks = 7;
        Span<float> heights = stackalloc float[blocks];
        for (var i = 0; i < blocks; i++) heights[i] = 0.25f + Hash(region * 31 + i) % 45 / 100f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size;
                var v = 1 - (y + 0.5f) / size;
                var c = Mix(sky, p.Accent, v);
                var dx = u - discX;
                var dy = v - 0.78f;
                if (dx * dx + dy * dy < 0.012f) c = Mix(Color.White, p.Accent, 0.2f);
                var b = Math.Min(blocks - 1, (int)(u * blocks));
                var inBlock = v < heights[b] && (u * blocks - b) > 0.08f;
                if (inBlock)
                {
                    c = b % 2 == 0 ? p.Jacket : Darker(p.Jacket, 0.8f);
                    // Lit windows in rows.
                    var wx = (u * blocks - b) * 4 % 1;
                    var wy = v * 18 % 1;
                    if (wx > 0.35f && wx < 0.7f && wy > 0.4f && wy < 0.75f && v < heights[b] - 0.04f) c = Mix(p.Accent, Color.White, 0.5f);
                }
                if (v < 0.18f) c = ground;
                px[y * size + x] = Frame(x, y, size) ? p.Helmet : c;
            }
        return px;
    }

    private static bool Frame(int x, int y, int size) => x < 2 || y < 2 || x >= size - 2 || y >= size - 2;

    private static uint Hash(int n)
    {
        var h = (uint)n * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return h;
    }

    private static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Color((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), 255);
    }

    private static Color Darker(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), 255);
}
