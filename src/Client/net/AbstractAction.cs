namespace tolvApp.core;

/// <summary>The static parts of every action: the "$type" registry and the end-of-action signal.</summary>
public abstract class AbstractAction
{
    public static IReadOnlyDictionary<string, Type> DefaultMappings => Binder.DEFAULT.Mappings;

    public static Binder DefaultBinder => Binder.DEFAULT;

    /// <summary>Raised at the end of an action's success or error path, after the change events.</summary>
    public static event Action? ActionFinished;

    public static void SendEndEvent() => ActionFinished?.Invoke();

    internal static void ResetForTests() => ActionFinished = null;
}
