/*
 * Checks how the daily tracker turns events from the shared EventRegistry into the state of a
 * SurvivalBattle and into score, stage and end events of its own. The fields and constructor build
 * a rig and record those outgoing events as short strings in _events, in the order they arrive;
 * each test then calls Start to hand the tracker a battle. xUnit creates a new instance per test,
 * so the rig, the tracker and the recorded list are not shared between tests.
 */
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models.types.Survival;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.events;
using tolvApp.survival.run;

namespace Client.Tests.survival.run;

public sealed class SurvivalDailyTrackerTests : IDisposable
{
    private readonly Client.Tests.survival.map.DailyMapRig _map = new();
    private SurvivalRig _rig => _map.Rig;
    private readonly BattleActor _player;
    private readonly SurvivalDailyTracker _tracker = new();
    private readonly List<string> _events = [];

    public SurvivalDailyTrackerTests()
    {
        _player = _map.Player;
        EventRegistry.RegisterListener(SurvivalEvents.BattleObjectiveStageChanged, s => _events.Add("stage " + s));
        EventRegistry.RegisterListener(SurvivalEvents.ScoreChanged, s => _events.Add("score " + s));
        EventRegistry.RegisterListener(SurvivalEvents.BattleEnded, s => _events.Add("ended " + s));
    }

    public void Dispose()
    {
        // The tracker lets go of the bus and the player before the map that owns the player is
        // destroyed.
        _tracker.Cleanup();
        _map.Dispose();
    }

    private SurvivalBattle Start(ObjectiveType objective)
    {
        // The battle is built from a server-style reply, with the objective written as its number,
        // and takes its rules from the rig's constants.
        var result = JsonHelper.Deserialize<StartSurvivalBattle.Result>(
            $$"""{"battleID":41,"mapID":"desert","playerType":"PlayerPistol","objectiveType":{{(int)objective}},"day":"2027-01-01T00:00:00Z"}""")!;
        var battle = new SurvivalBattle(result, _rig.Con);
        _tracker.Init(battle, _player);
        return battle;
    }

    [Fact]
    public void One_damage_past_two_thresholds_raises_both_stages_in_order_and_then_only_scores()
    {
        Start(ObjectiveType.Destroy);
        // Two points per destroyed health; stages at 400, 1200 and 3000.
        EventRegistry.Raise(SurvivalEvents.DestroyTargetDamageApplied, 650f);
        // 650 health is worth 1300 points, past both 400 and 1200. The score is reported once,
        // before the stages it reaches.
        Assert.Equal(["score 1300", "stage 1", "stage 2"], _events);
        EventRegistry.Raise(SurvivalEvents.DestroyTargetDamageApplied, 1000f);
        EventRegistry.Raise(SurvivalEvents.DestroyTargetDamageApplied, 10f);
        // 1300 + 2000 = 3300 passes the last stage, so the 20 points after it change nothing but
        // the score.
        Assert.Equal(["score 1300", "stage 1", "stage 2", "score 3300", "stage 3", "score 3320"], _events);
    }

    [Fact]
    public void Kills_items_waves_and_levels_reach_the_battle()
    {
        var battle = Start(ObjectiveType.Kill);
        // Any actor's end counts but the player's own, which ends the run after its report.
        EventRegistry.Raise(SurvivalEvents.BattleActorKilled, _map.EnemyFaction);
        // The events below still count, as no frame passes between the player's end and them.
        EventRegistry.Raise(SurvivalEvents.BattleActorKilled, _player);
        EventRegistry.Raise(SurvivalEvents.ItemCollected);
        EventRegistry.Raise(SurvivalEvents.NewWaveReached, 3);
        _player.TryGetActorComponent<EnergyComponent>(out var energy);
        energy.AddEnergy(5);
        // The single kill is the faction actor; the player's own end is left out.
        Assert.Equal((1, 1, 3, 1), (battle.EnemiesKilled, battle.ItemsCollected, battle.Wave, battle.PlayerLevel));
        Assert.Equal(1, battle.CreateBattleEndData().enemiesKilled);
    }

    [Fact]
    public void More_choices_than_levels_drops_the_run_without_a_report()
    {
        var battle = Start(ObjectiveType.Kill);
        // One level pays for one choice: the first passes and the second, 2 against 1, ends the
        // run.
        battle.PlayerLevel = 1;
        var choice = new UpgradeChoice(_player, _rig.Con.actors["PlayerPistol"].possibleChoices![0]);
        EventRegistry.Raise(SurvivalEvents.ChoiceSelected, choice);
        Assert.DoesNotContain(_events, e => e.StartsWith("ended", StringComparison.Ordinal));
        EventRegistry.Raise(SurvivalEvents.ChoiceSelected, choice);
        Assert.Contains("ended Restart", _events);
        Assert.True(_rig.Logged("Cheat detected: PlayerLevel is too low for the number of choices made"));
    }

    [Fact]
    public void The_players_death_finishes_the_run_and_a_second_init_is_refused()
    {
        var battle = Start(ObjectiveType.Kill);
        _player.TryGetActorComponent<HealthComponent>(out var health);
        // Twice the full health, so the player dies whatever is left; the end is reported within
        // the call.
        health.ChangeHealthState(-2, false);
        Assert.Contains("ended Finished", _events);
        // A finished run still occupies the tracker, so Init refuses even the same battle.
        var e = Assert.Throws<InvalidOperationException>(() => _tracker.Init(battle, _player));
        Assert.Equal("SurvivalDailyController: there's still a battle running", e.Message);
    }

    [Fact]
    public void After_cleanup_nothing_is_counted_and_the_bus_is_clear_of_the_tracker()
    {
        var battle = Start(ObjectiveType.Kill);
        // Dispose calls Cleanup again after the test, so it has to bear a second call.
        _tracker.Cleanup();
        EventRegistry.Raise(SurvivalEvents.BattleActorKilled, _player);
        Assert.Equal(0, battle.EnemiesKilled);
        // The log stays readable after Cleanup and must hold no entries.
        Assert.Empty(_tracker.Log!.Entries);
    }
}
