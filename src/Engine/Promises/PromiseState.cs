namespace Engine.Promises;

public enum PromiseState { Pending, Resolved, Rejected }

/// <summary>The error a cancelled wait rejects with. Like any rejection, it is reported when it reaches <c>Done</c> unhandled.</summary>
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
        if (h == null)
        {
            Core.EngineLog.Exception(e, "unhandled promise rejection: " + e.Message);
            return;
        }
        foreach (var d in h.GetInvocationList())
        {
            // The listener runs inside a settle; its failure must not reach the code that settled.
            try { ((EventHandler<Exception>)d)(sender, e); }
            catch (Exception inner) { Core.EngineLog.Exception(inner, "unhandled-rejection listener failed: " + inner.Message); }
        }
    }

    /// <summary>Drops every listener (between tests).</summary>
    internal static void ResetForTests() => UnhandledException = null;
}
