/*
 * Checks the quest page and its refresh notifier over the fixture's club, with recording requests
 * in place of real ones. The page tests pick a mode by a click or change rights and money in the
 * models, then read the mode, the buttons and the quest rows. The notifier test needs no page: it
 * calls OnTick with times of its own and answers each recorded request by hand, so it decides when
 * a request is running, failed or done.
 */
using Engine.Core;
using tolvApp.clubs.economy;
using tolvApp.models;
using tolvApp.ui;
using Mode = tolvApp.clubs.economy.GroupQuestsPage.ViewType;
using ButtonState = tolvApp.clubs.economy.GroupQuestsPage.ViewButtonState;

namespace Client.Tests.clubs.economy;

/// <summary>The quest page's modes by right, what a done quest offers in them, and the refresh notifier's one request at a time.</summary>
public sealed class QuestPagesTests : IDisposable
{
    private readonly EconomyFixture _e = new();
    public void Dispose() => _e.Dispose();

    private GroupQuestsPage Open()
    {
        var page = ClubEconomyPagesBuilder.BuildQuestsPage(_e.Root);
        page.requests = _e.Requests;
        // The notifier sits on the page's node but has its own requests field. Both are set before
        // the page is activated, so its first frames already use the recorder.
        page.Node.GetComponent<GroupQuestRefreshNotifier>()!.requests = _e.Requests;
        page.Node.SetActive(true);
        _e.F.Step(2);
        return page;
    }

    /// <summary>
    /// The middle two rows choose a mode whose right is missing and get the default one. The last
    /// row shows that a missing reroll right locks only its own button and leaves the priority mode
    /// usable.
    /// </summary>
    public static TheoryData<Group.Rights, Mode, Mode, ButtonState, ButtonState> Modes => new()
    {
        // right taken away, mode chosen, mode shown, edit-priority button, edit-reroll button
        { 0, Mode.EditPriority, Mode.EditPriority, ButtonState.Selected, ButtonState.Unselected },
        { 0, Mode.EditReroll, Mode.EditReroll, ButtonState.Unselected, ButtonState.Selected },
        { Group.Rights.PrioritizeQuests, Mode.EditPriority, Mode.Default, ButtonState.Locked, ButtonState.Unselected },
        { Group.Rights.RerollQuests, Mode.EditReroll, Mode.Default, ButtonState.Unselected, ButtonState.Locked },
        { Group.Rights.RerollQuests, Mode.EditPriority, Mode.EditPriority, ButtonState.Selected, ButtonState.Locked },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_mode_needs_its_right_and_falls_back_to_the_default_without_it(Group.Rights missing, Mode chosen, Mode shown, ButtonState priority, ButtonState reroll)
    {
        var page = Open();
        // With 0 as the missing right the mask keeps every bit, so those rows run with all the
        // fixture's rights.
        _e.Group(g => g.userRights &= ~missing);
        page.OnViewButtonClick(chosen);
        Assert.Equal(shown, page.viewType);
        Assert.Equal(priority, page.editPriorityButton.State);
        Assert.Equal(reroll, page.editRerollButton.State);
        Assert.Equal(priority == ButtonState.Locked, page.editPriorityButton.lockedImage!.ActiveSelf);
        Assert.Equal(shown == Mode.EditPriority, page.priorityEditContainer!.ActiveSelf);
    }

    [Fact]
    public void The_last_mode_is_left_when_its_right_goes()
    {
        var page = Open();
        page.OnViewButtonClick(Mode.EditReroll);
        // Nothing is clicked after the right is gone: the model change alone must leave the mode
        // and hide the reroll buttons.
        _e.Group(g => g.userRights &= ~Group.Rights.RerollQuests);
        Assert.Equal(Mode.Default, page.viewType);
        Assert.False(page.Rows.First().rerollButton!.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(Mode.EditPriority)]
    [InlineData(Mode.EditReroll)]
    public void A_done_quest_is_neither_prioritised_nor_rerolled_and_a_short_bank_pays_for_none(Mode mode)
    {
        var page = Open();
        page.OnViewButtonClick(mode);
        // These two helpers pick the button and cost label of the mode under test, so the same
        // checks serve both modes.
        Engine.UI.Button Action(GroupQuestDetailedEntry r) => mode == Mode.EditPriority ? r.setPriorityButton! : r.rerollButton!;
        Engine.UI.Label Cost(GroupQuestDetailedEntry r) => mode == Mode.EditPriority ? r.priorityCostText! : r.rerollCostText!;
        // Fixture: quest 1 undone and the priority, quest 2 undone, quest 3 done and unclaimed.
        var rows = page.Rows.ToArray();
        var done = rows.Single(r => r.quest!.questID == 3);
        // Quest 3 is done, so its action is off and its cost stays empty even while the bank can
        // pay.
        Assert.False(Action(done).Interactable);
        Assert.Equal("", Cost(done).Text);
        var open = rows.Single(r => r.quest!.questID == 2);
        Assert.True(Action(open).Interactable);
        Assert.NotEqual("", Cost(open).Text);
        Assert.Equal(Colors.White, Cost(open).Color);

        // One less than the price is the nearest amount that does not suffice. The row is looked
        // up again afterwards, so the check does not depend on the page keeping its row objects.
        _e.Bank(b => b.money = Models.groupQuest!.questEditMoney - 1);
        open = page.Rows.Single(r => r.quest!.questID == 2);
        Assert.False(Action(open).Interactable);
        Assert.Equal(Colors.MidRed, Cost(open).Color);
    }

    [Fact]
    public void Quests_ending_together_ask_once_and_a_failed_request_is_tried_again_on_a_later_tick()
    {
        var notifier = new Node("Notifier").AddComponent<GroupQuestRefreshNotifier>();
        notifier.requests = _e.Requests;
        var quests = Models.groupQuest!.quests;
        // One second after the latest end, all of the fixture's quests are over, so only the claim
        // rule can hold one back.
        var now = quests.Max(q => q.dtEnd).AddSeconds(1);

        // Quest 3 is done and unclaimed: it waits for its claim and asks for nothing.
        _e.Quests(m => m.quests = [quests[2]]);
        notifier.OnTick(now);
        Assert.Empty(_e.Requests.Refreshes);

        _e.Quests(m => m.quests = quests);
        // Quests 1 and 2 are both due on the first tick but share one request, and the second tick
        // adds none because that request is still unanswered.
        notifier.OnTick(now);
        notifier.OnTick(now.AddSeconds(1));
        var first = Assert.Single(_e.Requests.Refreshes);
        // A failure has to clear the running flag as well as a success does; otherwise the tick at
        // two seconds would send nothing and the quests would stay old.
        first.Failed(new InvalidOperationException("refused"));
        notifier.OnTick(now.AddSeconds(2));
        Assert.Equal(2, _e.Requests.Refreshes.Count);
        _e.Requests.Refreshes[1].Done();
        Assert.False(notifier.isRequestRunning);
    }
}
