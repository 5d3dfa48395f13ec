using Engine.Core;

namespace tolvApp.ui;

/// <summary>Knows the embedded pages of the game scene by their exact class.</summary>
public sealed class EmbeddedFullscreen : Component
{
    private static EmbeddedFullscreen? _instance;

    /// <summary>The embedded pages, set by the scene's builder.</summary>
    public List<EmbeddedFullscreenWindow> embeddedPages = new();

    private Dictionary<Type, EmbeddedFullscreenWindow> _embeddedPages = new();

    protected override void Awake()
    {
        if (_instance != null && _instance.IsAlive && !ReferenceEquals(_instance, this)) throw new InvalidOperationException();
        _instance = this;
        var pages = new Dictionary<Type, EmbeddedFullscreenWindow>();
        foreach (var page in embeddedPages) pages.Add(page.GetType(), page);
        _embeddedPages = pages;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>The embedded page of exactly class <typeparamref name="T"/>.</summary>
    public static T GetEmbeddedFullscreen<T>() where T : EmbeddedFullscreenWindow
    {
        var self = _instance != null && _instance.IsAlive
            ? _instance
            : throw new InvalidOperationException("there is no EmbeddedFullscreen in the game scene");
        if (!self._embeddedPages.TryGetValue(typeof(T), out var page))
            throw new KeyNotFoundException("no embedded page of class " + typeof(T).Name + " in " + self.Node.Name);
        return (T)page;
    }

    /// <summary>Whether the game scene holds an embedded page of exactly class <typeparamref name="T"/>.</summary>
    public static bool Has<T>() where T : EmbeddedFullscreenWindow =>
        _instance != null && _instance.IsAlive && _instance._embeddedPages.ContainsKey(typeof(T));

    internal static void ResetForTests() => _instance = null;
}
