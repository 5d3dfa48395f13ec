using tolvApp.models;
using tolvApp.ui;

namespace tolvApp.social.profile;

/// <summary>The recycling list of achievement rows, of the player or of a club.</summary>
public sealed class AchievementScroller() : ListScroller<AchievementScroller.AchievementData>(startAtFirst: true)
{
    /// <summary>One row: the configuration entry, the stage to show, the progress and the badges to draw it with.</summary>
    public sealed class AchievementData(Constants.Achievement con, int stage, int progress, bool isOwnAchievement, AchievementSpriteBundle bundle)
    {
        public readonly bool IsOwnAchievement = isOwnAchievement;
        public readonly Constants.Achievement conAcv = con ?? throw new ArgumentNullException(nameof(con));
        public readonly AchievementSpriteBundle achievementSprites = bundle ?? throw new ArgumentNullException(nameof(bundle));
        public readonly int progress = progress;
        public readonly int displayStage = stage;
    }
}
