/*
 * Checks how ranking answers with unusable rows survive the way from JSON to the list. Answer
 * feeds a compressed response through the real Request handling of a GetRanking action and
 * captures what its callbacks receive. The theory then passes the parsed rows to RankRows.Usable
 * and compares the places left and the lines logged.
 */
using Client.Tests.model;
using Client.Tests.net.connection;
using tolvApp.clubs.rankings;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.models.types;

namespace Client.Tests.clubs;

/// <summary>Ranking answers with rows a list cannot show: they are left out, the rest of the answer stands.</summary>
public sealed class RankingAnswerTests : IDisposable
{
    private readonly ConnectionFixture _f = new();

    public RankingAnswerTests() => ModelTestSupport.LoadFixture();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The locals are read straight after HandleSocketResponse, so this relies on the callbacks
    /// running before that call returns. One bad row must not turn the whole answer into an error.
    /// </summary>
    private static (GetRanking.Result? Result, Exception? Error) Answer(string result)
    {
        GetRanking.Result? got = null;
        Exception? failed = null;
        var action = new GetRanking(Ranking.Battle, 0);
        action.SetOnSuccess(r => got = r).SetOnError(e => failed = e);
        Request.HandleSocketResponse(action, DateTime.UtcNow, new WriteMessageResponse
        {
            statusCode = 200,
            response = ScriptedSocket.Zip("{\"statusCode\":1,\"result\":" + result + "}"),
        });
        return (got, failed);
    }

    /// <summary>
    /// The numbers are the places that remain. In the last case the row of unknown type at place 2
    /// goes, while the player at 1 and the club at 3 stay, giving [1, 3]. An empty or absent
    /// ranking gives no rows and is no reason to log.
    /// </summary>
    public static TheoryData<string, int[], bool> BadRows => new()
    {
        { """{"chunkSize":30,"ranking":[]}""", [], false },
        { """{"chunkSize":30}""", [], false },
        { """{"chunkSize":30,"ranking":[null,{"$type":"userRank","userID":5,"position":1}]}""", [1], true },
        { """{"chunkSize":30,"ranking":[{"$type":"userRank","userID":5,"position":1},{"$type":"mysteryRank","position":2},{"$type":"groupRank","groupID":3,"position":3}]}""", [1, 3], true },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void Rows_without_a_player_or_club_are_left_out_and_logged_once(string answer, int[] shown, bool logged)
    {
        var (result, error) = Answer(answer);
        Assert.Null(error);
        var rows = RankRows.Usable(result!.ranking, "ranking battle");
        Assert.Equal(shown, rows.Select(RankRows.Position));
        var lines = _f.Client.Log.Count(e => e.Message.Contains("left out", StringComparison.Ordinal));
        Assert.Equal(logged ? 1 : 0, lines);
    }
}
