using Engine.Promises;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>
/// The history item of full-screen page class <typeparamref name="T"/>: loads the shared page instance by the
/// class's simple name, shows it with an optional before-show action and returns it when it leaves the history.
/// </summary>
public class FullscreenItem<T> : IHistoryItem where T : FullscreenWindow
{
    public event Action? RemovedFromHistory;

    private static readonly string Key = FullscreenPages.FullscreenPageKey<T>();

    private T? _instance;
    private Action<T>? _beforeShow;
    private IPromise<T>? _request;
    private bool _returnWhenLoaded;

    public FullscreenItem(Action<T>? beforeShow = null) => _beforeShow = beforeShow;

    public void SetBeforeShowAction(Action<T>? beforeShow) => _beforeShow = beforeShow;

    event Action IHistoryItem.RemovedFromHistory
    {
        add => RemovedFromHistory += value;
        remove => RemovedFromHistory -= value;
    }

    public IPromise Load()
    {
        _returnWhenLoaded = false;
        if (FullscreenLoader.IsUser(Key, this))
        {
            if (IsLive(_instance)) return Promise.Resolved();
            if (_request != null) return _request.AsNonGeneric();
        }
        // Also when the page is still alive but this item left the history meanwhile: it must be a user
        // again, or returning it later would not find it.
        var request = FullscreenLoader.GetInstance<T>(Key, this);
        _request = request;
        return request.Then(page =>
        {
            _instance = page;
            if (!_returnWhenLoaded || !ReferenceEquals(_request, request)) return;
            _returnWhenLoaded = false;
            FullscreenLoader.ReturnInstance(page, this);
        });
    }

    public IPromise Show(TransitionFlags flags)
    {
        var page = _instance;
        if (!IsLive(page)) return Promise.Rejected(new InvalidOperationException("page " + Key + " is not loaded"));
        page!.SetCurrentHistoryItem(this);
        if (_beforeShow != null)
        {
            try { _beforeShow(page); }
            catch (Exception e) { Debug.LogException("Exception during before show", e); }
        }
        page.Node.SetActive(true);
        return Promise.Resolved();
    }

    public IPromise Hide(TransitionFlags flags, ViewUtilityState next)
    {
        var page = _instance;
        // A page whose load failed has nothing to hide.
        if (!IsLive(page)) return Promise.Resolved();
        page!.Node.SetActive(false);
        page.SetCurrentHistoryItem(null);
        return Promise.Resolved();
    }

    public void OnRemoveFromHistory()
    {
        if (FullscreenLoader.IsUser(Key, this))
        {
            if (_instance != null && _request is { CurState: PromiseState.Resolved }) FullscreenLoader.ReturnInstance(_instance, this);
            else _returnWhenLoaded = true; // still loading: give it back as soon as it arrives
        }
        RemovedFromHistory?.Invoke();
    }

    public override string ToString() => typeof(T).Name;

    private static bool IsLive(T? page) => page != null && page.IsAlive;
}
