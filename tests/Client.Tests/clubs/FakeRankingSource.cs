/*
 * Records ranking requests so that a test decides when, in what order and with what they are
 * answered. The three interface methods add a Call and return at once, with 0 in the fields their
 * kind of request has no value for; the test later runs Ok or Fail on that Call. The static
 * helpers build results to pass to Ok, with rows numbered by place.
 */
using tolvApp.clubs.rankings;
using tolvApp.core.actions;
using tolvApp.models.types;

namespace Client.Tests.clubs;

/// <summary>Keeps every ranking request open until the test answers it.</summary>
internal sealed class FakeRankingSource : IRankingSource
{
    public sealed record Call(string Kind, Ranking Ranking, int Offset, int Month, int Id, Action<GetRanking.Result> Ok, Action Fail);

    public List<Call> Calls { get; } = new();
    public Call Last => Calls[^1];

    public void Ranking(Ranking ranking, int offset, Action<GetRanking.Result> onSuccess, Action onError) =>
        Calls.Add(new("ranking", ranking, offset, 0, 0, onSuccess, onError));

    /// <summary>
    /// Ok accepts the base result and casts it, so this call must be answered with a
    /// GetRankingHof.Result; any other type throws InvalidCastException.
    /// </summary>
    public void Hof(Ranking ranking, int offset, int yearMonthIndex, Action<GetRankingHof.Result> onSuccess, Action onError) =>
        Calls.Add(new("hof", ranking, offset, yearMonthIndex, 0, r => onSuccess((GetRankingHof.Result)r), onError));

    public void Happening(Ranking ranking, int id, int offset, Action<GetRankingHappening.Result> onSuccess, Action onError) =>
        Calls.Add(new("happening", ranking, offset, 0, id, r => onSuccess((GetRankingHappening.Result)r), onError));

    /// <summary>
    /// Values follow from the place: User(4) has userID 104, score 996 and the name "Rider 4".
    /// </summary>
    public static GetRanking.UserRankProfile User(int position, string name = "") =>
        new() { userID = 100 + position, position = position, score = 1000 - position, name = name.Length > 0 ? name : "Rider " + position, rank = 1 };

    public static List<GetRanking.IRankProfile> Rows(int from, int count) =>
        Enumerable.Range(from, count).Select(p => (GetRanking.IRankProfile)User(p)).ToList();

    public static GetRankingHof.Result Hof(int month, int rows, int chunk = 30, int leaders = 3) => new()
    {
        chunkSize = chunk, ranking = Rows(1, rows), yearMonthIndex = month, yearMonth = ["2026-12", "2026-11", "2026-10"],
        leaders = Rows(1, leaders), player = User(7),
    };

    /// <summary>
    /// Leaders are capped by the rows, so Happening(2) has two leaders and leaves third place open.
    /// </summary>
    public static GetRankingHappening.Result Happening(int rows, int chunk = 30) => new()
    {
        chunkSize = chunk, ranking = Rows(1, rows), leaders = Rows(1, Math.Min(3, rows)), player = User(7),
    };
}
