using Engine.Promises;
using tolvApp.ui;

namespace tolvApp.app.scene;

/// <summary>The history item of the home placeholder: switches it on and off inside the game scene.</summary>
public sealed class PlaceholderHomeItem(PlaceholderHome home) : IHistoryItem
{
    public event Action? RemovedFromHistory;

    public PlaceholderHome Home => home;

    public IPromise Load() => Promise.Resolved();

    public IPromise Show(TransitionFlags flags)
    {
        if (home.IsAlive) home.Node.SetActive(true);
        return Promise.Resolved();
    }

    public IPromise Hide(TransitionFlags flags, ViewUtilityState next)
    {
        if (home.IsAlive) home.Node.SetActive(false);
        return Promise.Resolved();
    }

    public void OnRemoveFromHistory() => RemovedFromHistory?.Invoke();

    public override string ToString() => nameof(PlaceholderHome);
}
