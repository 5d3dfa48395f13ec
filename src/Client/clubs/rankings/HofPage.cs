/*
 * Runs the hall of fame page for players' and clubs' rankings. Show wires the callbacks and loads
 * index 0; Refresh loads one month and fills both the preview and the details from the same
 * answer. Which of the two is visible depends on a flag per kind, which stays true over any number
 * of loads until OnShowDetailsClick clears it.
 */
using tolvApp.audio;
using tolvApp.models.types;

namespace tolvApp.clubs.rankings;

/// <summary>
/// A hall of fame, month by month: on its first load the month's leaders as a preview, then the paged list
/// with the month selector. Players' and clubs' halls each remember whether the player left their preview.
/// </summary>
public sealed class HofPage : ARankingPage
{
    private Ranking _ranking = Ranking.Hof;
    private int _yearMonthIndex = -1;
    private bool _showHofPreview = true;
    private bool _showGroupHofPreview = true;

    public Ranking Ranking => _ranking;
    public int YearMonthIndex => _yearMonthIndex;

    public override void Show() => Show(_ranking);

    public override void Show(Ranking ranking)
    {
        ArgumentNullException.ThrowIfNull(ranking);
        _ranking = ranking;
        SetActiveComponents(RankingComponent.Details | RankingComponent.Preview | RankingComponent.YearMonthSelector);
        preview?.SetButtonCallback(OnShowDetailsClick);
        details?.SetSelectorCallback(index =>
        {
            // Choosing the month already held does not load it again.
            if (index != _yearMonthIndex) Refresh(index);
        });
        Refresh(0);
    }

    public void Refresh(int m)
    {
        _yearMonthIndex = m;
        // Kept in a local, so the answer is drawn for the ranking it was requested for;
        // showPreview is likewise fixed at the time of the request.
        var ranking = _ranking;
        var showPreview = ranking.isGroup ? _showGroupHofPreview : _showHofPreview;
        loadingHint?.SetActive(true);
        preview?.Node.SetActive(false);
        details?.Node.SetActive(false);
        var load = NextLoad();
        source.Hof(ranking, 0, m, result =>
        {
            // An answer that a newer load has overtaken is dropped before it touches any widget.
            if (!IsCurrent(load)) return;
            var what = "hall of fame " + ranking.typeString;
            loadingHint?.SetActive(false);
            var months = result.yearMonth?.ToArray() ?? [];
            if (showPreview && preview != null)
            {
                preview.Node.SetActive(true);
                // An index outside the months received gives the preview null instead of failing.
                preview.SetData(RankRows.Usable(result.leaders, what), ranking, m >= 0 && m < months.Length ? months[m] : null);
            }
            details?.Node.SetActive(!showPreview);
            // Filled even while hidden behind the preview, so OnShowDetailsClick only has to swap
            // the two nodes and needs no request.
            details?.SetData(ranking, m, RankRows.Usable(result.ranking, what), result.chunkSize, RankingPage.Own(result.player), false);
            details?.SetYearMonthData(m, months, result.dtHofEnd);
            _yearMonthIndex = result.yearMonthIndex;
        }, () => { });
    }

    public void OnShowDetailsClick()
    {
        Sound.BUTTON.Play();
        preview?.Node.SetActive(false);
        details?.Node.SetActive(true);
        if (_ranking.isGroup) _showGroupHofPreview = false;
        else _showHofPreview = false;
    }
}
