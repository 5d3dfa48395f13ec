/*
 * Plays the club's training, bank and quest pages in the real client against a local server,
 * pressing the buttons a player would press. Each test starts a server scope and a StartupRig,
 * opens a page, then steps frames with PumpUntil until the models or the widgets show the expected
 * state. Other members' actions are written straight into the server's world and reach the client
 * only when a models event is pushed. The requests the server recorded show how often the client
 * asked, which the visible state alone cannot tell.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Core;
using LocalServer;
using tolvApp.clubs.economy;
using tolvApp.models;
using tolvApp.ui;
using State = tolvApp.clubs.economy.GroupTrainingController.ButtonState;

namespace EndToEnd;

/// <summary>The club's training, bank, payouts and quests in the shipped client against the local server's club.</summary>
public sealed class ClubEconomyEndToEndTests
{
    /// <summary>
    /// Walks every loaded scene and returns the first component of the type whose node is active in
    /// the hierarchy, or null while there is none. Callers poll it once per frame, since a page
    /// appears some frames after it is asked for.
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
    /// Counts since the server started, so a test that expects an exact number must include what
    /// earlier steps sent.
    /// </summary>
    private static int Sent(LocalServerScope h, string action) => h.Server.Requests.Count(r => r.Action == action);

    /// <summary>
    /// Returns only once the club, bank and quest models are there, so tests may read them without
    /// null checks. The caller disposes the rig, and declares it after the server so that it ends
    /// first.
    /// </summary>
    private static StartupRig Start(LocalServerScope h)
    {
        var rig = new StartupRig(h.Server.Endpoint);
        rig.StartUp();
        // Nothing asks for the club: the login brings its models.
        rig.PumpUntil(() => Models.group is { groupID: > 0 } && Models.groupBank != null && Models.groupQuest != null, "the club's models after the login");
        return rig;
    }

    /// <summary>
    /// Change the world first, then call this: it sends the named model as it stands. The 1 is the
    /// single client reached. The call runs off the main thread, because its awaits must not wait
    /// for frames that only this thread steps.
    /// </summary>
    private static void Push(LocalServerScope h, StartupRig rig, string model, Func<bool> arrived, string what)
    {
        Assert.Equal(1, ClientRig.Sync(() => h.Server.PushModelsEventAsync(model)));
        rig.PumpUntil(arrived, what);
    }

    /// <summary>
    /// Waits until the dialog is gone, so that the next wait for a dialog cannot be met by the old
    /// one.
    /// </summary>
    private static void CloseDialog(StartupRig rig)
    {
        Dialog.Instance!.btn1!.Press();
        rig.PumpUntil(() => rig.DialogShown == null, "the dialog closing");
    }

    [Fact]
    public void A_clubmates_save_shrinks_the_pending_change_a_reset_drops_it_and_the_players_reset_is_paid_by_the_bank()
    {
        using var h = LocalServerScope.Start();
        using var rig = Start(h);
        ViewUtility.ApplyState(new FullscreenItem<GroupLevelPage>(), TransitionFlags.None);
        rig.PumpUntil(() => Shown<GroupLevelPage>(rig) != null, "the level window");
        Shown<GroupLevelPage>(rig)!.Show(GroupLevelPage.SettingsSubPageType.Training);
        GroupTrainingController? t = null;
        // The plus buttons are pressed only after the tab has the club's points; 6 is the
        // fixture's total.
        rig.PumpUntil(() => (t = Shown<GroupTrainingController>(rig)) is { MaxPoints: 6 }, "the training tab with the club's 6 points");
        var defense = t!.stats.First(s => s.StatKey == "defense");
        for (var i = 0; i < 3; i++) defense.plusButton!.Press();
        // The pair is (saved, pending). Pressing plus changes only the pending part, and nothing
        // is saved until the action button is pressed.
        Assert.Equal((0, 3), t.CurrentValues["defense"]);

        // Another member saves 2 of them: 1 stays pending, the target is still 3.
        ClubEconomy.ClubmateSaves(h.Server.World, "defense", 2);
        // The client's target is 0 saved + 3 pending = 3. With 2 now saved by someone else, 3 - 2
        // = 1 is left to save.
        Push(h, rig, "group", () => t.CurrentValues["defense"].saved == 2, "the clubmate's save");
        Assert.Equal((2, 1), t.CurrentValues["defense"]);
        Assert.Equal(State.Save, t.State);

        // Another member resets the training: every pending change goes.
        h.Server.World.Update("group", g => g["training"] = new JsonObject());
        // A reset must not be treated like a smaller saved value, which would raise the pending
        // part to 3 again to keep the target.
        Push(h, rig, "group", () => t.CurrentValues.Values.All(v => v == (0, 0)), "the pending changes dropped by the reset");
        Assert.Equal(State.NoPointsAssigned, t.State);

        // The player saves two points, then buys a reset from the bank.
        var power = t.stats.First(s => s.StatKey == "power");
        power.plusButton!.Press();
        power.plusButton.Press();
        // One button serves both actions, chosen by State: with points pending it saves, and with
        // only saved points it opens the reset's confirmation.
        t.actionButton!.Press();
        rig.PumpUntil(() => t.State == State.Reset, "the saved training");
        Assert.Equal((2, 0), t.CurrentValues["power"]);
        var money = Models.groupBank!.money;
        t.actionButton.Press();
        rig.PumpUntil(() => rig.DialogShown != null, "the reset's confirmation");
        Dialog.Instance!.btn1!.Press();
        rig.PumpUntil(() => t.State == State.NoPointsAssigned, "the reset training");
        // The price comes from the club's model and the money was read just before the press, so
        // nothing else may be charged in between.
        Assert.Equal(money - Models.group!.trainingResetMoney, Models.groupBank!.money);
        Assert.All(t.CurrentValues.Values, v => Assert.Equal((0, 0), v));
        // The clubmate's reset was written into the world and is not a request, so only the
        // player's own counts.
        Assert.Equal(1, Sent(h, "buyGroupTrainingReset"));
    }

    [Fact]
    public void Tax_payouts_within_the_limit_partial_and_failed_and_the_history_paged_to_its_end_with_a_departed_banker()
    {
        using var h = LocalServerScope.Start();
        using var rig = Start(h);
        ViewUtility.ApplyState(new FullscreenItem<GroupBankPage>(), TransitionFlags.None);
        GroupBankPage? bank = null;
        // Waits for rows and for at least one balance above zero, so the page is not used before
        // its amounts are filled in.
        rig.PumpUntil(() => (bank = Shown<GroupBankPage>(rig)) is { Rows.Count: > 1 } && bank.Rows.Values.Any(r => r.PayInAmount > 0), "the bank's rows with balances");

        // A tax level chosen: the bank model marks it current.
        Assert.Equal(1, Models.groupBank!.taxLevel);
        // The index in TaxLevels is the level itself. The current level's button is locked, so
        // after the change level 2 is locked and level 1 can be chosen again.
        bank!.TaxLevels[2].button!.Press();
        rig.PumpUntil(() => Models.groupBank!.taxLevel == 2, "the new tax level");
        Assert.False(bank.TaxLevels[2].button!.Interactable);
        Assert.True(bank.TaxLevels[1].button!.Interactable);

        // Rows are keyed by user id, not by position.
        bank.Rows[1002].payoutButton!.Press();
        GroupMemberBankPage? page = null;
        rig.PumpUntil(() => (page = Shown<GroupMemberBankPage>(rig)) is { } p && p.scroller!.BalanceData.Count > 0, "the payout page's history");
        var slider = page!.amountSlider!;
        var scroller = page.scroller!;
        // The maximum is what this member can still be paid: 2000 now, and 1500 once 500 has been
        // booked.
        Assert.Equal(2000, slider.MaxValue);

        // Within the limit: booked in full, the slider back at 0, the payout on top of the history.
        slider.Value = 500;
        page.sendButton!.Press();
        // The bank model and the history list are separate, so the wait covers both before the
        // slider is checked.
        rig.PumpUntil(() => Models.groupBank!.memberPayouts!.GetValueOrDefault(1002) == 500 && scroller.BalanceData[0].entry.money == 500, "the full payout");
        Assert.Equal(0, slider.Value);
        Assert.Equal(1500, slider.MaxValue);
        Assert.Null(rig.DialogShown);

        // Partial: the server books 300 of 800; the rest stays on the slider.
        ClubEconomy.For(h.Server).CapNextPayout(300);
        // The cap is set before the press, since the server applies it while booking. 800 asked
        // less 300 booked leaves 500 on the slider.
        slider.Value = 800;
        page.sendButton.Press();
        rig.PumpUntil(() => rig.DialogShown != null, "the partial notice");
        Assert.Equal(Localization.Text("group.bank.payout.partial.title"), rig.DialogShown!.title);
        Assert.Contains("300", rig.DialogShown.message);
        Assert.Equal(500, slider.Value);
        // The history shows the amount booked, not the amount asked for.
        Assert.Equal(300, scroller.BalanceData[0].entry.money);
        CloseDialog(rig);

        // Failed: nothing booked, the slider back at 0, the history unchanged.
        ClubEconomy.For(h.Server).CapNextPayout(0);
        // Taken after both earlier payouts, so any new entry from the failed one would change the
        // count.
        var held = scroller.BalanceData.Count;
        slider.Value = 100;
        page.sendButton.Press();
        rig.PumpUntil(() => rig.DialogShown != null, "the failure notice");
        Assert.Equal(Localization.Text("group.bank.payout.failed.title"), rig.DialogShown!.title);
        Assert.Equal(0, slider.Value);
        Assert.Equal(held, scroller.BalanceData.Count);
        // 500 from the full payout plus 300 from the partial one; the failed 100 adds nothing.
        Assert.Equal(800, Models.groupBank!.memberPayouts![1002]);
        CloseDialog(rig);

        // Scrolling to the oldest end asks for the next page until the server has no more.
        rig.PumpUntil(() =>
        {
            // The history is complete only when the server has no more and no page is still on its
            // way.
            if (!scroller.HasMore && !scroller.IsRequestRunning) return true;
            // This condition also does the scrolling. It jumps to the oldest entry only while no
            // request runs, so each page is asked for after the one before it has arrived.
            if (!scroller.IsRequestRunning) scroller.JumpTo(scroller.BalanceData.Count - 1, 1);
            return false;
        }, "the payout history's end", 60);
        // The two extra entries are the payouts of 500 and 300 made above.
        Assert.Equal(ClubEconomy.HistoryLength + 2, scroller.BalanceData.Count);
        var ids = scroller.BalanceData.Select(d => d.entry.balanceID).ToArray();
        // No entry may be loaded twice where pages meet, even though new payouts were put on top
        // after the first page. The ids then fall from newest to oldest.
        Assert.Equal(ids.Distinct().Count(), ids.Length);
        Assert.Equal(ids.OrderByDescending(i => i), ids);

        // The rows at the end include the banker who left; his name is looked up once for the whole history.
        scroller.JumpTo(scroller.BalanceData.Count - 1, 1);
        GroupMemberPayoutBalancesScrollerEntry? row = null;
        // The row must be in view to be found in the scroller's tree, and its profile may come
        // later than its amount, so the wait looks for the banker's id in the profile.
        rig.PumpUntil(() => (row = scroller.Node.GetComponentsInChildren<GroupMemberPayoutBalancesScrollerEntry>()
            .FirstOrDefault(e => e.Node.ActiveInHierarchy && e.CurrentProfile?.userID == ClubEconomy.DepartedBankerID)) != null, "a row naming the departed banker");
        // The expected name goes through NoParse just as the shown one does, or the texts would
        // differ.
        Assert.Equal("Diesel Dan".NoParse(), row!.memberNameText!.Text);
        Assert.True(row.memberNameText.Node.ActiveSelf);
        // A banker who left has no rank in the club, so the rank's node is switched off and the
        // name stands alone.
        Assert.False(row.memberRankText!.Node.ActiveSelf);
        // Counts only lookups of this banker's id, since getUser may be sent for other players
        // too.
        Assert.Equal(1, h.Server.Requests.Count(r => r.Action == "getUser"
            && r.Fields.Any(f => f.Key == "userID" && f.Value == ClubEconomy.DepartedBankerID.ToString(CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void A_payout_history_whose_first_page_failed_is_asked_again_and_the_sort_arrows_stay_in_their_header()
    {
        using var h = LocalServerScope.Start();
        using var rig = Start(h);
        ViewUtility.ApplyState(new FullscreenItem<GroupBankPage>(), TransitionFlags.None);
        GroupBankPage? bank = null;
        rig.PumpUntil(() => (bank = Shown<GroupBankPage>(rig)) is { Rows.Count: > 1 } && bank.Rows.Values.Any(r => r.PayInAmount > 0), "the bank's rows with balances");
        // The header is two levels above the arrow. Its rectangle is measured once and serves for
        // the arrows of all three columns.
        var header = bank!.rankSortArrow!.Node.Parent!.Parent!.GetComponent<Engine.UI.RectTransform>()!.WorldRect;
        // Each column's arrow in both of its directions.
        foreach (var sort in new[] { GroupBankPage.MemberSort.PayInDescending, GroupBankPage.MemberSort.PayInAscending, GroupBankPage.MemberSort.RankAscending, GroupBankPage.MemberSort.RankDescending,
                     GroupBankPage.MemberSort.PayOutAscending, GroupBankPage.MemberSort.PayOutDescending })
        {
            bank.SetMemberSort(sort);
            // One frame lets the layout move the arrows before they are measured. Only the
            // vertical extent is compared.
            rig.Step();
            foreach (var arrow in new[] { bank.rankSortArrow!, bank.payInSortArrow!, bank.payOutSortArrow! })
            {
                var r = arrow.Node.GetComponent<Engine.UI.RectTransform>()!.WorldRect;
                Assert.True(r.Y >= header.Y && r.YMax <= header.YMax, arrow.Node.Parent!.Name + "'s arrow at " + r + " lies outside its header " + header + " sorted " + sort);
            }
        }

        // Must be set before the page opens, because opening it sends the first request.
        h.Server.Script.AnswerStatus("getMemberPayoutBalances", GameStatus.ERROR);
        bank.Rows[1002].payoutButton!.Press();
        rig.PumpUntil(() => rig.DialogShown != null, "the failed history's error");
        CloseDialog(rig);
        ViewUtility.Back();
        rig.PumpUntil(() => Shown<GroupBankPage>(rig) != null, "the bank again");
        // Opening the same member again must not count as already loaded after a failure. The two
        // requests below are the failed one and this one.
        bank.Rows[1002].payoutButton!.Press();
        rig.PumpUntil(() => Shown<GroupMemberBankPage>(rig) is { } p && p.scroller!.BalanceData.Count > 0, "the same member's history asked again");
        Assert.Equal(2, Sent(h, "getMemberPayoutBalances"));
    }

    [Fact]
    public void A_quest_claimed_one_prioritised_and_one_rerolled_and_ended_quests_renewed_with_one_request()
    {
        // Quest 1 ended undone and quest 2 ended claimed: both are due, and one request renews both.
        var ended = DateTime.UtcNow.AddMinutes(-5).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        using var h = LocalServerScope.Start(editModels: text =>
        {
            var models = JsonNode.Parse(text)!.AsObject();
            var quests = models["groupQuest"]!["quests"]!.AsArray();
            quests[0]!["dtEnd"] = ended;
            quests[1]!["dtEnd"] = ended;
            // A progress above zero makes the renewal visible: it has to fall back to 0.
            quests[1]!["progress"] = 40;
            quests[1]!["claimed"] = true;
            return models.ToJsonString();
        });
        using var rig = Start(h);
        // Read before anything is renewed, claimed or bought. The later checks of money - cost and
        // money - 2 * cost therefore also show that the renewal and the claim took nothing from
        // the bank.
        var money = Models.groupBank!.money;
        var cost = Models.groupQuest!.questEditMoney;
        ViewUtility.ApplyState(new FullscreenItem<GroupQuestsPage>(), TransitionFlags.None);
        GroupQuestsPage? page = null;
        rig.PumpUntil(() => (page = Shown<GroupQuestsPage>(rig)) is { } p && p.Rows.Count() == 3, "the quest rows");
        rig.PumpUntil(() => Models.groupQuest!.quests.All(q => q.dtEnd > DateTime.UtcNow), "the ended quests renewed");
        var renewed = Models.groupQuest!.quests;
        Assert.Equal([0, 0], renewed.Take(2).Select(q => q.progress));
        Assert.Equal(renewed.Length, renewed.Select(q => q.questID).Distinct().Count());
        // A few more seconds of ticks: nothing else is due, nothing else is asked.
        var until = DateTime.UtcNow.AddSeconds(2.5);
        // Measured on the real clock, which quest end times are compared with here, while frames
        // keep running so that the client's ticks can fire.
        rig.PumpUntil(() => DateTime.UtcNow > until, "two and a half seconds of ticks");
        Assert.Equal(1, Sent(h, "refreshGroupQuests"));

        // The done quest 3 claimed: the club earns experience.
        var xp = Models.group!.xp;
        // Fetches the row anew on each call, so a check after a model change does not look at a
        // row kept from before it.
        GroupQuestDetailedEntry Row(int index) => page!.Rows.ElementAt(index);
        Assert.Equal(3, Row(2).quest!.questID);
        static Engine.Rect At(Component c) => c.Node.GetComponent<Engine.UI.RectTransform>()!.WorldRect;
        foreach (var row in page!.Rows)
            foreach (var figure in new Component[] { row.baseEntry!.durationText!, row.baseEntry.durationInfoText!, row.baseEntry.progressText! })
                Assert.False(At(figure).Overlaps(At(row.rewardClaimButton!)), figure.Node.Name + " of quest " + row.quest!.questID + " lies under the claim button");
        // The caption and the claimed image exclude each other: before the claim only the caption
        // shows, afterwards only the image.
        Assert.True(Row(2).rewardClaimCaption!.ActiveSelf);
        Assert.False(Row(2).rewardClaimedImage!.ActiveSelf);
        Row(2).rewardClaimButton!.Press();
        rig.PumpUntil(() => Models.groupQuest!.quests[2].claimed, "the claim");
        // There is no further wait here, so the club's experience must have arrived by the time
        // the claim shows.
        Assert.True(Models.group!.xp > xp);
        Assert.False(Row(2).rewardClaimButton!.Interactable);
        Assert.True(Row(2).rewardClaimedImage!.ActiveSelf);
        Assert.False(Row(2).rewardClaimCaption!.ActiveSelf, "\"Claim\" is drawn over \"Claimed\"");

        // The world's day moves on: the server counts the progress on its own clock.
        h.Server.Clock.Advance(TimeSpan.FromHours(3));

        // Priority on the first quest, paid from the bank.
        page!.OnViewButtonClick(GroupQuestsPage.ViewType.EditPriority);
        // Kept to prove that the later reroll of the second quest leaves the first in place.
        var first = Row(0).quest!.questID;
        Row(0).setPriorityButton!.Press();
        rig.PumpUntil(() => Models.groupQuest!.quests[0].priority, "the new priority");
        Assert.Equal(money - cost, Models.groupBank!.money);
        // Setting a priority must take it away from any other quest, so exactly one holds it.
        Assert.Single(Models.groupQuest!.quests, q => q.priority);
        // The quest started again at 0 when it was renewed, so 3 hours must give at least 3. The
        // client sees the new progress only with the models that follow its request.
        Assert.True(Models.groupQuest!.quests[0].progress >= 3, "the server's clock moved 3 hours but quest 1 shows " + Models.groupQuest.quests[0].progress);

        // The second quest rerolled: a fresh quest in its place, paid again.
        page.OnViewButtonClick(GroupQuestsPage.ViewType.EditReroll);
        var before = Models.groupQuest!.quests[1];
        Row(1).rerollButton!.Press();
        // Compares with the quest object held from before the press. Either a new end or a new
        // progress ends the wait, since one of them alone might happen to be equal.
        rig.PumpUntil(() => Models.groupQuest!.quests[1].dtEnd != before.dtEnd || Models.groupQuest.quests[1].progress != before.progress, "the reroll");
        Assert.Equal(money - 2 * cost, Models.groupBank!.money);
        Assert.Equal(0, Models.groupQuest!.quests[1].progress);
        Assert.Equal(first, Models.groupQuest.quests[0].questID);
        // The rerolled quest must not repeat the id of either of the other two.
        Assert.Equal(3, Models.groupQuest.quests.Select(q => q.questID).Distinct().Count());
    }
}
