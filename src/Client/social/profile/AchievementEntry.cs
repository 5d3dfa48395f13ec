/*
 * Fills one row of the achievement list from an AchievementData. SetData takes one of three paths:
 * an own achievement at its last stage, an own one still in progress, or another player's. Each
 * path decides what is visible, and SetProgress writes the bar and its text for the two own paths.
 * Parts left null are skipped, so a layout may omit them.
 */
using AssetUtility;
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Vark.Shared.UI;

namespace tolvApp.social.profile;

/// <summary>
/// One achievement row: badge, title and goal; an own row also shows the progress towards the next stage
/// with its reward and points.
/// </summary>
public sealed class AchievementEntry : InfiniteScroller<AchievementScroller.AchievementData>.Entry
{
    public Image? imgAchievement;
    public Label? textTitle;
    public Label? textDescription;
    public Node? rewardHeader;
    public Image? rewardImage;
    public Label? textRewardVal;
    public Label? textRewardScore;
    public Slider? progress;
    public Label? textProgress;

    /// <summary>
    /// Rows are recycled, so each path must set the visibility of the reward header and the score
    /// again; otherwise a row would keep what its previous achievement showed.
    /// </summary>
    public override void SetData(AchievementScroller.AchievementData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var s = data.displayStage;
        var acv = data.conAcv;
        var own = data.IsOwnAchievement;
        var max = acv.maxStage;
        progress?.Node.SetActive(own);
        if (imgAchievement != null) imgAchievement.Sprite = data.achievementSprites.GetSprite(s, max);
        if (textTitle != null) textTitle.Text = acv.GetTitle(s);
        // An own row at stage 2 keeps the title of stage 2 but describes the goal of stage 3;
        // another player's row describes stage 2 itself.
        if (textDescription != null) textDescription.Text = acv.GetDescription(own ? s + 1 : s);

        var rewardShown = false;
        if (own && s >= max)
        {
            // Nothing is left to reach, so the bar is filled as 1 of 1 and the text is a single
            // number.
            SetProgress(1, 1, acv.GetRequired(s).ToString("N0", CultureInfo.CurrentCulture));
            rewardHeader?.SetActive(false);
            textRewardScore?.Node.SetActive(false);
        }
        else if (own)
        {
            var required = acv.GetRequired(s);
            SetProgress(required, data.progress,
                data.progress.ToString("N0", CultureInfo.CurrentCulture) + " / " + required.ToString("N0", CultureInfo.CurrentCulture));
            if (textRewardScore != null)
            {
                textRewardScore.Text = acv.GetScoreText(s + 1);
                textRewardScore.Node.SetActive(acv.GetScore(s + 1) > 0);
            }
            rewardHeader?.SetActive(true);
            if (acv.GetFirstReward(s + 1) is { } reward)
            {
                rewardShown = true;
                if (rewardImage != null) reward.ApplySprite(rewardImage.SetRewardIcon);
                if (textRewardVal != null) textRewardVal.Text = reward.FormatAmount();
            }
        }
        else
        {
            rewardHeader?.SetActive(false);
            textRewardScore?.Node.SetActive(false);
        }
        // Stays false unless a next reward was found, which hides the previous row's picture and
        // amount.
        rewardImage?.Node.SetActive(rewardShown);
        textRewardVal?.Node.SetActive(rewardShown);
    }

    private void SetProgress(float maxValue, float value, string text)
    {
        if (progress != null)
        {
            progress.MinValue = 0;
            // A maximum of at least 1 keeps the range from being empty when the requirement is 0.
            progress.MaxValue = Math.Max(maxValue, 1);
            progress.SetValueWithoutNotify(value);
        }
        if (textProgress != null) textProgress.Text = text;
    }
}
