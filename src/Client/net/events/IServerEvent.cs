namespace tolvApp.core.serverEvent;

/// <summary>A message pushed by the server, read by its "$type" name.</summary>
public interface IServerEvent
{
    /// <summary>Raises the class's static event with this instance.</summary>
    void Raise();
}
