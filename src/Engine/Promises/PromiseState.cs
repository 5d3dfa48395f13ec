namespace Engine.Promises;

public enum PromiseState { Pending, Resolved, Rejected }

/// <summary>The error a cancelled wait rejects with. Chains ending in it are not reported as unhandled failures.</summary>
public class PromiseCancelledException : Exception
{
    public PromiseCancelledException() : base("the promise was cancelled") { }
    public PromiseCancelledException(string message) : base(message) { }
}

/// <summary>Raised when a rejection reaches <c>Done</c> with nobody to handle it.</summary>
public static class PromiseErrors
{
    public static event EventHandler<Exception>? UnhandledException;

    internal static void Report(object sender, Exception e)
    {
        var h = UnhandledException;
        if (h != null) h(sender, e);
        else Core.EngineLog.Exception(e, "unhandled promise rejection: " + e.Message);
    }
}
