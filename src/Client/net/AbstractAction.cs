namespace tolvApp.core;

/// <summary>The static parts of every action: the "$type" registry and the end-of-action signal.</summary>
public abstract class AbstractAction
{
    public static IReadOnlyDictionary<string, Type> DefaultMappings => Binder.DEFAULT.Mappings;

    public static Binder DefaultBinder => Binder.DEFAULT;

    private sealed class RunState
    {
        public Action? Finished;
    }

    private static RunState S => RunStates.Of<RunState>();

    /// <summary>Raised at the end of an action's success or error path, after the change events.</summary>
    public static event Action? ActionFinished
    {
        add { var s = S; lock (s) s.Finished += value; }
        remove { var s = S; lock (s) s.Finished -= value; }
    }

    public static void SendEndEvent() => S.Finished?.Invoke();
}
