/*
 * Draws the player's own row below a ranking list, or hides it when there is no profile to draw.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.core.actions;
using tolvApp.ui;

namespace tolvApp.clubs.rankings;

/// <summary>The player's own place under the list; "-" while the player has none.</summary>
public sealed class MyPlacement : Component
{
    public Label? position;
    public Image? positionImage;
    public Logo? logo;
    public Node? scoreContainer;
    public Label? score;
    public ProfileInfo? profileInfo;

    public void SetData(GetRanking.IRankProfile? myPlayerData, bool showScoreContainer)
    {
        // The pattern also matches null, so a missing profile and one of another type both hide
        // the whole node; a later valid profile shows it again.
        if (myPlayerData is not (GetRanking.UserRankProfile or GetRanking.GroupRankProfile))
        {
            Node.SetActive(false);
            return;
        }
        Node.SetActive(true);
        RankRowView.Draw(myPlayerData, RankRowCache.Make(myPlayerData), true, position, positionImage, logo, profileInfo, score);
        scoreContainer?.SetActive(showScoreContainer);
    }
}
