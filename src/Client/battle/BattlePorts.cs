using Engine.Rig;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.ui;

namespace tolvApp.battle;

/// <summary>What the battle stage and routing reach of pieces they do not know: the set-up, the defence editor, the report and the town's own states.</summary>
public sealed class BattlePorts : RunPorts<BattlePorts>
{
    /// <summary>Hands a target and the attacker's line-up to the stage's attack set-up.</summary>
    public Action<ABattleController, BattleTargetModel, UnitModel[]> ShowStart { get; set; } = null!;

    /// <summary>Hands the defence overlay to the town stage's defence editor.</summary>
    public Action<ABattleController, object?> ShowDefense { get; set; } = null!;

    /// <summary>Opens the report of a live battle that has just been replayed, over its battle-end items.</summary>
    public Action<GetBattleInfo.Result, IHistoryItem[]> ShowBattleReport { get; set; } = null!;

    /// <summary>The player's town's battle-start state (duels and revenges).</summary>
    public Func<BattleTargetModel, UnitModel[], IBattleControllerProviderHistoryItem> TownBattleStartState { get; set; } = null!;

    /// <summary>The player's town's battle-play state.</summary>
    public Func<GetBattleInfo.Result, EmbeddedFullscreenItem<BattlePlayUi>, IHistoryItem> TownBattlePlayState { get; set; } = null!;

    /// <summary>The player's town's battle-end state.</summary>
    public Func<GetBattleInfo.Result, AVirtualCamera?, IHistoryItem> TownBattleEndState { get; set; } = null!;

    /// <summary>The set-up screen item that goes with a battle-start state.</summary>
    public Func<IBattleControllerProviderHistoryItem, IHistoryItem> BattleStartUiItem { get; set; } = null!;

    /// <summary>The club-war start item of a club-war target.</summary>
    public Func<BattleTargetModel, IBattleControllerProviderHistoryItem, IHistoryItem> GroupWarBattleStartItem { get; set; } = null!;

    /// <summary>Raised after a booster button was toggled (the defence editor tells unsaved changes by it).</summary>
    public event Action? BoostersChanged;

    public void RaiseBoostersChanged() => BoostersChanged?.Invoke();

    /// <summary>The intro's wait on the battle guide: pending from the guide's intro opening until its last step is passed.</summary>
    public Engine.Promises.Promise? GuideIntroPromise { get; set; }
}
