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
    private sealed class RunState
    {
        public readonly OrderedIdentitySet<BackButtonHandler> Handlers = new();
        public BackButtonRegistry? Instance;
        public bool IsDestroyed;
    }

    private static RunState S => RunStates.Of<RunState>();

    /// <summary>The active handlers in registration order.</summary>
    public static IReadOnlyCollection<BackButtonHandler> BackButtonHandlers => S.Handlers;

    protected override void Awake()
    {
        var state = S;
        if (state.Instance is { IsAlive: true } current && !ReferenceEquals(current, this))
            throw new InvalidOperationException("Duplicate instance of BackButtonRegistryat " + Node.Name);
        state.Instance = this;
        state.IsDestroyed = false;
        Enabled = state.Handlers.Count > 0;
    }

    protected override void OnDestroy()
    {
        var state = S;
        if (!ReferenceEquals(state.Instance, this)) return;
        state.IsDestroyed = true;
        state.Instance = null;
    }

    public static void RegisterHandler(BackButtonHandler handler)
    {
        var state = S;
        if (!state.Handlers.Add(handler)) throw new InvalidOperationException("Couldn't add BackButtonHandler " + handler.GetPath());
        if (state.Handlers.Count == 1 && state.Instance is { IsAlive: true } registry) registry.Enabled = true;
    }

    public static void UnregisterHandler(BackButtonHandler handler)
    {
        var state = S;
        if (!state.Handlers.Remove(handler)) throw new InvalidOperationException("Couldn't remove BackButtonHandler " + handler.GetPath());
        if (!state.IsDestroyed && state.Handlers.Count == 0 && state.Instance is { IsAlive: true } registry) registry.Enabled = false;
    }

    protected override void Update()
    {
        // A refused second registry stays on its node; only the registered one answers the key.
        if (!ReferenceEquals(S.Instance, this)) return;
        // One press, one back: a page closed by it may switch this off and on again, and the runtime then
        // updates it a second time in the same frame.
        if (_answeredFrame == Time.FrameCount) return;
        if (!InputMap.Current.WasPressed(InputMap.Back)) return;
        _answeredFrame = Time.FrameCount;
        UseBackButton();
    }

    private long _answeredFrame = -1;

    /// <summary>Presses the button of the handler with the greatest (canvas sorting order, priority).</summary>
    public static void UseBackButton()
    {
        var handlers = S.Handlers;
        if (UiPorts.Current.IsIntroRunning() || handlers.Count == 0) return;
        var top = EnumerableExtensions.MaxBy(handlers, h => (h.SortingOrder, h.Priority));
        // A disabled topmost button blocks the back action; no lower handler is tried.
        var button = top.Button;
        if (button != null && button.IsInteractable && button.IsEnabled) button.Click();
    }
}
