/*
 * Passes press, release and drag on to listBox and does nothing while that is null. The start and
 * end of a drag are not forwarded: they only switch the list box's isDragging flag on and off.
 */
using Engine.Core;
using Engine.UI;

namespace Vark.Shared.UI;

/// <summary>Hands the pointer events that land on another object (a row) to its list box.</summary>
public sealed class ListBoxEventCatcher : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ListBox? listBox;

    public void OnPointerDown(PointerEventData eventData) => listBox?.OnPointerDown(eventData);
    public void OnPointerUp(PointerEventData eventData) => listBox?.OnPointerUp(eventData);
    public void OnDrag(PointerEventData eventData) => listBox?.OnDrag(eventData);

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (listBox != null) listBox.isDragging = true;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (listBox != null) listBox.isDragging = false;
    }
}
