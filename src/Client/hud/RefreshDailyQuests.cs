namespace tolvApp.core.actions;

/// <summary>Asks for the day's new quests.</summary>
public sealed class RefreshDailyQuests : AbstractAction<DefaultResult>
{
    public RefreshDailyQuests() : base("refreshDailyQuests")
    {
    }
}
