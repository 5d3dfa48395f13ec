using Engine.Core;
using tolvApp.battle.start;
using tolvApp.core;

namespace tolvApp.battle.setup;

/// <summary>What the battle ports hand to the set-up: a stage's attack set-up, made on its set-up object on first use.</summary>
public static class BattleSetupWiring
{
    public static BattleStartController ShowStart(ABattleController stage, BattleTargetModel target, UnitModel[] attackerUnits)
    {
        var node = SetupNode(stage);
        var start = BattleSetupBuilder.AttachStart(stage, node);
        start.SetData(target, attackerUnits);
        return start;
    }

    /// <summary>The town stage's defence editor with its page, made on first use.</summary>
    public static void ShowDefense(ABattleController stage, object? page)
    {
        if (stage is not TownBattleController town)
        {
            Debug.LogError("a stage of kind " + stage.GetType().Name + " has no defence editor");
            return;
        }
        var editor = tolvApp.battle.defense.BattleDefenseBuilder.Attach(town);
        editor.SetData(page as tolvApp.hud.BattleDefenseUi);
    }

    private static Node SetupNode(ABattleController stage) => stage switch
    {
        GenericBattleController g => g.battleStart,
        TownBattleController t => t.battleStart,
        _ => throw new InvalidOperationException("a stage of kind " + stage.GetType().Name + " has no set-up object"),
    };
}
