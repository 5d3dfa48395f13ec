using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.resources;
using tolvApp.ui;

namespace tolvApp.clubs.economy;

/// <summary>The club level tab: the club's level picture, its progress and every level with its rewards, the ones still to reach first.</summary>
public sealed class GroupLevelRewardsController : AFullscreenSubpage
{
    public Slider? levelSlider;
    public Image? levelIcon;
    public Label? progressText;
    public GroupLevelRewardScroller? rewardScroller;
    public bool jumped;

    // Rows measure their final height only once laid out; until then the first fill keeps the top row at the top.
    private const int SettleFrames = 10;
    private int _settleFrames;

    public override string GetTitle() => EconomyTexts.Get("group.level.levels");

    protected override void OnEnable() => Models.AddListener(Models.Types.group | Models.Types.con, Refresh);

    protected override void OnDisable() => Models.RemoveListener(Refresh);

    /// <summary>Levels above the club's first (locked), then the reached ones, each in level order.</summary>
    public static GroupLevelRewardEntry.Data[] Rows(IReadOnlyDictionary<int, Constants.GroupLevel> levels, int clubLevel)
    {
        var rows = new List<GroupLevelRewardEntry.Data>(levels.Count);
        foreach (var level in levels.Values)
        {
            if (level == null) continue;
            rows.Add(new GroupLevelRewardEntry.Data(level.level > clubLevel, level));
        }
        rows.Sort((a, b) => a.IsLocked != b.IsLocked ? (a.IsLocked ? -1 : 1) : a.GroupLevel.level.CompareTo(b.GroupLevel.level));
        return rows.ToArray();
    }

    protected override void LateUpdate()
    {
        if (_settleFrames <= 0 || rewardScroller == null) return;
        _settleFrames--;
        var scroll = rewardScroller.scrollRect;
        // A player who already moved the list keeps where it went.
        if (scroll.IsDragging || Math.Abs(scroll.Velocity) > 0.01f)
        {
            _settleFrames = 0;
            return;
        }
        if (rewardScroller.Data.Length > 0) rewardScroller.JumpTo(0, 0);
    }

    public void Refresh()
    {
        var group = Models.group;
        if (group == null || !group.Exists()) return;
        var levels = Models.con?.groupLevels ?? new Dictionary<int, Constants.GroupLevel>();
        if (levels.TryGetValue(group.level + 1, out var next) && next != null)
        {
            if (progressText != null) progressText.Text = Utilities.ShortNum(group.xp) + " / " + Utilities.ShortNum(next.requiredXp);
            levelSlider?.SetValueWithoutNotify(next.requiredXp > 0 ? (float)group.xp / next.requiredXp : 1);
        }
        else
        {
            if (progressText != null) progressText.Text = EconomyTexts.Get("group.level.max");
            levelSlider?.SetValueWithoutNotify(1);
        }
        if (levelIcon != null && ResourceHolder.IsPrepared) levelIcon.Sprite = ResourceHolder.GroupLevelNamed[group.level];
        if (rewardScroller == null) return;
        var rows = Rows(levels, group.level);
        if (rows.Length == 0)
        {
            rewardScroller.SetEmpty();
            return;
        }
        if (!jumped)
        {
            jumped = true;
            rewardScroller.SetData(rows, 0, 0);
            _settleFrames = SettleFrames;
        }
        else rewardScroller.RefreshData(rows, true);
    }
}
