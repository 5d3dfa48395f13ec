using tolvApp.core.actions;
using tolvApp.models.types;

namespace tolvApp.clubs.rankings;

/// <summary>Where the ranking pages get their pages from: the server, or a test's double.</summary>
public interface IRankingSource
{
    void Ranking(Ranking ranking, int offset, Action<GetRanking.Result> onSuccess, Action onError);
    void Hof(Ranking ranking, int offset, int yearMonthIndex, Action<GetRankingHof.Result> onSuccess, Action onError);
    void Happening(Ranking ranking, int id, int offset, Action<GetRankingHappening.Result> onSuccess, Action onError);
}

/// <summary>The ranking requests as the server answers them; failures are reported by the request layer.</summary>
public sealed class ServerRankingSource : IRankingSource
{
    public static readonly ServerRankingSource Instance = new();

    public void Ranking(Ranking ranking, int offset, Action<GetRanking.Result> onSuccess, Action onError) =>
        new GetRanking(ranking, offset).Run(onSuccess, _ => onError());

    public void Hof(Ranking ranking, int offset, int yearMonthIndex, Action<GetRankingHof.Result> onSuccess, Action onError) =>
        new GetRankingHof(ranking, offset, yearMonthIndex).Run(onSuccess, _ => onError());

    public void Happening(Ranking ranking, int id, int offset, Action<GetRankingHappening.Result> onSuccess, Action onError) =>
        new GetRankingHappening(ranking, id, offset).Run(onSuccess, _ => onError());
}
