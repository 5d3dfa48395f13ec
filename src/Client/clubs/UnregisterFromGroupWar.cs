namespace tolvApp.core.actions;
/// <summary>Takes the own club out of the next club war.</summary>
public sealed class UnregisterFromGroupWar : AbstractUserAction<DefaultResult>
{
    public UnregisterFromGroupWar(ActionButton button) : base("unregisterFromGroupWar", button)
    {
    }
}
