using tolvApp.hud;
using tolvApp.ui;

namespace tolvApp.survival.run;

/// <summary>Base of the control views of a Survival run: set up once with the run's data and its map view, torn down when the run leaves the history.</summary>
public abstract class ASurvivalControlView<TData, TMapViewBehaviour> : AView where TMapViewBehaviour : AView
{
    public abstract void Cleanup();
    public abstract void Init(TData data, TMapViewBehaviour map);
}

/// <summary>The history item of a run's map view.</summary>
public sealed class SurvivalMapViewHistoryItem<TMapViewBehaviour> : AViewItem<TMapViewBehaviour> where TMapViewBehaviour : AView
{
    public SurvivalMapViewHistoryItem(ViewType viewType) : base(viewType)
    {
    }

    public TMapViewBehaviour LoadedMap => LoadedView;

    protected override void OnBeforeShow(TMapViewBehaviour view)
    {
    }

    protected override void OnBeforeHide(TMapViewBehaviour view)
    {
    }
}

/// <summary>The history item of a run's control view; the first show starts the run, later shows leave it be.</summary>
public sealed class SurvivalHistoryItem<TData, TMapViewBehaviour> : AViewItem<ASurvivalControlView<TData, TMapViewBehaviour>>
    where TMapViewBehaviour : AView
{
    private readonly TData _data;
    private readonly SurvivalMapViewHistoryItem<TMapViewBehaviour> _map;
    private bool _initialised;

    public SurvivalHistoryItem(ViewType viewType, SurvivalMapViewHistoryItem<TMapViewBehaviour> map, TData data) : base(viewType)
    {
        _map = map ?? throw new ArgumentNullException(nameof(map));
        _data = data;
    }

    protected override void OnBeforeShow(ASurvivalControlView<TData, TMapViewBehaviour> view)
    {
        if (_initialised) return;
        _initialised = true;
        // Hints, pages and popups queued for other screens wait while this run's screens stay, end card
        // included. Held by the item, not the view: a restart shows the next run on the same view before this
        // one leaves the history.
        if (Feedback.instance != null)
        {
            Feedback.AddScreenBlocker(this);
            RemovedFromHistory += ReleaseHints;
        }
        view.Init(_data, _map.LoadedMap);
    }

    private void ReleaseHints()
    {
        RemovedFromHistory -= ReleaseHints;
        if (Feedback.instance != null) Feedback.RemoveScreenBlocker(this);
    }

    protected override void OnBeforeHide(ASurvivalControlView<TData, TMapViewBehaviour> view)
    {
    }

    protected override void OnDoRemoveFromHistory(ASurvivalControlView<TData, TMapViewBehaviour> view) => view.Cleanup();
}
