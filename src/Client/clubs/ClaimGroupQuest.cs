namespace tolvApp.core.actions;
/// <summary>Claims the reward of a finished club quest.</summary>
public sealed class ClaimGroupQuest : AbstractUserAction<DefaultResult>
{
    public ClaimGroupQuest(ActionButton button, int questID) : base("claimGroupQuest", button) => AddField("questID", questID);
}
