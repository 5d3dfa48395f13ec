/*
 * Keeps two HUD components in step with a survival run through SurvivalEvents. Init shows the
 * node, resets the display and starts listening; the handlers then store the new value or switch
 * markers, and Cleanup hides the node and stops listening. The score part redraws from its stored
 * score and stage count, so either event can arrive first.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using tolvApp.models.types.Survival;
using tolvApp.survival.config;
using tolvApp.survival.events;
using tolvApp.survival.run;

namespace tolvApp.survival.hud;

/// <summary>The run's score against the target of the next objective stage, and what the objective is.</summary>
public sealed class SurvivalUiScoreDisplay : Component
{
    public Label? score;
    public Label? objective;

    private int _score;
    private int _stagesCompleted;
    private SurvivalBattle? _battle;
    private bool _listening;

    public void Init(SurvivalBattle battle)
    {
        ArgumentNullException.ThrowIfNull(battle);
        Node.SetActive(true);
        _battle = battle;
        _score = 0;
        _stagesCompleted = 0;
        Refresh();
        if (objective != null) objective.Text = battle.ObjectiveType.Localize();
        EventRegistry.RegisterListener(SurvivalEvents.ScoreChanged, OnScoreChanged);
        EventRegistry.RegisterListener(SurvivalEvents.BattleObjectiveStageChanged, OnStageChanged);
        _listening = true;
    }

    public void Cleanup()
    {
        Node.SetActive(false);
        _score = 0;
        _stagesCompleted = 0;
        // The flag lets a repeated Cleanup, or one without a prior Init, hide and reset without
        // removing listeners that were not added.
        if (!_listening) return;
        _listening = false;
        HudBus.Off(SurvivalEvents.ScoreChanged, OnScoreChanged);
        HudBus.Off(SurvivalEvents.BattleObjectiveStageChanged, OnStageChanged);
    }

    private void OnScoreChanged(int value)
    {
        _score = value;
        Refresh();
    }

    private void OnStageChanged(int stages)
    {
        _stagesCompleted = stages;
        Refresh();
    }

    private void Refresh()
    {
        // Without a label, or before the first Init, there is nothing to draw; the stored values
        // wait for a later Refresh.
        if (score == null || _battle == null) return;
        var stages = SurvivalBattleController.Con.GetObjective(_battle.ObjectiveType).stages;
        score.Text = Text(_score, stages, _stagesCompleted);
    }

    /// <summary>The score with separators over the target of the next stage (the last one once all are done), written plainly.</summary>
    public static string Text(int score, models.Constants.Survival.ObjectiveStage[] stages, int stagesCompleted)
    {
        var shown = score.ToString("N0", CultureInfo.CurrentCulture);
        if (stages.Length == 0) return shown;
        // Clamping keeps the index valid once the stages are done: with targets 1000, 2000 and
        // 3000, one completed stage shows 2000, and three completed give index 3, cut to 2, so
        // 3000 stays.
        var target = stages[Math.Clamp(stagesCompleted, 0, stages.Length - 1)].score;
        return shown + "/" + target.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>One marker per objective stage the run has completed.</summary>
public sealed class SurvivalUiRewardDisplay : Component
{
    public Node? stage1;
    public Node? stage2;
    public Node? stage3;

    private bool _listening;

    public void Init()
    {
        Node.SetActive(true);
        // Runs before listening starts, so markers left on by an earlier run go dark: zero fails
        // all three comparisons.
        OnStageChanged(0);
        EventRegistry.RegisterListener(SurvivalEvents.BattleObjectiveStageChanged, OnStageChanged);
        _listening = true;
    }

    public void Cleanup()
    {
        if (_listening) HudBus.Off(SurvivalEvents.BattleObjectiveStageChanged, OnStageChanged);
        _listening = false;
        Node.SetActive(false);
    }

    private void OnStageChanged(int stage)
    {
        // The thresholds add up: a value of 2 lights the first two markers and turns the third
        // off. An unset marker is skipped.
        stage1?.SetActive(stage > 0);
        stage2?.SetActive(stage > 1);
        stage3?.SetActive(stage > 2);
    }
}
