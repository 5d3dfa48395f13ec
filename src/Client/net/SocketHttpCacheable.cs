namespace tolvApp.core;

/// <summary>What the answer cache reads of an action: its key. "" means the action is never cached.</summary>
public interface SocketHttpCacheable
{
    string GetIdentifier();
}
