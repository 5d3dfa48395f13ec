namespace tolvApp.core;

/// <summary>A pool of list or grid entries, as the registry holds it.</summary>
public interface GOPool
{
    GOPoolAdder Adder();
    int Count { get; }
    int Capacity { get; }
}
