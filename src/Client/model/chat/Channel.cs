namespace tolvApp.models.chat;

/// <summary>The public chat channels; on the wire a channel is its member name.</summary>
public enum Channel
{
    none = 0,
    global = 1,
    group = 2,
    lang = 3,
    system = 4,
}
