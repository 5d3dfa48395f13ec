/*
 * Runs the client against the local server and compares what its models and pages show with the
 * server's world. A test typically starts a LocalServerScope, puts a StartupRig on its endpoint
 * and calls StartUp before it reads Models, which the client fills from the server's answers.
 * Answers arrive only while the rig is pumped, so each action is followed by a wait for its
 * result. Open and Shown wrap that wait for pages and components. Time that matters to battles and
 * jobs is moved by advancing the server's clock instead of waiting.
 */
using Engine.Core;
using LocalServer;
using tolvApp.battle;
using tolvApp.battle.reports;
using tolvApp.battle.start;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.economy;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>The shipped client in the local server's world: its jobs, refills and figures as a player meets them.</summary>
public sealed class LocalWorldEndToEndTests
{
    /// <summary>
    /// Requests the window, then pumps until it exists and is active. Both are needed, because
    /// Find's result is tested for being active as well as for being there.
    /// </summary>
    private static T Open<T>(StartupRig rig, string what) where T : FullscreenWindow
    {
        ViewUtility.ApplyState(new FullscreenItem<T>(), TransitionFlags.None);
        T? page = null;
        rig.PumpUntil(() => (page = rig.Find<T>()) is { Node.ActiveInHierarchy: true }, what);
        return page!;
    }

    /// <summary>
    /// Opens nothing itself: the caller must already have caused the component to appear. The
    /// search takes in inactive children and then filters by ActiveInHierarchy, and returns the
    /// first match in scene order. Pass ready when the component can be active before its data has
    /// come, or when another instance of the same type may be showing, as with two revenge entries.
    /// </summary>
    private static T Shown<T>(StartupRig rig, string what, Func<T, bool>? ready = null) where T : Component
    {
        T? found = null;
        rig.PumpUntil(() => (found = rig.Runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots)
            .SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true))
            .FirstOrDefault(c => c.Node.ActiveInHierarchy && (ready?.Invoke(c) ?? true))) != null, what, 30);
        return found!;
    }

    [Fact]
    public void A_fresh_start_against_the_built_in_world_logs_no_warning_and_no_error_in_its_first_minute()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        rig.Advance(60, dt: 0.25f);
        // A machine without sound says so once; that is no fault of the world.
        var said = rig.Log.Where(e => e.Level >= LogSeverity.Warning && !e.Message.StartsWith("no audio device", StringComparison.Ordinal))
            .Select(e => e.Level + " " + e.Message).ToList();
        // Comparing the list itself rather than its count puts the offending messages into the
        // failure text.
        Assert.Empty(said);
    }

    [Fact]
    public void The_fixture_world_stands_at_the_servers_start_and_its_jobs_end_on_the_servers_clock()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        // The lines below read these models without null checks, so they have to be there first.
        rig.PumpUntil(() => Models.group?.groupWar != null && Models.payment != null, "the club's war and the offers");
        // Taken once, so that every comparison below uses the same instant of the server's clock
        // and not the machine's.
        var now = App.ServerNow;
        var war = Models.group!.groupWar!;
        var length = TimeSpan.FromSeconds(Models.con!.game.groupWarMaxDuration);
        // The war has to be under way: its end lies at least a second ahead and its start is not
        // in the future, both within the longest duration the configuration allows.
        Assert.InRange(war.dtEnd - now, TimeSpan.FromSeconds(1), length);
        Assert.InRange(now - war.dtStart, TimeSpan.Zero, length);
        Assert.True(Models.payment!.advOffer!.dtEnd > now, $"the offer ended at {Models.payment.advOffer.dtEnd:o}, now is {now:o}");
        Assert.All(Models.group.buffs.Values, end => Assert.True(end > now, $"a club buff ended at {end:o}"));
        Assert.All(Models.town!.next.Values, j => Assert.InRange(now, j.dtStart, j.dtEnd));
        // Its end time decides how far the server's clock is moved, one second past the end.
        var recruit = Models.town.GetNext(Town.NextEntry.Clazz.unitBattle)!;

        // Each job runs to its end on the server's clock, which then takes it off the list.
        h.Server.Clock.Advance(recruit.dtEnd - now + TimeSpan.FromSeconds(1));
        // The client's list must lose the job through the server; nothing here removes it locally.
        rig.PumpUntil(() => Models.town!.GetNext(Town.NextEntry.Clazz.unitBattle) == null, "the recruitment ending on the server's clock");
        var page = Open<NextListPage>(rig, "the job list");
        // The page can be active before its rows are, and without a visible row the check below
        // would pass on an empty list.
        rig.PumpUntil(() => page.Rows.Any(r => r.Node.ActiveInHierarchy), "the job rows");
        // A job already over would count down from zero. Formatting zero with the client's own
        // function keeps the check free of the time format.
        Assert.All(page.Rows.Where(r => r.Node.ActiveInHierarchy), r => Assert.NotEqual(Utilities.FormatTime(TimeSpan.Zero), r.textCountdown!.Text));
    }

    [Fact]
    public void A_ranked_rider_and_club_open_and_the_own_row_names_the_players_club()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        GetRanking.Result? ranking = null;
        new GetRanking(Ranking.Battle, 0).Run(r => ranking = r);
        rig.PumpUntil(() => ranking != null, "the battle ranking");
        // The club's name in the player's ranking row and the one in the group model come from
        // different answers, and both must agree.
        Assert.Equal(Models.group!.name, UserHelpers.GroupText((IUserProfile)ranking!.player!));

        var rider = (GetRanking.UserRankProfile)ranking.ranking[0];
        // Only the ID is handed over, so the name compared below shows that the profile loaded for
        // the page belongs to the ranked rider.
        UserHelpers.DisplayProfile(rider.userID);
        var page = Shown<tolvApp.social.profile.ProfilePageController>(rig, "the ranked rider's profile", p => p.User != null);
        Assert.Equal((rider.userID, rider.name), (page.User!.userID, page.User.name));
        Assert.Null(rig.DialogShown);

        GetRanking.Result? clubs = null;
        new GetRanking(Ranking.Group, 0).Run(r => clubs = r);
        rig.PumpUntil(() => clubs != null, "the club ranking");
        var club = (GetRanking.GroupRankProfile)clubs!.ranking[0];
        // Unlike the rider, the club is passed as the whole ranking entry, and the page counts as
        // ready once Shown is set.
        GroupHelpers.DisplayProfile(club);
        var view = Shown<tolvApp.clubs.membership.GroupViewPageController>(rig, "the ranked club's page", p => p.Shown != null);
        Assert.Equal((club.groupID, club.name), (view.Shown!.groupID, view.Shown.name));
        Assert.Null(rig.DialogShown);
    }

    [Fact]
    public void A_club_keeps_its_points_on_whichever_row_of_the_search_it_lands()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        // Sends one search for the first page and pumps until its answer is in, so callers can use
        // the result as if the call were synchronous.
        List<SearchGroups.GroupScoreProfile> Search(string term)
        {
            SearchGroups.Result? found = null;
            new SearchGroups(new ActionButton(), term, 0).Run(r => found = r);
            rig.PumpUntil(() => found != null, "the club search for " + term);
            return found!.groups;
        }
        var listed = Search("");
        // The fifth club is chosen because a search for its own name can put it on another row.
        // Points worked out from the row number would then differ between the two answers.
        var club = listed[4];
        // The name may also match other clubs, so the ID picks the right one, and Single fails if
        // it is missing or listed twice.
        var alone = Search(club.name).Single(g => g.groupID == club.groupID);
        Assert.Equal(club.score, alone.score);
        // The scores sorted downwards must equal the scores as listed, which proves the order
        // without fixing any value.
        Assert.Equal(listed.Select(g => g.score).OrderByDescending(v => v), listed.Select(g => g.score));
    }

    [Fact]
    public void A_won_campaign_sector_pays_the_loot_its_page_promised()
    {
        // Battles last one second here, and the world is edited so that no recruitment is in it.
        using var h = LocalServerScope.Start(o => o.LiveBattleLength = TimeSpan.FromSeconds(1), FixtureEdits.WithoutRecruitment);
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var sector = Models.map!.sector!;
        // Read before the battle, since winning may change the sector in the map model.
        var promised = sector.GetSectorLoot().money;
        // With a promise of zero, a battle that paid nothing would pass the last check too.
        Assert.True(promised > 0, "the sector promises no loot");

        GetBattleInfo.Result? live = null;
        new StartBattle(new ActionButton(), sector.sectorID, Models.town!.battleUnits, new Dictionary<string, int> { ["trooper"] = 0, ["engineer"] = 1, ["recon"] = 2 },
            null, -1, 0).Run(r => live = r);
        rig.PumpUntil(() => live != null, "the battle's start");
        // Moves the server past the battle's end, so that the same battle ID now yields a finished
        // report with a winner.
        h.Server.Clock.Advance(h.Server.Battles.Length + TimeSpan.FromSeconds(1));
        GetBattleInfo.Result? report = null;
        new GetBattleInfo(live!.battleID).Run(r => report = r);
        rig.PumpUntil(() => report != null, "the battle's report");
        // Checked before the loot, because the promise only holds for a victory.
        Assert.Equal(GetBattleInfo.Party.attacker, report!.winner);
        Assert.Equal(promised, report.battle!.attacker!.loot!.money);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_the_campaign_done_the_challenges_open_and_every_war_sector_has_an_owner_and_a_garrison(bool campaignDone)
    {
        using var h = LocalServerScope.Start(o => o.CampaignDone = campaignDone);
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        Open<ActivityHubPage>(rig, "the activity hub");
        var button = Shown<ChallengeButton>(rig, "the challenge button");
        // The wanted state is the opposite of campaignDone: with true the button must be unlocked,
        // with false locked. Waiting for it allows for the button appearing before its state is
        // set.
        rig.PumpUntil(() => button.activityButton is { } b && b.IsLocked != campaignDone, "the challenge button's state");
        if (campaignDone)
        {
            // A campaign counts as done once the iteration is above the configured maximum, not
            // when it equals it.
            Assert.True(Models.user!.iteration > Models.con!.game.mapMaxIterations);
            Assert.All(Models.con.outposts.Values, o => Assert.True(Models.map!.transports.ContainsKey(o.wareType), "outpost " + o.wareType + " is still locked"));
        }

        // These checks stand outside the condition, so they hold for both campaign states.
        var sectors = Models.group!.groupWar!.sectors;
        // The IDs must be exactly 200 to 209. Sorting them first leaves their order in the model
        // free, while a missing, extra or doubled sector still fails.
        Assert.Equal(Enumerable.Range(200, 10), sectors.Select(s => s.sectorID).Order());
        Assert.All(sectors, s => Assert.True(s.owner is INpcProfile or IUserProfile, "sector " + s.sectorID + " has an owner no sector can have"));
        Assert.All(sectors, s => Assert.True(s.units.Values.Sum() > 0, "sector " + s.sectorID + " has no garrison"));
    }

    [Fact]
    public void The_clients_campaign_option_reaches_its_built_in_server_and_is_refused_with_an_endpoint()
    {
        // The server is started through the host's own option handling instead of
        // LocalServerScope, so the path from the command line to the world is what gets tested.
        var server = ClientRig.Sync(() => tolvApp.app.ClientHost.StartLocalServerIfNeeded(tolvApp.app.ClientOptions.Parse(["--campaign-done"], _ => null))!);
        try
        {
            var max = server.World.Model("con")!["game"]!["mapMaxIterations"]!.GetValue<int>();
            // The limit is read from the same world, so the test follows the fixture: a limit of 5
            // would require iteration 6.
            Assert.Equal(max + 1, server.World.Model("user")!["iteration"]!.GetValue<int>());
        }
        finally
        {
            // No using covers this server, so the finally block stops it even when the assertion
            // fails.
            ClientRig.Sync(server.StopAsync);
        }
        // Parsing itself must throw, so the address is never contacted.
        Assert.Throws<ArgumentException>(() => tolvApp.app.ClientOptions.Parse(["--campaign-done", "--endpoint", "ws://127.0.0.1:1/"], _ => null));
    }

    [Fact]
    public void The_upgrade_pages_of_the_town_buildings_show_their_effect()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        // One client goes through the six buildings in turn, and Home at the end of each round
        // leaves the page before the next is requested.
        foreach (var type in new[] { "barracks", "defense", "gym", "church", "moneyDepot", "powerPlant" })
        {
            ViewUtility.ApplyState(BuildingUpgradePage.CreateViewUtilityState(type), TransitionFlags.None);
            // The page type is the same for each building, so BuildingType tells the requested
            // page from the one before it.
            var page = Shown<BuildingUpgradePage>(rig, "the upgrade page of " + type, p => p.BuildingType == type);
            rig.Step();
            // A building may show its effect in either block, so one active block is enough. The
            // pattern also drops a block that is null.
            var shown = new[] { page.defaultEffect, page.storageEffect }.Where(b => b is { ActiveSelf: true }).ToList();
            Assert.True(shown.Count > 0, "the upgrade page of " + type + " shows no effect");
            // Hidden texts are left out, because only what the player sees must be free of the
            // error mark.
            var texts = new[] { page.defaultEffectNextText, page.storageEffectNextText }.Where(t => t is { Node.ActiveInHierarchy: true }).Select(t => t!.Text).ToList();
            Assert.All(texts, t => Assert.DoesNotContain("#ERROR", t, StringComparison.Ordinal));
            ViewUtility.Home();
        }
    }

    [Fact]
    public void A_revenge_is_fought_against_its_own_opponent_and_then_leaves_the_list()
    {
        using var h = LocalServerScope.Start(o => o.LiveBattleLength = TimeSpan.FromSeconds(1));
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        // Ends the tutorial step, and the loop below then closes tutorial messages one by one
        // until none is showing or another kind comes up.
        Tutorial.SelectUnitPageStep().Complete();
        while (Feedback.instance is { IsShowing: true } f && f.Showing.StartsWith("tutorial", StringComparison.Ordinal)) Feedback.Next();

        Open<BattleReportsPageController>(rig, "the reports window").ShowRevengePage();
        var entry = Shown<RevengeEntry>(rig, "the revenge of the incoming duel", e => e.battleID == BattleLists.IncomingDuelID);
        // Kept from the list entry as the reference: the details page, the attack target and the
        // defender in the replay must all be this rider.
        var rider = (IUserProfile)entry.Entry!.opponent!;
        // A second revenge must be listed beforehand, so that the end of the test can show that
        // only the fought one has gone.
        Shown<RevengeEntry>(rig, "the fixture's revenge", e => e.battleID == 39);
        entry.OnRevengeButtonClick();
        // Matching the battle ID makes sure the page has taken over the clicked entry.
        var page = Shown<RevengeDetailsPage>(rig, "the revenge page", p => p.Revenge?.battleID == BattleLists.IncomingDuelID);
        Assert.Equal(rider.name.NoParse(), page.txtOpponentName!.Text);
        page.btnStartBattle!.OnClick.Invoke();

        // The page can be active before its controller is set, and the target is read from that
        // controller.
        var ui = Shown<BattleStartUiController>(rig, "the attack set-up", u => u.Controller != null);
        Assert.Equal(rider.userID, (ui.Controller!.Target!.profile as IUserProfile)?.userID);
        ui.dragAndDropController.AssignUnitType("trooper", 0);
        rig.Step();
        ui.OnStartBattleClick();
        var play = Shown<BattlePlayController>(rig, "the revenge's replay", p => p.Record != null);
        var defender = (IUserProfile)play.Record!.defender!;
        Assert.Equal((501, rider.userID, rider.name), (play.Record.sectorID, defender.userID, defender.name));

        ViewUtility.Home();
        Open<BattleReportsPageController>(rig, "the reports window again").ShowRevengePage();
        // Waiting for the remaining revenge shows that the list has been filled. Without it, the
        // absence checked next could simply be a list that has not loaded yet.
        Shown<RevengeEntry>(rig, "the fixture's revenge still listed", e => e.battleID == 39);
        Assert.DoesNotContain(rig.Runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<RevengeEntry>(includeInactive: true)),
            e => e.Node.ActiveInHierarchy && e.battleID == BattleLists.IncomingDuelID);
    }

    [Fact]
    public void Every_building_job_names_the_level_its_building_reaches()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var defense = Models.town!.buildings["defense"];
        new BuyAndStartBuilding(new ActionButton(), defense, 0).Run();
        // The new job has to be in the model before the list is opened, as three rows are expected
        // there.
        rig.PumpUntil(() => Models.town!.next.Values.Any(j => j.type == "defense"), "the defence's upgrade in the job list");

        var page = Open<NextListPage>(rig, "the job list");
        string Row(string type) => page.Rows.First(r => r.Job?.type == type).textValue!.Text;
        rig.PumpUntil(() => page.Rows.Count(r => r.Node.ActiveInHierarchy) == 3, "three job rows");
        // The two rows expect different levels, 4 and 3, so a row that showed the other building's
        // level would fail. The expected text goes through Localization and does not depend on the
        // wording.
        Assert.Equal(Localization.Text("nextListValue_building", "value", 4), Row("barracks"));
        Assert.Equal(Localization.Text("nextListValue_building", "value", 3), Row("defense"));
    }

    [Fact]
    public void A_refill_for_coins_fills_the_free_places_and_brings_in_the_recruits_on_their_way()
    {
        // Without a units item in the inventory the refill is paid in coins.
        using var h = LocalServerScope.Start(editModels: m => m.Replace("\"class\": \"units\"", "\"class\": \"other\"", StringComparison.Ordinal));
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        // The counts are taken before the refill, because it changes all of them.
        var free = UnitClass.BATTLE.GetRecruitableUnitCount();
        var queued = UnitClass.BATTLE.GetNextUnitCount();
        // Both must be above zero, or the sum checked below could not show that free places and
        // waiting recruits are each counted.
        Assert.True(free > 0 && queued > 0, $"the fixture has free places ({free}) and recruits on their way ({queued})");
        var before = UnitClass.BATTLE.GetUnitCount();

        InstantRecruit? refill = null;
        // The button makes itself known through its static instance, which is not set until the
        // view has come up.
        rig.PumpUntil(() => (refill = InstantRecruit._instance) != null, "the refill button");
        refill!.OnRefillClick();
        rig.PumpUntil(() => rig.DialogShown != null, "the refill's price");
        // The first button of the price dialog accepts the purchase; the request is sent only
        // after that.
        Dialog.Instance!.btn1!.OnClick.Invoke();
        // The request being recorded is not enough: the client's model must also have taken in the
        // answer before the counts are read.
        rig.PumpUntil(() => h.Server.Requests.Any(r => r.Action == "buyAndFinishUnits") && UnitClass.BATTLE.GetNextUnitCount() == 0,
            "the refill's answer with no recruits left on their way");

        // Single also proves that one click bought only once.
        var sent = h.Server.Requests.Single(r => r.Action == "buyAndFinishUnits");
        // With 3 free places and 2 recruits on their way, the request must carry "5", and the unit
        // count must then rise by 5 with no free place left.
        Assert.Equal((free + queued).ToString(System.Globalization.CultureInfo.InvariantCulture), sent.Fields.First(f => f.Key == "num").Value);
        Assert.Equal(0, UnitClass.BATTLE.GetRecruitableUnitCount());
        Assert.Equal(before + free + queued, UnitClass.BATTLE.GetUnitCount());
        Assert.DoesNotContain(rig.Log, e => e.Message.Contains("can be recruited", StringComparison.Ordinal));
    }
}
