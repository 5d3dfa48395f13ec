namespace tolvApp.core;

/// <summary>Base of every result an action reads from its answer.</summary>
public abstract class AResult
{
}

/// <summary>The result of actions that return only models and events.</summary>
public sealed class DefaultResult : AResult
{
}
