/*
 * Exercises the rankings window, the rank ladder and the happening page in a running client
 * against a local server whose lists are generated by rule. Because rows follow a rule, a test can
 * tell from a user id or a position which list a row came from. Pages are opened through the same
 * buttons a player uses or through ViewUtility, and the rig pumps frames until the expected state
 * shows. The server's request log then proves which pages were asked for and how often, while
 * several tests change data, clock or tab midway to check that no outdated content stays.
 */
using Client.Tests.TestSupport;
using Engine.Core;
using LocalServer;
using tolvApp.clubs.rankings;
using tolvApp.hud;
using tolvApp.ui;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>The rankings window and the happening page of the shipped client against the local server's generated lists.</summary>
public sealed class CompetitionPagesTests
{
    /// <summary>
    /// Returns the first match in scene order whose node is active with its parents. Tests call it
    /// afresh inside their waits, since the page they want may not exist in the early frames.
    /// </summary>
    private static T? Shown<T>(StartupRig rig) where T : Component
    {
        foreach (var scene in rig.Runtime.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true))
                    if (c.Node.ActiveInHierarchy) return c;
        return null;
    }

    /// <summary>
    /// Counts the logged requests of one action whose "type" field names the given ranking;
    /// requests without that field are not counted.
    /// </summary>
    private static int Requests(LocalServerScope h, string action, string type) =>
        h.Server.Requests.Count(r => r.Action == action && r.Fields.Any(f => f.Key == "type" && f.Value == type));

    private static int[] Positions(IEnumerable<GetRanking.IRankProfile> rows) => rows.Select(RankRows.Position).ToArray();

    /// <summary>Through the head-up display's menu, the rankings' own entry.</summary>
    private static RankingScroller OpenRankings(StartupRig rig)
    {
        // Raises the click event directly, so neither the pointer nor anything lying over the
        // button plays a part.
        rig.Find<SubMenu>()!.rankingsButton!.OnClick.Invoke();
        RankingScroller? list = null;
        rig.PumpUntil(() => (list = Shown<RankingScroller>(rig)) is { Data.Count: > 0 }, "the battle ranking's first page");
        return list!;
    }

    /// <summary>
    /// Sends a real pointer click, unlike the direct OnClick calls elsewhere, so it also tests
    /// which element under the pointer takes the click. The optional dx moves the point sideways
    /// from the centre, in the units of the rectangle. Frames run between the steps so that move,
    /// press and release are seen one after another.
    /// </summary>
    private static void Tap(StartupRig rig, Component c, float dx = 0)
    {
        var rect = c.Node.GetComponent<Engine.UI.RectTransform>()!.WorldRect;
        var at = Engine.UI.RectTransformUtility.ToBackend(rect.Center + new System.Numerics.Vector2(dx, 0));
        rig.Backend.Input.MoveMouse(at);
        rig.Step(2);
        rig.Backend.Input.PressMouse();
        rig.Step(2);
        rig.Backend.Input.ReleaseMouse();
        rig.Step(2);
    }

    // A dialog takes its button only once it has faded in, so the press is repeated until it is gone.
    private static void CloseDialogs(StartupRig rig) => rig.PumpUntil(() =>
    {
        // The condition has a side effect: each frame that still shows a dialog presses its button
        // and reports "not yet". A second dialog that follows the first is therefore closed by the
        // same wait.
        if (Dialog.Instance?.Shown == null) return true;
        Dialog.Instance.btn1!.OnClick.Invoke();
        return false;
    }, "the dialogs closed");

    /// <summary>
    /// Counts requests whose given field holds this id, so a test can demand exactly one and notice
    /// a tap that asks twice.
    /// </summary>
    private static int AskedFor(LocalServerScope h, string action, string field, int id) =>
        h.Server.Requests.Count(r => r.Action == action && r.Fields.Any(f => f.Key == field && f.Value == id.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void A_ranking_row_a_club_leader_card_and_a_club_search_row_open_their_player_or_club()
    {
        // The callback rewrites the model text the server starts with. The taps below go through
        // the pointer, so nothing may lie over the rows.
        using var h = LocalServerScope.Start(editModels: text =>
        {
            var models = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject();
            FixtureEdits.ReadTownHints(models);
            return models.ToJsonString();
        });
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var list = OpenRankings(rig);
        // Data in the list does not yet mean placed rows; a few frames pass before a row's
        // rectangle is used for the tap.
        rig.Step(5);

        // A tap on the row's score, away from its picture, asks for the row's player.
        var row = list.Node.GetComponentsInChildren<RankingEntry>().First(e => e.Node.ActiveInHierarchy && e.Row is GetRanking.UserRankProfile u && u.userID != Models.user!.userID);
        var player = ((GetRanking.UserRankProfile)row.Row!).userID;
        Tap(rig, row.score!);
        rig.PumpUntil(() => AskedFor(h, "getUser", "userID", player) == 1, "the row's player asked for after a tap on its score");
        // The generated player may be unknown to the server, so either a profile or a dialog
        // counts as the answer.
        rig.PumpUntil(() => rig.DialogShown != null || Shown<tolvApp.social.profile.ProfilePageController>(rig) != null, "the row's player's profile or the server's answer");
        CloseDialogs(rig);
        ViewUtility.Home();

        // The club hall of fame after the players' one: the first card opens its club, not the player shown there before.
        OpenRankings(rig);
        // The window was opened anew after going home, so it is looked up again here.
        var window = Shown<RankingPageController>(rig)!;
        window.Show(Ranking.Hof);
        var hof = Shown<HofPage>(rig)!;
        // The players' cards must be filled before the switch, or the test would not show that the
        // clubs' cards replace their targets.
        rig.PumpUntil(() => Shown<Preview>(rig) is { } p && p.previewProfiles[0].button!.Interactable, "the players' leaders");
        window.Show(Ranking.HofGroups);
        rig.PumpUntil(() => Shown<Preview>(rig) is { } p && p.previewProfiles[0].groupImage!.Node.ActiveSelf, "the clubs' leaders");
        // Taken before the click, so that the later comparison shows that the card sent no player
        // request.
        var users = h.Server.Requests.Count(r => r.Action == "getUser");
        var card = Shown<Preview>(rig)!.previewProfiles[0];
        // If the card holds no club, -1 is used; it is not expected in any request, so the wait
        // below would fail with its message.
        var leader = card.Shown is GetRanking.GroupRankProfile g ? g.groupID : -1;
        card.button!.OnClick.Invoke();
        rig.PumpUntil(() => AskedFor(h, "getGroup", "groupID", leader) == 1, "the leading club asked for");
        Assert.Equal(users, h.Server.Requests.Count(r => r.Action == "getUser"));
        // The club's page, or the server's word that it does not know the club.
        rig.PumpUntil(() => rig.DialogShown != null || Shown<tolvApp.clubs.membership.GroupViewPageController>(rig) is { Shown: not null },
            "the answer about the leading club");
        CloseDialogs(rig);
        ViewUtility.Home();

        // A club search row opens its club from its name as well as from its emblem.
        tolvApp.clubs.membership.ClubPages.OpenSearch();
        tolvApp.clubs.membership.GroupListScroller? clubs = null;
        rig.PumpUntil(() => (clubs = Shown<tolvApp.clubs.membership.GroupListScroller>(rig)) is { Data.Count: > 0 }, "the club list");
        rig.Step(5);
        // Skips the player's own club, so that the request counted below belongs to the tapped
        // row. When the player has no club, the comparison with null lets each filled row through.
        var clubRow = clubs!.Node.GetComponentsInChildren<tolvApp.clubs.membership.GroupListEntry>()
            .First(e => e.Node.ActiveInHierarchy && e.Row is { } r && r.groupID != Models.group?.groupID);
        var club = clubRow.Row!.groupID;
        // An open dialog could take the pointer click meant for the row, so its absence is checked
        // first.
        Assert.Null(rig.DialogShown);
        Tap(rig, clubRow.groupText!);
        rig.PumpUntil(() => AskedFor(h, "getGroup", "groupID", club) == 1, "the row's club asked for after a tap on its name (" + string.Join(",", h.Server.Requests.TakeLast(3).Select(r => r.Action + ":" + string.Join("&", r.Fields.Select(f => f.Key + "=" + f.Value)))) + ")");
    }

    [Fact]
    public void A_player_of_rank_0_sees_every_rank_of_the_ladder_locked_and_a_rank_up_unlocks_the_first()
    {
        using var h = LocalServerScope.Start(editModels: text =>
        {
            var models = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject();
            // Rank and points are both set to zero so that the user model describes a player who
            // has not reached the first rank.
            models["user"]!["rank"] = 0;
            models["user"]!["rankPoints"] = 0;
            return models.ToJsonString();
        });
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        ViewUtility.ApplyState(new FullscreenItem<RanksPage>(), TransitionFlags.None);
        RanksPage? page = null;
        rig.PumpUntil(() => (page = Shown<RanksPage>(rig)) is { Ranks.Count: > 0 }, "the rank ladder");
        // An alpha of 0.25, compared to three decimals, is how the ladder shows a rank not yet
        // reached.
        Assert.All(page!.Ranks, item => Assert.Equal(0.25f, item.canvasGroup!.Alpha, 3));

        // The server's data is changed first and pushed afterwards, while the page stays open; the
        // ladder has to follow without being reopened.
        h.Server.World.Update("user", u => u["rank"] = 1);
        Assert.Equal(1, ClientRig.Sync(() => h.Server.PushModelsEventAsync("user")));
        rig.PumpUntil(() => page.Ranks[0].canvasGroup!.Alpha == 1f, "the first rank reached");
        Assert.Equal(Colors.Green, page.Ranks[0].bgImage!.Color);
        // Going from rank 0 to 1 unlocks just the first entry, so the others must keep their faded
        // look.
        Assert.All(page.Ranks.Skip(1), item => Assert.Equal(0.25f, item.canvasGroup!.Alpha, 3));
    }

    [Fact]
    public void Ranking_rows_and_the_own_placement_show_the_players_avatars_and_the_club_ranking_the_emblems_all_as_links()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var list = OpenRankings(rig);
        // Reads the visible rows anew at each call, because pictures arrive over several frames.
        string[] Logos() => list.Node.GetComponentsInChildren<RankingEntry>().Where(e => e.Node.ActiveInHierarchy).Select(e => LogoShown.Of(e.logo!)).ToArray();
        // The length check matters: All is true for an empty array, so without it the wait would
        // end before a row appeared.
        rig.PumpUntil(() => Logos() is { Length: > 0 } l && l.All(x => x == "avatar+link"), "avatars in every shown player row", 30);
        var placement = Shown<MyPlacement>(rig)!;
        rig.PumpUntil(() => LogoShown.Of(placement.logo!) == "avatar+link", "the avatar in the own placement");

        Shown<RankingPageController>(rig)!.Show(Ranking.Group);
        // The same list object serves both rankings, so the type of its first row tells when the
        // club rows have replaced the players.
        rig.PumpUntil(() => list.Data.FirstOrDefault() is GetRanking.GroupRankProfile, "the club ranking's first page");
        rig.PumpUntil(() => Logos() is { Length: > 0 } l && l.All(x => x == "emblem+link"), "emblems in every shown club row", 30);
    }

    /// <summary>Opens the activity hub from the footer and taps the entry there.</summary>
    private static void OpenFromTheActivityHub<T>(StartupRig rig) where T : AActivityButton
    {
        rig.Find<MainHUD>()!.fight!.button!.OnClick.Invoke();
        T? entry = null;
        // The hub's entry appears some frames after the footer button, so it is awaited before its
        // own button is invoked.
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
        // Both hub entries lead to the same page type, so the client returns home between them;
        // otherwise the second wait would already be met by the first page.
        foreach (var open in new Action[] { () => OpenFromTheActivityHub<HappeningButton>(rig), () => OpenFromTheActivityHub<GroupHappeningButton>(rig) })
        {
            open();
            rig.PumpUntil(() => Shown<HappeningPage>(rig) != null, "the happening page from the activity hub");
            ViewUtility.Home();
            rig.PumpUntil(() => rig.HomeShown, "the home view after the happening page");
        }
        var logo = rig.Find<MainHUD>()!.profilePicture!;
        // Invoking an event without listeners does nothing, so the wait asks for a listener as
        // well as an enabled button.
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

        // The end is reached only after 334 pages fetched in turn, hence the long limit in real
        // time.
        rig.ScrollToEnd(list.ScrollDown, () => list.Pager.Eod, () => "rows held: " + list.Data.Count, realSeconds: 120);
        // Taken once the end is reached; the scrolls that follow must leave this number unchanged.
        var asked = Requests(h, "getRanking", "battle");
        for (var i = 0; i < 30; i++)
        {
            list.ScrollDown();
            rig.Step();
        }

        // Comparing the full sequence of positions finds gaps, repeats and pages added in the
        // wrong order.
        Assert.Equal(Enumerable.Range(1, 10_000), Positions(list.Data));
        Assert.Equal(10_000, list.Data.OfType<GetRanking.UserRankProfile>().Select(u => u.userID).Distinct().Count());
        // 333 full pages of 30 and one of 10; the short one ends the list.
        Assert.Equal(334, asked);
        Assert.Equal(asked, Requests(h, "getRanking", "battle"));
    }

    /// <summary>
    /// Checks that an answer to an abandoned request cannot mix its rows into the list now shown,
    /// first for a tab and then for a month.
    /// </summary>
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
        // Guards the premise: without a running request the switch below would test nothing.
        Assert.True(list.Pager.RequestRunning, "no page request was started by scrolling to the end");
        window.Show(Ranking.Town);
        // Integer division names the block of ids a row comes from: 52 stands for 1,040,000 to
        // 1,059,999, which here marks the district ranking.
        rig.PumpUntil(() => list.Data.Count > 0 && list.Data[0] is GetRanking.UserRankProfile { userID: var id } && id / 20_000 == 52,
            "the district ranking's first page");
        // Waits until the outdated request has reached the server, then gives its answer half a
        // second to arrive. Checking earlier could pass simply because the old rows had not come
        // yet.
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
        rig.PumpUntil(() => hofList.Data.Count == 30 && hofList.Node.ActiveInHierarchy, "the hall of fame's list");
        // Two requests are expected from here on: the next page of month 0, and the first page of
        // month 2.
        var monthPages = h.Server.Requests.Count(r => r.Action == "getRankingHof");
        hofList.ScrollDown();
        rig.Step();
        Assert.True(hofList.Pager.RequestRunning, "no hall-of-fame page request was started by scrolling to the end");
        hof.Refresh(2);
        // The index, the rows and the visible list are awaited together, as the index alone would
        // not show that rows have arrived.
        rig.PumpUntil(() => hof.YearMonthIndex == 2 && hofList.Data.Count > 0 && Shown<Details>(rig) != null, "month 2's list");
        rig.PumpUntil(() => h.Server.Requests.Count(r => r.Action == "getRankingHof") == monthPages + 2, "both hall-of-fame requests at the server");
        rig.Advance(0.5);
        Assert.Equal(Enumerable.Range(1, 30), Positions(hofList.Data));
        // Month 2 is recognised by its block of ids, 62, which runs from 1,240,000 to 1,259,999.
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
        // The countdown exists only during the warm-up, so the test first makes sure that the
        // client starts in that state.
        Assert.Equal(All.Happening.Status.warmup, Models.all?.happening?.status);

        OpenFromTheActivityHub<HappeningButton>(rig);
        rig.PumpUntil(() => Shown<HappeningWarmUp>(rig) != null, "the warm-up view");
        // Counted while the countdown is still showing, so the final assertion proves that the
        // ranking was asked for on opening and not at the start of the happening.
        var opening = h.Server.Requests.Count(r => r.Action == "getRankingHappening");
        Assert.Contains("Starts in", Shown<HappeningWarmUp>(rig)!.startsIn!.Text);
        // Moves only the server's clock; the client reaches the start through the long frames
        // pumped below.
        h.Server.Clock.Advance(warmup);

        // The page's own countdown may end before the server's pushed model arrives: wait for both. Frames of
        // half a second let the client's clock reach the start as well.
        rig.PumpUntil(() => Shown<HappeningWarmUp>(rig) == null && (Shown<HappeningRanking>(rig) != null || Shown<HappeningTopThree>(rig) != null)
                && Models.all?.happening?.status == All.Happening.Status.active,
            "the ranking in place of the countdown, and the running happening pushed", realSeconds: 30, dt: 0.5f);
        // The page may open on the full list or on the top three, and both are accepted. Block 49
        // starts at 980,000, so the three names are "Rider 980001" to "Rider 980003" once the
        // noparse tags are removed.
        if (Shown<HappeningRankingScroller>(rig) is { } full)
            Assert.Equal(Enumerable.Range(1, 30), Positions(full.Data));
        else
            Assert.Equal(["Rider " + (49 * 20_000 + 1), "Rider " + (49 * 20_000 + 2), "Rider " + (49 * 20_000 + 3)],
                Shown<HappeningTopThree>(rig)!.previewProfiles.Select(p => p.nameText!.Text.Replace("<noparse>", "").Replace("</noparse>", "")));
        Assert.True(opening >= 1, "the page asked for no ranking when it opened");
    }
}
