namespace tolvApp.core.actions;
/// <summary>Makes a club quest the one the members work on first.</summary>
public sealed class PrioritizeGroupQuest : AbstractUserAction<DefaultResult>
{
    public PrioritizeGroupQuest(ActionButton button, int questID) : base("prioritizeGroupQuest", button) => AddField("questID", questID);
}
