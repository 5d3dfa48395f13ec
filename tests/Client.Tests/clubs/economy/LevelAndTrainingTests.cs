/*
 * Checks the club level window on pages built in code over a fixture, without a real window. Open
 * builds and activates the page, and Training switches it to the training tab and puts in the
 * recording requests, so a press on the action button ends up in a list the test can read. Tests
 * then play the server by changing the models through the fixture's Group and Bank, and expect the
 * open page to follow without being reopened. Each training value is a pair of saved points and
 * pending change, and the action button's state follows from both.
 */
using Engine.Core;
using tolvApp.clubs.economy;
using tolvApp.models;
using tolvApp.ui;
using State = tolvApp.clubs.economy.GroupTrainingController.ButtonState;

namespace Client.Tests.clubs.economy;

/// <summary>The club level window: the order of the level rows, the shared grey material, and the training tab's points and button.</summary>
public sealed class LevelAndTrainingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own fixture and Dispose releases it.
    /// </summary>
    private readonly EconomyFixture _e = new();
    public void Dispose() => _e.Dispose();

    private GroupLevelPage Open()
    {
        var page = ClubEconomyPagesBuilder.BuildLevelPage(_e.Root);
        page.Node.SetActive(true);
        _e.F.Step(2);
        return page;
    }

    private GroupTrainingController Training(GroupLevelPage page)
    {
        // The tab is shown and stepped once before its controller is taken. The requests must be
        // replaced before a test presses the action button, or the press would not reach the
        // recorder.
        page.Show(GroupLevelPage.SettingsSubPageType.Training);
        _e.F.Step();
        var t = page.pageAndToggleByTypes[1].Page as GroupTrainingController;
        t!.requests = _e.Requests;
        return t;
    }

    /// <summary>
    /// At level 3 the five higher levels lead and 1 to 3 follow. At 8 nothing is left to reach and
    /// at 0 everything is, so both keep the plain order.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 4, 5, 6, 7, 8, 1, 2, 3 })]
    [InlineData(8, new[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(0, new[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void Levels_still_to_reach_come_first_and_are_locked(int clubLevel, int[] order)
    {
        var rows = GroupLevelRewardsController.Rows(Models.con!.groupLevels, clubLevel);
        Assert.Equal(order, rows.Select(r => r.GroupLevel.level));
        Assert.All(rows, r => Assert.Equal(r.GroupLevel.level > clubLevel, r.IsLocked));
    }

    [Fact]
    public void The_rewards_tab_shows_progress_or_the_top_level_and_locked_rows_share_one_material()
    {
        var page = Open();
        var rewards = (GroupLevelRewardsController)page.pageAndToggleByTypes[0].Page!;
        // The expected text is built with ShortNum as well, so the test fixes the two numbers and
        // the separator but not how numbers are shortened.
        Assert.Equal(tolvApp.core.Utilities.ShortNum(1500) + " / " + tolvApp.core.Utilities.ShortNum(2500), rewards.progressText!.Text);
        Assert.Equal(Localization.Text("group.level.levels"), page.titleBar!.title!.Text);
        var list = rewards.rewardScroller!;
        Assert.Equal(3, list.Data[0].GroupLevel.level);
        // Only active items count, and of those only icons that carry a material. Distinct would
        // return several entries if each locked row made its own copy.
        var materials = list.Items.Where(i => i.state == Vark.Shared.UI.VariableSizeInfiniteScroller<GroupLevelRewardEntry.Data>.Item.State.Active)
            .Select(i => ((GroupLevelRewardEntry)i.entry)).Where(e => e.levelIcon!.Material != null).Select(e => e.levelIcon!.Material).Distinct().ToList();
        Assert.Single(materials);
        Assert.Same(GreyScaleMaterial.Shared, materials[0]);

        // The page stays open while the club reaches the top level, so the text, the full slider
        // and the unlocked rows must all come from the model change.
        _e.Group(g => g.level = 8);
        Assert.Equal(Localization.Text("group.level.max"), rewards.progressText.Text);
        Assert.Equal(1, rewards.levelSlider!.Value);
        Assert.All(list.Data, r => Assert.False(r.IsLocked));
    }

    [Fact]
    public void The_level_list_opens_with_its_first_row_at_the_top_of_the_view()
    {
        var page = Open();
        _e.F.Step(10);
        var list = ((GroupLevelRewardsController)page.pageAndToggleByTypes[0].Page!).rewardScroller!;
        var scroll = list.scrollRect;
        // An item's scroller index is not its data index, so GetDataIndex has to translate it
        // before the first row can be recognised.
        var first = list.Items.FirstOrDefault(i => i.state == Vark.Shared.UI.VariableSizeInfiniteScroller<GroupLevelRewardEntry.Data>.Item.State.Active
            && list.GetDataIndex(i.scrollerIndex) == 0);
        Assert.True(first != null, "the first level's row is not shown; content at " + scroll.ContentPosition + " of a view of " + scroll.ViewPortSize);
        // Positions grow upwards, so position plus size is the row's top edge. In a view of 400, a
        // row of size 100 must start at 300, give or take 1.
        Assert.Equal(scroll.ViewPortSize, scroll.ContentPosition + first.position + first.size, 1f);
    }

    [Fact]
    public void Placing_points_saves_the_targets_and_the_last_free_point_disables_every_plus()
    {
        var t = Training(Open());
        // Level 2: 6 points, 3 saved on power.
        Assert.Equal(6, t.MaxPoints);
        // Three points are saved and none is pending, so the button offers a reset, and it shows
        // the bank image because the bank pays for that.
        Assert.Equal(State.Reset, t.State);
        Assert.True(t.actionButtonGroupBankImage!.ActiveSelf);
        var defense = t.stats.First(s => s.StatKey == "defense");
        var power = t.stats.First(s => s.StatKey == "power");
        Assert.False(power.minusButton!.Interactable); // saved points cannot be taken back one by one
        defense.plusButton!.Press();
        defense.plusButton.Press();
        Assert.Equal(State.Save, t.State);
        // Of 6 points, 3 are saved and 2 are now pending, which leaves the 1 the hint must
        // mention. The next press uses it up, and every plus goes off.
        Assert.Contains("1", t.actionButtonHintText!.Text);
        Assert.True(defense.minusButton!.Interactable);
        defense.plusButton.Press();
        Assert.All(t.stats, s => Assert.False(s.plusButton!.Interactable));
        t.actionButton!.Press();
        var sent = Assert.Single(_e.Requests.Sent);
        // The request carries the target total per stat, not the increase: power is sent as 3
        // although it did not change, and untouched stats are sent as 0.
        Assert.Equal(new Dictionary<string, int> { ["power"] = 3, ["defense"] = 3, ["income"] = 0, ["storage"] = 0 }, sent.Args[0]);

        // The server's answer: the targets are saved, nothing is pending.
        _e.Group(g => g.training = new Dictionary<string, int> { ["power"] = 3, ["defense"] = 3 });
        Assert.Equal(State.Reset, t.State);
        Assert.All(t.CurrentValues.Values, v => Assert.Equal(0, v.change));
    }

    [Fact]
    public void Another_members_save_shrinks_the_pending_change_and_a_reset_drops_it()
    {
        var t = Training(Open());
        _e.Group(g => g.level = 5); // 12 points
        var income = t.stats.First(s => s.StatKey == "income");
        for (var i = 0; i < 5; i++) income.plusButton!.Press();
        // The pair is saved points first, then the pending change: five presses on an unsaved stat
        // give (0, 5).
        Assert.Equal((0, 5), t.CurrentValues["income"]);

        _e.Group(g => g.training["income"] = 3);
        // The target of 5 stays as it was: with 3 now saved, only 2 remain pending. Adding the old
        // change on top would ask for 8.
        Assert.Equal((3, 2), t.CurrentValues["income"]);
        Assert.Equal(State.Save, t.State);

        // An emptied training is a reset, which also drops the pending 2. With nothing saved or
        // pending, there is nothing to save or reset, so the button is disabled.
        _e.Group(g => g.training = new Dictionary<string, int>());
        Assert.All(t.CurrentValues.Values, v => Assert.Equal((0, 0), v));
        Assert.Equal(State.NoPointsAssigned, t.State);
        Assert.False(t.actionButton!.Interactable);
    }

    [Fact]
    public void A_training_at_its_maximum_and_a_member_without_the_right_get_no_plus()
    {
        var t = Training(Open());
        _e.Group(g =>
        {
            g.level = 8;
            g.training = new Dictionary<string, int> { ["storage"] = 6 };
        });
        // Power can still be raised, so free points remain, and storage is blocked by its own
        // maximum of 6.
        Assert.False(t.stats.First(s => s.StatKey == "storage").plusButton!.Interactable);
        Assert.True(t.stats.First(s => s.StatKey == "power").plusButton!.Interactable);

        // Clears this one right and keeps the others, so the change of state can only come from
        // the missing training right.
        _e.Group(g => g.userRights &= ~Group.Rights.EditTraining);
        Assert.Equal(State.NoRights, t.State);
        Assert.All(t.stats, s => Assert.False(s.plusButton!.Interactable));
        Assert.False(t.actionButton!.Interactable);
    }

    [Fact]
    public void A_reset_the_bank_cannot_pay_shows_what_is_missing_and_sends_nothing()
    {
        var t = Training(Open());
        // The fixture's saved points make the button a reset. It costs 1500 and the bank holds
        // 1000, so the dialog must name the missing 500, and no request may go out.
        _e.Group(g => g.trainingResetMoney = 1500);
        _e.Bank(b => b.money = 1000);
        t.actionButton!.Press();
        _e.F.Step();
        Assert.Contains("500", _e.DialogMessage);
        Assert.Empty(_e.Requests.Sent);
    }
}
