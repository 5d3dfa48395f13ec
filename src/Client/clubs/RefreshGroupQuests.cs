namespace tolvApp.core.actions;
/// <summary>Asks the server to bring the club quests up to date.</summary>
public sealed class RefreshGroupQuests : AbstractAction<DefaultResult>
{
    public RefreshGroupQuests() : base("refreshGroupQuests")
    {
    }
}
