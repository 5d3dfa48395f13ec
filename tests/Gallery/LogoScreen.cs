/*
 * Builds a gallery screen that draws one logo per sample profile in a five-column grid and
 * compares two ways of drawing a club emblem in a tenth cell. Build sets up the canvas, then the
 * placeholder resources, then the logos, and calls SharedAgainstLive for the comparison. It
 * reports readiness last, so the report means the whole screen has been built. Player makes the
 * user profiles, which differ in id, wins and the elite flag.
 */
using AssetUtility;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using tolvApp.models.types;
using tolvApp.resources;
using tolvApp.ui;

namespace Gallery;

/// <summary>Logos of the four profile kinds: players by happening wins, a deleted player, a club, a faction, the administrator.</summary>
internal static class LogoScreen
{
    public static void Build(Runtime runtime, Action<string> report)
    {
        var canvasNode = new Node("Canvas");
        var canvas = canvasNode.AddComponent<Canvas>();
        canvasNode.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(1280, 720); s.MatchWidthOrHeight = 0.5f; });
        var root = canvas.RectTransform;
        GalleryScreen.Text(root, "Title", "<b>Logos</b>  <size=18><color=#9AA4C0>players by happening wins, a deleted player, a club, a faction, the administrator</color></size>", 24, 680, 1200, 36, 28);
        new Node("AssetFrameSync").AddComponent<AssetFrameSync>();
        ResourceHolder.InitResources(new PlaceholderArt(runtime.Backend.Graphics, runtime.Assets).BuildResourceHolderData());
        (string caption, IProfile profile)[] rows =
        [
            ("0 wins", Player(11, 0, false)),
            ("1 win", Player(12, 1, false)),
            ("8 wins, elite", Player(13, 8, true)),
            ("14 wins", Player(14, 14, false)),
            ("15 wins", Player(15, 15, true)),
            ("deleted, 20 wins", Player(0, 20, false)),
            ("club", new GroupProfile { groupID = 3, name = "Iron Wolves", image = new GroupImageData(2, 6, 7, 0, 3) }),
            ("faction", new NpcProfile("lobos")),
            ("administrator", new AdminProfile()),
        ];
        for (var i = 0; i < rows.Length; i++)
        {
            var (caption, profile) = rows[i];
            // Columns are 240 apart and rows 260 apart, counted from the top: i = 7 gives column 2
            // of the second row, so x = 520 and y = 120.
            var cell = GalleryScreen.Place(root, "Cell" + i, 40 + i % 5 * 240, 380 - i / 5 * 260, 200, 230);
            var logo = LogoBuilder.Logo(cell.Node, "Logo", 160);
            var rt = logo.Node.GetComponent<RectTransform>()!;
            // Anchors and pivot meet at the top centre, so the offset of -4 hangs the logo four
            // units below the cell's top edge, whatever the logo's size.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1);
            rt.AnchoredPosition = new Vector2(0, -4);
            logo.SetData(profile, true);
            GalleryScreen.Text(cell, "Caption", caption, 0, 0, 200, 40, 18).Alignment = TextAnchor.MiddleCenter;
        }
        SharedAgainstLive(root, new GroupImageData(2, 6, 7, 0, 3));
        report("ready logos");
    }

    /// <summary>The last cell: one emblem drawn live beside the same emblem from its shared texture; the two must match.</summary>
    private static void SharedAgainstLive(RectTransform root, GroupImageData emblem)
    {
        var size = LogoBuilder.PictureSize;
        // Takes the grid place of index 9 (x = 1000, y = 120), the first one the nine profiles
        // leave free. The width holds two pictures and the gap of 8 between them.
        var cell = GalleryScreen.Place(root, "SharedAgainstLive", 40 + 4 * 240, 380 - 260, 2 * size + 8, 230);
        var live = LogoBuilder.GroupImagePicture(GalleryScreen.Place(cell, "Live", 0, 90, size, size).Node);
        live.SetData(emblem);
        var registry = EmblemTexturesBuilder.Build();
        var texture = GroupImageTextureRegistry.GetTexture(emblem, registry);
        var shared = GalleryScreen.Place(cell, "Shared", size + 8, 90, size, size).Node.AddComponent<Image>();
        shared.Sprite = new Sprite(texture.Texture, name: "sharedEmblem");
        GalleryScreen.Text(cell, "Caption", "live | shared", 0, 40, 2 * size + 8, 40, 18).Alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>
    /// An id of 0 is what the table above uses for the deleted player. The name follows from the
    /// id, as in p11.
    /// </summary>
    private static UserProfile Player(int id, int wins, bool elite) =>
        new() { userID = id, rank = 3, name = "p" + id, image = new Look { happeningWins = wins, elite = elite ? 1 : 0 } };
}
