/*
 * Runs the Survival menu's tabs. Footer buttons set in Awake lead to ShowTab, which alone decides
 * what is visible and records the current tab; the ranking and hall of fame buttons go through
 * methods that also load a list. While the page is enabled, App.Tick drives the countdown of
 * today's ranking. SurvivalInfoContent separately corrects the layout of the information text
 * after it appears.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.clubs.rankings;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.survival.menu;

/// <summary>
/// The Survival menu: information, the day's challenge (the tab it opens on), today's ranking with the time
/// left, the hall of fame and yesterday's ranking. It reopens on the tab last shown while the page lives.
/// </summary>
public sealed class SurvivalOverviewPage : FullscreenWindow
{
    /// <summary>
    /// Unspecified means no tab has been shown yet; OnEnable turns it into Challenge.
    /// </summary>
    public enum SubPageType { Unspecified = 0, Info = 1, Challenge = 2, Ranking = 3, Hof = 4, RankingYesterday = 5 }

    public TitleBar? titleBar;
    public Node? infoPage;
    public SurvivalChallengeContent? challengePage;
    public Node? rankingsPage;
    public HofPage? hofPage;
    public RankingPage? rankingPage;
    public Label? rankingCountdown;
    public FooterButton? infoButton, challengeButton, currentRankingButton, yesterdayRankingButton, hofButton;

    /// <summary>
    /// End time of the ranking last opened, set by ShowRanking before the countdown is first drawn.
    /// </summary>
    private DateTime _rankingCountdownDt;
    private SubPageType _currentPage;
    private bool _ticking;

    public SubPageType CurrentPage => _currentPage;

    protected override void Awake()
    {
        if (titleBar != null)
        {
            titleBar.SetTitle(Localization.Text("survival.overview.title"));
            titleBar.SetBackAndHomeCallback(this);
        }
        infoButton?.SetButtonCallback(() => ShowTab(SubPageType.Info));
        challengeButton?.SetButtonCallback(() => ShowTab(SubPageType.Challenge));
        currentRankingButton?.SetButtonCallback(ShowTodaysRanking);
        yesterdayRankingButton?.SetButtonCallback(ShowYesterdaysRanking);
        hofButton?.SetButtonCallback(ShowHallOfFame);
    }

    protected override void OnEnable()
    {
        // Restores only which tab is visible. ShowTab asks for no ranking itself; that happens
        // through the ranking and hall of fame buttons.
        ShowTab(_currentPage == SubPageType.Unspecified ? SubPageType.Challenge : _currentPage);
        App.Tick += OnTick;
        _ticking = true;
    }

    protected override void OnDisable()
    {
        if (_ticking) App.Tick -= OnTick;
        _ticking = false;
    }

    /// <summary>
    /// Switching the challenge node on also runs that tab's OnEnable, which requests its ranking
    /// again. On the info and challenge tabs the two list views keep their own state, as their
    /// shared parent is hidden.
    /// </summary>
    public void ShowTab(SubPageType p)
    {
        infoPage?.SetActive(p == SubPageType.Info);
        challengePage?.Node.SetActive(p == SubPageType.Challenge);
        rankingsPage?.SetActive(p is SubPageType.Ranking or SubPageType.Hof or SubPageType.RankingYesterday);
        // The two ranking views lie one over the other: only the one of the tab shows.
        if (p is SubPageType.Ranking or SubPageType.RankingYesterday)
        {
            hofPage?.Node.SetActive(false);
            rankingPage?.Node.SetActive(true);
        }
        else if (p == SubPageType.Hof)
        {
            rankingPage?.Node.SetActive(false);
            hofPage?.Node.SetActive(true);
        }
        infoButton?.SetColor(p == SubPageType.Info);
        challengeButton?.SetColor(p == SubPageType.Challenge);
        currentRankingButton?.SetColor(p == SubPageType.Ranking);
        yesterdayRankingButton?.SetColor(p == SubPageType.RankingYesterday);
        hofButton?.SetColor(p == SubPageType.Hof);
        rankingCountdown?.Node.SetActive(p == SubPageType.Ranking);
        _currentPage = p;
    }

    /// <summary>
    /// Prefers the day of the loaded challenge and uses the server's date until that is known, so
    /// the countdown does not depend on the device clock.
    /// </summary>
    private DateTime Day => Models.all?.survival?.day ?? App.ServerNow.Date;

    /// <summary>
    /// Today's ranking closes one day after the challenge day begins: for a day starting at
    /// midnight on the 5th, it ends at midnight on the 6th.
    /// </summary>
    public void ShowTodaysRanking() => ShowRanking(Ranking.Survival, Day.AddDays(1), SubPageType.Ranking);

    public void ShowYesterdaysRanking() => ShowRanking(Ranking.SurvivalYesterday, Day, SubPageType.RankingYesterday);

    private void ShowRanking(Ranking ranking, DateTime countdownEnd, SubPageType tab)
    {
        _rankingCountdownDt = countdownEnd;
        // The view shows before it loads, so its first frame is not the other tab's list.
        ShowTab(tab);
        rankingPage?.Show(ranking);
        // Draws the time at once instead of leaving old text until the next tick.
        RefreshCountdown(App.ServerNow);
    }

    public void ShowHallOfFame()
    {
        ShowTab(SubPageType.Hof);
        hofPage?.Show(Ranking.HofSurvival);
    }

    private void OnTick(DateTime now)
    {
        if (_currentPage == SubPageType.Ranking) RefreshCountdown(now);
    }

    public void RefreshCountdown(DateTime now)
    {
        if (rankingCountdown == null) return;
        var left = _rankingCountdownDt - now;
        // After the end the difference turns negative; the label then stays at zero.
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        rankingCountdown.Text = Localization.Text("survival.overview.endsIn") + " " + Utilities.FormatTime(left);
    }
}

/// <summary>The information tab; its text gets its final size once it is first laid out.</summary>
public sealed class SurvivalInfoContent : Component
{
    public RectTransform? layoutGroup;

    protected override void OnEnable() => StartRoutine(Rebuild());

    private System.Collections.IEnumerator Rebuild()
    {
        // Waits one step of the routine, so the rebuild does not run in the middle of enabling,
        // before the new texts are ready to be measured.
        yield return null;
        if (layoutGroup != null) LayoutRebuilder.ForceRebuildLayoutImmediate(layoutGroup);
    }
}
