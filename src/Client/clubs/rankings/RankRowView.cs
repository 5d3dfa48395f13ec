using Engine.UI;
using tolvApp.core.actions;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>Draws one ranking row into its widgets; shared by the list rows and the own placement.</summary>
internal static class RankRowView
{
    public static void Draw(GetRanking.IRankProfile row, RankRowCache.Look look, bool isPlacement, Label? position, Image? positionImage, Logo? logo, ProfileInfo? profile, Label? score)
    {
        if (position != null) position.Text = isPlacement ? look.Placement : look.Position;
        if (positionImage != null) positionImage.Color = look.PositionColor;
        if (row is IProfile profileRow) logo?.SetData(profileRow, profileLink: true);
        profile?.Show(look.Lines);
        if (score != null) score.Text = look.Score;
    }
}
