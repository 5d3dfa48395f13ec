using Engine.Core;
using Engine.Promises;

namespace tolvApp.ui;

/// <summary>
/// The history item of one view state of a view scene. Holds the scene as a user from its load until the
/// history releases it; moving to another state of the same view keeps the view visible.
/// </summary>
public abstract class AViewItem<TView> : IHistoryItem where TView : AView
{
    public event Action? RemovedFromHistory;

    private readonly ViewType _viewType;
    private TView? _loadedView;
    private IPromise<TView>? _request;

    protected AViewItem(ViewType viewType) => _viewType = viewType;

    public ViewType ViewType => _viewType;

    public TView LoadedView => IsLive(_loadedView)
        ? _loadedView!
        : throw new InvalidOperationException("Can't access View of Type " + typeof(TView).Name + " when it's not loaded.");

    public override string ToString() => GetType().FullName + " (" + _viewType + ")";

    event Action IHistoryItem.RemovedFromHistory
    {
        add => RemovedFromHistory += value;
        remove => RemovedFromHistory -= value;
    }

    public IPromise Load()
    {
        if (AViewLoader.IsUser(_viewType, this))
        {
            if (IsLive(_loadedView)) return OnLoaded(_loadedView!);
            if (_request != null) return _request.Then(OnLoaded);
        }
        // Also when the view is still alive but this item left the history meanwhile: it must hold the
        // scene again, or a later return would not find it among the users.
        _request = AViewLoader.GetInstance<TView>(_viewType, this).Then(view =>
        {
            _loadedView = view;
            return view;
        });
        return _request.Then(OnLoaded);
    }

    public IPromise Show(TransitionFlags flags)
    {
        var view = LoadedView;
        if (view.ShouldBeActiveScene && view.Node.Scene.IsLoaded) Runtime.Current.Scenes.SetActiveScene(view.Node.Scene);
        OnBeforeShow(view);
        view.Node.SetActive(true);
        return Promise.Resolved();
    }

    public IPromise Hide(TransitionFlags flags, ViewUtilityState next)
    {
        // A view whose load failed has nothing to hide.
        if (!IsLive(_loadedView)) return Promise.Resolved();
        var view = _loadedView!;
        OnBeforeHide(view);
        foreach (var item in next.Items)
        {
            // The next state takes the view over without it disappearing.
            if (!ReferenceEquals(item, this) && item is AViewItem<TView> other && other._viewType == _viewType)
                return Promise.Resolved();
        }
        view.Node.SetActive(false);
        return Promise.Resolved();
    }

    public void OnRemoveFromHistory()
    {
        if (IsLive(_loadedView)) OnDoRemoveFromHistory(_loadedView!);
        if (AViewLoader.IsUser(_viewType, this)) AViewLoader.ReturnInstance(_viewType, this);
        _request = null;
        RemovedFromHistory?.Invoke();
    }

    /// <summary>Runs after every load.</summary>
    protected virtual IPromise OnLoaded(TView view) => Promise.Resolved();

    /// <summary>Prepares the view for this state before it becomes visible.</summary>
    protected abstract void OnBeforeShow(TView view);

    /// <summary>Called before the view is hidden or handed to the next state.</summary>
    protected abstract void OnBeforeHide(TView view);

    /// <summary>Runs when the item leaves the history, before the scene is returned.</summary>
    protected virtual void OnDoRemoveFromHistory(TView view) { }

    private static bool IsLive(TView? view) => view != null && view.IsAlive;
}
