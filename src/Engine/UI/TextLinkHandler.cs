using Engine.Core;

namespace Engine.UI;

/// <summary>Reports clicks on the links of the label on its node.</summary>
public sealed class TextLinkHandler : Component, IPointerClickHandler
{
    /// <summary>Raised with the id of the clicked link.</summary>
    public event Action<string>? LinkClicked;

    public void OnPointerClick(PointerEventData eventData)
    {
        var label = GetComponent<Label>();
        if (label == null) return;
        if (!RectTransformUtility.ScreenToCanvasWorld(label.Canvas, eventData.Position, out var world)) return;
        var id = label.FindLinkAt(world);
        if (id != null) LinkClicked?.Invoke(id);
    }
}
