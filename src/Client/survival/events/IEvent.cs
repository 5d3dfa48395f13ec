namespace tolvApp.survival.events;

/// <summary>What both event kinds offer the registry.</summary>
public interface IEvent
{
    bool AddListener(object listener, object sender);
    bool RemoveListener(object listener, object sender);
    bool RemoveAllListenersForSender(object sender);
}
