using Engine.UI;
using tolvApp.core.actions;

namespace tolvApp.clubs.rankings;

/// <summary>Draws one ranking row into its widgets; shared by the list rows and the own placement.</summary>
internal static class RankRowView
{
    public static void Draw(GetRanking.IRankProfile row, bool isPlacement, Label? position, Image? positionImage, RankLogo? logo, ProfileInfo? profile, Label? score)
    {
        var place = RankRows.Position(row);
        if (position != null) position.Text = isPlacement ? RankRows.PlacementText(place) : RankRows.PositionText(place);
        if (positionImage != null) positionImage.Color = RankRows.PositionColor(place);
        if (logo != null)
        {
            if (row is GetRanking.UserRankProfile u) logo.SetData(u, true);
            else if (row is GetRanking.GroupRankProfile g) logo.SetData(g, true);
        }
        profile?.Show(RankRows.LinesOf(row));
        if (score != null) score.Text = RankRows.ScoreText(RankRows.Score(row));
    }
}
