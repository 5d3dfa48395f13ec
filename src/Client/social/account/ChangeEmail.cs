/*
 * Builds the changeEmail request, which carries the new address and sends null as an empty string.
 */
namespace tolvApp.core.actions;

/// <summary>Sets the player's e-mail address.</summary>
public sealed class ChangeEmail : AbstractUserAction<DefaultResult>
{
    public ChangeEmail(ActionButton button, string email) : base("changeEmail", button)
    {
        AddField("email", email ?? "");
    }
}
