using Engine.Core;
using Engine.UI;

namespace Vark.MobileInput;

/// <summary>Hands every scroll event on its element to several handlers, so nested scroll views all follow one gesture.</summary>
public sealed class Scrollo : Component, IScrollHandler
{
    public List<Component?> scrollHandlers = new();
    private List<IScrollHandler> _scrollHandlers = new();
    private bool _dispatching;

    protected override void Awake()
    {
        var handlers = new List<IScrollHandler>(scrollHandlers.Count);
        foreach (var entry in scrollHandlers)
        {
            if (entry is not IScrollHandler handler)
                throw new InvalidOperationException($"'{entry?.Node.Name ?? "(none)"}' cannot handle scroll events for Scrollo");
            handlers.Add(handler);
        }
        _scrollHandlers = handlers;
    }

    public void OnScroll(PointerEventData eventData)
    {
        // A handler that leads back here (this Scrollo listed in itself, or two that list each other) would never end.
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            foreach (var handler in _scrollHandlers)
            {
                if (handler is Component { IsAlive: false }) continue;
                try { handler.OnScroll(eventData); }
                catch (Exception e) { EngineLog.Exception(e, $"scroll handler {handler} failed: {e.Message}"); }
            }
        }
        finally { _dispatching = false; }
    }
}
