using System.Numerics;
using Engine.Core;
using Engine.UI;
using tolvApp.battle.setup;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.ui;
using Color = Engine.Color;

namespace tolvApp.battle.defense;

/// <summary>Builds the town defence editor in code: its markers on the town stage and its page.</summary>
public static class BattleDefenseBuilder
{
    /// <summary>The defence editor of the town stage, made on its defence object on first use.</summary>
    public static BattleDefenseController Attach(TownBattleController stage)
    {
        var node = stage.battleDefense;
        if (node.GetComponent<BattleDefenseController>() is { } existing) return existing;
        // The defence shot looks at the defenders' rows rather than the middle of the stage.
        var shot = stage.camDefense.Node;
        shot.LocalPosition = new Vector3(0.2f, 1.9f, -2.3f);
        shot.LocalRotation = Engine.Rig.Rotations.LookRotation(new Vector3(1.5f, 0.1f, 0) - shot.LocalPosition, Vector3.UnitY);
        var count = Models.con?.defensePositions.Length ?? 0;
        var markers = new SetupPositionController[count];
        for (var i = 0; i < count; i++) markers[i] = BattleSetupBuilder.Marker(stage, node, "defenseMarker" + i, BattleSetupBuilder.FrontSpot(i, 1));
        return node.AddComponent<BattleDefenseController>(c =>
        {
            c.battleController = stage;
            c.positions = markers;
            c.defaultShootAtPoint = stage.battleSpawnPoint;
            c.defenderOverlayTemplate = UnitDisplayBuilder.Create();
        });
    }

    /// <summary>The page: title, own plate, back and home, the defence bench, the booster bar and the save button.</summary>
    public static BattleDefenseUi BuildUi(Node parent)
    {
        var page = PageKit.Stretched(parent, "BattleDefenseUi", active: false);
        var root = page.Node;
        var title = PageKit.At(root, "Title", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(420, 56));
        PageKit.Fill(title, new Color(30, 34, 48, 230));
        PageKit.Text(PageKit.Stretched(title.Node, "Text"), PageKit.Localized("hud.defense"), 28, Color.White);
        return root.AddComponent<BattleDefenseUi>(d =>
        {
            d.overlayController = PartyOverlayBuilder.InCorner(PartyOverlayBuilder.Create().Instantiate(root), left: true);
            (d.backButton, d.homeButton) = BattleUiKit.BackAndHome(root);
            d.saveButton = PageKit.Button(root, "Save", new Vector2(1, 0), new Vector2(-110, 60), new Vector2(190, 76), PageKit.Localized("defense.save"), Colors.MidGreen);
            d.dragAndDropController = BattleSetupBuilder.BuildBench(root, out _);
            d.booster = BattleSetupBuilder.BuildBoosters(root, new Vector2(1, 0), new Vector2(-110, 150));
        });
    }
}
