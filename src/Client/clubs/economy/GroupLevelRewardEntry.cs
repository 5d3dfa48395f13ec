/*
 * Draws one club level as a row of a scrolling list whose rows differ in height. Render fills the
 * row from its Data, and GetSize then measures the laid-out result, so a size is only right for
 * the data rendered last.
 */
using Engine.Core;
using Engine.UI;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;
using Vark.Core.Extensions;
using Vark.Shared.UI;

namespace tolvApp.clubs.economy;

/// <summary>One club level of the rewards list: its picture (grey while not reached), title and rewards.</summary>
public sealed class GroupLevelRewardEntry : VariableSizeInfiniteScroller<GroupLevelRewardEntry.Data>.Entry
{
    /// <summary>
    /// IsLocked is decided by the list's builder, which compares the level with the club's own; the
    /// row only displays it.
    /// </summary>
    public readonly record struct Data(bool IsLocked, Constants.GroupLevel GroupLevel);

    public Material? greyScaleMaterial;
    public Image? levelIcon;
    public Label? titleText;
    public Label? rewardText;

    public override void Render(Data data)
    {
        base.Render(data);
        if (titleText != null) titleText.Text = EconomyTexts.Get("level") + " " + data.GroupLevel.level;
        if (levelIcon != null)
        {
            // One shared material for every locked row: a copy per render would pile up while scrolling.
            levelIcon.Material = data.IsLocked ? greyScaleMaterial : null;
            // The picture stays empty until the resources are prepared; a later Render fills it
            // in.
            levelIcon.Sprite = ResourceHolder.IsPrepared ? ResourceHolder.GroupLevelNamed[data.GroupLevel.level] : null;
        }
        if (rewardText != null)
            rewardText.Text = string.Join(Environment.NewLine,
                Reward.CombineImageRewards(data.GroupLevel.rewards ?? []).Select(r => r.GetQuestRewardDescription()));
    }

    public override float GetSize(LayoutAxis axis)
    {
        // Layout is rebuilt at once because the reward text's line count sets the height, and a
        // pending layout would still give the previous content's size.
        LayoutRebuilder.ForceRebuildLayoutImmediate(Rtx);
        return axis switch
        {
            LayoutAxis.Vertical => LayoutUtility.GetPreferredHeight(Rtx),
            LayoutAxis.Horizontal => LayoutUtility.GetPreferredWidth(Rtx),
            _ => throw new ArgumentOutOfRangeException(nameof(axis)),
        };
    }
}
