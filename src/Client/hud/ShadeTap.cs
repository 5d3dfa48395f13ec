using Engine.Backends;
using Engine.Core;
using Engine.UI;

namespace tolvApp.hud;

/// <summary>Remembers a tap on the feedback shade itself (not on the popup over it) until the container's click takes it.</summary>
public sealed class ShadeTap : Component, IPointerClickHandler
{
    private PointerEventData? _tap;

    public void OnPointerClick(PointerEventData eventData)
    {
        // Only the taps the container's button takes as clicks.
        _tap = eventData.Button == MouseButton.Left && ReferenceEquals(eventData.PointerCurrentRaycast, Node) ? eventData : null;
    }

    /// <summary>The tap of this click on the shade, once; null for a tap on the popup or a click from code.</summary>
    public PointerEventData? Take()
    {
        var tap = _tap;
        _tap = null;
        return tap;
    }
}
