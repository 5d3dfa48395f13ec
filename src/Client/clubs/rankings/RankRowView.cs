using Engine.UI;
using tolvApp.core.actions;

namespace tolvApp.clubs.rankings;

/// <summary>Draws one ranking row into its widgets; shared by the list rows and the own placement.</summary>
internal static class RankRowView
{
    public static void Draw(GetRanking.IRankProfile row, RankRowCache.Look look, bool isPlacement, Label? position, Image? positionImage, RankLogo? logo, ProfileInfo? profile, Label? score)
    {
        if (position != null) position.Text = isPlacement ? look.Placement : look.Position;
        if (positionImage != null) positionImage.Color = look.PositionColor;
        if (logo != null)
        {
            if (row is GetRanking.UserRankProfile u) logo.SetData(u, true, look);
            else if (row is GetRanking.GroupRankProfile g) logo.SetData(g, true, look);
        }
        profile?.Show(look.Lines);
        if (score != null) score.Text = look.Score;
    }
}
