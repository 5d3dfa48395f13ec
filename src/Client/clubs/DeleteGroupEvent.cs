namespace tolvApp.core.serverEvent;

/// <summary>The player's club was dissolved. Wire name "deleteGroupEvent".</summary>
public sealed class DeleteGroupEvent : IServerEvent
{
    public string name = "";

    public void Raise() => ServerEvents.Publish(this);
}
