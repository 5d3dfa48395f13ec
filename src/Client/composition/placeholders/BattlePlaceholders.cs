using Engine.Promises;
using tolvApp.battle;
using tolvApp.ui;

namespace tolvApp.app.composition;

/// <summary>
/// The battle pieces of later steps: the attack set-up and the defence editor leave the stage empty, and
/// the set-up screens are items that show nothing.
/// </summary>
internal static class BattlePlaceholders
{
    public static void Install(ClientContext c)
    {
        var na = c.NotAvailable;
        var b = c.Battles;
        b.ShowStart = (stage, _, _) =>
        {
            na.Say("battle set-up", "the stage shows empty");
            stage.RemoveAllUnits();
        };
        b.ShowDefense = (stage, _) =>
        {
            na.Say("town defence editor", "the stage shows empty");
            stage.RemoveAllUnits();
        };
        b.BattleStartUiItem = _ =>
        {
            na.Say("attack set-up screen");
            return new NothingShown("attack set-up screen");
        };
        b.GroupWarBattleStartItem = (_, _) =>
        {
            na.Say("club-war battle start");
            return new NothingShown("club-war battle start");
        };
    }

    /// <summary>A history item of a missing screen: it shows nothing.</summary>
    private sealed class NothingShown(string what) : IHistoryItem
    {
        public event Action? RemovedFromHistory;
        public IPromise Load() => Promise.Resolved();
        public IPromise Show(TransitionFlags flags) => Promise.Resolved();
        public IPromise Hide(TransitionFlags flags, ViewUtilityState next) => Promise.Resolved();
        public void OnRemoveFromHistory() => RemovedFromHistory?.Invoke();
        public override string ToString() => what + " (not available yet)";
    }
}
