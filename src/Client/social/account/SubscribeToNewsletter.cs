namespace tolvApp.core.actions;

/// <summary>Subscribes the player to the newsletter.</summary>
public sealed class SubscribeToNewsletter : AbstractUserAction<DefaultResult>
{
    public SubscribeToNewsletter(ActionButton button) : base("subscribeToNewsletter", button)
    {
    }
}
