using tolvApp.ui;

namespace tolvApp.battle;

/// <summary>A battle-start view state that lets the set-up screen reach the stage it drives.</summary>
public interface IBattleControllerProviderHistoryItem : IHistoryItem
{
    ABattleController BattleController { get; }
}
