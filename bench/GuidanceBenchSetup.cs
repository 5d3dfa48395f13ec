using System.Reflection;
using tolvApp.app.composition;
using tolvApp.core;

namespace Bench;

internal static class GuidanceBenchSetup
{
    /// <summary>
    /// Stops the run's once-a-second network poll: it reads system files on a pool thread, and the memory
    /// diagnoser, which counts every thread, would book those bytes to whatever frame they fall in.
    /// </summary>
    public static void StopNetworkPoll(ClientContext run)
    {
        var field = typeof(ClientContext).GetField("_owned", BindingFlags.NonPublic | BindingFlags.Instance)
                    ?? throw new InvalidOperationException("the client context no longer keeps its owned objects in _owned");
        var owned = (List<IDisposable>)field.GetValue(run)!;
        IDisposable[] polls;
        lock (owned) polls = owned.OfType<NetworkReachability>().ToArray<IDisposable>();
        if (polls.Length == 0) throw new InvalidOperationException("the client context owns no network poll to stop");
        foreach (var p in polls) p.Dispose();
    }
}
