/*
 * Checks the survival battle's on-screen widgets one at a time: a test builds just the nodes its
 * widget needs, drives the widget through events, component calls or passing time, and reads back
 * texts, colours, scales and node activity. Tests that need a player take it from the rig's tree,
 * while pure text and curve rules are called as static functions. Two clocks are in play: the
 * countdown runs on a PromiseTimer advanced by hand, the alert and the hit flash on rig steps.
 * Time.TimeScale and the event registry are static, so what one test leaves in them can reach the
 * next.
 */
using System.Globalization;
using Engine;
using Engine.Core;
using Engine.Promises;
using Engine.UI;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.survival;
using tolvApp.models.types;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.events;
using tolvApp.survival.hud;
using tolvApp.ui;

namespace Client.Tests.survival.hud;

/// <summary>The rules of the in-battle display: countdown, pause button, pause menu columns, energy, score, alert, hit flash, end card.</summary>
public sealed class HudRulesTests : IDisposable
{
    private readonly SurvivalRig _rig = new();

    public void Dispose()
    {
        // The countdown tests hold the scale at 0, and an assertion failing in mid-pause would
        // leave it there for whichever test runs next.
        Time.TimeScale = 1;
        _rig.Dispose();
    }

    private static Label NewLabel(string name) => new Node(name).AddComponent<Label>();

    /// <summary>
    /// The countdown gets a timer of its own, so its second passes only when a test calls
    /// timer.Update. The fields are filled in the AddComponent callback, which puts them in place
    /// before Init runs.
    /// </summary>
    private (SurvivalUiCountdownController Countdown, PromiseTimer Timer, Label Text) Countdown()
    {
        var timer = new PromiseTimer();
        var text = NewLabel("Digits");
        var countdown = new Node("Countdown").AddComponent<SurvivalUiCountdownController>(c =>
        {
            c.countDownText = text;
            c.timer = timer;
        });
        countdown.Init();
        return (countdown, timer, text);
    }

    /// <summary>
    /// One event serves both directions: true stops the battle, false is the resume that starts the
    /// count.
    /// </summary>
    private static void Pause(bool paused) => EventRegistry.Raise(SurvivalEvents.BattlePaused, paused);

    [Fact]
    public void Every_resume_counts_three_two_one_each_digit_shrinking_and_frees_the_game_only_after_the_full_second()
    {
        var (countdown, timer, text) = Countdown();
        Pause(true);
        Assert.Equal(0f, Time.TimeScale);
        Pause(false);
        Assert.True(countdown.IsShowing);
        Assert.Equal("3", text.Text);
        Assert.True(text.Node.ActiveSelf);
        var seen = new List<string>();
        var elapsed = 0f;
        // Halfway through each third the digit is at half size.
        foreach (var (at, digit, scale) in new[] { (1f / 6, "3", 0.5f), (0.5f, "2", 0.5f), (5f / 6, "1", 0.5f), (0.99f, "1", 0.03f) })
        {
            // The table holds absolute moments but Update takes a step, so the time already played
            // is subtracted.
            timer.Update(at - elapsed);
            elapsed = at;
            Assert.Equal(digit, text.Text);
            Assert.Equal(scale, text.Node.LocalScale.X, 2);
            Assert.Equal(0f, Time.TimeScale);
            seen.Add(text.Text);
        }
        // This brings the total to 1.01 seconds, just past the full count, which is the first
        // moment the scale may return to 1.
        timer.Update(0.02f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(countdown.IsShowing);
        Assert.False(text.Node.ActiveSelf);
        Assert.Equal(["3", "2", "1", "1"], seen);
    }

    [Fact]
    public void A_pause_during_the_count_hides_it_keeps_the_game_still_and_the_cut_count_never_frees_a_later_one_early()
    {
        var (countdown, timer, text) = Countdown();
        // The resume event alone starts a count; no pause has to come before it.
        Pause(false);
        timer.Update(0.5f);
        Pause(true);
        Assert.False(countdown.IsShowing);
        Assert.False(text.Node.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        // The first count would now stand at 1.1 seconds. Had the pause only hidden it and not
        // ended it, it would free the game here.
        timer.Update(0.6f);
        Assert.Equal(0f, Time.TimeScale);
        // Resumed again: a fresh full second, whatever the first count had left.
        Pause(false);
        // At 0.6 the new count is in its second third (0.33 to 0.67), hence the "2". A count
        // carried on from the earlier 0.5 would be finished already.
        timer.Update(0.6f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("2", text.Text);
        timer.Update(0.5f);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_pause_button_cannot_be_pressed_from_a_pause_until_the_resume()
    {
        var button = new Node("Pause").AddComponent<Button>();
        var pause = button.Node.AddComponent<SurvivalUiPauseButton>(p => p.button = button);
        pause.Init();
        var clicks = 0;
        pause.PauseButtonClicked += () => clicks++;
        // The pair is played twice to show that the button follows repeated pauses and not just
        // the first one. The last entry is a resume, which leaves the button pressable for the
        // click below.
        foreach (var (paused, interactable) in new[] { (true, false), (false, true), (true, false), (false, true) })
        {
            Pause(paused);
            Assert.Equal(interactable, button.Interactable);
        }
        button.OnClick.Invoke();
        Assert.Equal(1, clicks);
        // After the clean-up a pause event must not reach the button any more, so it keeps the
        // pressable state from the last resume.
        pause.Cleanup();
        Pause(true);
        Assert.True(button.Interactable, "the button still listens after its clean-up");
    }

    /// <summary>
    /// A choice built with a talent type ends up in the menu's right column; the helper below sets
    /// an actor type instead, which puts it in the left one.
    /// </summary>
    private UpgradeChoice Talent(BattleActor target, TalentType t) => new(target, new Constants.Survival.ConUpgradeChoice { talentType = t });

    private UpgradeChoice Ability(BattleActor target, ActorType a) => new(target, new Constants.Survival.ConUpgradeChoice { actorType = a });

    [Fact]
    public void The_pause_menu_lists_abilities_left_and_talents_right_in_key_order_with_counts_other_than_one()
    {
        var (_, player, _) = _rig.BuildTree();
        var damage = Talent(player, TalentType.Damage);
        var speed = Talent(player, TalentType.MovementSpeed);
        var shield = Ability(player, ActorType.AbilityShield);
        // Speed is entered before damage although damage is expected first, so a menu that merely
        // followed the insertion order would fail.
        var choices = new Dictionary<UpgradeChoice, int> { [speed] = 1, [shield] = 1, [damage] = 3 };
        var (left, right) = SurvivalUiPauseMenu.ChoiceTexts(choices);
        var damageTitle = SurvivalUiChoiceOption.Title(damage);
        var speedTitle = SurvivalUiChoiceOption.Title(speed);
        // A count of 3 is written as "(3)" behind the title, while a count of one gets no suffix.
        // Each row ends in a line break, the last one too.
        Assert.Equal(damageTitle + "(3)\n" + speedTitle + "\n", right);
        Assert.Equal(SurvivalUiChoiceOption.Title(shield).Color(tolvApp.ui.Colors.LightBlue).Bold() + "\n", left);
        Assert.Equal(("", ""), SurvivalUiPauseMenu.ChoiceTexts(new Dictionary<UpgradeChoice, int>()));
    }

    /// <summary>
    /// The share is cut to whole hundredths: 7.99 of 8 is 0.99875 and becomes 0.99, so a full bar
    /// appears only at the real threshold. A threshold of zero gives 0 and no division by zero.
    /// </summary>
    [Theory]
    [InlineData(7.99f, 8, 0.99f)]
    [InlineData(8f, 8, 1f)]
    [InlineData(0f, 8, 0f)]
    [InlineData(3f, 0, 0f)]
    public void Energy_is_shown_in_whole_percent_with_the_fraction_dropped(float energy, int next, float expected) =>
        Assert.Equal(expected, SurvivalUiEnergyDisplay.Progress(energy, next), 4);

    [Fact]
    public void The_energy_bar_reads_99_percent_at_799_of_800()
    {
        var (_, player, _) = _rig.BuildTree();
        var percent = NewLabel("Percent");
        var display = new Node("Energy").AddComponent<SurvivalUiEnergyDisplay>(d => d.energyProgressValue = percent);
        display.Init(player);
        player.TryGetActorComponent<EnergyComponent>(out var energy);
        // 0.99875 is 799/800. The "P0" format by itself would round that up to 100 percent, so the
        // fraction has to be dropped before formatting.
        energy.AddEnergy(energy.LevelUpThreshold * 0.99875f);
        Assert.Equal(0.99f.ToString("P0", CultureInfo.CurrentCulture), percent.Text);
        display.Cleanup();
    }

    [Fact]
    public void The_energy_texts_follow_every_pickup_and_every_level()
    {
        var (_, player, _) = _rig.BuildTree();
        var percent = NewLabel("Percent");
        var level = NewLabel("Level");
        var display = new Node("Energy").AddComponent<SurvivalUiEnergyDisplay>(d =>
        {
            d.energyProgressValue = percent;
            d.energyLevel = level;
        });
        display.Init(player);
        player.TryGetActorComponent<EnergyComponent>(out var energy);
        // Up and down the same percents, across level-ups: each text as the values make it.
        foreach (var share in new[] { 0.29f, 0.5f, 0.29f, 0.9f, 0.3f, 1.5f, 0.29f, 2.2f })
        {
            energy.AddEnergy(energy.LevelUpThreshold * share);
            // The expected texts come from the component's state after the pickup, so this loop
            // tests that the labels are refreshed; the rounding itself is covered by the theory
            // above.
            var p = SurvivalUiEnergyDisplay.Progress(energy.Energy, energy.LevelUpThreshold);
            Assert.Equal(p.ToString("P0", CultureInfo.CurrentCulture), percent.Text);
            Assert.Equal("Level " + energy.EnergyLevel.ToString("N0", CultureInfo.CurrentCulture), level.Text);
        }
        display.Cleanup();
    }

    /// <summary>
    /// Columns are score, stage targets, completed stages and expected text. The completed count
    /// selects the target: 1 picks 1500, and 3 of 3 falls back to the last, 12000. The score is
    /// grouped by the current culture but the target is not, and without stages the score stands
    /// alone.
    /// </summary>
    public static TheoryData<int, int[], int, string> ScoreCases()
    {
        string N(int n) => n.ToString("N0", CultureInfo.CurrentCulture);
        return new()
        {
            { 0, [500, 1500, 12000], 0, "0/500" },
            { 1234, [500, 1500, 12000], 1, N(1234) + "/1500" },
            { 13500, [500, 1500, 12000], 2, N(13500) + "/12000" },
            // After the last stage the target stays the last one.
            { 13500, [500, 1500, 12000], 3, N(13500) + "/12000" },
            { 42, [], 0, "42" },
        };
    }

    [Theory]
    [MemberData(nameof(ScoreCases))]
    public void The_score_reads_against_the_next_stage_with_the_target_written_plainly(int score, int[] targets, int completed, string expected)
    {
        var stages = targets.Select(t => new Constants.Survival.ObjectiveStage { score = t }).ToArray();
        Assert.Equal(expected, SurvivalUiScoreDisplay.Text(score, stages, completed));
    }

    /// <summary>
    /// The label goes through a local variable because a lambda cannot capture an out parameter.
    /// </summary>
    private SurvivalUiDifficultyDisplay Alert(out Label text)
    {
        var label = NewLabel("AlertText");
        text = label;
        var display = new Node("Alert").AddComponent<SurvivalUiDifficultyDisplay>(d => d.difficultyText = label);
        display.Init();
        return display;
    }

    [Fact]
    public void A_second_alert_while_one_shows_is_dropped_and_a_wave_without_alert_shows_none()
    {
        // Clearing every flag first makes the test independent of the fixture's own alerts. Wave 1
        // stays silent only if it is not the last wave, so the fixture needs at least three.
        foreach (var w in _rig.Con.waves) w.alert = false;
        _rig.Con.waves[0].alert = true;
        _rig.Con.waves[^1].alert = true;
        var display = Alert(out var text);
        EventRegistry.Raise(SurvivalEvents.NewWaveReached, 1);
        Assert.False(display.IsShowing);
        EventRegistry.Raise(SurvivalEvents.NewWaveReached, 0);
        Assert.True(display.IsShowing);
        Assert.True(text.Node.ActiveSelf);
        // The alert must still be growing after these steps, because the check below tells a
        // running alert from a restarted one by its scale having risen further.
        _rig.Step(30);
        var scale = text.Node.LocalScale.X;
        // A wave beyond the list counts as the last one, which alerts too; it is dropped while the first shows.
        EventRegistry.Raise(SurvivalEvents.NewWaveReached, 999);
        _rig.Step(1);
        Assert.True(text.Node.LocalScale.X > scale, "the running alert was restarted by the second one");
        _rig.Step(130);
        Assert.False(display.IsShowing);
        Assert.False(text.Node.ActiveSelf);
        display.Cleanup();
    }

    /// <summary>
    /// The rows sample the growth (half size at 0.75, full at 1.5), the hold (still full at 1.7),
    /// the shrinking (half at 1.875) and the end, where -1 is returned in place of a scale.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(1.875f, 0.5f)]
    [InlineData(2.1f, -1f)]
    public void The_alert_grows_holds_and_shrinks(float t, float scale) =>
        Assert.Equal(scale, SurvivalUiDifficultyDisplay.ScaleAt(t), 3);

    [Fact]
    public void The_hit_flash_shows_on_a_loss_never_on_a_heal_and_a_hit_to_zero_hides_the_widget()
    {
        var (_, player, _) = _rig.BuildTree();
        var image = new Node("Flash").AddComponent<Image>(i => i.Color = new Color(220, 20, 20, 0));
        var flash = new Node("DamageFeedback").AddComponent<SurvivalUiDamageFeedback>(f => f.damageFeedback = image);
        // Health is bound to the player before flash.Init receives that player, so the widget can
        // find it there.
        var health = SurvivalActorBodies.Bind(player, player.Node.AddComponent<HealthComponent>());
        flash.Init(player);
        health.ChangeHealthState(-0.3f, false);
        Assert.True(flash.IsFlashing);
        Assert.True(image.Node.ActiveSelf);
        _rig.Step(6);
        Assert.True(image.Color.A > 0, "the flash did not fade in");
        // The fade works on alpha only; the red set at the start has to survive it.
        Assert.Equal(220, image.Color.R);
        _rig.Step(20);
        Assert.False(flash.IsFlashing);
        Assert.False(image.Node.ActiveSelf);
        health.ChangeHealthState(0.2f, false);
        Assert.False(flash.IsFlashing);
        health.ChangeHealthState(-0.1f, false);
        // The pause arrives while the flash from the loss just above is running, and must end it
        // at once, without any step.
        Pause(true);
        Assert.False(flash.IsFlashing);
        Assert.False(image.Node.ActiveSelf);
        // At zero health the widget's own node goes inactive, not just its image.
        health.ChangeHealthState(-1f, false);
        Assert.False(flash.Node.ActiveSelf);
        flash.Cleanup();
    }

    /// <summary>
    /// Builds an end card with all stars off and the rank label preset to "template", so a test can
    /// tell a text the card wrote from one it left alone.
    /// </summary>
    private static SurvivalUiEndCard Card(int stars, out List<Node> starNodes, out Label rank, out Node noRewards, out Node container)
    {
        var root = new Node("EndCard");
        starNodes = Enumerable.Range(0, stars).Select(i => new Node("Star" + i, root)).ToList();
        foreach (var s in starNodes) s.SetActive(false);
        var rankLabel = NewLabel("Rank");
        rankLabel.Text = "template";
        rank = rankLabel;
        var none = new Node("NoRewards", root);
        noRewards = none;
        var holder = new Node("Rewards", root);
        container = holder;
        // Copies such as this one exist because the lambda below cannot capture out parameters.
        var list = starNodes;
        return root.AddComponent<SurvivalUiEndCard>(c =>
        {
            c.stars = list;
            c.rankText = rankLabel;
            c.noRewards = none;
            c.rewardsContainer = holder;
            // The factory hangs each row under the parent it is given, which lets tests count
            // rewards as the container's children.
            c.rewardTemplate = parent => new Node("Reward", parent).AddComponent<SurvivalUiReward>();
        });
    }

    private static Constants.Survival.ObjectiveStage[] Stages(params int[] scores) =>
        scores.Select(s => new Constants.Survival.ObjectiveStage { score = s }).ToArray();

    [Fact]
    public void The_stars_follow_the_score_counted_here_and_stars_beyond_the_stages_stay_as_they_were()
    {
        var card = Card(4, out var stars, out _, out var noRewards, out var container);
        // The fourth star has no stage, as there are only three. It is lit beforehand so that a
        // card switching off surplus stars would be caught.
        stars[3].SetActive(true);
        card.Init();
        // A score of 250 earns the stars for 100 and for 250, since reaching a target exactly
        // counts, but not the one for 300.
        card.Show(new EndSurvivalBattle.Result { rewards = [new Reward(null, "resource", "coin", 5)] }, 250, Stages(100, 250, 300));
        Assert.Equal([true, true, false, true], stars.Select(s => s.ActiveSelf));
        Assert.False(noRewards.ActiveSelf);
        Assert.Single(container.Children);
        // A second card replaces the rows; a result without rewards says so.
        card.Show(new EndSurvivalBattle.Result { rewards = null! }, 0, Stages(100, 250, 300));
        Assert.True(noRewards.ActiveSelf);
        // The old row is looked for only after a step, as its removal need not be complete when
        // Show returns.
        _rig.Step(1);
        Assert.Empty(container.Children);
        Assert.True(_rig.Logged("has no rewards"));
    }

    [Fact]
    public void A_ranking_answer_without_the_own_row_keeps_the_template_text_with_one_log_line()
    {
        var card = Card(3, out _, out var rank, out _, out _);
        card.Init();
        // This answer has no player entry, so the card has nothing to write: the label stays as it
        // was and a single warning is logged.
        card.ShowRank(new GetRankingSurvival.Result { scores = new GetRankingSurvival.Scores { latest = 10 } });
        Assert.Equal("template", rank.Text);
        Assert.Single(_rig.Lines(LogSeverity.Warning), l => l.Contains("no own row", StringComparison.Ordinal));
        card.ShowRank(new GetRankingSurvival.Result { player = new GetRanking.UserRankProfile { position = 1234, score = 56789 } });
        Assert.Contains(1234.ToString("N0", CultureInfo.CurrentCulture), rank.Text);
        Assert.Contains(56789.ToString("N0", CultureInfo.CurrentCulture), rank.Text);
    }
}
