using System.Numerics;
using LocalServer;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.survival.actors;
using tolvApp.survival.display;
using tolvApp.survival.events;
using tolvApp.survival.run;
using tolvApp.ui;
using tolvApp.models.types;

namespace EndToEnd;

/// <summary>A seeded bot plays daily runs of the shipped client against the local server, from the start answer to the report.</summary>
public sealed class SurvivalRunEndToEndTests : IDisposable
{
    private readonly LocalServerScope _h = LocalServerScope.Start();
    private readonly StartupRig _rig;

    public SurvivalRunEndToEndTests()
    {
        _rig = HeadlessClientRig.Begin(() => new StartupRig(_h.Server.Endpoint), r => r.StartUp(), _h);
    }

    public void Dispose()
    {
        _rig.Dispose();
        _h.Dispose();
    }

    private StartSurvivalBattle.Result StartAnswer()
    {
        StartSurvivalBattle.Result? result = null;
        new StartSurvivalBattle(new ActionButton()).Run(r => result = r);
        _rig.PumpUntil(() => result != null, "the start answer");
        return result!;
    }

    private sealed record Played(List<string> Waves, List<string> Spawns, SurvivalDailyRun.Running Run, int Rerolls, string? PriceAfterReroll);

    private int CardShown { get; set; }

    private string? HudScoreAtEnd { get; set; }

    private static SurvivalDailyControlView? Control(SurvivalDailyRun.Running run) => run.Control;

    /// <summary>
    /// Flees the nearest enemy until it has taken the first offer of one screen and re-rolled once, then stands
    /// still until it dies. The server's clock follows the client's game time.
    /// </summary>
    private Played PlayUntilDeath(int seed, bool flee = true)
    {
        var run = SurvivalDailyRun.Start(StartAnswer(), new SurvivalSessionOptions { RandomSeed = seed, OfferSeed = seed })!;
        Assert.NotNull(run);
        var waves = new List<string>();
        var spawns = new List<string>();
        _rig.PumpUntil(() => Control(run)?.Tracker != null, "the run's control view to start");
        var control = Control(run)!;
        // Shots come out of a pool filled once the map is on, not built mid-fight.
        var prewarmed = SurvivalSetupController.Prewarmed.Sum(p => p.count);
        _rig.PumpUntil(() => run.Session.Pool.Count >= prewarmed * 9 / 10, "the run's pool to hold the shots made before the fight");
        EventRegistry.RegisterListener(SurvivalEvents.NewWaveReached, w => waves.Add("wave " + w));
        var ended = false;
        EventRegistry.RegisterListener(SurvivalEvents.BattleEnded, _ => ended = true);
        EventRegistry.RegisterListener(SurvivalEvents.BattleEndCardClosed, () => CardShown++);
        var player = control.Actors.player;
        var choices = _rig.Find<SurvivalUiChoiceController>()!;
        var rerolled = false;
        var saved = 0;
        var started = _rig.Clock;
        // Energy for the first level, so a choice screen comes up at once.
        player.TryGetActorComponent<EnergyComponent>(out var energy);
        energy.AddEnergy(energy.LevelUpThreshold);
        var fragile = false;
        string? priceAfterReroll = null;
        var advanced = 0.0;
        _rig.PumpUntil(() =>
        {
            var behind = _rig.Clock - started - advanced;
            if (behind > 0.5)
            {
                _h.Server.Clock.Advance(TimeSpan.FromSeconds(behind));
                advanced += behind;
            }
            foreach (var e in control.Spawners.enemySpawner.SpawnedEnemies)
                if (!spawns.Contains(e.Node.Name)) spawns.Add(e.Node.Name);
            if (choices.IsShown && choices.NumRerolls == 1) priceAfterReroll ??= choices.rerollCostText?.Text;
            if (choices.IsShown)
            {
                if (!rerolled && Models.user!.coin >= Constants.GetSurvivalRerollCost(0))
                {
                    rerolled = true;
                    choices.ReRoll();
                }
                else if (!rerolled || choices.NumRerolls > 0)
                {
                    choices.Save();
                    saved++;
                }
                return false;
            }
            var fleeing = flee && player.IsAlive && _rig.Clock - started < 8;
            if (!fleeing && saved > 0 && !fragile && player.IsAlive)
            {
                // A glass player standing still ends the run soon.
                fragile = true;
                player.AddLocalBaseTalent(new tolvApp.models.survival.TalentVector(tolvApp.models.survival.TalentType.MaxHealth, 1 - player.GetGlobalTalentVector()[tolvApp.models.survival.TalentType.MaxHealth]), true);
            }
            var nearest = control.Spawners.enemySpawner.SpawnedEnemies.Where(e => e.IsAlive && e.Node.ActiveInHierarchy)
                .OrderBy(e => Vector3.DistanceSquared(e.Node.Position, player.Node.Position)).FirstOrDefault();
            BattleInputManager.Input = fleeing && nearest != null
                ? Vector2.Normalize(new Vector2(player.Node.Position.X - nearest.Node.Position.X, player.Node.Position.Y - nearest.Node.Position.Y) + new Vector2(0.001f, 0))
                : Vector2.Zero;
            return ended;
        }, "the bot's death", realSeconds: 120, dt: 1f / 30f);
        return new Played(waves, spawns, run, choices.NumRerolls, priceAfterReroll);
    }

    [Fact]
    public void A_seeded_bot_run_ends_with_a_report_the_server_accepts_and_the_log_before_the_end_card()
    {
        SurvivalRuns.Of(_h.Server).AlwaysRequestLog = true;
        var played = PlayUntilDeath(5);
        _rig.PumpUntil(() =>
        {
            // The card stays until the player leaves it.
            if (_rig.Find<tolvApp.survival.hud.SurvivalUiEndCard>() is { IsShown: true } card)
            {
                HudScoreAtEnd = _rig.Find<tolvApp.survival.hud.SurvivalUiScoreDisplay>()?.score?.Text;
                card.quitButton!.OnClick.Invoke();
            }
            return CardShown == 1;
        }, "the end card");
        // Only an end the server found plausible is ranked.
        Assert.Single(SurvivalRuns.Of(_h.Server).DayTable(_h.Server.World.Model("all")!["survival"]!["day"]!.GetValue<string>()));
        var end = _h.Server.Requests.Last(r => r.Action == "endSurvivalBattle");
        Assert.Equal("0", end.Fields.First(f => f.Key == "resigned").Value);
        // The score the head-up display shows behind the card is the one the server got.
        var sent = int.Parse(end.Fields.First(f => f.Key == "points").Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.StartsWith(sent.ToString("N0", System.Globalization.CultureInfo.CurrentCulture) + "/", HudScoreAtEnd);
        Assert.Contains("\"", end.Fields.First(f => f.Key == "choices").Value);
        // The log was asked for: the client writes it before the card's callback runs, but the server may read it
        // after the card has closed, so wait for it rather than look once.
        _rig.PumpUntil(() => _h.Server.Requests.Any(r => r.Action == "sendSurvivalLog"), "the sendSurvivalLog request to reach the server");
        var requests = _h.Server.Requests.ToList();
        Assert.True(requests.FindIndex(r => r.Action == "sendSurvivalLog") > requests.FindLastIndex(r => r.Action == "endSurvivalBattle"),
            "the log arrived before the end report that asked for it");
        // The server records a request before its handler keeps the log; the client does not wait for the answer.
        _rig.PumpUntil(() => SurvivalRuns.Of(_h.Server).Logs.Count > 0, "the server keeping the log");
        Assert.Single(SurvivalRuns.Of(_h.Server).Logs);
        Assert.Equal(1, played.Rerolls);
        // The day's price doubles after a re-roll on the same screen.
        Assert.Equal(2 * Constants.GetSurvivalRerollCost(0), Constants.GetSurvivalRerollCost(1));
        Assert.StartsWith(Constants.GetSurvivalRerollCost(1).ToString("N0", System.Globalization.CultureInfo.CurrentCulture) + " ", played.PriceAfterReroll);
        // Leaving took the run's scenes down and the player back home.
        _rig.PumpUntil(() => _rig.HomeShown && played.Run.Session.IsDisposed, "the way back home");
    }

    [Fact]
    public void A_refused_report_offers_retry_and_leave_and_leave_goes_back_home()
    {
        _h.Server.Script.AnswerStatus("endSurvivalBattle", GameStatus.ERROR, "down for a moment", times: 2);
        var played = PlayUntilDeath(5);
        Dialog.Model? Retry() => Dialog.Instance?.Shown is { caption1: var c, answered: false } m && c == Localization.Text("survival.end.retry") ? m : null;
        void WaitForChoice(string what) => _rig.PumpUntil(() =>
        {
            // The request layer's own error notice may come first; it is closed.
            if (Dialog.Instance?.Shown is { answered: false } && Retry() == null) Dialog.Instance.btn1!.OnClick.Invoke();
            return Retry() != null;
        }, what);
        WaitForChoice("the retry and leave choice");
        Assert.Equal(Localization.Text("survival.end.leave"), Retry()!.caption2);
        // Retry sends the same record again; refused once more, the choice comes back.
        Dialog.Instance!.btn1!.OnClick.Invoke();
        WaitForChoice("the second refusal");
        Assert.Equal(2, _h.Server.Requests.Count(r => r.Action == "endSurvivalBattle"));
        var sent = _h.Server.Requests.Where(r => r.Action == "endSurvivalBattle").Select(r => r.Fields.First(f => f.Key == "hash").Value).ToList();
        Assert.Equal(sent[0], sent[1]);
        Dialog.Instance!.btn2!.OnClick.Invoke();
        _rig.PumpUntil(() => _rig.HomeShown && played.Run.Session.IsDisposed, "the way back home");
        Assert.Equal(1f, Engine.Core.Time.TimeScale);
        Assert.Equal(0, CardShown);
    }
}
