namespace tolvApp.core.actions;

/// <summary>Stops the chat messages of every channel.</summary>
public sealed class LeaveChats : AbstractAction<DefaultResult>
{
    public LeaveChats() : base("leaveChats")
    {
    }
}
