/*
 * Spreads one loaded ranking over the parts of the list view. SetData fills subtitle, rows and own
 * place, while the selector gets its months and callback through separate calls. Parts left null
 * are skipped.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.core.actions;
using tolvApp.models.types;

namespace tolvApp.clubs.rankings;

/// <summary>The list part of a ranking page: subtitle, the paged rows, and under them the own place or the month selector.</summary>
public sealed class Details : Component
{
    public Label? subtitle;
    public RankingScroller? scroller;
    public MyPlacement? myPlacement;
    public YearMonthSelector? yearMonthSelector;
    public Node? noDataHint;

    /// <summary>
    /// An empty page shows the hint but still goes to the scroller, so the list switches to the new
    /// ranking. The rows themselves must not be null.
    /// </summary>
    public void SetData(Ranking ranking, int yearMonthIndex, GetRanking.IRankProfile[] rows, int chunkSize, GetRanking.IRankProfile? myData, bool showScoreContainer)
    {
        noDataHint?.SetActive(rows.Length == 0);
        if (subtitle != null) subtitle.Text = Texts.Get("ranking." + ranking.typeString);
        scroller?.SetData(ranking, yearMonthIndex, rows, chunkSize);
        myPlacement?.SetData(myData, showScoreContainer);
    }

    /// <summary>
    /// Without a selector, true just hides the own place and leaves the strip empty.
    /// </summary>
    public void SetBottomComponentsActive(bool isYearMonthSelector)
    {
        yearMonthSelector?.Open(isYearMonthSelector);
        myPlacement?.Node.SetActive(!isYearMonthSelector);
    }

    public void SetYearMonthData(int yearMonthIndex, string[] options, DateTime? dtHofEnd) => yearMonthSelector?.SetData(yearMonthIndex, options, dtHofEnd);

    public void SetSelectorCallback(Action<int> callback) => yearMonthSelector?.SetCallback(callback);
}
