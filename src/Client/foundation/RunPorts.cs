namespace tolvApp.core;

/// <summary>
/// A set of ports, one per run: what a part reaches of the parts it does not know. The run's client context
/// installs its set; between runs there is none, and reaching for it is an error.
/// </summary>
public abstract class RunPorts<TSelf> where TSelf : RunPorts<TSelf>
{
    private static TSelf? _current;

    /// <summary>The running run's set.</summary>
    public static TSelf Current => Volatile.Read(ref _current) ?? throw new InvalidOperationException("no client context: " + typeof(TSelf).Name + " are not installed");

    internal static void Use(TSelf? ports) => Volatile.Write(ref _current, ports);
}
