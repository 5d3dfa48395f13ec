namespace tolvApp.core;

/// <summary>
/// A set of ports, one per run: what a part reaches of the parts it does not know. The run's client context
/// installs its set in the run's states; outside a run there is none, and reaching for it is an error.
/// </summary>
public abstract class RunPorts<TSelf> where TSelf : RunPorts<TSelf>
{
    /// <summary>The running run's set.</summary>
    public static TSelf Current => RunStates.Current.Find<TSelf>() ?? throw new InvalidOperationException("no client context: " + typeof(TSelf).Name + " are not installed");

    internal static void Use(RunStates run, TSelf? ports) => run.Set(ports);
}
