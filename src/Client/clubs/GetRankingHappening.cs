/*
 * Requests a page of one happening's ranking by type, happening id and offset, extending the plain
 * ranking's result.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>One page of a happening's ranking, with its leaders.</summary>
public sealed class GetRankingHappening : AbstractAction<GetRankingHappening.Result>
{
    public sealed class Result : GetRanking.Result
    {
        /// <summary>
        /// RankProfileConverter returns null for a row of unknown kind, so allow for null entries.
        /// </summary>
        public List<GetRanking.IRankProfile> leaders = [];
    }

    public GetRankingHappening(Ranking type, int id, int offset) : base("getRankingHappening", HttpMethod.Get, RankingArgs.Mappings())
    {
        AddField("type", RankingArgs.TypeText(type));
        AddField("id", id);
        AddField("offset", offset);
    }
}
