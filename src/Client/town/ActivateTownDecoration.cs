namespace tolvApp.core.actions;
/// <summary>Puts an owned decoration up in the town.</summary>
public sealed class ActivateTownDecoration : AbstractUserAction<DefaultResult>
{
    public ActivateTownDecoration(ActionButton button, int id) : base("activateTownDecoration", button)
    {
        DecorationArgs.Check(id);
        AddField("id", id);
    }
}
