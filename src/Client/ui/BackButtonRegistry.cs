using Engine.Backends;
using Engine.Core;
using tolvApp.core;
using Vark.Core.Extensions;

namespace tolvApp.ui;

/// <summary>
/// Presses the topmost registered back button on the back key (Escape) and for the back swipe; does nothing
/// while the first-run intro runs. Enabled only while at least one handler is registered.
/// </summary>
public sealed class BackButtonRegistry : Component
{
    private static readonly OrderedIdentitySet<BackButtonHandler> Handlers = new();
    private static BackButtonRegistry? _instance;
    private static bool _isDestroyed;

    /// <summary>The active handlers in registration order.</summary>
    public static IReadOnlyCollection<BackButtonHandler> BackButtonHandlers => Handlers;

    protected override void Awake()
    {
        if (_instance != null && _instance.IsAlive && !ReferenceEquals(_instance, this))
            throw new InvalidOperationException("Duplicate instance of BackButtonRegistryat " + Node.Name);
        _instance = this;
        _isDestroyed = false;
        Enabled = Handlers.Count > 0;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(_instance, this)) return;
        _isDestroyed = true;
        _instance = null;
    }

    public static void RegisterHandler(BackButtonHandler handler)
    {
        if (!Handlers.Add(handler)) throw new InvalidOperationException("Couldn't add BackButtonHandler " + handler.GetPath());
        if (Handlers.Count == 1 && _instance != null && _instance.IsAlive) _instance.Enabled = true;
    }

    public static void UnregisterHandler(BackButtonHandler handler)
    {
        if (!Handlers.Remove(handler)) throw new InvalidOperationException("Couldn't remove BackButtonHandler " + handler.GetPath());
        if (!_isDestroyed && Handlers.Count == 0 && _instance != null && _instance.IsAlive) _instance.Enabled = false;
    }

    protected override void Update()
    {
        // A refused second registry stays on its node; only the registered one answers the key.
        if (!ReferenceEquals(_instance, this)) return;
        if (InputMap.Current.WasPressed(InputMap.Back)) UseBackButton();
    }

    /// <summary>Presses the button of the handler with the greatest (canvas sorting order, priority).</summary>
    public static void UseBackButton()
    {
        if (UiPorts.Current.IsIntroRunning() || Handlers.Count == 0) return;
        var top = EnumerableExtensions.MaxBy(Handlers, h => (h.SortingOrder, h.Priority));
        // A disabled topmost button blocks the back action; no lower handler is tried.
        var button = top.Button;
        if (button != null && button.IsInteractable && button.IsEnabled) button.Click();
    }

    internal static void ResetForTests()
    {
        Handlers.Clear();
        _instance = null;
        _isDestroyed = false;
    }
}
