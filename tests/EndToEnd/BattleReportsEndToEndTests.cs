/*
 * Opens the battle report lists, the report window and the duel and revenge pages in a running
 * client and follows their buttons to the server. Pages are opened through ViewUtility or from a
 * record, then found in the scene tree with WaitFor, since requests and page changes finish some
 * frames later. Results are read from Models, from the page's own fields and from the server's
 * request log. The double-loot test borrows its server and client from ShopEndToEndTests, because
 * it needs the ad network set up there.
 */
using System.Text.Json.Nodes;
using Engine.Core;
using LocalServer;
using tolvApp.battle;
using tolvApp.battle.reports;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.shop;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>The report lists, the report window's offers and the duel and revenge pages against the local server.</summary>
public sealed class BattleReportsEndToEndTests
{
    /// <summary>
    /// Gives the first component on screen in scene order, or null; nodes that exist but are
    /// switched off are passed over.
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
    /// Tests every shown component of the type, so one that is not ready cannot hide another that
    /// is. Without a condition the first shown one will do.
    /// </summary>
    private static T WaitFor<T>(StartupRig rig, string what, Func<T, bool>? ready = null) where T : Component
    {
        T? found = null;
        rig.PumpUntil(() => (found = AllShown<T>(rig).FirstOrDefault(c => ready?.Invoke(c) ?? true)) != null, what, 30);
        return found!;
    }

    /// <summary>
    /// ToList fixes the result at the moment of the call, so the caller does not walk the scene
    /// tree while frames change it.
    /// </summary>
    private static IEnumerable<T> AllShown<T>(StartupRig rig) where T : Component =>
        rig.Runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots)
            .SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).Where(c => c.Node.ActiveInHierarchy).ToList();

    private static BattleReportsPageController OpenLists(StartupRig rig)
    {
        ViewUtility.ApplyState(new FullscreenItem<BattleReportsPageController>(), TransitionFlags.None);
        return WaitFor<BattleReportsPageController>(rig, "the reports window");
    }

    [Fact]
    public void A_finished_battle_from_the_list_opens_its_report_and_back_returns_to_the_list()
    {
        using var h = LocalServerScope.Start(editModels: json =>
        {
            var m = JsonNode.Parse(json)!.AsObject();
            // Starts at two unread battles so that the drop to zero is a visible change; with zero
            // from the beginning the later wait would prove nothing.
            m["user"]!["numUnreadBattles"] = 2;
            return m.ToJsonString();
        });
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        OpenLists(rig);
        var tab = WaitFor<ReportsPage>(rig, "the battles of the list", t => t.Rows.Count > 0);
        Assert.Equal(BattleLists.IncomingDuelID, tab.Rows[0].battleID);
        rig.PumpUntil(() => Models.user!.numUnreadBattles == 0, "the battles marked read");
        // Opening the list must mark the battles read with one request, not one per battle.
        Assert.Single(h.Server.Requests, r => r.Action == "markBattlesRead");

        // Rows above are the list's data; this looks for an entry drawn for battle 40, which is
        // what a player could press.
        var row = WaitFor<ReportsEntry>(rig, "a drawn battle row", e => e.battleID == 40);
        row.OnDetailsButtonClick();
        var report = WaitFor<BattleReport>(rig, "the report of battle 40", r => r.Record?.battleID == 40);
        Assert.False(report.ShowsOpenAnimation);
        // The loot offer belongs to a battle just fought, so a report opened from the history
        // keeps the button hidden.
        Assert.False(report.adsButton!.Node.ActiveSelf, "a report from the list offers double loot");
        report.continueButton!.OnClick.Invoke();
        WaitFor<ReportsPage>(rig, "the list again");
    }

    [Fact]
    public void Revenge_of_the_lost_defence_from_the_report_and_from_the_tab_leads_to_the_set_up_against_the_avenged_battle()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        var window = OpenLists(rig);
        WaitFor<ReportsPage>(rig, "the battles", t => t.Rows.Count > 0);
        GetBattleInfo.Result? record = null;
        new GetBattleInfo(BattleLists.IncomingDuelID).Run(r => record = r);
        rig.PumpUntil(() => record != null, "the incoming duel's record");
        // Opens the report straight from the fetched record, the way a list entry does once its
        // request is answered, without depending on which rows are drawn.
        AReportsEntry<GetBattles.Entry>.OpenRecord(record!);
        var report = WaitFor<BattleReport>(rig, "the incoming duel's report");
        Assert.True(report.startRevenge!.Node.ActiveSelf, "the lost defence offers no revenge");

        report.OnStartRevengeClick();
        var revenge = WaitFor<RevengeDetailsPage>(rig, "the revenge page", p => p.Revenge != null);
        Assert.Equal(BattleLists.IncomingDuelID, revenge.Revenge!.battleID);
        Assert.NotEqual("", revenge.revengeCountdown!.Text);
        // The page offers the duel tip as it opens (the fixture's player has rank points, so it is due).
        Assert.Contains(tolvApp.hud.Feedback.instance!.Waiting.Append(tolvApp.hud.Feedback.instance.Showing), w => w == "tutorial(" + typeof(tolvApp.hud.PVPHint).FullName + ")");
        revenge.btnStartBattle!.OnClick.Invoke();
        rig.PumpUntil(() => ViewUtility.CurrentState.Items.OfType<IBattleControllerProviderHistoryItem>().Any(), "the battle start");
        // No step of the history may still hold the revenge page once the battle start is up, or
        // going back would offer the same revenge again.
        Assert.DoesNotContain(ViewUtility.HistoryStack, s => s.Items.Any(i => i is FullscreenItem<RevengeDetailsPage>));

        // Leaves the battle start before the second route, so that the lists open from the home
        // view as they did the first time.
        ViewUtility.Home();
        OpenLists(rig).ShowRevengePage();
        var entry = WaitFor<RevengeEntry>(rig, "the revenge row", e => e.battleID == BattleLists.IncomingDuelID);
        entry.OnRevengeButtonClick();
        var again = WaitFor<RevengeDetailsPage>(rig, "the revenge page from the tab", p => p.Revenge?.battleID == BattleLists.IncomingDuelID);
        // The target made from the revenge must carry the avenged battle's id, since that is what
        // ties the new battle to the lost one.
        Assert.Equal(BattleLists.IncomingDuelID, new BattleTargetModel(again.Revenge!).originalBattleID);
    }

    [Fact]
    public void A_failed_revenge_request_leaves_the_report_on_screen_and_an_expired_window_goes_back_at_the_next_tick()
    {
        using var h = LocalServerScope.Start();
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        // A lost defence the server does not know: the revenge is refused.
        var me = Models.user!;
        // Built in the client and never put on the server, so the report can be shown but a
        // revenge for 777 is refused. The times use App.ServerNow, which keeps them on the clock
        // the client measures by.
        var record = new GetBattleInfo.Result
        {
            battleID = 777, sectorID = 500, winner = GetBattleInfo.Party.attacker, dtEnd = App.ServerNow.AddMinutes(-1),
            attacker = new UserProfile { userID = 1003, name = "Rider 1003" }, defender = me,
            battle = new GetBattleInfo.Battle { attacker = new(), defender = new() },
        };
        AReportsEntry<GetBattles.Entry>.OpenRecord(record);
        var report = WaitFor<BattleReport>(rig, "the report");
        report.OnStartRevengeClick();
        rig.PumpUntil(() => rig.DialogShown != null, "the server's refusal");
        // The report has to stay while the refusal is shown, so that the player is not left
        // without a page behind the dialog.
        Assert.True(report.Node.ActiveInHierarchy, "the report left the screen");
        Dialog.Instance!.btn1!.OnClick.Invoke();

        // The window closes 1.5 seconds from now: long enough for the page to open, short enough
        // to expire while the test watches it.
        var revenge = new Revenge { battleID = 39, opponent = new UserProfileable { userID = 1002, name = "Mara" }, dtEndRevenge = App.ServerNow.AddSeconds(1.5) };
        ViewUtility.ApplyState(RevengeDetailsPage.CreateStateWithBackground(revenge), TransitionFlags.None);
        var page = WaitFor<RevengeDetailsPage>(rig, "the revenge page");
        rig.PumpUntil(() => !page.Node.ActiveInHierarchy, "the way back once the revenge window closed", 10);
    }

    [Fact]
    public void The_duel_opponent_changes_by_token_then_by_coins_after_the_confirmation()
    {
        using var h = LocalServerScope.Start(editModels: json =>
        {
            var m = JsonNode.Parse(json)!.AsObject();
            // One token and 500 coins lead through both ways of paying: the first change uses up
            // the token, the second has to cost coins.
            m["user"]!["changeOpponentToken"] = 1;
            m["user"]!["coin"] = 500;
            return m.ToJsonString();
        });
        using var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        Duel? duel = null;
        new GetDuelOpponent(new ActionButton()).Run(r => duel = r.duel);
        rig.PumpUntil(() => duel != null, "the duel opponent");
        ViewUtility.ApplyState(PvPDetailsPage.CreateStateWithBackground(duel!), TransitionFlags.None);
        var page = WaitFor<PvPDetailsPage>(rig, "the duel page", p => p.Duel != null);
        // The button's colour tells how the change is paid: blue while a token is left, yellow
        // once it costs coins.
        Assert.Equal(tolvApp.ui.Colors.MidBlue, page.btnChangeOpponent!.Colors.NormalColor);

        page.OnChangeOpponentClick();
        rig.PumpUntil(() => rig.DialogShown != null, "the question about the token");
        Dialog.Instance!.btn1!.OnClick.Invoke();
        rig.PumpUntil(() => Models.user!.changeOpponentToken == 0, "the token spent");
        // The new opponent comes with a page to be looked up again, and the colour in the
        // condition keeps the earlier blue one from being taken for it.
        page = WaitFor<PvPDetailsPage>(rig, "the new duel page", p => p.btnChangeOpponent!.Colors.NormalColor == tolvApp.ui.Colors.MidYellow);

        var coins = Models.user!.coin;
        page.OnChangeOpponentClick();
        // Formatted like the dialog's text, with the current culture's group separators: in an
        // English culture 1500 would be looked for as "1,500".
        var price = Models.con!.game.duelChangeCoins.ToString("N0", System.Globalization.CultureInfo.CurrentCulture);
        // Looking for the price in the message makes sure that this is the purchase confirmation
        // and not the earlier question about the token.
        rig.PumpUntil(() => rig.DialogShown?.message.Contains(price, StringComparison.Ordinal) == true, "the purchase confirmation naming the price");
        Dialog.Instance!.btn1!.OnClick.Invoke();
        rig.PumpUntil(() => Models.user!.coin == coins - Models.con!.game.duelChangeCoins, "the coins paid");
        // Each way of paying has its own action, and each must have been sent once; a change paid
        // twice would show up here.
        Assert.Single(h.Server.Requests, r => r.Action == "changeDuelOpponent");
        Assert.Single(h.Server.Requests, r => r.Action == "changeDuelOpponentWithToken");
    }

    [Fact]
    public void Double_loot_through_the_video_doubles_once_and_hides_the_button()
    {
        // Disposed by hand in the finally block. The rig inside the try is disposed first, so the
        // client is gone before its server stops.
        var h = ShopEndToEndTests.StartServer();
        try
        {
            using var rig = ShopEndToEndTests.Client(h);
            var network = ShopRun.Current!.AdNetwork!;
            // Shortens the video's countdown to one second, which the 1.2 seconds advanced below
            // must exceed before the panel is closed.
            network.Script.CountdownSeconds = 1;
            // The offer depends on a video being loaded, so the report may not be opened earlier,
            // or its button would have nothing to offer.
            rig.PumpUntil(() => VideoReward.IsAvailable(VideoReward.Type.DoubleLoot), "a preloaded rewarded video", realSeconds: 30);
            var me = Models.user!;
            // A battle won by the player as attacker: three troopers went in, two came back, and
            // the loot is 10 money, not yet doubled. It has to be on the server as well, because
            // the claim is decided there.
            var won = new JsonObject
            {
                ["battleID"] = 778, ["sectorID"] = 3, ["winner"] = 1, ["revengeID"] = 0, ["lootDoubled"] = false,
                ["dtEnd"] = BattleMaker.Time(DateTime.UtcNow.AddMinutes(-1)),
                ["attacker"] = new JsonObject { ["$type"] = "user", ["userID"] = me.userID, ["name"] = me.name },
                ["defender"] = new JsonObject { ["$type"] = "npc", ["faction"] = "lobos" },
                ["battle"] = new JsonObject
                {
                    ["attacker"] = new JsonObject { ["startUnits"] = new JsonObject { ["trooper"] = 3 }, ["endUnits"] = new JsonObject { ["trooper"] = 2 }, ["loot"] = new JsonObject { ["money"] = 10 } },
                    ["defender"] = new JsonObject { ["startUnits"] = new JsonObject { ["trooper2"] = 2 }, ["endUnits"] = new JsonObject() },
                    ["turns"] = new JsonArray(),
                },
            };
            h.Server.Battles.Put(778, won);
            GetBattleInfo.Result? record = null;
            new GetBattleInfo(778).Run(r => record = r);
            rig.PumpUntil(() => record != null, "the won battle's record");
            // Fetched back from the server first, then shown over the battle's end view, so the
            // report's record matches what the server will double.
            var state = new ViewUtilityState(BattleViewHelper.GetBattleEnd(record!, null));
            state.AddItem(new FullscreenItem<BattleReport>(p => p.Init(record!, true, true)));
            ViewUtility.ApplyState(state, TransitionFlags.None);
            var report = WaitFor<BattleReport>(rig, "the report with the offer", r => r.adsButton!.Node.ActiveSelf);
            Assert.True(report.adsButton!.Interactable, "the storage has no room for money");

            report.OnAdsButtonClick();
            rig.Advance(1.2);
            network.Panel!.closeButton!.Press();
            rig.PumpUntil(() => Shown<BattleReport>(rig) is { Record.lootDoubled: true }, "the report with the doubled loot");
            // Looked up again, as the doubled loot may be shown by another instance than the one
            // whose button was pressed.
            report = Shown<BattleReport>(rig)!;
            Assert.False(report.adsButton!.Node.ActiveSelf, "the offer is still there after the loot was doubled");
            // Twice the record's 10 money. A second doubling would show 40, and the hidden button
            // and the single claim request rule that out too.
            Assert.Equal("20", report.money!.textNum!.Text);
            Assert.Single(h.Server.Requests, r => r.Action == "claimVideoRewardDoubleLoot");
        }
        finally { ShopEndToEndTests.Stop(h); }
    }
}
