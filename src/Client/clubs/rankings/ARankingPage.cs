using Engine.Core;
using tolvApp.models.types;

namespace tolvApp.clubs.rankings;

/// <summary>
/// A page that shows one ranking: the list with the own place, and for a hall of fame the leaders' preview.
/// Other pages embed it and call <see cref="Show(Ranking)"/> themselves. Each load is numbered: an answer
/// for an earlier load, or one arriving after the page was hidden, is dropped.
/// </summary>
public abstract class ARankingPage : Component
{
    public Details? details;
    public Preview? preview;
    public Node? loadingHint;
    public IRankingSource source = ServerRankingSource.Instance;
    private int _load;

    public abstract void Show();

    public abstract void Show(Ranking ranking);

    public void SetActiveComponents(RankingComponent c)
    {
        details?.Node.SetActive(c.Has(RankingComponent.Details));
        details?.SetBottomComponentsActive(c.Has(RankingComponent.YearMonthSelector));
        preview?.Node.SetActive(c.Has(RankingComponent.Preview));
    }

    /// <summary>Starts a new load; answers of the earlier ones no longer count.</summary>
    protected int NextLoad()
    {
        details?.scroller?.Invalidate();
        return ++_load;
    }

    protected bool IsCurrent(int load) => load == _load && Node.ActiveInHierarchy;

    protected override void OnDisable() => NextLoad();
}
