using Engine.Promises;
using tolvApp.battle;
using tolvApp.ui;

namespace tolvApp.app.composition;

/// <summary>
/// The battle pieces of later steps: the town's own battle states show duels and revenges on the non-player
/// town's stage, and the club-war start is an item that shows nothing.
/// </summary>
internal static class BattlePlaceholders
{
    public static void Install(ClientContext c)
    {
        var na = c.NotAvailable;
        var b = c.Battles;
        b.TownBattleStartState = (target, units) =>
        {
            na.Say("town battle states", "duels and revenges show on the non-player town's stage");
            return new GenericTownController.BattleStartState(ViewType.TownNpc, target, units);
        };
        b.TownBattlePlayState = (record, overlay) =>
        {
            na.Say("town battle states", "duels and revenges show on the non-player town's stage");
            return new GenericTownController.BattlePlayState(ViewType.TownNpc, record, overlay);
        };
        b.TownBattleEndState = (_, camera) =>
        {
            na.Say("town battle states", "duels and revenges show on the non-player town's stage");
            return new GenericTownController.BattleEndState(ViewType.TownNpc, camera);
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
