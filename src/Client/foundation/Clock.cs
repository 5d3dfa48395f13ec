using Engine.Promises;

namespace tolvApp.core;

/// <summary>
/// The run's clock and main-thread queue for every layer; <see cref="App"/> forwards to the same. The run's
/// client context installs them.
/// </summary>
public static class Clock
{
    public static GameClock Current => RunStates.Current.Find<GameClock>() ?? throw new InvalidOperationException("no client context: there is no game clock");

    public static AppQueue Queue => RunStates.Current.Find<AppQueue>() ?? throw new InvalidOperationException("no client context: there is no main-thread queue");

    internal static AppQueue? QueueOrNull => RunStates.Current.Find<AppQueue>();

    public static DateTime ServerNow => Current.ServerNow;

    public static PromiseTimer PromiseTimer => Current.PromiseTimer;

    public static IPromise WaitFor(float seconds) => Current.PromiseTimer.WaitFor(seconds);

    /// <summary>Queues an action for the main thread's next frame. Callable from any thread.</summary>
    public static void InvokeLater(Action action) => Queue.Post(action);

    internal static void Use(RunStates run, GameClock? clock, AppQueue? queue)
    {
        run.Set(clock);
        run.Set(queue);
    }
}
