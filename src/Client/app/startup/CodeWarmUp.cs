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
    // The start scene, the connection and the models, the toolkit and the game scene with the town.
    private static readonly string[] Namespaces =
    [
        "tolvApp.app", "tolvApp.core", "tolvApp.models", "tolvApp.ui", "tolvApp.town", "tolvApp.locale", "tolvApp.audio",
        "tolvApp.hud", "Engine.Core", "Engine.UI", "Engine.Text", "Engine.Scenes", "Engine.Rendering", "Engine.Assets",
        "Engine.Backends", "Engine.Routines", "Engine.Promises", "Engine.Rig", "AssetUtility", "LocalServer",
    ];


    public static Task Start(int workers) => Task.Run(() => Compile(workers));

    private static Task Compile(int workers)
    {
        var methods = new List<RuntimeMethodHandle>(16_000);
        foreach (var assembly in new[] { typeof(CodeWarmUp).Assembly, typeof(Engine.Core.Runtime).Assembly, typeof(LocalServer.LocalGameServer).Assembly })
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters || !InScope(type.Namespace)) continue;
                foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() != null) methods.Add(m.MethodHandle);
                foreach (var c in type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (c.GetMethodBody() != null) methods.Add(c.MethodHandle);
            }
        }
        var next = -1;
        return Task.WhenAll(Enumerable.Range(0, Math.Max(1, workers)).Select(_ => Task.Run(() =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < methods.Count)
            {
                try { RuntimeHelpers.PrepareMethod(methods[i]); }
                catch (Exception) { /* compiled on first call instead */ }
            }
        })));
    }

    private static bool InScope(string? ns)
    {
        if (ns == null) return false;
        foreach (var n in Namespaces)
            if (ns == n || ns.StartsWith(n + ".", StringComparison.Ordinal)) return true;
        return false;
    }
}
