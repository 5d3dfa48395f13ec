/*
 * Requests a page of the Survival ranking for a mode and an offset; its result declares its own
 * fields instead of extending the plain ranking's.
 */
using tolvApp.models.types;

namespace tolvApp.core.actions;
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
        // Without this check an undefined value such as (Mode)3 would be sent as "3", since
        // ToString falls back to the number.
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "not a Survival ranking mode");
        AddField("mode", mode.ToString());
        AddField("offset", offset);
    }
}
