/*
 * Holds two listeners from construction on, one for battle reports and one for map changes, and
 * both end in Finish. Whichever signal comes first removes the history states and disposes the
 * helper, so the removal happens at most once. Calling Dispose from outside stops the watch and
 * leaves the history alone.
 */
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.battle;

/// <summary>
/// Watches a live replay's battle: as soon as its report arrives, or it leaves the map's active battles, the
/// replay's states leave the view history.
/// </summary>
public sealed class BattlePlayHistoryHelper : IDisposable
{
    private readonly IHistoryItem _historyItem;
    private readonly int _battleId;
    private IDisposable? _reportSubscription;
    private Action? _mapListener;

    public BattlePlayHistoryHelper(IHistoryItem historyItem, int battleId)
    {
        _historyItem = historyItem ?? throw new ArgumentNullException(nameof(historyItem));
        _battleId = battleId;
        _reportSubscription = ServerEvents.Subscribe<BattleReportEvent>(OnBattleReport);
        _mapListener = OnMapChanged;
        Models.AddListener(Models.Types.map, _mapListener);
    }

    public bool IsWatching => _reportSubscription != null;

    private void OnBattleReport(BattleReportEvent e)
    {
        if (e.battle?.battleID == _battleId) Finish();
    }

    private void OnMapChanged()
    {
        var map = Models.map;
        // A missing map says nothing about the battle, so the watch goes on.
        if (map == null) return;
        foreach (var b in map.activeBattles.Values)
            if (b.battleID == _battleId) return;
        Finish();
    }

    private void Finish()
    {
        // The subscription doubles as the "still watching" flag; Dispose clears it, which turns
        // later calls into no-ops.
        if (_reportSubscription == null) return;
        ViewUtility.RemoveHistoryStates(_historyItem);
        Dispose();
    }

    public void Dispose()
    {
        _reportSubscription?.Dispose();
        _reportSubscription = null;
        if (_mapListener != null) Models.RemoveListener(_mapListener);
        _mapListener = null;
    }
}
