namespace tolvApp.core.actions;

/// <summary>Marks the new achievements as seen.</summary>
public sealed class MarkAchievementsRead : AbstractAction<DefaultResult>
{
    public MarkAchievementsRead() : base("markAchievementsRead")
    {
    }
}
