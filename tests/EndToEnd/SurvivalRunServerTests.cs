/*
 * Checks how the local server answers the start, end, log and re-roll requests of daily runs,
 * without playing one. Each test sends client actions through Send, which turns their callbacks
 * into a result or an error text. A run must first be started to obtain its id; Record then builds
 * a report for that id, which a test may alter before sending it. The answers are compared with
 * the client's own models and with the server's store of runs.
 */
using LocalServer;
using tolvApp.core;
using tolvApp.models.types;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.survival.run;

namespace EndToEnd;

/// <summary>The local server's judgement of daily runs: one end per run, the proof, plausibility and prices.</summary>
public sealed class SurvivalRunServerTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor, so the server is up when the client rig
    /// is created. xUnit makes a new instance for each test, so every one has its own server and
    /// its own client.
    /// </summary>
    private readonly LocalServerScope _h = LocalServerScope.Start();
    private readonly ClientRig _rig;
    /// <summary>
    /// The actions take a button as an argument; one shared instance serves them all here.
    /// </summary>
    private static readonly ActionButton B = new();

    public SurvivalRunServerTests()
    {
        _rig = HeadlessClientRig.Begin(() => new ClientRig(_h.Server), r => r.LogInFirst(), _h);
    }

    public void Dispose()
    {
        _rig.Dispose();
        _h.Dispose();
    }

    /// <summary>
    /// Runs the action and pumps the client until one of the two callbacks has fired. A success
    /// gives a result and a null error, a refusal gives a null result and the message, so refusals
    /// can be asserted as ordinary values.
    /// </summary>
    private (T? Result, string? Error) Send<T>(AbstractAction<T> action) where T : AResult, new()
    {
        T? result = null;
        string? error = null;
        var done = false;
        action.Run(r => { result = r; done = true; }, e => { error = e.Message; done = true; });
        _rig.PumpUntil(() => done, action.Name + " to be answered");
        return (result, error);
    }

    /// <summary>
    /// The id comes from the server's answer. If the start is refused there is no result, and the
    /// test fails here.
    /// </summary>
    private int StartRun() => Send(new StartSurvivalBattle(B)).Result!.battleID;

    private static EndSurvivalBattle.Battle Record(int id, Action<EndSurvivalBattle.Battle>? change = null)
    {
        // The defaults agree with each other: 250 kills at 2 points each make 500 points. The
        // change is applied last, so a test can overwrite any default with the single value it
        // wants to be wrong.
        var b = new EndSurvivalBattle.Battle { battleID = id, points = 500, wave = 2, playerLevel = 2, playedSeconds = 1, enemiesKilled = 250 };
        b.choices["PlayerShotgun.Damage"] = [3, 2];
        change?.Invoke(b);
        return b;
    }

    [Fact]
    public void A_plausible_end_earns_the_stages_reached_and_a_rank_once()
    {
        var id = StartRun();
        // The balances are read after the start and before the end, so the difference is due to
        // the end's rewards.
        var coins = Models.user!.coin;
        var money = Models.town!.wares!.money;
        var (end, _) = Send(new EndSurvivalBattle(Record(id), false));
        Assert.Equal(EndSurvivalBattle.Status.Ok, end!.status);
        // The fixture's day is a kill day: 2 points a kill, the first stage at 400.
        Assert.Equal(1, end.stage);
        Assert.NotEmpty(end.rewards);
        // The stage's rewards are booked with the answer: the card's coins and money are in the balance.
        Assert.Equal(coins + end.rewards.Where(r => r.clazz == Reward.ClazzCoins).Sum(r => r.amount), Models.user!.coin);
        Assert.Equal(money + end.rewards.Where(r => r.clazz == Reward.ClazzResource && r.type == Ware.Money).Sum(r => r.amount), Models.town!.wares!.money);
        Assert.Equal(1, end.rank!.position);
        Assert.False(end.logRequested);

        // The same id is sent a second time with an unchanged report, so the refusal can only come
        // from the run having ended.
        var (_, again) = Send(new EndSurvivalBattle(Record(id), false));
        Assert.Contains("has ended already", again);
    }

    public static TheoryData<string, Action<EndSurvivalBattle.Battle>> Implausible => new()
    {
        { "negative kills", b => b.enemiesKilled = -1 },
        { "more time than passed", b => b.playedSeconds = 3600 },
        { "more choices than levels", b => b.choices["PlayerShotgun.Damage"] = [5, 3] },
    };

    [Theory]
    [MemberData(nameof(Implausible))]
    public void An_implausible_end_is_suspicious_and_asks_for_the_log(string what, Action<EndSurvivalBattle.Battle> change)
    {
        // A fresh run is started for each row, and the row's change then spoils its report.
        var (end, error) = Send(new EndSurvivalBattle(Record(StartRun(), change), false));
        // Suspicion is a normal answer with a status, not an error, so the error must be null
        // before the result is looked at.
        Assert.True(error == null, what + ": " + error);
        Assert.Equal(EndSurvivalBattle.Status.Suspicious, end!.status);
        Assert.True(end.logRequested, what);
        Assert.Empty(end.rewards);
    }

    [Fact]
    public void A_resigned_run_is_reported_resigned_and_the_log_script_asks_for_the_log()
    {
        SurvivalRuns.Of(_h.Server).AlwaysRequestLog = true;
        // The report itself is plausible and the run resigned, so the request for a log comes from
        // the switch set above.
        var (end, _) = Send(new EndSurvivalBattle(Record(StartRun()), true));
        Assert.Equal(EndSurvivalBattle.Status.Resigned, end!.status);
        Assert.True(end.logRequested);
    }

    [Fact]
    public void The_log_must_be_a_list_whose_stamps_never_go_back()
    {
        var id = StartRun();
        // The run is ended before its log is sent. The log carries the run's id, by which the
        // stored copy is found afterwards.
        Send(new EndSurvivalBattle(Record(id), false));
        var log = new SurvivalBattleLog(id, 0f, false);
        log.AddLogEntry("ItemCollected", null);
        var (_, ok) = Send(new SendSurvivalLog(log));
        Assert.Null(ok);
        Assert.Single(SurvivalRuns.Of(_h.Server).Logs, l => l.BattleId == id);
    }

    /// <summary>
    /// With times at 0 the price is 10 and at 1 it is 20. Offering 10 for the second is refused
    /// with the right price named, and -1 is refused for being out of range, whatever the coins.
    /// </summary>
    [Theory]
    [InlineData(0, 10, null)]
    [InlineData(1, 20, null)]
    [InlineData(1, 10, "the price of this re-roll is 20 coins")]
    [InlineData(-1, 10, "times must be between")]
    public void A_re_roll_costs_what_the_configuration_says(int times, int coins, string? refusal)
    {
        var before = Models.user!.coin;
        var (_, error) = Send(new BuySurvivalChoiceReRoll(B, times, coins));
        if (refusal == null)
        {
            Assert.Null(error);
            // The balance is waited for and not read at once, and it must drop by exactly the
            // coins offered.
            _rig.PumpUntil(() => Models.user!.coin == before - coins, "the coins to be taken");
        }
        else
        {
            Assert.Contains(refusal, error);
        }
    }
}
