using tolvApp.models;
using Vark.Shared.UI;

namespace tolvApp.social.profile;

/// <summary>The recycling list of achievement rows, of the player or of a club.</summary>
public sealed class AchievementScroller : InfiniteScroller<AchievementScroller.AchievementData>
{
    private AchievementData[]? _pending;
    private bool _started;

    /// <summary>One row: the configuration entry, the stage to show, the progress and the badges to draw it with.</summary>
    public sealed class AchievementData(Constants.Achievement con, int stage, int progress, bool isOwnAchievement, AchievementSpriteBundle bundle)
    {
        public readonly bool IsOwnAchievement = isOwnAchievement;
        public readonly Constants.Achievement conAcv = con ?? throw new ArgumentNullException(nameof(con));
        public readonly AchievementSpriteBundle achievementSprites = bundle ?? throw new ArgumentNullException(nameof(bundle));
        public readonly int progress = progress;
        public readonly int displayStage = stage;
    }

    // The list measures its viewport when it starts; rows given before that wait for it.
    protected override void Start()
    {
        base.Start();
        _started = true;
        if (_pending == null) return;
        var rows = _pending;
        _pending = null;
        SetData(rows, true);
    }

    /// <summary>Gives the list its rows from the top.</summary>
    public void Give(AchievementData[] rows)
    {
        if (_started) SetData(rows, true);
        else _pending = rows;
    }

    /// <summary>The rows given last, shown or waiting.</summary>
    public AchievementData[] Rows => _pending ?? Data;
}
