/*
 * Paints bodies, hair and clothes from simple shapes. Build walks the Catalogue, asks Layers for
 * the painters of each item and passes add one function per picture, which creates the sprite when
 * it is called. Paint runs a painter on a fresh Canvas and hands back its pixels. The item
 * definitions name the same atlas and sprite keys that were given to add, and that match lets a
 * look find its pictures.
 */
using AssetUtility;
using Engine;
using Engine.Backends;
using Engine.UI;
using tolvApp.resources;

namespace tolvApp.social.avatar;

/// <summary>
/// The avatar item pictures made in code: every item of the catalogue gets its layers painted on one common
/// canvas (so any combination lines up) and a shop icon, registered under the keys its definition names.
/// </summary>
public static class AvatarArt
{
    /// <summary>
    /// Side length of a layer canvas in pixels. The shapes below use fixed coordinates and are not
    /// scaled to it.
    /// </summary>
    public const int Size = AvatarTextures.Resolution;
    public const string Atlas = "avatarItems";
    public const string IconAtlas = "avatarIcons";

    /// <summary>What an item looks like: its slot's shape, a variant of it and its colour.</summary>
    public readonly record struct Item(int Id, string Slot, int Variant, Color Color, bool Female = false);

    private static readonly Color Skin1 = new(236, 196, 160), Skin2 = new(150, 100, 70);

    /// <summary>The items the app ships pictures for; the ids match the server's avatar items.</summary>
    public static readonly Item[] Catalogue =
    [
        new(1, "body", 0, Skin1), new(5, "body", 0, Skin2),
        new(4, "body", 0, Skin1, true), new(6, "body", 0, Skin2, true),
        new(2, "mask", 0, new Color(235, 235, 225)), new(3, "mask", 1, new Color(190, 40, 40)), new(80, "mask", 1, new Color(40, 80, 190), true),
        new(10, "hair", 0, new Color(70, 45, 25)), new(11, "hair", 1, new Color(30, 30, 30)),
        new(12, "hair", 1, new Color(220, 180, 70), true), new(13, "hair", 2, new Color(160, 50, 40), true),
        new(20, "legs", 0, new Color(40, 60, 120)), new(21, "legs", 0, new Color(50, 50, 50)),
        new(22, "legs", 0, new Color(90, 40, 110), true), new(23, "legs", 0, new Color(40, 60, 120), true),
        new(30, "shirt", 0, new Color(200, 200, 200)), new(31, "shirt", 0, new Color(170, 40, 50)),
        new(32, "shirt", 0, new Color(60, 160, 120), true), new(33, "shirt", 0, new Color(230, 150, 40), true),
        new(40, "glasses", 0, new Color(20, 20, 20)), new(41, "glasses", 1, new Color(200, 60, 150), true),
        new(50, "tattoo", 0, new Color(40, 90, 60)), new(51, "tattoo", 0, new Color(120, 40, 120), true),
        new(60, "accessory", 0, new Color(230, 200, 60)), new(61, "accessory", 0, new Color(200, 200, 220), true),
        new(70, "vest", 0, new Color(60, 40, 30)), new(71, "vest", 0, new Color(30, 30, 40), true),
    ];

    /// <summary>Hands every picture of the catalogue to <paramref name="add"/> (atlas, sprite name, painter) and returns the item definitions.</summary>
    public static AvatarItemData Build(IGraphics graphics, Action<string, string, Func<Sprite>> add)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        ArgumentNullException.ThrowIfNull(add);
        var defs = new List<AvatarItemDef>(Catalogue.Length);
        foreach (var item in Catalogue)
        {
            var images = new List<LayeredAvatarImage>(2);
            foreach (var (layer, paint) in Layers(item))
            {
                // The key joins id and layer name: item 11, hair of variant 1, gets "11_HairBack"
                // and "11_HairFront".
                var reference = new AtlasedSpriteReference(Atlas, item.Id + "_" + layer);
                // Painting is put off until the function runs. Each pass of the loop has its own
                // paint and reference, so a late call still draws the right layer.
                add(Atlas, reference.spriteName, () => Sprite.Create(graphics, Size, Size, Paint(paint), name: reference.spriteName));
                images.Add(new LayeredAvatarImage(layer, reference));
            }
            var icon = new AtlasedSpriteReference(IconAtlas, item.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var iconColor = item.Color;
            add(IconAtlas, icon.spriteName, () => Sprite.Create(graphics, PlaceholderArt.IconSize, PlaceholderArt.IconSize,
                IconPainter.RoundedSquare(PlaceholderArt.IconSize, iconColor, IconPainter.GlyphsOf(item.Slot), Color.White), name: icon.spriteName));
            defs.Add(new AvatarItemDef { id = item.Id, images = images.ToArray(), shopIcon = icon });
        }
        // No catalogue item has id 0, and AbstractAvatarImage draws only ids above 0, so 0 is free
        // to stand for an empty slot.
        return new AvatarItemData { avatarItemDefs = defs.ToArray(), emptyItemDef = new AvatarItemDef { id = 0 } };
    }

    private static Color[] Paint(Action<Canvas> paint)
    {
        var c = new Canvas(new Color[Size * Size]);
        paint(c);
        return c.Pixels;
    }

    // Shapes are laid out on a 128 x 128 canvas, y down: head about (64, 40), shoulders at 64, hips at 108.
    private static IEnumerable<(AvatarLayer, Action<Canvas>)> Layers(Item item)
    {
        var col = item.Color;
        var f = item.Female;
        // A slot name without a case below yields no layers: the item would still get an icon and
        // a definition, but nothing to draw.
        switch (item.Slot)
        {
            case "body":
                yield return (AvatarLayer.Body, c =>
                {
                    // Half the torso's width: 26 gives columns 38 to 89, with arms at 29 to 37 and
                    // 90 to 98. Shirt, tattoo and vest rely on matching numbers, so a change here
                    // must be made there too.
                    var shoulder = f ? 22 : 26;
                    c.Rect(64 - shoulder, 62, 64 + shoulder, 110, col);
                    c.Rect(64 - shoulder - 9, 64, 64 - shoulder, 100, col);
                    c.Rect(64 + shoulder, 64, 64 + shoulder + 9, 100, col);
                    c.Rect(57, 52, 71, 64, col);
                    // The head covers the top of the neck, and eyes and mouth come after it, or it
                    // would paint over them.
                    c.Circle(64, 38, 19, col);
                    c.Rect(56, 36, 59, 39, new Color(40, 30, 30));
                    c.Rect(69, 36, 72, 39, new Color(40, 30, 30));
                    c.Rect(60, 47, 68, 48, new Color(150, 60, 60));
                });
                break;
            case "hair":
                // Variant 1 is the only one with hair on the back layer, reaching row 69, or 85
                // for female.
                if (item.Variant == 1)
                    yield return (AvatarLayer.HairBack, c => c.Rect(42, 28, 86, f ? 86 : 70, col));
                yield return (AvatarLayer.HairFront, c =>
                {
                    // maxY keeps only rows 10 to 30 of the circle, a dome that leaves the eyes at
                    // row 36 free.
                    c.Circle(64, 30, 20, col, maxY: 30);
                    c.Rect(44, 26, 84, 31, col);
                    if (item.Variant == 2) c.Rect(44, 26, 50, 56, col);
                    if (item.Variant == 2) c.Rect(78, 26, 84, 56, col);
                });
                break;
            case "mask":
                yield return (AvatarLayer.Mask, c =>
                {
                    if (item.Variant == 0) { c.Rect(48, 41, 80, 57, col); c.Rect(54, 50, 74, 52, new Color(30, 30, 30)); }
                    else c.Rect(46, 43, 82, 56, col);
                });
                break;
            case "glasses":
                yield return (AvatarLayer.Glasses, c =>
                {
                    c.Rect(51, 33, 62, 41, col);
                    c.Rect(66, 33, 77, 41, col);
                    c.Rect(62, 35, 66, 37, col);
                });
                break;
            case "legs":
                yield return (AvatarLayer.Legs, c =>
                {
                    c.Rect(f ? 46 : 42, 106, 62, 128, col);
                    c.Rect(66, 106, f ? 82 : 86, 128, col);
                    // The hip band joins both legs. It starts at row 104 and the shirt ends at row
                    // 105, so the two overlap and no skin shows between them.
                    c.Rect(f ? 46 : 42, 104, f ? 82 : 86, 112, col);
                });
                break;
            case "shirt":
                yield return (AvatarLayer.Shirt, c =>
                {
                    var s = f ? 22 : 26;
                    c.Rect(64 - s, 62, 64 + s, 106, col);
                    c.Rect(64 - s - 9, 64, 64 - s, 78, col);
                    c.Rect(64 + s, 64, 64 + s + 9, 78, col);
                });
                break;
            case "accessory":
                yield return (AvatarLayer.Accessory, c =>
                {
                    c.Rect(56, 64, 72, 67, col);
                    c.Circle(64, 72, 4, col);
                });
                break;
            case "tattoo":
                yield return (AvatarLayer.Tattoo, c =>
                {
                    // x is the torso's edge, so the mark lies on the arm: columns 92 to 96 of 90
                    // to 98 for male. It starts at row 82, below the sleeve's end, so a shirt
                    // leaves it visible.
                    var x = f ? 64 + 22 : 64 + 26;
                    c.Rect(x + 2, 82, x + 7, 94, col);
                });
                break;
            case "vest":
                yield return (AvatarLayer.Vest, c =>
                {
                    // One more than the shirt's half width, so the vest shows around it; columns
                    // 58 to 69 stay open in the middle.
                    var s = f ? 23 : 27;
                    c.Rect(64 - s, 61, 58, 104, col);
                    c.Rect(70, 61, 64 + s, 104, col);
                });
                break;
        }
    }

    /// <summary>A pixel canvas, y down.</summary>
    private sealed class Canvas(Color[] pixels)
    {
        public Color[] Pixels { get; } = pixels;

        public void Rect(int x0, int y0, int x1, int y1, Color c)
        {
            // The end corner is exclusive: 57 to 71 paints columns 57 to 70. Parts outside the
            // canvas are cut off, and reversed corners paint nothing.
            for (var y = Math.Max(0, y0); y < Math.Min(Size, y1); y++)
                for (var x = Math.Max(0, x0); x < Math.Min(Size, x1); x++)
                    Pixels[y * Size + x] = c;
        }

        public void Circle(int cx, int cy, int r, Color c, int maxY = Size)
        {
            // Unlike in Rect, both ends count: radius 4 around 72 covers rows 68 to 76. maxY is
            // inclusive as well, and its default cuts nothing.
            for (var y = Math.Max(0, cy - r); y <= Math.Min(Math.Min(Size - 1, cy + r), maxY); y++)
                for (var x = Math.Max(0, cx - r); x <= Math.Min(Size - 1, cx + r); x++)
                    if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) Pixels[y * Size + x] = c;
        }
    }
}
