using System.Numerics;
using Engine.Core;
using Engine.UI;
using tolvApp.app.ui;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.battle;

/// <summary>
/// The replay overlay: the own plate top left, the opponent's top right, the close button top centre; the
/// figures are framed in the free band between the plates and the bottom edge.
/// </summary>
public static class BattlePlayUiBuilder
{
    public const int SortingOrder = 40;

    public static BattlePlayUi Build(Node parent)
    {
        var canvas = PageKit.RootCanvas("BattlePlayUi", SortingOrder, parent, active: false);
        var root = canvas.Node;
        var cam = PageKit.Stretched(root, "camRect");
        var framing = new Node("framingRect", root).AddComponent<RectTransform>();
        framing.AnchorMin = new Vector2(0.12f, 0.06f);
        framing.AnchorMax = new Vector2(0.88f, 0.66f);
        framing.SizeDelta = Vector2.Zero;

        var plates = PartyOverlayBuilder.Create();
        var own = plates.Instantiate(root);
        var ownRect = own.GetComponent<RectTransform>()!;
        ownRect.AnchorMin = ownRect.AnchorMax = new Vector2(0, 1);
        ownRect.AnchoredPosition = new Vector2(16, -16 - PartyOverlayBuilder.Size.Y);
        var opponent = plates.Instantiate(root);
        var opponentRect = opponent.GetComponent<RectTransform>()!;
        opponentRect.AnchorMin = opponentRect.AnchorMax = new Vector2(1, 1);
        opponentRect.AnchoredPosition = new Vector2(-16 - PartyOverlayBuilder.Size.X, -16 - PartyOverlayBuilder.Size.Y);

        var close = PageKit.Button(root, "closeButton", new Vector2(0.5f, 1), new Vector2(0, -42), new Vector2(64, 56), "X", new Color(150, 50, 56));
        root.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(close));

        var page = root.AddComponent<BattlePlayUi>(p =>
        {
            p.closeButton = close;
            p.ownNamePlate = own;
            p.opponentNamePlate = opponent;
            p.camRect = cam;
            p.framingRect = framing;
        });
        return page;
    }
}
