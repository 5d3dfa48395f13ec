using Engine.Core;
using Engine.Promises;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>
/// The page assets: one builder per page, registered under the page class's simple name. A builder creates
/// the page's node tree (its root stored inactive, carrying the page component) under the parent it is given.
/// </summary>
public static class FullscreenPages
{
    private sealed class RunState
    {
        public readonly Dictionary<string, Func<Node, Node>> Builders = new(StringComparer.Ordinal);
        public int LoadCount;
    }

    private static RunState S => RunStates.Of<RunState>();
    private static Dictionary<string, Func<Node, Node>> Builders => S.Builders;

    /// <summary>How many page assets were loaded; for diagnostics.</summary>
    public static int LoadCount => S.LoadCount;

    /// <summary>The asset key of a page class: its simple name.</summary>
    public static string FullscreenPageKey<T>() where T : FullscreenWindow => typeof(T).Name;

    public static void Register<T>(Func<Node, T> builder) where T : FullscreenWindow
    {
        ArgumentNullException.ThrowIfNull(builder);
        Register(FullscreenPageKey<T>(), parent => builder(parent).Node);
    }

    public static void Register(string key, Func<Node, Node> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(builder);
        if (!Builders.TryAdd(key, builder)) throw new InvalidOperationException("full-screen page " + key + " is registered twice");
    }

    public static bool IsRegistered(string key) => Builders.ContainsKey(key);

    /// <summary>The keys of every registered page, in registration order.</summary>
    public static IReadOnlyList<string> Keys => Builders.Keys.ToArray();

    /// <summary>Loads the asset under the key; a key without a page is logged and rejected.</summary>
    public static IPromise<FullscreenPageAsset> Load(string key)
    {
        if (!Builders.TryGetValue(key, out var builder))
        {
            var message = "full-screen page " + key + " is not available: no page is registered under that key";
            Debug.LogError(message);
            return Promise<FullscreenPageAsset>.Rejected(new KeyNotFoundException(message));
        }
        S.LoadCount++;
        return Promise<FullscreenPageAsset>.Resolved(new FullscreenPageAsset(key, builder));
    }

    public static void Release(FullscreenPageAsset asset) => asset.IsReleased = true;
}
