using tolvApp.models.types;

namespace tolvApp.core.actions;
/// <summary>One page of a hall of fame for one month.</summary>
public sealed class GetRankingHof : AbstractAction<GetRankingHof.Result>
{
    public sealed class Result : GetRanking.Result
    {
        public int yearMonthIndex;
        /// <summary>The selectable months.</summary>
        public List<string> yearMonth = [];
        /// <summary>End of the current hall-of-fame period.</summary>
        public DateTime? dtHofEnd;
        public List<GetRanking.IRankProfile> leaders = [];
    }

    public GetRankingHof(Ranking type, int offset, int yearMonthIndex) : base("getRankingHof", HttpMethod.Get, RankingArgs.Mappings())
    {
        AddField("type", RankingArgs.TypeText(type));
        AddField("offset", offset);
        AddField("yearMonthIndex", yearMonthIndex);
    }
}
