namespace tolvApp.core.actions;
/// <summary>Takes a decoration down from the town.</summary>
public sealed class DeactivateTownDecoration : AbstractUserAction<DefaultResult>
{
    public DeactivateTownDecoration(ActionButton button, int id) : base("deactivateTownDecoration", button)
    {
        DecorationArgs.Check(id);
        AddField("id", id);
    }
}
