/*
 * Holds the ranking requests, all of which read one page starting at a caller-given offset.
 * RankingArgs gives each constructor its type mappings and, except for Survival, which is chosen
 * by mode, the text of the ranking type. The happening and hall-of-fame results extend
 * GetRanking.Result, while the Survival result declares its own page fields.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;

internal static class RankingArgs
{
    /// <summary>
    /// Each call returns a new copy, so entries added or removed for one request cannot change the
    /// shared table. Keys are compared ordinally, so case matters.
    /// </summary>
    public static Dictionary<string, Type> Mappings() => new(GetRanking.AdditionalMappings, StringComparer.Ordinal);

    /// <summary>
    /// A null type throws here, while the request is being constructed, instead of failing on
    /// typeString.
    /// </summary>
    public static string TypeText(Ranking type) => (type ?? throw new ArgumentNullException(nameof(type))).typeString;
}

/// <summary>One page of a ranking list.</summary>
public sealed partial class GetRanking : AbstractAction<GetRanking.Result>
{
    public GetRanking(Ranking type, int offset) : base("getRanking", HttpMethod.Get, RankingArgs.Mappings())
    {
        AddField("type", RankingArgs.TypeText(type));
        AddField("offset", offset);
    }
}

/// <summary>One page of a happening's ranking, with its leaders.</summary>
public sealed class GetRankingHappening : AbstractAction<GetRankingHappening.Result>
{
    public sealed class Result : GetRanking.Result
    {
        public List<GetRanking.IRankProfile> leaders = [];
    }

    public GetRankingHappening(Ranking type, int id, int offset) : base("getRankingHappening", HttpMethod.Get, RankingArgs.Mappings())
    {
        AddField("type", RankingArgs.TypeText(type));
        AddField("id", id);
        AddField("offset", offset);
    }
}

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

/// <summary>One page of the Survival ranking, with the player's scores.</summary>
public sealed class GetRankingSurvival : AbstractAction<GetRankingSurvival.Result>
{
    /// <summary>
    /// The member names themselves are sent as text, so renaming one changes the request.
    /// </summary>
    public enum Mode
    {
        hub = 0,
        overview = 1,
        end = 2,
    }

    public sealed class Scores
    {
        public int latest;
        public int bestMonth;
    }

    public sealed class Result : AResult
    {
        public string type = "";
        public int chunkSize;
        public List<GetRanking.IRankProfile> ranking = [];
        public GetRanking.IRankProfile? player;
        public Scores? scores;
    }

    public GetRankingSurvival(Mode mode, int offset) : base("getRankingSurvival", HttpMethod.Get, RankingArgs.Mappings())
    {
        // A cast value such as (Mode)3 has no name and ToString would give "3", so undefined
        // values are refused before the field is added; Mode.overview passes and is sent as
        // "overview".
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "not a Survival ranking mode");
        AddField("mode", mode.ToString());
        AddField("offset", offset);
    }
}
