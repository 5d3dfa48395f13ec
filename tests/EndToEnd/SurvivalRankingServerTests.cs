/*
 * Checks the local server's Survival lists and token refill through the client's own actions.
 * PlayRun starts a battle and reports its end with chosen points; the tests then read the lists
 * back or move the server's clock on a day. Send waits for each answer before the next request
 * goes out, so the order of runs is fixed. Each test has its own server and logged-in client, so
 * no run carries over from another test.
 */
using LocalServer;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;

namespace EndToEnd;

/// <summary>The local server's Survival rankings over its day table, and the daily token refill.</summary>
public sealed class SurvivalRankingServerTests : IDisposable
{
    private readonly LocalServerScope _h = LocalServerScope.Start();
    private readonly ClientRig _rig;
    private static readonly ActionButton B = new();

    public SurvivalRankingServerTests()
    {
        _rig = HeadlessClientRig.Begin(() => new ClientRig(_h.Server), r => r.LogInFirst(), _h);
    }

    public void Dispose()
    {
        _rig.Dispose();
        _h.Dispose();
    }

    private T Send<T>(AbstractAction<T> action) where T : AResult, new()
    {
        T? result = null;
        string? error = null;
        action.Run(r => result = r, e => error = e.Message);
        _rig.PumpUntil(() => result != null || error != null, action.Name + " to be answered");
        Assert.True(error == null, action.Name + " failed: " + error);
        return result!;
    }

    /// <summary>
    /// Reports a run without playing it: the id comes from the server's start answer and the other
    /// figures are made up to fit the points, so 1000 points come with 500 kills. The server must
    /// answer Ok, or the test stops here.
    /// </summary>
    private void PlayRun(int points)
    {
        var id = Send(new StartSurvivalBattle(B)).battleID;
        var b = new EndSurvivalBattle.Battle { battleID = id, points = points, wave = 1, playerLevel = 1, playedSeconds = 1, enemiesKilled = points / 2 };
        Assert.Equal(EndSurvivalBattle.Status.Ok, Send(new EndSurvivalBattle(b, false)).status);
    }

    [Fact]
    public void Before_any_run_the_lists_hold_the_built_in_riders_and_an_unplaced_own_row()
    {
        var overview = Send(new GetRankingSurvival(GetRankingSurvival.Mode.overview, 0));
        Assert.NotEmpty(overview.ranking);
        var own = Assert.IsType<GetRanking.UserRankProfile>(overview.player, exactMatch: false);
        // A player without a run still gets a row; position 0 and score 0 mark it as unplaced.
        Assert.Equal((0, 0), (own.position, own.score));
        Assert.Equal(0, overview.scores!.latest);
        Assert.NotEmpty(Send(new GetRanking(Ranking.SurvivalYesterday, 0)).ranking);
    }

    [Fact]
    public void A_ranked_run_places_the_player_among_the_riders_in_every_survival_list_with_its_scores()
    {
        PlayRun(1000);
        // The lower second run separates best from latest: the score stays at 1000 while latest
        // becomes 600.
        PlayRun(600);
        var end = Send(new GetRankingSurvival(GetRankingSurvival.Mode.end, 0));
        var own = Assert.IsType<GetRanking.UserRankProfile>(end.player, exactMatch: false);
        // The riders' 1640 and 1210 are ahead of the day's best of 1000.
        Assert.Equal(3, own.position);
        Assert.Equal(1000, own.score);
        Assert.Equal(600, end.scores!.latest);
        Assert.Equal(1000, end.scores.bestMonth);
        var today = Send(new GetRanking(Ranking.Survival, 0));
        Assert.Equal(3, Assert.IsType<GetRanking.UserRankProfile>(today.player, exactMatch: false).position);
        var positions = today.ranking.Cast<GetRanking.UserRankProfile>().Select(r => r.position).ToList();
        // Positions must read 1, 2, 3 and so on in list order, without gaps or shared places.
        Assert.Equal(Enumerable.Range(1, positions.Count), positions);
        // Yesterday's list is another day's: the player has not run there.
        Assert.Equal(0, Assert.IsType<GetRanking.UserRankProfile>(Send(new GetRanking(Ranking.SurvivalYesterday, 0)).player, exactMatch: false).score);
        // The month's hall of fame holds the day's best among the riders' months.
        var hof = Send(new GetRankingHof(Ranking.HofSurvival, 0, 0));
        Assert.Equal(1000, Assert.IsType<GetRanking.UserRankProfile>(hof.player, exactMatch: false).score);
    }

    [Fact]
    public void The_tokens_are_topped_up_on_the_first_start_of_a_new_utc_day()
    {
        PlayRun(100);
        Assert.Equal(0, Models.user!.survivalToken);
        // A run can start without a token; the answer then says that none was used.
        Assert.False(Send(new StartSurvivalBattle(B)).tokenUsed);
        _h.Server.Clock.Advance(TimeSpan.FromDays(1));
        var next = Send(new StartSurvivalBattle(B));
        Assert.True(next.tokenUsed, "the new day's token was not there for its first run");
        // The refilled token is spent by the same start, so the balance is 0 again and only
        // tokenUsed shows the refill.
        Assert.Equal(0, Models.user!.survivalToken);
    }
}
