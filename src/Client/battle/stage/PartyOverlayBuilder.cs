using System.Numerics;
using Engine.Core;
using Engine.UI;
using tolvApp.battle.boosters;
using tolvApp.models;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.battle;

/// <summary>The name plate template: a panel with the logo, name, unit count, skin icon and booster icons.</summary>
public static class PartyOverlayBuilder
{
    public static readonly Vector2 Size = new(300, 84);

    /// <summary>The booster types a plate has icons for: the configured ones, or the known ones before the configuration is there.</summary>
    public static string[] Boosters() => Models.con?.boosterItems is { Count: > 0 } items ? items.Keys.ToArray() : BoosterArt.KnownTypes;

    public static Template<BattlePartyOverlayController> Create() => new("BattlePartyOverlay", Build);

    /// <summary>The own party's plate in the top left corner of <paramref name="root"/> and the opponent's in the top right.</summary>
    public static (BattlePartyOverlayController Own, BattlePartyOverlayController Opponent) CornerPlates(Node root)
    {
        var plates = Create();
        return (InCorner(plates.Instantiate(root), left: true), InCorner(plates.Instantiate(root), left: false));
    }

    /// <summary>Puts a plate in the top left or top right corner of its parent, 16 in from both edges.</summary>
    public static BattlePartyOverlayController InCorner(BattlePartyOverlayController plate, bool left)
    {
        var rt = plate.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(left ? 0 : 1, 1);
        rt.AnchoredPosition = new Vector2(left ? 16 : -16 - Size.X, -16 - Size.Y);
        return plate;
    }

    private static BattlePartyOverlayController Build(Node root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = Size;
        root.AddComponent<Image>().Color = new Color(14, 16, 22, 200);
        var plate = root.AddComponent<BattlePartyOverlayController>();
        BattleUiKit.Rect(root, "logo", new Vector2(10, 12), new Vector2(60, 60), out var logoBox);
        plate.logo = LogoBuilder.Logo(logoBox, "Logo", 60);
        plate.username = BattleUiKit.Label(root, "username", new Vector2(80, 46), new Vector2(210, 30), 22, Color.White);
        // Names are shown as the players wrote them, wrapped so that markup in them stays text.
        plate.username.RichText = true;
        plate.unitsText = BattleUiKit.Label(root, "units", new Vector2(80, 14), new Vector2(160, 26), 18, Color.White);
        plate.unitSkinImage = BattleUiKit.Image(root, "skin", new Vector2(256, 14), new Vector2(28, 28), Color.White);
        BattleUiKit.Rect(root, "boosters", new Vector2(0, -30), new Vector2(300, 26), out var boosters);
        plate.boosterContainer = boosters;
        var types = Boosters();
        var icons = new BoosterIcon[types.Length];
        for (var i = 0; i < icons.Length; i++)
        {
            var img = BattleUiKit.Image(boosters, types[i], new Vector2(10 + i * 30, 0), new Vector2(24, 24), Color.White);
            img.Sprite = BoosterArt.Icon(types[i]);
            var group = img.Node.AddComponent<CanvasGroup>();
            var type = types[i];
            icons[i] = img.Node.AddComponent<BoosterIcon>(b =>
            {
                b.canvasGroup = group;
                b.boosterName = type;
            });
        }
        plate.boosterIcons = icons;
        return plate;
    }
}
