using Engine.Core;
using tolvApp.core;

namespace tolvApp.ui;

/// <summary>Knows the embedded pages of the game scene by their exact class.</summary>
public sealed class EmbeddedFullscreen : Component
{
    private sealed class RunState { public EmbeddedFullscreen? Instance; }
    private static RunState S => RunStates.Of<RunState>();

    /// <summary>The embedded pages, set by the scene's builder.</summary>
    public List<EmbeddedFullscreenWindow> embeddedPages = new();

    private Dictionary<Type, EmbeddedFullscreenWindow> _embeddedPages = new();

    protected override void Awake()
    {
        var state = S;
        if (state.Instance is { IsAlive: true } current && !ReferenceEquals(current, this)) throw new InvalidOperationException();
        state.Instance = this;
        var pages = new Dictionary<Type, EmbeddedFullscreenWindow>();
        foreach (var page in embeddedPages) pages.Add(page.GetType(), page);
        _embeddedPages = pages;
    }

    protected override void OnDestroy()
    {
        var state = S;
        if (ReferenceEquals(state.Instance, this)) state.Instance = null;
    }

    /// <summary>The embedded page of exactly class <typeparamref name="T"/>.</summary>
    public static T GetEmbeddedFullscreen<T>() where T : EmbeddedFullscreenWindow
    {
        var self = S.Instance is { IsAlive: true } instance
            ? instance
            : throw new InvalidOperationException("there is no EmbeddedFullscreen in the game scene");
        if (!self._embeddedPages.TryGetValue(typeof(T), out var page))
            throw new KeyNotFoundException("no embedded page of class " + typeof(T).Name + " in " + self.Node.Name);
        return (T)page;
    }

    /// <summary>Whether the game scene holds an embedded page of exactly class <typeparamref name="T"/>.</summary>
    public static bool Has<T>() where T : EmbeddedFullscreenWindow =>
        S.Instance is { IsAlive: true } instance && instance._embeddedPages.ContainsKey(typeof(T));
}
