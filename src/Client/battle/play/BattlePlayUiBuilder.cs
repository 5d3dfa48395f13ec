using System.Numerics;
using Engine.Core;
using Engine.UI;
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
        var (cam, framing) = BattleUiKit.StageFrame(root, new Vector2(0.12f, 0.06f), new Vector2(0.88f, 0.66f));
        var (own, opponent) = PartyOverlayBuilder.CornerPlates(root);
        var close = PageKit.Button(root, "closeButton", new Vector2(0.5f, 1), new Vector2(0, -42), new Vector2(64, 56), "X", new Color(150, 50, 56));
        root.AddComponent<BackButtonHandler>(h => h.button = new ButtonBackButton(close));
        return root.AddComponent<BattlePlayUi>(p =>
        {
            p.closeButton = close;
            p.ownNamePlate = own;
            p.opponentNamePlate = opponent;
            p.camRect = cam;
            p.framingRect = framing;
        });
    }
}
