namespace tolvApp.core.actions;

/// <summary>Cancels a scheduled deletion of the account.</summary>
public sealed class CancelUserDeletion : AbstractUserAction<DefaultResult>
{
    public CancelUserDeletion(ActionButton button) : base("cancelUserDeletion", button)
    {
    }
}
