/*
 * Lets the view history drive a page that already exists in the scene: Load finds and remembers
 * it, Show activates it, Hide deactivates it. Load must come before Show. The promises returned
 * are already resolved, so a missing page or a failing action surfaces as an exception from the
 * call itself.
 */
using Engine.Promises;

namespace tolvApp.ui;

/// <summary>The history item of an embedded page: switches the page of the game scene on and off.</summary>
public class EmbeddedFullscreenItem<T> : IHistoryItem where T : EmbeddedFullscreenWindow
{
    public event Action? RemovedFromHistory;

    private T? _instance;
    private readonly Action<T>? _beforeShow;

    public EmbeddedFullscreenItem(Action<T>? beforeShow = null) => _beforeShow = beforeShow;

    public T Instance => _instance != null && _instance.IsAlive
        ? _instance
        : throw new InvalidOperationException("Can not access screen instance before it was loaded.");

    event Action IHistoryItem.RemovedFromHistory
    {
        add => RemovedFromHistory += value;
        remove => RemovedFromHistory -= value;
    }

    public IPromise Load()
    {
        // A remembered page that has since been destroyed is looked up again.
        if (_instance == null || !_instance.IsAlive) _instance = EmbeddedFullscreen.GetEmbeddedFullscreen<T>();
        return Promise.Resolved();
    }

    public IPromise Show(TransitionFlags flags)
    {
        var page = Instance;
        // Not caught here: a failing before-show fails the transition.
        _beforeShow?.Invoke(page);
        page.Node.SetActive(true);
        return Promise.Resolved();
    }

    public IPromise Hide(TransitionFlags flags, ViewUtilityState next)
    {
        // Unlike Show, hiding without a live page is no error.
        if (_instance != null && _instance.IsAlive) _instance.Node.SetActive(false);
        return Promise.Resolved();
    }

    public void OnRemoveFromHistory() => RemovedFromHistory?.Invoke();

    public override string ToString() => typeof(T).Name;
}
