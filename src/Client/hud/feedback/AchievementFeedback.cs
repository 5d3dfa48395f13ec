/*
 * Fills a popup from an achievement event by looking up the configuration entry and reading the
 * texts, badge, reward and score of the reached stage from it. The event supplies the id and the
 * stage, so a missing achievement, configuration or entry throws before a label is touched. The
 * continue button moves the queue on.
 */
using AssetUtility;
using Engine.UI;
using tolvApp.audio;
using tolvApp.core.serverEvent;
using tolvApp.models;
using tolvApp.resources;
using static tolvApp.hud.FeedbackText;

namespace tolvApp.hud;

/// <summary>An achievement stage reached: title, description, badge, first reward and points.</summary>
public sealed class AchievementFeedback : AbstractFeedback<AchievementEvent>
{
    public Label? header;
    public Label? description;
    public Image? icon;
    public Image? rewardIcon;
    public Label? rewardText;
    public Label? points;
    public Button? continueButton;

    protected override void Awake() => continueButton?.OnClick.AddListener(Feedback.Next);

    public override AbstractFeedback InitFromEvent(AchievementEvent e)
    {
        var a = e.achievement ?? throw new ArgumentException("AchievementEvent without achievement");
        var con = Models.con ?? throw new InvalidOperationException("AchievementEvent: no configuration");
        if (!con.userAchievements.TryGetValue(a.acvId, out var entry))
            throw new KeyNotFoundException("AchievementEvent: no achievement " + a.acvId + " in the configuration");
        Set(header, entry.GetTitle(a.stage));
        Set(description, entry.GetDescription(a.stage));
        if (icon != null) icon.Sprite = ResourceHolder.UserAchievements.GetSprite(a.stage, entry.maxStage);
        var reward = entry.GetFirstReward(a.stage);
        Show(rewardIcon, reward != null);
        Show(rewardText, reward != null);
        // Without a first reward the picture and the amount are hidden above, and their content is
        // left as it was.
        if (reward != null)
        {
            if (rewardIcon != null) reward.ApplySprite(rewardIcon.SetRewardIcon);
            Set(rewardText, reward.FormatAmount());
        }
        Set(points, entry.GetScoreText(a.stage));
        // A stage worth 0 points hides the label whose text was just set.
        Show(points, entry.GetScore(a.stage) > 0);
        Sound.FEEDBACK.Play();
        return this;
    }
}
