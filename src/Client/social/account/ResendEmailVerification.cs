/*
 * Names the resendEmailVerification request and passes the button on, with no fields of its own.
 */
namespace tolvApp.core.actions;

/// <summary>Sends the e-mail verification again.</summary>
public sealed class ResendEmailVerification : AbstractUserAction<DefaultResult>
{
    public ResendEmailVerification(ActionButton button) : base("resendEmailVerification", button)
    {
    }
}
