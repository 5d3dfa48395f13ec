/*
 * Fills the reusable pieces of the war pages: a club's side of a war, a special player, a member
 * row and a compact club side. Each component is independent and gets its data through SetData,
 * which copies it into the child references and skips those that are not set. They subscribe to
 * nothing, so the caller has to pass new data when a war changes. Names go through
 * GroupWarTexts.Player and scores through GroupWarTexts.N0.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;

namespace tolvApp.clubs.wars;

/// <summary>One club's side of a war: emblem, name, score bar and text, hall-of-fame points, result picture.</summary>
public sealed class GroupWarGroupInfo : Component
{
    public GroupImage? groupImage;
    public Label? groupName, scoreText, hofText;
    public Slider? scoreSlider;
    public Image? resultImage;

    /// <summary>
    /// Without a group the name is emptied but the emblem keeps its last picture; scores and result
    /// are written either way.
    /// </summary>
    public void SetData(IGroupProfile? group, int score, int hof, Sprite? resultSprite)
    {
        if (group != null) groupImage?.SetData(group, true);
        if (groupName != null) groupName.Text = GroupWarTexts.Player(group?.name);
        UpdateScores(score, hof);
        UpdateResultSprite(resultSprite);
    }

    public void UpdateScores(int score, int hof)
    {
        if (scoreSlider != null) scoreSlider.Value = ScoreFraction(score);
        if (hofText != null) hofText.Text = GroupWarTexts.Get("groupwar.groupinfo.hof", "hof", GroupWarTexts.N0(hof));
        if (scoreText != null) scoreText.Text = GroupWarTexts.N0(score);
    }

    /// <summary>
    /// Null hides the picture and leaves the old sprite in place, unseen until a new one is set.
    /// </summary>
    public void UpdateResultSprite(Sprite? resultSprite)
    {
        if (resultImage == null) return;
        resultImage.Node.SetActive(resultSprite != null);
        if (resultSprite != null) resultImage.Sprite = resultSprite;
    }

    /// <summary>The score as a share of the configured most points; 0 when none is configured.</summary>
    public static float ScoreFraction(int score)
    {
        // A missing configuration becomes 0 and takes the same path as a configured 0, which
        // avoids a division by zero. The cast makes the division fractional: 150 of 600 gives
        // 0.25, where whole numbers would give 0.
        var max = Models.con?.game.groupWarMaxPoints ?? 0;
        return max > 0 ? (float)score / max : 0;
    }
}

/// <summary>One of the three special players of a war's result.</summary>
public sealed class GroupWarSpecialPlayer : Component
{
    public Label? score, playerName, groupName, rankName;
    public Logo? groupImage, playerImage;

    public void SetData(IUserProfile? profile, int value)
    {
        // Nobody, or a value of 0, hides the whole slot and leaves its old contents; the last line
        // of the method shows it again when a later call brings a player.
        if (profile == null || value == 0)
        {
            Node.SetActive(false);
            return;
        }
        if (score != null) score.Text = GroupWarTexts.N0(value);
        if (playerName != null)
        {
            playerName.Text = GroupWarTexts.Player(profile.name);
            playerName.Color = IsOwnClub(profile) ? Colors.Blue : Colors.MidRed;
        }
        playerImage?.SetData(profile, true);
        if (groupName != null) groupName.Text = GroupWarTexts.Player(profile.group?.name);
        if (profile.group != null) groupImage?.SetData(profile.group, true);
        if (rankName != null) rankName.Text = UserHelpers.GroupRankText(profile);
        Node.SetActive(true);
    }

    /// <summary>
    /// The same test as the OwnClub case of GroupWarRules.KindOf, so name colours here and sector
    /// colours on the map agree on who is a clubmate.
    /// </summary>
    public static bool IsOwnClub(IUserProfile profile) =>
        Models.group is { } own && own.Exists() && profile.group?.groupID == own.groupID;
}

/// <summary>One member row of the details page: dimmed without points.</summary>
public sealed class GroupWarInfoMemberStatsEntry : Component
{
    public Node? shadow;
    public Logo? logo;
    public Label? memberName, rankName, score;
    public Image? rankIcon;

    public void SetData(GetGroupWarInfo.GroupWarMemberStats stats)
    {
        if (stats.profile != null) logo?.SetData(stats.profile, true);
        if (memberName != null) memberName.Text = GroupWarTexts.Player(stats.profile?.name);
        if (rankName != null) rankName.Text = stats.profile != null ? UserHelpers.GroupRankText(stats.profile) : "";
        if (rankIcon != null)
        {
            var sprite = stats.profile != null ? GroupWarArt.ClubRankIcon(stats.profile.groupRank) : null;
            rankIcon.Sprite = sprite;
            rankIcon.Node.SetActive(sprite != null);
        }
        // Zero or negative points turn the shadow on and blank the score, so no "0" is written.
        var none = stats.points <= 0;
        shadow?.SetActive(none);
        if (score != null) score.Text = none ? "" : GroupWarTexts.N0(stats.points);
    }
}

/// <summary>One side of a war in compact form.</summary>
public sealed class GroupInfo : Component
{
    public Logo? myLogo;
    public Label? myName, myScore, myHof;

    /// <summary>
    /// The flag picks club, score and hall-of-fame points together, so they must stay on the same
    /// side of warInfo. A missing club empties the name, but its points are still written.
    /// </summary>
    public void SetData(GetGroupWarInfo.GroupWarInfo warInfo, bool isOpponent)
    {
        var club = isOpponent ? warInfo.opponentGroup : warInfo.group;
        if (club != null) myLogo?.SetData(club, isOpponent);
        if (myName != null) myName.Text = GroupWarTexts.Player(club?.name);
        if (myScore != null) myScore.Text = GroupWarTexts.N0(isOpponent ? warInfo.opponentPoints : warInfo.points);
        if (myHof != null) myHof.Text = GroupWarTexts.Get("groupWarHofPoints", "points", GroupWarTexts.N0(isOpponent ? warInfo.opponentHofPoints : warInfo.hofPoints));
    }
}
