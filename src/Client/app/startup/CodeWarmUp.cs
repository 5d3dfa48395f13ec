using System.Reflection;
using System.Runtime.CompilerServices;

namespace tolvApp.app;

/// <summary>
/// Compiles the code the first screens run on worker threads while the window opens, so the main thread's
/// first frames find it compiled instead of compiling it themselves. Only a head start: a method not reached
/// yet is simply compiled when it is first called, as without it.
/// </summary>
internal static class CodeWarmUp
{
    // In the order the start-up first needs them: the wiring, the start scene, the connection and the models,
    // the toolkit and the game scene with the town.
    private static readonly string[] Namespaces =
    [
        "tolvApp.app.composition", "tolvApp.app.startup", "tolvApp.app", "tolvApp.core", "tolvApp.models", "LocalServer",
        "Engine.Core", "Engine.UI", "Engine.Text", "Engine.Scenes", "Engine.Assets", "Engine.Backends", "Engine.Routines",
        "Engine.Promises", "tolvApp.ui", "tolvApp.locale", "tolvApp.audio", "tolvApp.hud", "tolvApp.town", "Engine.Rendering",
        "Engine.Rig", "AssetUtility",
    ];


    public static Task Start(int workers) => Task.Run(() => Compile(workers));

    private static Task Compile(int workers)
    {
        var methods = new List<(int Rank, RuntimeMethodHandle Method)>(16_000);
        foreach (var assembly in new[] { typeof(CodeWarmUp).Assembly, typeof(Engine.Core.Runtime).Assembly, typeof(LocalServer.LocalGameServer).Assembly })
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                var rank = Rank(type.Namespace);
                if (type.ContainsGenericParameters || rank < 0) continue;
                foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() != null) methods.Add((rank, m.MethodHandle));
                foreach (var c in type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (c.GetMethodBody() != null) methods.Add((rank, c.MethodHandle));
            }
        }
        var ordered = methods.OrderBy(m => m.Rank).Select(m => m.Method).ToArray();
        var next = -1;
        return Task.WhenAll(Enumerable.Range(0, Math.Max(1, workers)).Select(_ => Task.Run(() =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < ordered.Length)
            {
                try { RuntimeHelpers.PrepareMethod(ordered[i]); }
                catch (Exception) { /* compiled on first call instead */ }
            }
        })));
    }

    /// <summary>The place of a namespace in the order above (the most specific entry that holds it); -1 when it is not warmed.</summary>
    private static int Rank(string? ns)
    {
        if (ns == null) return -1;
        for (var i = 0; i < Namespaces.Length; i++)
        {
            var n = Namespaces[i];
            if (ns == n || ns.StartsWith(n + ".", StringComparison.Ordinal)) return i;
        }
        return -1;
    }
}
