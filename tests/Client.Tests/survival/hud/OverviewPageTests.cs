/*
 * Drives the whole Survival overview page by clicking its tab buttons and reading which parts are
 * active. Page() builds it with a fake ranking source that records each request, so tests can
 * check both what is shown and what was asked. The fixture provides the surroundings and is
 * disposed after each test.
 */
using Client.Tests.clubs;
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.survival.menu;
using Tab = tolvApp.survival.menu.SurvivalOverviewPage.SubPageType;

namespace Client.Tests.survival.hud;

/// <summary>The Survival overview's tabs: where it opens, what each tab shows and asks, and the ranking's countdown.</summary>
public sealed class OverviewPageTests : IDisposable
{
    private readonly ClientFixture _f = new ClientFixture().WithArt();

    public void Dispose() => _f.Dispose();

    private (SurvivalOverviewPage Page, FakeRankingSource Source) Page()
    {
        // The survival day set here is what the countdown test later measures against: its end is
        // the following midnight, UTC.
        All.MaybeUpdate(new All { version = 5, survival = new All.Survival { mapId = "desert", day = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc) } });
        var root = new Node("Root");
        root.AddComponent<Engine.UI.RectTransform>();
        var page = SurvivalMenuPages.BuildOverview(root);
        var source = new FakeRankingSource();
        // Both the page and its scroller hold a source of their own, so both need the fake. This
        // happens before the page is activated, since opening can already start loading.
        foreach (var r in new tolvApp.clubs.rankings.ARankingPage[] { page.rankingPage!, page.hofPage! })
        {
            r.source = source;
            r.details!.scroller!.source = source;
        }
        page.challengePage!.loadRanking = _ => { };
        page.challengePage.startRun = _ => { };
        page.Node.SetActive(true);
        _f.Step();
        return (page, source);
    }

    /// <summary>
    /// The order is info, challenge, rankings, countdown; the expected arrays below depend on it.
    /// </summary>
    private static bool[] Shown(SurvivalOverviewPage p) =>
        [p.infoPage!.ActiveSelf, p.challengePage!.Node.ActiveSelf, p.rankingsPage!.ActiveSelf, p.rankingCountdown!.Node.ActiveSelf];

    [Fact]
    public void The_page_opens_on_the_challenge_and_reopens_on_the_tab_last_shown()
    {
        var (page, _) = Page();
        Assert.Equal(Tab.Challenge, page.CurrentPage);
        Assert.Equal([false, true, false, false], Shown(page));
        page.infoButton!.Button!.OnClick.Invoke();
        Assert.Equal([true, false, false, false], Shown(page));
        // Switching the node off and on stands for leaving and reopening the page, which must keep
        // the info tab and not return to the challenge.
        page.Node.SetActive(false);
        page.Node.SetActive(true);
        Assert.Equal(Tab.Info, page.CurrentPage);
        Assert.Equal([true, false, false, false], Shown(page));
    }

    [Fact]
    public void Each_ranking_button_asks_its_list_and_only_todays_shows_the_time_to_the_end_of_the_day()
    {
        var (page, source) = Page();
        foreach (var (button, kind, ranking, countdown) in new[]
                 {
                     (page.currentRankingButton!, "ranking", Ranking.Survival, true),
                     (page.yesterdayRankingButton!, "ranking", Ranking.SurvivalYesterday, false),
                     (page.hofButton!, "hof", Ranking.HofSurvival, false),
                 })
        {
            button.Button!.OnClick.Invoke();
            // The three buttons share one rankings area, so only the recorded request tells which
            // list was asked for.
            Assert.Equal((kind, ranking.typeString), (source.Last.Kind, source.Last.Ranking.typeString));
            Assert.True(page.rankingsPage!.ActiveSelf);
            Assert.Equal(countdown, page.rankingCountdown!.Node.ActiveSelf);
        }
        // Showing a ranking tab again by its state asks nothing more.
        var asked = source.Calls.Count;
        page.ShowTab(Tab.Ranking);
        Assert.Equal(asked, source.Calls.Count);
        page.currentRankingButton!.Button!.OnClick.Invoke();
        // At 22:30 the day has 90 minutes left. The time is passed in, so the result does not
        // depend on the real clock.
        page.RefreshCountdown(new DateTime(2027, 1, 1, 22, 30, 0, DateTimeKind.Utc));
        Assert.EndsWith(Utilities.FormatTime(TimeSpan.FromMinutes(90)), page.rankingCountdown!.Text);
    }
}
