namespace tolvApp.core.actions;
/// <summary>Sets the club tax the members pay.</summary>
public sealed class SetMemberTaxLevel : AbstractUserAction<DefaultResult>
{
    public SetMemberTaxLevel(ActionButton button, int taxLevel) : base("setMemberTaxLevel", button) => AddField("taxLevel", taxLevel);
}
