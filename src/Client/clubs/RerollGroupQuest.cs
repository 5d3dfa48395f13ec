namespace tolvApp.core.actions;
/// <summary>Swaps a club quest for another.</summary>
public sealed class RerollGroupQuest : AbstractUserAction<DefaultResult>
{
    public RerollGroupQuest(ActionButton button, int questID) : base("rerollGroupQuest", button) => AddField("questID", questID);
}
