/*
 * Makes the node trees for logos in code and hands each component the parts it works with. Logo
 * and GroupImage build a clickable box and pass the picture builders on as templates, which run
 * when a profile first needs that picture. RowLogo runs all four at once instead. The picture
 * builders lay their parts out at PictureSize and leave it to ScaleToParent to fit them to the
 * real logo. Painted sprites come from SpritesOf, which needs a current Runtime with a graphics
 * backend.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using AssetUtility.Handler;
using Engine;
using Engine.Backends;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.resources;
using tolvApp.social.avatar;

namespace tolvApp.ui;

/// <summary>
/// Builds logos and their four pictures in code: painted frames and stars, the registry's boss and rank
/// pictures, the administrator's badge. Sprites are painted once per graphics device.
/// </summary>
public static class LogoBuilder
{
    /// <summary>
    /// Pictures are laid out at this size and then scaled as a whole: in a logo of size 64 they get
    /// scale 64 / 128 = 0.5.
    /// </summary>
    public const float PictureSize = 128;
    /// <summary>
    /// Side of each painted sprite in pixels. Ring and Star fill arrays of this side squared, and
    /// Make passes the same side to Sprite.Create, so the three must agree.
    /// </summary>
    private const int SpriteSize = 64;

    private sealed class Sprites
    {
        public required Sprite frameSilver, frameGold, frameDeleted, starGold, starSilver, elite, admin;
    }

    // Keyed by the window's graphics: each run's window paints its own, dropped with it.
    private static readonly ConditionalWeakTable<IGraphics, Sprites> Painted = new();

    /// <summary>A logo of the given size under the parent, with the four picture templates and its link button.</summary>
    public static Logo Logo(Node parent, string name, float size)
    {
        var rt = Box(parent, name, size);
        // The button's own graphic catches taps over the whole logo; the pictures are its children.
        rt.Node.AddComponent<Image>(i => i.Color = Color.Clear);
        var button = rt.Node.AddComponent<Button>(b => b.Transition = SelectableTransition.None);
        // Logo.Awake throws without a button, so the button is made first and assigned in the
        // initialiser together with the templates.
        return rt.Node.AddComponent<Logo>(l =>
        {
            l.button = button;
            l.avatarLogoTemplate = AvatarLogo;
            l.groupImageTemplate = GroupImagePicture;
            l.npcLogoTemplate = NpcLogo;
            l.adminLogoTemplate = AdminLogo;
        });
    }

    /// <summary>
    /// A logo for a list row, with every picture made up front: a list copies its row template, and a copy
    /// keeps the pictures but not the makers that would make them later.
    /// </summary>
    public static Logo RowLogo(Node parent, string name, float size)
    {
        var logo = Logo(parent, name, size);
        var rt = logo.Node.GetComponent<RectTransform>()!;
        // Logo.GetImage finds a picture by its component type among the direct children and throws
        // on two of one type, so exactly one of each kind is added, straight under the logo node.
        foreach (var picture in new Component[]
                 {
                     logo.Node.AddInstance(AvatarLogo), logo.Node.AddInstance(GroupImagePicture),
                     logo.Node.AddInstance(NpcLogo), logo.Node.AddInstance(AdminLogo),
                 })
        {
            // Hidden until a profile is set; GetImage then shows the matching kind and hides the
            // others.
            picture.Node.SetActive(false);
            // Logo fits a picture when it makes one itself. These exist already, so they are
            // fitted here.
            if (picture.Node.GetComponent<RectTransform>() is { } child) global::tolvApp.ui.Logo.ScaleToParent(rt, child);
        }
        return logo;
    }

    /// <summary>A stand-alone club emblem with its link button.</summary>
    public static GroupImage GroupImage(Node parent, string name, float size)
    {
        var rt = Box(parent, name, size);
        rt.Node.AddComponent<Image>(i => i.Color = Color.Clear);
        var button = rt.Node.AddComponent<Button>(b => b.Transition = SelectableTransition.None);
        // GroupImage.SetData needs both of these and throws if either is missing.
        return rt.Node.AddComponent<GroupImage>(g =>
        {
            g.button = button;
            g.groupImageTemplate = GroupImagePicture;
        });
    }

    /// <summary>
    /// Builds the player picture tree and gives AvatarLogo its parts; sprites that depend on the
    /// player are chosen later in AvatarLogo.SetData.
    /// </summary>
    public static AvatarLogo AvatarLogo(Node parent)
    {
        var s = SpritesOf();
        var rt = Box(parent, "AvatarLogo", PictureSize);
        // 128 - 24 = 104, which leaves a margin of 12 on each side, inside the frame.
        var picture = Box(rt.Node, "ProfileImage", PictureSize - 24).Node.AddComponent<ProfileImage>();
        var frame = Box(rt.Node, "Frame", PictureSize).Node.AddComponent<Image>(i => i.RaycastTarget = false);
        var stars = new Node("EventWinStars", rt.Node).AddComponent<RectTransform>();
        // A strip along the bottom edge: the anchors span the parent's width, so a SizeDelta of 0
        // in x means full width. It is 16 high and starts 2 above the edge.
        stars.AnchorMin = new Vector2(0, 0);
        stars.AnchorMax = new Vector2(1, 0);
        stars.Pivot = new Vector2(0.5f, 0);
        stars.SizeDelta = new Vector2(0, 16);
        stars.AnchoredPosition = new Vector2(0, 2);
        stars.Node.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.ChildAlignment = TextAnchor.MiddleCenter;
            h.Spacing = 1;
            // The layout places the stars but leaves them their own size of 15. Seven stars with
            // gaps of 1 take 7 * 15 + 6 = 111, which fits in the 128 wide strip.
            h.ChildControlWidth = h.ChildControlHeight = false;
        });
        var rank = Corner(rt.Node, "Rank", new Vector2(0, 1), 36);
        var elite = Corner(rt.Node, "Elite", new Vector2(1, 1), 30);
        // The elite sprite is fixed, so it is set once here; SetData just shows or hides the
        // image. The rank sprite varies and is set there.
        elite.Sprite = s.elite;
        return rt.Node.AddComponent<AvatarLogo>(a =>
        {
            a.profileImage = picture;
            a.frame = frame;
            a.eventWinStarContainer = stars.Node;
            // Called by the star pool when it needs another star; the sprite is left out because
            // SetData assigns gold or silver each time.
            a.eventWinStarTemplate = p => Box(p, "Star", 15).Node.AddComponent<Image>(i => i.RaycastTarget = false);
            a.rankImage = rank;
            a.eliteImage = elite;
            a.frameSilver = s.frameSilver;
            a.frameGold = s.frameGold;
            a.frameDeleted = s.frameDeleted;
            a.eventWinStarGold = s.starGold;
            a.eventWinStarSilver = s.starSilver;
        });
    }

    public static SimpleGroupImage GroupImagePicture(Node parent) =>
        Box(parent, "GroupImage", PictureSize).Node.AddComponent<SimpleGroupImage>();

    /// <summary>
    /// The boss image starts without a picture. NpcLogo.SetData looks the faction up in the entries
    /// below and gives the handler that entry's reference.
    /// </summary>
    public static NpcLogo NpcLogo(Node parent)
    {
        var rt = Box(parent, "NpcLogo", PictureSize);
        var boss = Box(rt.Node, "Boss", PictureSize).Node.AddComponent<AssetImageHandler>();
        boss.Image.PreserveAspect = true;
        boss.Image.RaycastTarget = false;
        return rt.Node.AddComponent<NpcLogo>(n =>
        {
            n.factionBossHandler = boss;
            // The table is read out into an array when the picture is built, so entries added to
            // the resource later do not reach this logo.
            n.factions = ResourceHolder.FactionBossSprites.references
                .Select(e => new NpcLogo.FactionEntry(e.Key, e.Reference))
                .ToArray();
        });
    }

    public static AdminLogo AdminLogo(Node parent)
    {
        var rt = Box(parent, "AdminLogo", PictureSize);
        rt.Node.AddComponent<Image>(i => { i.Sprite = SpritesOf().admin; i.RaycastTarget = false; });
        // The component has no data of its own; its type is what Logo.GetImage searches for.
        return rt.Node.AddComponent<AdminLogo>();
    }

    /// <summary>
    /// Makes a square centred on its parent. With both anchors on one point, SizeDelta is the size
    /// itself and does not follow the parent's.
    /// </summary>
    private static RectTransform Box(Node parent, string name, float size)
    {
        var rt = new Node(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(size, size);
        return rt;
    }

    private static Image Corner(Node parent, string name, Vector2 anchor, float size)
    {
        var rt = new Node(name, parent).AddComponent<RectTransform>();
        // Using the same point as anchor and pivot puts the box's own corner on the parent's
        // corner, so it lies inside: (1, 1) aligns both upper right corners.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.SizeDelta = new Vector2(size, size);
        return rt.Node.AddComponent<Image>(i => { i.RaycastTarget = false; i.PreserveAspect = true; });
    }

    private static Sprites SpritesOf()
    {
        var graphics = Runtime.Current.Backend.Graphics;
        // Paints the whole set on the first request for this graphics object and returns the
        // stored set afterwards.
        return Painted.GetValue(graphics, g => new Sprites
        {
            frameSilver = Make(g, "frameSilver", Ring(new Color(200, 205, 215))),
            frameGold = Make(g, "frameGold", Ring(new Color(235, 185, 45))),
            frameDeleted = Make(g, "frameDeleted", Ring(new Color(90, 90, 90))),
            starGold = Make(g, "eventWinStarGold", Star(new Color(245, 195, 40))),
            starSilver = Make(g, "eventWinStarSilver", Star(new Color(205, 210, 220))),
            elite = Make(g, "elite", IconPainter.Badge(SpriteSize, new Color(170, 40, 170), "E", Color.White)),
            admin = Make(g, "admin", IconPainter.RoundedSquare(SpriteSize, new Color(40, 60, 140), "ADM", Color.White)),
        });
    }

    private static Sprite Make(IGraphics g, string name, Color[] pixels) => Sprite.Create(g, SpriteSize, SpriteSize, pixels, name: name);

    /// <summary>A square frame with rounded corners, open in the middle.</summary>
    private static Color[] Ring(Color color)
    {
        var pixels = new Color[SpriteSize * SpriteSize];
        const int width = 6;
        for (var y = 0; y < SpriteSize; y++)
            for (var x = 0; x < SpriteSize; x++)
            {
                // Distance in pixels to the nearest side, 0 on the border. At (3, 40) it is min(3,
                // 40, 60, 23) = 3, so the pixel takes the colour; distances 0 and 5 are black and
                // 6 or more stays unpainted.
                var edge = Math.Min(Math.Min(x, y), Math.Min(SpriteSize - 1 - x, SpriteSize - 1 - y));
                if (edge < width) pixels[y * SpriteSize + x] = edge == 0 || edge == width - 1 ? Color.Black : color;
            }
        return pixels;
    }

    /// <summary>A five-pointed star with a dark outline.</summary>
    private static Color[] Star(Color color)
    {
        var pixels = new Color[SpriteSize * SpriteSize];
        var c = SpriteSize / 2f;
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Even points are tips at radius 0.48 * 64 = 30.72, odd ones are notches at 0.2 * 64 =
            // 12.8.
            var r = (i % 2 == 0 ? 0.48f : 0.2f) * SpriteSize;
            // Starts at 90 degrees and steps by 36, so ten points go once around. Point 0 lands at
            // (32, 32 - 30.72) = (32, 1.28).
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = new Vector2(c + r * MathF.Cos(a), c - r * MathF.Sin(a));
        }
        // Tests the centre of each pixel, hence the 0.5. A pixel is painted fully or not at all,
        // so the edge is not smoothed.
        for (var y = 0; y < SpriteSize; y++)
            for (var x = 0; x < SpriteSize; x++)
                if (Inside(points, new Vector2(x + 0.5f, y + 0.5f))) pixels[y * SpriteSize + x] = color;
        return pixels;
    }

    /// <summary>
    /// Even-odd test: counts the outline edges crossed by a ray from p towards larger x; an odd
    /// number means p is inside.
    /// </summary>
    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        // j trails i by one and starts at the last point, so the closing edge from last to first
        // is tested too.
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // The first half holds just for edges with one end above p.Y and the other not. Such
            // an edge has b.Y != a.Y, so the division that follows cannot be by zero, and level
            // edges are skipped.
            if (a.Y > p.Y != b.Y > p.Y && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
