using Engine.Promises;

namespace tolvApp.ui;

/// <summary>
/// One visible thing of a view state (a view scene's state, a full-screen page, an embedded page). Items are
/// told apart by identity; one item may stand in several states and history entries at once.
/// </summary>
public interface IHistoryItem
{
    /// <summary>Raised by <see cref="OnRemoveFromHistory"/> after the item released what it loaded.</summary>
    event Action RemovedFromHistory;

    /// <summary>Makes the item's visible thing available; may resolve at once.</summary>
    IPromise Load();

    IPromise Show(TransitionFlags flags);

    /// <summary><paramref name="next"/> is the state being moved to, so an equivalent item there can keep the thing visible.</summary>
    IPromise Hide(TransitionFlags flags, ViewUtilityState next);

    /// <summary>Called once when no history entry and no shown state uses the item any longer.</summary>
    void OnRemoveFromHistory();
}
