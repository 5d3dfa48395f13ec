using Vark.Shared.UI;

namespace tolvApp.clubs.economy;

/// <summary>The list of club levels and their rewards.</summary>
public sealed class GroupLevelRewardScroller : VariableSizeInfiniteScroller<GroupLevelRewardEntry.Data>
{
    public GroupLevelRewardEntry? template;

    protected override Entry EntryTemplate => template ?? throw new InvalidOperationException("level list without an entry template");
}
