using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace tolvApp.town;

/// <summary>Receives one-finger drags and two-finger pinches.</summary>
public interface IPinchAndDragHandler
{
    void OnBeginPinch(PinchEventData pinch);
    void OnPinch(PinchEventData pinch);
    void OnEndPinch(PinchEventData pinch);
    void OnBeginDrag(PointerEventData pointer);
    void OnDrag(PointerEventData pointer);
    void OnEndDrag(PointerEventData pointer);
}

/// <summary>The two pointers of a pinch (screen pixels).</summary>
public sealed class PinchEventData(PointerEventData p1, PointerEventData p2)
{
    private readonly PointerEventData _p1 = p1, _p2 = p2;
    public PointerEventData First => _p1;
    public PointerEventData Second => _p2;
    public Vector2 AvgPosition() => (_p1.Position + _p2.Position) / 2;
    public float SqrDelta() => Vector2.DistanceSquared(_p1.Position, _p2.Position);
    public float Delta() => Vector2.Distance(_p1.Position, _p2.Position);
}

/// <summary>
/// Turns the per-pointer drag events of the engine into one-finger drags and two-finger pinches for its
/// receiver. The first pointer drags; a second one turns the drag into a pinch; lifting either finger of a
/// pinch goes on as a drag with the other. A receiver cancels a pointer by clearing its drag target.
/// </summary>
public sealed class Pincho : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>No pointer tracked (the engine's own ids are all other values).</summary>
    public const int Free = int.MinValue;

    public Component? PinchAndDragHandler;
    private IPinchAndDragHandler? _pinchAndDragHandler;
    public int pointerId1 = Free;
    public int pointerId2 = Free;
    public bool pinching;
    public PointerEventData? p1;
    public PointerEventData? p2;

    protected override void Awake()
    {
        _pinchAndDragHandler = PinchAndDragHandler as IPinchAndDragHandler ?? throw new InvalidOperationException("pinchAndDragHandler is null");
    }

    private IPinchAndDragHandler Handler => _pinchAndDragHandler!;

    public void OnBeginDrag(PointerEventData pointer)
    {
        if (pointerId1 == Free)
        {
            p1 = pointer;
            pointerId1 = pointer.PointerId;
        }
        else if (pointerId2 == Free)
        {
            p2 = pointer;
            pointerId2 = pointer.PointerId;
            Handler.OnEndDrag(p1!);
            Handler.OnBeginPinch(new PinchEventData(p1!, p2));
            pinching = true;
        }
        if (!pinching) Handler.OnBeginDrag(pointer);
        CancelCheck(pointer);
    }

    public void OnDrag(PointerEventData pointer)
    {
        var tracked = false;
        if (pointer.PointerId == pointerId1) { p1 = pointer; tracked = true; }
        else if (pointer.PointerId == pointerId2) { p2 = pointer; tracked = true; }
        if (tracked && pinching) Handler.OnPinch(new PinchEventData(p1!, p2!));
        if (!pinching) Handler.OnDrag(pointer);
        CancelCheck(pointer);
    }

    public void OnEndDrag(PointerEventData pointer) => EndDrag(pointer);

    private void EndDrag(PointerEventData pointer)
    {
        if (pointer.PointerId == pointerId1 && pointerId1 != Free)
        {
            p1 = pointer;
            pointerId1 = pointerId2;
            pointerId2 = Free;
            if (pinching) { EndPinch(p2!); return; }
        }
        else if (pointer.PointerId == pointerId2 && pointerId2 != Free)
        {
            p2 = pointer;
            pointerId2 = Free;
            if (pinching) { EndPinch(p1!); return; }
        }
        else if (pinching) return; // an untracked pointer during a pinch
        Handler.OnEndDrag(pointer);
    }

    private void EndPinch(PointerEventData other)
    {
        Handler.OnEndPinch(new PinchEventData(p1!, p2!));
        // The finger that stays goes on as a one-finger drag.
        if (other == p2) p1 = p2;
        Handler.OnBeginDrag(other);
        pinching = false;
    }

    /// <summary>Ends the drag of every tracked pointer whose drag target the receiver cleared.</summary>
    public void CancelCheck(PointerEventData? current)
    {
        if (pinching)
        {
            if (p1 != null && p1.PointerDrag == null) EndDrag(p1);
            if (pinching && p2 != null && p2.PointerDrag == null) EndDrag(p2);
        }
        else if (current != null && current.PointerDrag == null) EndDrag(current);
    }
}
