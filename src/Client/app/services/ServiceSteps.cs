using Engine.Core;
using Engine.Promises;
using tolvApp.core;

namespace tolvApp.app.services;

/// <summary>The deferral and thread hand-over every service wrapper uses.</summary>
internal static class ServiceSteps
{
    /// <summary>
    /// Runs <paramref name="step"/> once <paramref name="ready"/> resolves, in the order of attachment. A
    /// rejected readiness drops the step silently (the wrapper logged the failure once); a step that throws
    /// ends its chain as an unhandled rejection.
    /// </summary>
    public static void Attach(IPromise ready, Action step) => ready.Then(step, static _ => { }).Done();

    /// <summary>Runs at once on the main thread, else hands over to it.</summary>
    public static void RunOnMainThread(Action action)
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime == null || runtime.IsMainThread) action();
        else ServicePorts.Current.PostToMainThread(action);
    }

    /// <summary>Continues on the main thread when the task ends; at once when it has already ended.</summary>
    public static void OnMainThread<TTask>(TTask task, Action<TTask> continuation) where TTask : Task
    {
        if (task.IsCompleted)
        {
            RunGuarded(task, continuation);
            return;
        }
        task.ContinueWith(t => RunOnMainThread(() => RunGuarded((TTask)t, continuation)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>A service call that throws at once counts as a failed task.</summary>
    public static Task Start(Func<Task> call)
    {
        try { return call() ?? Task.FromException(new InvalidOperationException("the service returned no task")); }
        catch (Exception e) { return Task.FromException(e); }
    }

    public static Task<T> Start<T>(Func<Task<T>> call)
    {
        try { return call() ?? Task.FromException<T>(new InvalidOperationException("the service returned no task")); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }

    private static void RunGuarded<TTask>(TTask task, Action<TTask> continuation)
    {
        try { continuation(task); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
