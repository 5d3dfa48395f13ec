namespace tolvApp.core.actions;

/// <summary>Removes the player's e-mail address.</summary>
public sealed class DeleteEmail : AbstractUserAction<DefaultResult>
{
    public DeleteEmail(ActionButton button) : base("deleteEmail", button)
    {
    }
}
