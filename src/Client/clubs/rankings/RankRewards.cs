using tolvApp.models.types;

namespace tolvApp.clubs.rankings;

/// <summary>The coins a place wins in the rankings that pay out, from the configuration.</summary>
public static class RankRewards
{
    /// <summary>The coins of <paramref name="position"/> in a hall of fame or a happening; none for any other ranking.</summary>
    public static int? Preview(Ranking ranking, int position)
    {
        if (ranking == Ranking.Happening) return Ranking.GetHappeningReward(position);
        if (ranking == Ranking.Hof) return Ranking.GetHofReward(position);
        if (ranking == Ranking.GroupHappening) return Ranking.GetGroupHappeningReward(position);
        if (ranking == Ranking.HofGroups) return Ranking.GetGroupHofReward(position);
        return null;
    }

    /// <summary>A happening's coins of a place of the full list: the first ten win, the rest nothing.</summary>
    public static int? Happening(bool isGroup, int position)
    {
        if (position is < 1 or > 10) return null;
        return isGroup ? Ranking.GetGroupHappeningReward(position) : Ranking.GetHappeningReward(position);
    }

    /// <summary>The coin picture of a paying place of the full list.</summary>
    public static string CoinSprite(int position) => position switch
    {
        1 => CompetitionArt.MaxCoins,
        2 => CompetitionArt.MidCoins,
        3 => CompetitionArt.MinCoins,
        _ => CompetitionArt.TopTenCoins,
    };
}
