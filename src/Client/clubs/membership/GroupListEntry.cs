using Engine.UI;
using tolvApp.core.actions;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.ui;
using Vark.Shared.UI;

namespace tolvApp.clubs.membership;

/// <summary>One row of the club search: emblem, name, boss, members, score.</summary>
public sealed class GroupListEntry : InfiniteScroller<SearchGroups.GroupScoreProfile>.Entry
{
    public Logo? logo;
    public Label? groupText, groupBoss, groupMembers, groupScore;

    public override void Init(InfiniteScroller scroller)
    {
        // A copied row keeps no delegates: its logo gets its picture makers again.
        if (logo == null) return;
        logo.avatarLogoTemplate ??= LogoBuilder.AvatarLogo;
        logo.groupImageTemplate ??= LogoBuilder.GroupImagePicture;
        logo.npcLogoTemplate ??= LogoBuilder.NpcLogo;
        logo.adminLogoTemplate ??= LogoBuilder.AdminLogo;
    }

    public override void SetData(SearchGroups.GroupScoreProfile row)
    {
        if (groupText != null) groupText.Text = ClubTexts.Player(row.name);
        if (groupBoss != null) groupBoss.Text = ClubTexts.Get("groupListBoss", "boss", ClubTexts.Player(row.bossName));
        if (groupMembers != null)
            groupMembers.Text = ClubTexts.Get("groupListMembers", "members", ClubTexts.N0(row.numMembers), "maxMembers", ClubTexts.N0(Group.MaxMembers));
        if (groupScore != null) groupScore.Text = ClubTexts.N0(row.score);
        if (logo == null) return;
        logo.SetData(row, true);
        if (GroupHelpers.IsMyGroup(row) && logo.button is { } b)
        {
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(ClubPages.OpenMyGroup);
        }
    }
}
