using Engine.Core;
using LocalServer;
using tolvApp.clubs.rankings;
using tolvApp.hud;
using tolvApp.ui;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;

namespace EndToEnd;

/// <summary>The rankings window and the happening page of the shipped client against the local server's generated lists.</summary>
public sealed class CompetitionPagesTests
{
    private static T? Shown<T>(StartupRig rig) where T : Component
    {
        foreach (var scene in rig.Runtime.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true))
                    if (c.Node.ActiveInHierarchy) return c;
        return null;
    }

    private static int Requests(LocalServerScope h, string action, string type) =>
        h.Server.Requests.Count(r => r.Action == action && r.Fields.Any(f => f.Key == "type" && f.Value == type));

    private static int[] Positions(GetRanking.IRankProfile[] rows) => rows.Select(RankRows.Position).ToArray();

    /// <summary>Through the head-up display's menu, the rankings' own entry.</summary>
    private static RankingScroller OpenRankings(StartupRig rig)
    {
        rig.Find<SubMenu>()!.rankingsButton!.OnClick.Invoke();
        RankingScroller? list = null;
        rig.PumpUntil(() => (list = Shown<RankingScroller>(rig)) is { Data.Length: > 0 }, "the battle ranking's first page");
        return list!;
    }

    /// <summary>Opens the activity hub from the footer and taps the entry there.</summary>
    private static void OpenFromTheActivityHub<T>(StartupRig rig) where T : AActivityButton
    {
        rig.Find<MainHUD>()!.fight!.button!.OnClick.Invoke();
        T? entry = null;
        rig.PumpUntil(() => (entry = Shown<T>(rig)) != null, "the activity hub's " + typeof(T).Name);
        entry!.activityButton!.button!.OnClick.Invoke();
    }

    // Each page of the competitions opens from its own place on the home view, and only there.
    [Fact]
    public void Rankings_happenings_and_the_own_profile_open_from_the_menu_the_activity_hub_and_the_players_logo()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        Assert.Null(rig.Find<MainHUD>()!.Node.Find("TemporaryButtons"));

        OpenRankings(rig);
        ViewUtility.Home();
        rig.PumpUntil(() => rig.HomeShown, "the home view after the rankings");
        foreach (var open in new Action[] { () => OpenFromTheActivityHub<HappeningButton>(rig), () => OpenFromTheActivityHub<GroupHappeningButton>(rig) })
        {
            open();
            rig.PumpUntil(() => Shown<HappeningPage>(rig) != null, "the happening page from the activity hub");
            ViewUtility.Home();
            rig.PumpUntil(() => rig.HomeShown, "the home view after the happening page");
        }
        var logo = rig.Find<MainHUD>()!.profilePicture!;
        rig.PumpUntil(() => logo.button!.Interactable && logo.button.OnClick.ListenerCount > 0, "the player's logo taking taps");
        logo.button!.OnClick.Invoke();
        rig.PumpUntil(() => Shown<tolvApp.social.profile.MyProfilePageController>(rig) != null || Shown<tolvApp.social.profile.ProfilePageController>(rig) != null, "the own profile from the player's logo");
    }

    [Fact]
    public void The_battle_ranking_pages_to_its_end_by_scrolling_every_row_once_in_order_and_asks_nothing_after_the_short_last_page()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var list = OpenRankings(rig);

        rig.ScrollToEnd(list.ScrollDown, () => list.Pager.Eod, () => "rows held: " + list.Data.Length, realSeconds: 120);
        var asked = Requests(h, "getRanking", "battle");
        for (var i = 0; i < 30; i++)
        {
            list.ScrollDown();
            rig.Step();
        }

        Assert.Equal(Enumerable.Range(1, 10_000), Positions(list.Data));
        Assert.Equal(10_000, list.Data.OfType<GetRanking.UserRankProfile>().Select(u => u.userID).Distinct().Count());
        // 333 full pages of 30 and one of 10; the short one ends the list.
        Assert.Equal(334, asked);
        Assert.Equal(asked, Requests(h, "getRanking", "battle"));
    }

    [Fact]
    public void A_tab_or_month_switched_while_a_page_request_runs_shows_only_the_new_ranking()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var list = OpenRankings(rig);
        var window = Shown<RankingPageController>(rig)!;

        // The end of the first page asks for the second; before its answer is taken, the tab changes.
        list.ScrollDown();
        rig.Step();
        Assert.True(list.Pager.RequestRunning, "no page request was started by scrolling to the end");
        window.Show(Ranking.Town);
        rig.PumpUntil(() => list.Data.Length > 0 && list.Data[0] is GetRanking.UserRankProfile { userID: var id } && id / 20_000 == 52,
            "the district ranking's first page");
        rig.PumpUntil(() => Requests(h, "getRanking", "battle") == 2, "the battle page request's arrival at the server");
        rig.Advance(0.5);
        Assert.Equal(Enumerable.Range(1, 30), Positions(list.Data));
        Assert.All(list.Data.OfType<GetRanking.UserRankProfile>().Where(u => u.position != 4321), u => Assert.Equal(52, u.userID / 20_000));

        // The same with the hall of fame's month: a page of month 0 is on its way when month 2 is chosen.
        window.Show(Ranking.Hof);
        var hof = Shown<HofPage>(rig)!;
        rig.PumpUntil(() => Shown<Preview>(rig) != null, "the hall of fame's preview");
        hof.OnShowDetailsClick();
        var hofList = hof.details!.scroller!;
        rig.PumpUntil(() => hofList.Data.Length == 30 && hofList.Node.ActiveInHierarchy, "the hall of fame's list");
        var monthPages = h.Server.Requests.Count(r => r.Action == "getRankingHof");
        hofList.ScrollDown();
        rig.Step();
        Assert.True(hofList.Pager.RequestRunning, "no hall-of-fame page request was started by scrolling to the end");
        hof.Refresh(2);
        rig.PumpUntil(() => hof.YearMonthIndex == 2 && hofList.Data.Length > 0 && Shown<Details>(rig) != null, "month 2's list");
        rig.PumpUntil(() => h.Server.Requests.Count(r => r.Action == "getRankingHof") == monthPages + 2, "both hall-of-fame requests at the server");
        rig.Advance(0.5);
        Assert.Equal(Enumerable.Range(1, 30), Positions(hofList.Data));
        Assert.All(hofList.Data.OfType<GetRanking.UserRankProfile>().Where(u => u.position != 42), u => Assert.Equal(62, u.userID / 20_000));
    }

    [Fact]
    public void A_happening_that_starts_while_its_page_is_open_replaces_the_countdown_by_the_ranking_fetched_at_opening()
    {
        // The warm-up outlasts any start-up; the test moves the server's clock to its end once the page shows it.
        var warmup = TimeSpan.FromMinutes(5);
        using var h = LocalServerScope.Start(o => o.Happenings = new HappeningTimes(warmup, TimeSpan.FromHours(1), TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(1)));
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        Assert.Equal(All.Happening.Status.warmup, Models.all?.happening?.status);

        OpenFromTheActivityHub<HappeningButton>(rig);
        rig.PumpUntil(() => Shown<HappeningWarmUp>(rig) != null, "the warm-up view");
        var opening = h.Server.Requests.Count(r => r.Action == "getRankingHappening");
        Assert.Contains("Starts in", Shown<HappeningWarmUp>(rig)!.startsIn!.Text);
        h.Server.Clock.Advance(warmup);

        // The page's own countdown may end before the server's pushed model arrives: wait for both. Frames of
        // half a second let the client's clock reach the start as well.
        rig.PumpUntil(() => Shown<HappeningWarmUp>(rig) == null && (Shown<HappeningRanking>(rig) != null || Shown<HappeningTopThree>(rig) != null)
                && Models.all?.happening?.status == All.Happening.Status.active,
            "the ranking in place of the countdown, and the running happening pushed", realSeconds: 30, dt: 0.5f);
        if (Shown<HappeningRankingScroller>(rig) is { } full)
            Assert.Equal(Enumerable.Range(1, 30), Positions(full.Data));
        else
            Assert.Equal(["Rider " + (49 * 20_000 + 1), "Rider " + (49 * 20_000 + 2), "Rider " + (49 * 20_000 + 3)],
                Shown<HappeningTopThree>(rig)!.previewProfiles.Select(p => p.nameText!.Text.Replace("<noparse>", "").Replace("</noparse>", "")));
        Assert.True(opening >= 1, "the page asked for no ranking when it opened");
    }
}
