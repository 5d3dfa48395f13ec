namespace tolvApp.core.actions;
/// <summary>Enters the own club for the next club war.</summary>
public sealed class RegisterForGroupWar : AbstractUserAction<DefaultResult>
{
    public RegisterForGroupWar(ActionButton button) : base("registerForGroupWar", button)
    {
    }
}
