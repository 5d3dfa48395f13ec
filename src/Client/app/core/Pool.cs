using Engine.Core;

namespace tolvApp.core;

/// <summary>One pool per template for pages that hold none of their own; pools live as long as the app.</summary>
public static class Pool
{
    private sealed class RunState
    {
        public readonly Dictionary<Delegate, GOPool> Pools = new();
    }

    private static Dictionary<Delegate, GOPool> _pools => RunStates.Of<RunState>().Pools;

    /// <summary>Finds or makes the template's pool and opens a fill on it.</summary>
    public static GOPoolAdder<T> Adder<T>(Func<Node, T> template, string? templateName = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        GOPool<T> pool;
        if (_pools.TryGetValue(template, out var found))
        {
            pool = As<T>(found, template);
            Debug.Log("Adder<" + typeof(T).Name + ">(" + pool.TemplateName + ") - reusing, w/ " + pool.Count + "/" + pool.Capacity);
        }
        else
        {
            pool = new GOPool<T>(template, templateName);
            Debug.Log("Adder<" + typeof(T).Name + ">(" + pool.TemplateName + ") - new pool");
            _pools.Add(template, pool);
        }
        return pool.Adder();
    }

    /// <summary>The template's pool, or null when no adder was ever opened for it.</summary>
    public static GOPool<T>? Get<T>(Func<Node, T> template) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_pools.TryGetValue(template, out var found)) return null;
        var pool = As<T>(found, template);
        Debug.Log("Get<" + typeof(T).Name + ">(" + pool.TemplateName + ") - w/ + " + pool.Count + "/" + pool.Capacity);
        return pool;
    }

    private static GOPool<T> As<T>(GOPool found, Delegate template) where T : Component =>
        found as GOPool<T> ?? throw new InvalidOperationException(
            $"template {template.Method.Name} is pooled as {found}, not as {typeof(T).Name}");
}
